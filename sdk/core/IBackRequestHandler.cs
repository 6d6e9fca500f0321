namespace Sdk.Core;

public interface IBackRequestHandler
{
    /// <summary>True when the back request was handled.</summary>
    bool ProcessBackRequest();
}
