using Platform.Content;

namespace Sdk.Core.Assets;

/// <summary>An asset bundle loaded from memory, the cache, the streaming assets or a download.</summary>
public class BundleRequest : AssetRequest, IBundleRequest
{
    public AssetBundle? Bundle { get; set; }
    public event Action<IBundleRequest>? ProgressUpdated;
    public event Action<IBundleRequest>? Finished;

    protected override void OnProgressUpdated() => ProgressUpdated?.Invoke(this);
    protected override void OnFinished() => Finished?.Invoke(this);
}
