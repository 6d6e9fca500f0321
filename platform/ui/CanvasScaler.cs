using System.Numerics;
using Platform.Core;

namespace Platform.UI;

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

/// <summary>
/// Scales a root canvas from a reference resolution. Matched by width or height, the factor blends the width
/// and height ratios logarithmically: 2^lerp(log2(w / refW), log2(h / refH), match), so 0 follows the width,
/// 1 the height and 0.5 their geometric mean. The game is laid out for a portrait phone: with a portrait reference,
/// a screen wider than the reference's shape gets the canvas in the reference's shape at the screen's full height,
/// centred, and one taller than the tallest phone a canvas of that phone's shape (<see cref="ScreenArea"/>), so the
/// layout is a phone's at any window size; the 3D view fills the window beside it.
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

    /// <summary>The narrowest shape (width over height) a portrait canvas takes: the tallest phones' 9:21.</summary>
    public const float NarrowestPortrait = 9f / 21f;

    /// <summary>
    /// The part of the screen (pixels from the bottom left) the canvas covers. All of it, except in the
    /// scale-with-screen-size mode with a portrait reference: a screen wider than the reference's shape gets a
    /// centred column of that shape at full height, and a screen narrower than <see cref="NarrowestPortrait"/> a
    /// centred band of that shape at full width (whole pixels).
    /// </summary>
    public Rect ScreenArea(Vector2 screen)
    {
        var all = new Rect(0f, 0f, screen.X, screen.Y);
        var reference = _referenceResolution;
        if (UiScaleMode != ScaleMode.ScaleWithScreenSize || !(screen.X > 0f && screen.Y > 0f) || !(reference.Y > reference.X)) return all;
        float widest = reference.X / reference.Y;
        if (screen.X > screen.Y * widest)
        {
            float width = MathF.Round(screen.Y * widest);
            return width >= screen.X ? all : new Rect(MathF.Floor((screen.X - width) * 0.5f), 0f, width, screen.Y);
        }
        if (screen.X < screen.Y * NarrowestPortrait)
        {
            float height = MathF.Round(screen.X / NarrowestPortrait);
            return height >= screen.Y ? all : new Rect(0f, MathF.Floor((screen.Y - height) * 0.5f), screen.X, height);
        }
        return all;
    }

    /// <summary>The factor for a canvas covering <paramref name="screen"/> pixels.</summary>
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
