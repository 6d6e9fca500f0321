namespace Platform.Render;

/// <summary>
/// An image the renderers sample, and that UI raw images show (a render texture shows what its cameras last drew
/// into it). On the GPU every texture is stored bottom row first, so texture coordinate (0, 0) is its bottom-left
/// corner; a 2D drawer showing one flips it (a source rectangle of negative height).
/// </summary>
public abstract class Texture : UI.IUITexture
{
    public string Name { get; set; } = "";
    public abstract int Width { get; }
    public abstract int Height { get; }

    /// <summary>Whether the image repeats outside 0..1 (true) or clamps to its edge.</summary>
    public bool Repeat { get; set; } = true;

    /// <summary>Smooth (bilinear) sampling; false picks the nearest texel.</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>Bumped when the pixels change; the drawing side re-uploads.</summary>
    public int Version { get; protected set; }

    /// <summary>GPU copy, owned by the drawing side.</summary>
    internal object? Gpu { get; set; }

    /// <summary>The GPU texture a raw image draws (made or updated now; the drawing side calls this only with a window).</summary>
    object? UI.IUITexture.DrawHandle => GpuResources.DrawHandle(this);

    bool UI.IUITexture.FlipVertically => true;

    public override string ToString() => $"{Name} ({Width}x{Height})";
}
