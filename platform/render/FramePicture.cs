using System.Numerics;
using Platform.Core;
using Platform.Quality;

namespace Platform.Render;

/// <summary>
/// What the picture of the frame about to be drawn depends on: the screen's size and anti-aliasing, the sky, fog,
/// ambient light and lights, each enabled camera (pose, projection, clearing, viewport, target), each renderer some
/// camera sees (which cameras see it, its pose, mesh and materials) and the canvases' drawn elements. The window
/// compares it with the last drawn frame's and leaves a frame whose picture is the one on screen undrawn. Each
/// renderer's own part (what it looks like) is compared on its own: one that changed (moved, animated, alive) leaves
/// the picture as it is when it was hidden in the drawn frame and is hidden now, wholly under a solid element of the
/// canvases (told here) or behind what the drawn frame showed (told by the window against that frame's depth). Needs
/// no window: headless, <see cref="Record"/> tells what a window would do but for that depth test.
/// </summary>
public sealed class FramePicture
{
    private readonly PictureKey _key = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Frustum> _frustums = new();
    private readonly List<UI.Rect> _covers = new();
    private readonly List<(Renderer renderer, Bounds box, bool covered)> _recorded = new(), _changed = new(), _drawnChanges = new();
    // whether a changed renderer may show (the depth on screen may yet tell it does not), and may show where that cannot be told
    private bool _changesShow, _changesShowAnywhere;
    private (Renderer renderer, bool hiddenWhenDrawn) _firstShowing;

    /// <summary>
    /// Writes down this frame's picture and tells whether it may differ from the last one marked <see cref="Drawn"/>:
    /// the record differs, or a renderer changed (or changes by itself, as live particles do) that may show.
    /// </summary>
    public bool Record()
    {
        var key = _key;
        key.Begin();
        _changesShowAnywhere = _changesShow = false;
        key.Part("screen");
        key.Add(Screen.Width);
        key.Add(Screen.Height);
        key.Add(QualitySettings.AntiAliasing);
        key.Add(QualitySettings.Shadows);
        key.Add(QualitySettings.ShadowDistance);
        key.Add((int)QualitySettings.ShadowResolution);

        key.Part("sky, fog and lights");
        var sky = RenderSettings.EffectiveSky;
        key.Add((int)sky.mode);
        key.Add(sky.top);
        key.Add(sky.horizon);
        key.Add(sky.bottom);
        key.Add(RenderSettings.AmbientLight);
        key.Add(RenderSettings.Fog);
        key.Add(RenderSettings.FogColor);
        key.Add(RenderSettings.FogStartDistance);
        key.Add(RenderSettings.FogEndDistance);
        foreach (var l in Light.EnabledList)
        {
            if (!l.IsActiveAndEnabled) continue;
            key.Add(l);
            key.Add((int)l.Type);
            key.Add(l.Color);
            key.Add(l.Intensity);
            key.Add(l.Range);
            key.AddPose(l.Transform.LocalToWorld);
        }

        key.Part("cameras");
        Camera.InDrawOrder(_cameras);
        _frustums.Clear();
        foreach (var c in _cameras)
        {
            key.Add(c);
            key.AddPose(c.WorldToCameraMatrix);
            key.Add(c.ProjectionMatrix);
            key.Add(c.PixelRect);
            key.Add((int)c.ClearFlags);
            key.Add(c.BackgroundColor);
            key.Add(c.CullingMask);
            var target = c.TargetTexture;
            key.Add(target);
            if (target is not null) { key.Add(target.Version); key.Add(target.Supersampling); }
            _frustums.Add(Frustum.FromMatrix(c.WorldToClipMatrix));
        }

        key.Part("renderers");
        var ui = Runtime.GetModule<UI.UIModule>();
        _covers.Clear();
        ui?.OpaqueCovers(_covers);
        _recorded.Clear();
        _changed.Clear();
        ScreenCamera = SoleScreenCamera();
        bool shadows = QualitySettings.Shadows && ShadowFit.MainLight() is not null;
        foreach (var r in Renderer.LiveRenderers)
        {
            if (r.DrawsNothing) continue;
            // which cameras draw it: one no camera sees is not in the picture, unless its shadow may fall into view
            bool casts = shadows && r.CastsShadows;
            long seenBy = casts ? 1L << 63 : 0;
            Bounds b;
            try { b = r.Bounds; }
            catch (Exception) { key.Unknown(); continue; }
            int layerBit = 1 << r.SceneObject.Layer;
            for (int i = 0; i < _cameras.Count; i++)
            {
                if ((_cameras[i].CullingMask & layerBit) == 0) continue;
                if (b.Size == Vector3.Zero || _frustums[i].Intersects(b)) seenBy |= 1L << Math.Min(i, 63);
            }
            if (seenBy == 0) continue;
            key.Add(r);
            key.Add(seenBy);
            key.Add(r.RenderQueue);
            // its own part is compared on its own: a change may yet hide behind what is on screen
            var own = r.OwnPicture;
            own.Begin();
            try { r.AddToPicture(own); }
            catch (Exception) { own.Unknown(); }
            // wholly under a solid element of the canvases, nothing of it shows
            bool covered = _covers.Count > 0 && Hidden(b, seenBy);
            _recorded.Add((r, b, covered));
            if (!own.Changed) continue;
            _changed.Add((r, b, covered));
            // a change that hid where it was drawn and hides where it is now leaves the picture as it is
            if (covered && r.HiddenWhenDrawn && !casts) continue;
            if (!_changesShow) _firstShowing = (r, r.HiddenWhenDrawn);
            _changesShow = true;
            if (casts || !r.HiddenWhenDrawn || ScreenCamera is null || seenBy != 1L << _cameras.IndexOf(ScreenCamera)) _changesShowAnywhere = true;
        }

        key.Part("canvases");
        ui?.AddToPicture(key);
        _cameras.Clear();
        return key.Changed || _changesShow;
    }

