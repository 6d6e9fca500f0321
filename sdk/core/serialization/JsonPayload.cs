using System.Text;
using Sdk.Core.Web;

namespace Sdk.Core.Serialization;

/// <summary>A JSON request body for the web layer.</summary>
public sealed class JsonPayload : IWebRequestPayload
{
    public JsonPayload(string payload) => Payload = payload ?? "";

    public string Payload { get; }
    public byte[]? BinaryData => Encoding.UTF8.GetBytes(Payload);
    public string ContentType => "application/json";
    public string DefaultMethod => "POST";
    public bool AttachToUri => false;

    public static JsonPayload CreatePostFromObject(object? value) => new(Json.SerializeToString(value));
}
