using System.Numerics;
using Platform.Core;

namespace Platform.UI;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>
/// The root of a UI tree. A root canvas in a screen-space mode covers the screen, or the part of it its scaler
/// keeps (<see cref="ScreenRect"/>): its rectangle is that area's size divided by the scale factor and its world
/// units are screen pixels from the bottom left, so drawing and pointer hits share one transform; nothing of it
/// shows or is hit outside that area. Canvases draw in ascending <see cref="SortingOrder"/> (equal orders in
/// hierarchy order), so the highest is on top.
/// </summary>
public sealed class Canvas : Component
{
    private float _scaleFactor = 1f;

    /// <summary>Screen-space camera canvases draw as overlays too; world-space canvases are neither drawn nor hit.</summary>
    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    public int SortingOrder { get; set; }

    /// <summary>A nested canvas with this set sorts on its own <see cref="SortingOrder"/> instead of drawing inside its parent.</summary>
    public bool OverrideSorting { get; set; }

    /// <summary>The camera of a screen-space camera canvas (kept for content; unused by overlay drawing).</summary>
    public object? WorldCamera { get; set; }

    /// <summary>Used when the canvas has no <see cref="CanvasScaler"/>; with one, the scaler's factor.</summary>
    public float ScaleFactor
    {
        get
        {
            if (!IsRootCanvas) return RootCanvas.ScaleFactor;
            return Fit().scale;
        }
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) { EngineLog.Error($"Canvas '{Name}': scale factor {value} ignored; it must be positive"); return; }
            _scaleFactor = value;
        }
    }

    /// <summary>The part of the screen a root canvas covers (pixels from the bottom left); a nested canvas answers its root's.</summary>
    public Rect ScreenRect
    {
        get
        {
            if (!IsRootCanvas) return RootCanvas.ScreenRect;
            return Fit().area;
        }
    }

    /// <summary>The root canvas's area of the screen and its scale factor, from its scaler when it has one enabled.</summary>
    private (Rect area, float scale) Fit()
    {
        var screen = new Vector2(Screen.Width, Screen.Height);
        var scaler = GetComponent<CanvasScaler>();
        if (scaler is not { Enabled: true }) return (new Rect(0f, 0f, screen.X, screen.Y), _scaleFactor);
        var area = scaler.ScreenArea(screen);
        return (area, scaler.ComputeScaleFactor(area.Size));
    }

    public RectTransform RectTransform =>
        Transform as RectTransform ?? throw new InvalidOperationException($"Canvas '{Name}' needs a rect transform (create its object with rectTransform: true)");

    public bool IsRootCanvas => ParentCanvas() is null;

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var p = c.ParentCanvas(); p is not null; p = p.ParentCanvas()) c = p;
            return c;
        }
    }

    /// <summary>Whether this canvas starts its own drawing and hit-testing layer.</summary>
    internal bool SortsOnItsOwn => IsRootCanvas || OverrideSorting;

    internal Canvas? ParentCanvas()
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<Canvas>();
            if (c is not null && c.IsActiveAndEnabled) return c;
        }
        return null;
    }

    /// <summary>Runs the UI layout (rectangles, layout groups, size fitters) at once instead of at the end of the frame.</summary>
    public static void ForceUpdateCanvases() => Runtime.GetModule<UIModule>()?.UpdateLayout();

    protected internal override void OnEnable()
    {
        Runtime.GetOrAddModule<UIModule>().Register(this);
        Refresh();
    }

    protected internal override void OnDisable() => Runtime.GetModule<UIModule>()?.Unregister(this);

    /// <summary>Fits a root screen-space canvas to its part of the screen.</summary>
    internal void Refresh()
    {
        if (Transform is not RectTransform rt) return;
        if (!IsRootCanvas) return;
        var (area, s) = Fit();
        if (rt.Version == _fittedVersion && s == _fittedScale && area == _fittedArea && rt.SizeDelta == area.Size / s
            && rt.AnchorMin == Vector2.Zero && rt.AnchorMax == Vector2.Zero && rt.Pivot == new Vector2(0.5f, 0.5f)) return;
        if (RenderMode == RenderMode.WorldSpace) return;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = area.Size / s;
        var centre = new Vector3(area.Center, 0f);
        if (rt.Position != centre) rt.Position = centre;
        if (rt.Rotation != Quaternion.Identity) rt.Rotation = Quaternion.Identity;
        var scale = new Vector3(s, s, s);
        if (rt.LossyScale != scale) rt.LocalScale = rt.Parent is null ? scale : scale / rt.Parent.LossyScale;
        _fittedVersion = rt.Version;
        _fittedScale = s;
        _fittedArea = area;
    }

    private int _fittedVersion = -1;
    private float _fittedScale;
    private Rect _fittedArea;
}