    /// <summary>The only camera drawing onto the screen, over all of it (null when there are none or several).</summary>
    private Camera? SoleScreenCamera()
    {
        Camera? only = null;
        foreach (var c in _cameras)
        {
            if (c.TargetTexture is not null) continue;
            if (only is not null) return null;
            only = c;
        }
        return only is not null && only.PixelRect == new UI.Rect(0f, 0f, Screen.Width, Screen.Height) ? only : null;
    }

    /// <summary>
    /// True when the last record equals the drawn picture but for renderers of their own (moved, animated, alive) that
    /// did not show in the drawn frame and that only the one camera drawing onto the screen sees: whether they show now
    /// is for the depth on screen to tell.
    /// </summary>
    internal bool OnlyRenderersChanged => !_key.Changed && _changesShow && !_changesShowAnywhere && ScreenCamera is not null;

    /// <summary>The camera of the whole screen when it is the only one drawing there.</summary>
    internal Camera? ScreenCamera { get; private set; }

    /// <summary>The renderers of their own change, each with its box now.</summary>
    internal List<(Renderer renderer, Bounds box, bool covered)> ChangedRenderers => _changed;

    /// <summary>The screen rectangles (pixels from the bottom left) the canvases' solid elements cover in the last record.</summary>
    internal List<UI.Rect> Covers => _covers;

    /// <summary>The renderers that changed in the frame drawn last, to be tested for showing in it.</summary>
    internal List<(Renderer renderer, Bounds box, bool covered)> DrawnChanges => _drawnChanges;

    /// <summary>
    /// Whether a box lies, in every camera that draws it (onto the screen), inside one of the canvases' solid
    /// rectangles. The box is taken a quarter larger each way (billboards reach past their centres' box) and a
    /// pixel more on screen.
    /// </summary>
    private bool Hidden(Bounds b, long seenBy)
    {
        if (b.Size == Vector3.Zero) return false; // drawn wherever it is
        var grown = new Bounds(b.Center, b.Size * 1.5f);
        var min = grown.Min;
        var max = grown.Max;
        for (int i = 0; i < _cameras.Count; i++)
        {
            if ((seenBy & (1L << Math.Min(i, 63))) == 0) continue;
            var camera = _cameras[i];
            if (camera.TargetTexture is not null) return false;
            var toClip = camera.WorldToClipMatrix;
            var view = camera.PixelRect;
            float x0 = float.PositiveInfinity, y0 = float.PositiveInfinity, x1 = float.NegativeInfinity, y1 = float.NegativeInfinity;
            for (int corner = 0; corner < 8; corner++)
            {
                var p = new Vector3((corner & 1) == 0 ? min.X : max.X, (corner & 2) == 0 ? min.Y : max.Y, (corner & 4) == 0 ? min.Z : max.Z);
                var clip = Vector4.Transform(new Vector4(p, 1f), toClip);
                if (!(clip.W > 1E-4f)) return false; // reaches behind the eye
                float x = view.X + (clip.X / clip.W * 0.5f + 0.5f) * view.Width, y = view.Y + (clip.Y / clip.W * 0.5f + 0.5f) * view.Height;
                x0 = MathF.Min(x0, x); y0 = MathF.Min(y0, y); x1 = MathF.Max(x1, x); y1 = MathF.Max(y1, y);
            }
            if (!(x1 - x0 < 1E6f && y1 - y0 < 1E6f)) return false;
            bool covered = false;
            foreach (var c in _covers)
                if (x0 - 1f >= c.XMin && x1 + 1f <= c.XMax && y0 - 1f >= c.YMin && y1 + 1f <= c.YMax) { covered = true; break; }
            if (!covered) return false;
        }
        return true;
    }

    /// <summary>The frame last recorded was drawn: later frames compare with it.</summary>
    public void Drawn()
    {
        _key.Drawn();
        foreach (var (r, b, covered) in _recorded)
        {
            r.OwnPicture.Drawn();
            r.DrawnBounds = b;
            r.HiddenWhenDrawn = covered;
        }
        _recorded.Clear();
        // the drawn frame's changes that only the screen's camera sees, to be tested once it is drawn
        _drawnChanges.Clear();
        if (ScreenCamera is not null)
            foreach (var c in _changed)
                if (!c.covered) _drawnChanges.Add(c);
        _changed.Clear();
    }

    /// <summary>The picture on screen is no longer known (a new context, the window uncovered): the next frame is drawn.</summary>
    public void Forget() => _key.Forget();

    /// <summary>Where the last record first differed from the drawn picture ("renderers", "canvases", ...), or null.</summary>
    public string? LastChange =>
        _key.UnknownPart is { } part ? part + " (changing by itself)"
        : _key.FirstChange ?? (_changesShow
            ? $"{_firstShowing.renderer.GetType().Name} '{_firstShowing.renderer.SceneObject.Path}'{(_firstShowing.hiddenWhenDrawn ? ", where the screen may show it" : ", shown in the drawn frame")}"
            : null);
}
