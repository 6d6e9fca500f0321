namespace Platform.UI;

/// <summary>
/// A texture a raw image can show. Texture types of the renderer implement it; <see cref="DrawHandle"/> gives the
/// drawing side the GPU texture (a Raylib Texture2D or RenderTexture2D boxed) once one exists.
/// </summary>
public interface IUITexture
{
    int Width { get; }
    int Height { get; }

    /// <summary>The GPU texture to draw, or null while it has none (headless, not yet uploaded).</summary>
    object? DrawHandle => null;

    /// <summary>Render targets are stored upside down and are drawn flipped.</summary>
    bool FlipVertically => false;
}
