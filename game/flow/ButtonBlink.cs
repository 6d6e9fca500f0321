using Platform.Core;
using Platform.UI;

namespace Game.Flow;

/// <summary>Blinks its image on game time.</summary>
public sealed class ButtonBlink : Component
{
    public Image? image;
    public float blinkInterval = 0.75f;
    [NonSerialized] public float nextBlinkTime;

    protected override void Start()
    {
        image ??= GetComponent<Image>();
        nextBlinkTime = (float)Time.Elapsed + blinkInterval;
    }

    protected override void Update()
    {
        if ((float)Time.Elapsed <= nextBlinkTime) return;
        if (image is not null) image.Enabled = !image.Enabled;
        nextBlinkTime += blinkInterval;
    }
}
