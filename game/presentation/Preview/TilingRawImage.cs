using System.Numerics;
using Platform.Core;
using Platform.UI;

namespace Game.Presentation.Preview;

/// <summary>Scrolls a raw image's texture coordinates endlessly, <see cref="tilingSpeed"/> texture widths per second.</summary>
public sealed class TilingRawImage : Component
{
    public Vector2 tilingSpeed = new(1f, 1f);
    [NonSerialized] public RawImage? rawImage;
    [NonSerialized] public Rect tilingRect;

    protected override void Start()
    {
        rawImage = GetComponent<RawImage>();
        if (rawImage is not null) tilingRect = rawImage.UvRect;
    }

    protected override void Update()
    {
        if (rawImage is null) return;
        float dt = Time.DeltaTime;
        // the remainder keeps the dividend's sign: a negative speed runs through -1 to 0
        tilingRect = new Rect((tilingRect.X + dt * tilingSpeed.X) % 1f, (tilingRect.Y + dt * tilingSpeed.Y) % 1f, tilingRect.Width, tilingRect.Height);
        rawImage.UvRect = tilingRect;
    }
}
