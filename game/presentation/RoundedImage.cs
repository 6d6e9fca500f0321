using Platform.Core;
using Platform.UI;

namespace Game.Presentation;

/// <summary>Draws the image on its object as a solid rounded rectangle of <see cref="cornerRadius"/> canvas units.</summary>
public sealed class RoundedImage : Component
{
    public float cornerRadius = 40f;

    protected override void Wake()
    {
        var image = GetComponent<Image>();
        if (image is null || !(cornerRadius >= 0f)) return;
        image.Sprite = Sprite.Solid("Rounded", 64, 64, rounded: true, cornerRadius: cornerRadius);
    }
}
