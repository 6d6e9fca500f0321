namespace Sdk.Core.Web;

/// <summary>What a request sends: text, content type, default method, and whether the text goes into the URL.</summary>
public interface IWebRequestPayload
{
    string Payload { get; }
    string ContentType { get; }
    string DefaultMethod { get; }
    bool AttachToUri { get; }
    byte[]? BinaryData { get; }
}
