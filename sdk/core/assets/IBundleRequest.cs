using Platform.Content;

namespace Sdk.Core.Assets;

public interface IBundleRequest : IAssetRequest
{
    AssetBundle? Bundle { get; set; }
    event Action<IBundleRequest>? ProgressUpdated;
    event Action<IBundleRequest>? Finished;
}
