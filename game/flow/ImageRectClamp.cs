using System.Collections;
using System.Numerics;
using Platform.Core;
using Platform.UI;

namespace Game.Flow;

/// <summary>Clamps its rect's size once, centring it when the size changed.</summary>
public sealed class ImageRectClamp : Component
{
    public const string ClampRectCorName = "ClampRectCor";

    public Vector2 minSize = Vector2.Zero;
    public Vector2 maxSize = new(9999f, 9999f);
    public Vector2 vec2half = new(0.5f, 0.5f);
    [NonSerialized] public Vector2 currentSize;
    [NonSerialized] public Vector2 rectSize;
    [NonSerialized] public RectTransform? rectTrans;
    [NonSerialized] public bool isReady;
    [NonSerialized] public bool isSizeClamped;

    protected override void Start()
    {
        isReady = true;
        ClampRect();
    }

    protected override void OnEnable() => ClampRect();

    public void ClampRect()
    {
        if (!isReady || isSizeClamped) return;
        StopRoutine(ClampRectCorName);
        StartRoutine(ClampRectCor(), ClampRectCorName);
    }

    private IEnumerator ClampRectCor()
    {
        rectTrans ??= Transform as RectTransform;
        if (rectTrans is not null)
        {
            var size = rectTrans.Rect.Size;
            currentSize = size;
            var clamped = Vector2.Min(Vector2.Max(size, minSize), maxSize);
            rectSize = clamped;
            if (clamped != size)
            {
                rectTrans.AnchorMin = vec2half;
                rectTrans.AnchorMax = vec2half;
                rectTrans.SizeDelta = clamped;
            }
        }
        isSizeClamped = true;
        yield break;
    }
}
