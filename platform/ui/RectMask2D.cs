using Platform.Core;

namespace Platform.UI;

/// <summary>Clips the object's children, in drawing and in pointer hits, to its rectangle (no graphic needed).</summary>
public sealed class RectMask2D : Component
{
}
