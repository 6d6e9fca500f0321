namespace Platform.Render;

/// <summary>
/// An image the renderers sample. On the GPU every texture is stored bottom row first, so texture coordinate
/// (0, 0) is its bottom-left corner; a 2D drawer showing one flips it (a source rectangle of negative height).
/// </summary>
public abstract class Texture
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

    public override string ToString() => $"{Name} ({Width}x{Height})";
}
