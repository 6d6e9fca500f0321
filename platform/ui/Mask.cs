using Platform.Core;

namespace Platform.UI;

/// <summary>Clips the object's children, in drawing and in pointer hits, to its rectangle; the object's own graphic shows unless told not to.</summary>
public sealed class Mask : Component
{
    public bool ShowMaskGraphic { get; set; } = true;
}
