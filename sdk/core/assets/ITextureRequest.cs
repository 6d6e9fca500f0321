using Platform.Render;

namespace Sdk.Core.Assets;

public interface ITextureRequest : IAssetRequest
{
    Texture2D? LoadedTexture { get; set; }
    event Action<ITextureRequest>? ProgressUpdated;
    event Action<ITextureRequest>? Finished;
}
