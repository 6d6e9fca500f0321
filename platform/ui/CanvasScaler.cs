using System.Numerics;
using Platform.Core;

namespace Platform.UI;

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

/// <summary>
/// Scales a root canvas from a reference resolution. Matched by width or height, the factor blends the width
/// and height ratios logarithmically: 2^lerp(log2(w / refW), log2(h / refH), match), so 0 follows the width,
/// 1 the height and 0.5 their geometric mean.
/// </summary>
public sealed class CanvasScaler : Component
{
    private Vector2 _referenceResolution = new(1080f, 1920f);
    private float _match;
    private float _scaleFactor = 1f;

    private ScaleMode _mode = ScaleMode.ScaleWithScreenSize;
    private ScreenMatchMode _matchMode = ScreenMatchMode.MatchWidthOrHeight;

    public ScaleMode UiScaleMode { get => _mode; set { _mode = value; Changed(); } }
    public ScreenMatchMode ScreenMatchMode { get => _matchMode; set { _matchMode = value; Changed(); } }

    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set
        {
            if (!(value.X > 0f && value.Y > 0f) || !RectTransform.IsFinite(value))
            {
                EngineLog.Error($"CanvasScaler '{Name}': reference resolution {value} ignored; both sides must be positive");
                return;
            }
            _referenceResolution = value;
            Changed();
        }
    }

    /// <summary>0 matches the width, 1 the height; values outside are clamped.</summary>
    public float MatchWidthOrHeight
    {
        get => _match;
        set
        {
            if (!float.IsFinite(value)) { EngineLog.Error($"CanvasScaler '{Name}': match {value} ignored"); return; }
            _match = Mathf.Clamp01(value);
            Changed();
        }
    }

    /// <summary>The factor of the constant-pixel-size mode.</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) { EngineLog.Error($"CanvasScaler '{Name}': scale factor {value} ignored; it must be positive"); return; }
            _scaleFactor = value;
            Changed();
        }
    }

    protected internal override void OnEnable() => GetComponent<Canvas>()?.Refresh();
    protected internal override void OnDisable() => GetComponent<Canvas>()?.Refresh();

    private void Changed()
    {
        if (IsActiveAndEnabled) GetComponent<Canvas>()?.Refresh();
    }

    public float ComputeScaleFactor(Vector2 screen)
    {
        if (UiScaleMode == ScaleMode.ConstantPixelSize) return _scaleFactor;
        if (!(screen.X > 0f && screen.Y > 0f)) return 1f;
        float wr = screen.X / _referenceResolution.X, hr = screen.Y / _referenceResolution.Y;
        return ScreenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(wr, hr),
            ScreenMatchMode.Shrink => MathF.Max(wr, hr),
            _ => MathF.Pow(2f, Mathf.LerpUnclamped(MathF.Log2(wr), MathF.Log2(hr), _match)),
        };
    }
}
