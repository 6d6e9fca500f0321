using Platform.Render;

namespace Sdk.Core.Assets;

/// <summary>A texture loaded from the cache, the streaming assets or a download.</summary>
public class TextureRequest : AssetRequest, ITextureRequest
{
    public Texture2D? LoadedTexture { get; set; }
    public event Action<ITextureRequest>? ProgressUpdated;
    public event Action<ITextureRequest>? Finished;

    protected override void OnProgressUpdated() => ProgressUpdated?.Invoke(this);
    protected override void OnFinished() => Finished?.Invoke(this);
}
