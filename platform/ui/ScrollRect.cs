/*
 * Moves a content rectangle behind a view in response to drags, spring-back, gliding and
 * normalised positions. The drag handlers record where pointer and content started and place the
 * content from that; LateUpdate handles motion after release, estimates velocity during a drag and
 * raises OnValueChanged. Both bounds are in the view's local space and are a cache: UpdateBounds
 * has to run after the content or view changes and before CalculateOffset or the normalised maths
 * reads them. While Content is null, moves do nothing.
 */
using System.Numerics;
using Platform.Core;

namespace Platform.UI;

/// <summary>
/// A scroll view: dragging moves <see cref="Content"/> inside <see cref="Viewport"/> (by default this object's
/// rectangle). Past the edges the content is held (clamped) or springs back (elastic); released, it glides on
/// with inertia. The normalised positions run 0 to 1 (vertical: 0 bottom, 1 top).
/// </summary>
public class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public enum MovementType { Unrestricted, Elastic, Clamped }

    private Vector2 _pointerStart, _contentStart, _prevPosition;
    private bool _dragging;
    private Rect _viewBounds, _contentBounds;
    private Rect _prevViewBounds, _prevContentBounds;
    private readonly Vector3[] _corners = new Vector3[4];

    public RectTransform? Content { get; set; }
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType Movement { get; set; } = MovementType.Elastic;
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    public float DecelerationRate { get; set; } = 0.135f;
    public Vector2 Velocity { get; set; }
    public ScrollRectEvent OnValueChanged { get; set; } = new();

    /// <summary>
    /// Without a Viewport the object's own transform must be a RectTransform, or the cast throws.
    /// </summary>
    private RectTransform ViewRect => Viewport ?? (RectTransform)Transform;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { HorizontalNormalizedPosition = value.X; VerticalNormalizedPosition = value.Y; }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    /// <summary>0 shows the bottom of the content, 1 its top.</summary>
    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    public void StopMovement() => Velocity = Vector2.Zero;

    private float GetNormalized(int axis)
    {
        UpdateBounds();
        float cMin = axis == 0 ? _contentBounds.XMin : _contentBounds.YMin, vMin = axis == 0 ? _viewBounds.XMin : _viewBounds.YMin;
        float cSize = axis == 0 ? _contentBounds.Width : _contentBounds.Height, vSize = axis == 0 ? _viewBounds.Width : _viewBounds.Height;
        // Content that fits has nothing to scroll, and the division below would be by about zero,
        // so the answer is just 0 or 1.
        if (cSize <= vSize || MathF.Abs(cSize - vSize) < 1E-4f) return vMin > cMin ? 1f : 0f;
        // With a view from 0 to 100 and content from -50 to 250, this gives 50 / 200 = 0.25.
        return (vMin - cMin) / (cSize - vSize);
    }

    private void SetNormalized(float value, int axis)
    {
        if (!float.IsFinite(value)) { EngineLog.Error($"ScrollRect '{Name}': position {value} ignored"); return; }
        if (Content is null) return;
        UpdateBounds();
        float cMin = axis == 0 ? _contentBounds.XMin : _contentBounds.YMin, vMin = axis == 0 ? _viewBounds.XMin : _viewBounds.YMin;
        float hidden = (axis == 0 ? _contentBounds.Width - _viewBounds.Width : _contentBounds.Height - _viewBounds.Height);
        // Inverse of GetNormalized: value 0.25 with 200 hidden puts the content's minimum 50 below
        // the view's. The value is not clamped, so 1.2 goes past the end. For content that fits,
        // hidden is 0 and the value has no effect.
        float wantMin = vMin - value * hidden;
        var ap = Content.AnchoredPosition;
        if (axis == 0) ap.X += wantMin - cMin; else ap.Y += wantMin - cMin;
        if (Vector2.DistanceSquared(ap, Content.AnchoredPosition) > 1E-8f)
        {
            Content.AnchoredPosition = ap;
            Velocity = axis == 0 ? Velocity with { X = 0f } : Velocity with { Y = 0f };
            UpdateBounds();
        }
    }

    private void UpdateBounds()
    {
        var view = ViewRect;
        _viewBounds = view.Rect;
        if (Content is null) { _contentBounds = default; return; }
        var corners = _corners;
        Content.GetWorldCorners(corners);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in corners)
        {
            var l = view.InverseTransformPoint(c);
            x0 = MathF.Min(x0, l.X); y0 = MathF.Min(y0, l.Y); x1 = MathF.Max(x1, l.X); y1 = MathF.Max(y1, l.Y);
        }
        // content smaller than the view counts as the view's size, around its pivot
        var size = new Vector2(x1 - x0, y1 - y0);
        var pos = new Vector2((x0 + x1) * 0.5f, (y0 + y1) * 0.5f);
        var excess = _viewBounds.Size - size;
        var pivot = Content.Pivot;
        // Pads about the pivot: content at 0 to 60 with pivot 0 in a view at 0 to 100 has excess
        // 40, its centre moves from 30 to 50, and the bounds become 0 to 100.
        if (excess.X > 0f) { pos.X -= excess.X * (pivot.X - 0.5f); size.X = _viewBounds.Width; }
        if (excess.Y > 0f) { pos.Y -= excess.Y * (pivot.Y - 0.5f); size.Y = _viewBounds.Height; }
        _contentBounds = new Rect(pos.X - size.X * 0.5f, pos.Y - size.Y * 0.5f, size.X, size.Y);
    }

    /// <summary>
    /// The correction that, added to a move by delta, brings the content's edge back to the view's
    /// edge; zero when no gap shows. If the content's minimum would land at 10 and the view's is 0,
    /// the result is -10. A disabled axis yields 0, and gaps within 0.001 are ignored.
    /// </summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (Movement == MovementType.Unrestricted) return offset;
        var min = _contentBounds.Min + delta;
        var max = _contentBounds.Max + delta;
        if (Horizontal)
        {
            float minOffset = _viewBounds.XMin - min.X, maxOffset = _viewBounds.XMax - max.X;
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (Vertical)
        {
            float minOffset = _viewBounds.YMin - min.Y, maxOffset = _viewBounds.YMax - max.Y;
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset;
    }

    /// <summary>
    /// Compresses an overshoot so that it approaches the view size as it grows: 100 over in a view
    /// of 100 gives (1 - 1 / 1.55) * 100, about 35.5. The sign follows over.
    /// </summary>
    private static float RubberDelta(float over, float viewSize) =>
        viewSize <= 0f ? 0f : (1f - 1f / (MathF.Abs(over) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(over);

    private Vector2 CursorInView(PointerEventData e)
    {
        var l = ViewRect.InverseTransformPoint(new Vector3(e.Position, 0f));
        return new Vector2(l.X, l.Y);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => Velocity = Vector2.Zero;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || Content is null) return;
        UpdateBounds();
        _pointerStart = CursorInView(eventData);
        _contentStart = Content.AnchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || !IsActiveAndEnabled || Content is null) return;
        UpdateBounds();
        var delta = CursorInView(eventData) - _pointerStart;
        // Measured from the start of the drag, not from the last event, so the rubber-band
        // resistance does not build up across events.
        var position = _contentStart + delta;
        if (!Horizontal) position.X = Content.AnchoredPosition.X;
        if (!Vertical) position.Y = Content.AnchoredPosition.Y;
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        // The position now sits on the edge; subtracting the compressed offset lets it out again
        // by part of the overshoot. An offset of -100 in a view of 100 leaves the content about
        // 35.5 past the edge.
        if (Movement == MovementType.Elastic)
        {
            if (offset.X != 0f) position.X -= RubberDelta(offset.X, _viewBounds.Width);
            if (offset.Y != 0f) position.Y -= RubberDelta(offset.Y, _viewBounds.Height);
        }
        SetContentPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData) => _dragging = false;

    private void SetContentPosition(Vector2 position)
    {
        if (Content is null) return;
        var ap = Content.AnchoredPosition;
        if (!Horizontal) position.X = ap.X;
        if (!Vertical) position.Y = ap.Y;
        if (position != ap)
        {
            Content.AnchoredPosition = position;
            UpdateBounds();
        }
    }

    protected internal override void LateUpdate()
    {
        if (Content is null) return;
        UpdateBounds();
        float dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        var velocity = Velocity;
        if (!_dragging && (offset != Vector2.Zero || velocity != Vector2.Zero) && dt > 0f)
        {
            var position = Content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float v = axis == 0 ? velocity.X : velocity.Y;
                float p = axis == 0 ? position.X : position.Y;
                if (Movement == MovementType.Elastic && off != 0f)
                {
                    // Springs toward the edge, carrying over the current velocity; the floor keeps
                    // the smoothing time above zero.
                    p = Mathf.SmoothDamp(p, p + off, ref v, MathF.Max(Elasticity, 1E-4f), float.PositiveInfinity, dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                }
                else if (Inertia)
                {
                    // The rate is the share of velocity left after one second, whatever the frame
                    // rate: at 0.135, 1000 falls to 135 in one second and to about 367 in half.
                    v *= MathF.Pow(Math.Clamp(DecelerationRate, 0f, 1f), dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                    p += v * dt;
                }
                else v = 0f;
                if (axis == 0) { velocity.X = v; position.X = p; } else { velocity.Y = v; position.Y = p; }
            }
            Velocity = velocity;
            if (Movement == MovementType.Clamped)
            {
                // The bounds still describe the content before this step, so the pending move is
                // passed as delta.
                offset = CalculateOffset(position - Content.AnchoredPosition);
                position += offset;
            }
            SetContentPosition(position);
        }
        if (_dragging && Inertia && dt > 0f)
        {
            // _prevPosition dates from the previous LateUpdate, so this must come before it is
            // refreshed below. The blend evens out jumps: at dt 0.02 a fifth of the new speed is
            // taken per frame.
            var fresh = (Content.AnchoredPosition - _prevPosition) / dt;
            Velocity = Vector2.Lerp(Velocity, fresh, Math.Clamp(dt * 10f, 0f, 1f));
        }
        if (_viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || Content.AnchoredPosition != _prevPosition)
        {
            // The snapshots below are stored after the handlers have run, so a handler that sets a
            // normalised position does not by itself cause another call next frame.
            OnValueChanged.Invoke(NormalizedPosition);
            _prevViewBounds = _viewBounds;
            _prevContentBounds = _contentBounds;
            _prevPosition = Content.AnchoredPosition;
        }
    }
}
