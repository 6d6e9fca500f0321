using System.Numerics;
using Platform.Core;

namespace Platform.UI;

/// <summary>
/// Something a canvas draws: a coloured rectangle, a picture or text. With <see cref="RaycastTarget"/> on, it
/// catches pointer hits inside its rectangle.
/// </summary>
public abstract class Graphic : Component, ILayoutElement
{
    private Color _tintFrom = Color.White, _tintTo = Color.White;
    private float _tintStart, _tintDuration;
    private bool _tintUnscaled;

    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform =>
        Transform as RectTransform ?? throw new InvalidOperationException($"{GetType().Name} on '{Name}' needs a rect transform (create its object with rectTransform: true)");

    /// <summary>The nearest active canvas above (or on) this element.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c is not null && c.IsActiveAndEnabled) return c;
            }
            return null;
        }
    }

    /// <summary>Whether a screen point hits this element (inside its rectangle).</summary>
    public virtual bool IsRaycastHit(Vector2 screenPoint) => Transform is RectTransform rt && rt.ContainsWorldPoint(screenPoint);

    /// <summary>The transition tint (buttons' colour states) multiplied into the colour when drawing.</summary>
    public Color TintColor
    {
        get
        {
            if (_tintDuration <= 0f) return _tintTo;
            float now = _tintUnscaled ? Time.UnscaledElapsed : Time.FrameElapsed;
            return Color.Lerp(_tintFrom, _tintTo, (now - _tintStart) / _tintDuration);
        }
    }

    /// <summary>Fades the tint to a colour over a duration (0: at once).</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        if (!useAlpha) target = target with { A = TintColor.A };
        _tintFrom = TintColor;
        _tintTo = target;
        _tintDuration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
        _tintUnscaled = ignoreTimeScale;
        _tintStart = ignoreTimeScale ? Time.UnscaledElapsed : Time.FrameElapsed;
    }

    /// <summary>Fades only the tint's alpha.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        if (!float.IsFinite(alpha)) { EngineLog.Error($"{GetType().Name} '{Name}': alpha {alpha} ignored"); return; }
        var target = TintColor with { A = Mathf.Clamp01(alpha) };
        CrossFadeColor(target, duration, ignoreTimeScale, useAlpha: true);
    }

    /// <summary>The colour to draw with, before canvas-group alpha.</summary>
    public Color DrawColor => Color * TintColor;

    protected internal override void OnEnable() => Runtime.GetOrAddModule<UIModule>();

    /// <summary>Draws the element (only called with a window).</summary>
    internal abstract void Draw(UIRenderer renderer, float alpha);

    /// <summary>
    /// Writes down everything the element's drawing depends on (placement, rectangle, colour, its shadow and outline
    /// copies, then what the kind of element draws), so a frame that would draw the same is left undrawn.
    /// </summary>
    internal virtual void AddToPicture(Render.PictureKey key)
    {
        key.Add(Transform.LocalToWorld);
        key.Add(RectTransform.Rect);
        key.Add(DrawColor);
        var comps = SceneObject.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Shadow s || !s.IsActiveAndEnabled) continue;
            key.Add(s);
            key.Add(s.EffectColor);
            key.Add(s.UseGraphicAlpha);
            PictureOffsets.Clear();
            s.AddOffsets(PictureOffsets);
            key.Add(PictureOffsets.Count);
            foreach (var o in PictureOffsets) key.Add(o);
        }
    }

    private static readonly List<Vector2> PictureOffsets = new();

    // ---- layout input ----
    public virtual float MinWidth => 0f;
    public virtual float PreferredWidth => 0f;
    public virtual float FlexibleWidth => -1f;
    public virtual float MinHeight => 0f;
    public virtual float PreferredHeight => 0f;
    public virtual float FlexibleHeight => -1f;
    public virtual int LayoutPriority => 0;
}
