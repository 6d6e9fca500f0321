using System.Net.Http.Headers;
using System.Text;

namespace Sdk.Core.Serialization;

/// <summary>A UTF-8 JSON body for HTTP requests, serialised compactly from an object.</summary>
public sealed class JsonHttpContent : ByteArrayContent
{
    public JsonHttpContent(object? value) : base(Encoding.UTF8.GetBytes(Json.SerializeToString(value)))
    {
        Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
    }
}
