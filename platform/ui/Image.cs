using System.Numerics;
using Platform.Core;

namespace Platform.UI;

public enum ImageType { Simple, Sliced, Tiled, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A picture (or, without a sprite, a solid rectangle) in the element's rectangle. Filled images show only
/// <see cref="FillAmount"/> of it: horizontally from the left (origin 0) or right (1), vertically from the
/// bottom (0) or top (1), or radially around the centre starting at the bottom (0), right (1), top (2) or
/// left (3), clockwise unless told otherwise.
/// </summary>
public class Image : Graphic
{
    private float _fillAmount = 1f;
    private int _fillOrigin;

    private Sprite? _sprite;
    private ImageType _type = ImageType.Simple;

    public Sprite? Sprite
    {
        get => _sprite;
        set { _sprite = value; LayoutGroup.InputVersion++; }
    }

    public ImageType Type
    {
        get => _type;
        set { _type = value; LayoutGroup.InputVersion++; }
    }
    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;
    public bool FillClockwise { get; set; } = true;
    public bool PreserveAspect { get; set; }
    /// <summary>Sliced images draw their middle part.</summary>
    public bool FillCenter { get; set; } = true;

    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            if (!float.IsFinite(value)) { EngineLog.Error($"Image '{Name}': fill amount {value} ignored"); return; }
            _fillAmount = Mathf.Clamp01(value);
        }
    }

    public int FillOrigin
    {
        get => _fillOrigin;
        set
        {
            if (value < 0 || value > 3) { EngineLog.Error($"Image '{Name}': fill origin {value} ignored; it is 0 to 3"); return; }
            _fillOrigin = value;
        }
    }

    /// <summary>Sizes the rectangle to the sprite's own size.</summary>
    public void SetNativeSize()
    {
        if (Sprite is null) return;
        RectTransform.SizeDelta = new Vector2(Sprite.Width, Sprite.Height) * (100f / Sprite.PixelsPerUnit);
    }

    /// <summary>The rectangle the picture covers: the element's, narrowed to the sprite's aspect when it is kept.</summary>
    public Rect GetDrawingRect()
    {
        var r = RectTransform.Rect;
        if (!PreserveAspect || Sprite is null || Type is ImageType.Sliced or ImageType.Tiled || r.Width <= 0f || r.Height <= 0f) return r;
        float aspect = Sprite.Width / (float)Sprite.Height;
        float w = r.Width, h = r.Height;
        if (w / h > aspect) w = h * aspect;
        else h = w / aspect;
        return new Rect(r.X + (r.Width - w) * 0.5f, r.Y + (r.Height - h) * 0.5f, w, h);
    }

    /// <summary>
    /// The visible part of a filled image as a fan of points in local space (the first point is the fan's
    /// centre; consecutive points with it form the triangles); for other types the drawing rectangle's corners.
    /// Empty when nothing shows.
    /// </summary>
    public List<Vector2> GetFillPolygon()
    {
        var pts = new List<Vector2>();
        FillPolygon(pts);
        return pts;
    }

    /// <summary>The fan of <see cref="GetFillPolygon"/> into <paramref name="pts"/> (cleared first).</summary>
    internal void FillPolygon(List<Vector2> pts)
    {
        pts.Clear();
        var r = GetDrawingRect();
        if (Type != ImageType.Filled || FillMethod != FillMethod.Radial360)
        {
            var f = Type == ImageType.Filled ? LinearFillRect(r) : r;
            if (f.Width <= 0f || f.Height <= 0f) return;
            pts.Add(new Vector2(f.XMin, f.YMin));
            pts.Add(new Vector2(f.XMax, f.YMin));
            pts.Add(new Vector2(f.XMax, f.YMax));
            pts.Add(new Vector2(f.XMin, f.YMax));
            return;
        }
        if (_fillAmount <= 0f || r.Width <= 0f || r.Height <= 0f) return;
        var c = r.Center;
        float hw = r.Width * 0.5f, hh = r.Height * 0.5f;
        float start = _fillOrigin switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
        float dir = FillClockwise ? -1f : 1f;
        float sweep = 360f * _fillAmount;
        pts.Add(c);
        pts.Add(c + Edge(start, hw, hh));
        // corners passed on the way, in order
        float corner = MathF.Atan2(hh, hw) * Mathf.Rad2Deg;
        ReadOnlySpan<float> cornerAngles = [corner, 180f - corner, -180f + corner, -corner];
        Span<float> passed = stackalloc float[4];
        int count = 0;
        foreach (var a in cornerAngles)
        {
            float along = Mathf.Repeat((a - start) * dir, 360f);
            if (along > 0f && along < sweep) passed[count++] = along;
        }
        passed = passed[..count];
        passed.Sort();
        foreach (var along in passed) pts.Add(c + Edge(start + along * dir, hw, hh));
        pts.Add(c + Edge(start + sweep * dir, hw, hh));
    }

    /// <summary>The visible rectangle of a horizontal or vertical fill.</summary>
    public Rect LinearFillRect(Rect r)
    {
        float a = _fillAmount;
        if (FillMethod == FillMethod.Horizontal)
            return _fillOrigin == 1 ? new Rect(r.XMax - r.Width * a, r.Y, r.Width * a, r.Height) : new Rect(r.X, r.Y, r.Width * a, r.Height);
        return _fillOrigin == 1 ? new Rect(r.X, r.YMax - r.Height * a, r.Width, r.Height * a) : new Rect(r.X, r.Y, r.Width, r.Height * a);
    }

    /// <summary>
    /// The nine cells of a sliced image (fewer without the centre or with empty cells), each with its part of the
    /// sprite in 0..1 texture coordinates: the corners keep the border size (shrunk evenly when the rectangle is
    /// smaller than the borders), the edges and the middle stretch.
    /// </summary>
    public List<(Rect cell, Rect uv)> GetSlicedCells()
    {
        var cells = new List<(Rect, Rect)>(9);
        SlicedCells(cells);
        return cells;
    }

    /// <summary>The cells of <see cref="GetSlicedCells"/> into <paramref name="cells"/> (cleared first).</summary>
    internal void SlicedCells(List<(Rect cell, Rect uv)> cells)
    {
        cells.Clear();
        var r = RectTransform.Rect;
        var sprite = Sprite;
        if (sprite is null) { cells.Add((r, new Rect(0, 0, 1, 1))); return; }
        float ppu = sprite.PixelsPerUnit / 100f;
        var b = sprite.Border; // left, bottom, right, top in pixels
        float l = b.X / ppu, bo = b.Y / ppu, ri = b.Z / ppu, t = b.W / ppu;
        float sx = l + ri > r.Width && l + ri > 0f ? r.Width / (l + ri) : 1f;
        float sy = bo + t > r.Height && bo + t > 0f ? r.Height / (bo + t) : 1f;
        l *= sx; ri *= sx; bo *= sy; t *= sy;
        ReadOnlySpan<float> xs = [r.XMin, r.XMin + l, r.XMax - ri, r.XMax];
        ReadOnlySpan<float> ys = [r.YMin, r.YMin + bo, r.YMax - t, r.YMax];
        ReadOnlySpan<float> us = [0f, b.X / sprite.Width, 1f - b.Z / sprite.Width, 1f];
        ReadOnlySpan<float> vs = [0f, b.Y / sprite.Height, 1f - b.W / sprite.Height, 1f];
        for (int yi = 0; yi < 3; yi++)
            for (int xi = 0; xi < 3; xi++)
            {
                if (xi == 1 && yi == 1 && !FillCenter) continue;
                var cell = Rect.MinMax(xs[xi], ys[yi], xs[xi + 1], ys[yi + 1]);
                if (cell.Width <= 0f || cell.Height <= 0f) continue;
                cells.Add((cell, Rect.MinMax(us[xi], vs[yi], us[xi + 1], vs[yi + 1])));
            }
    }

    private static Vector2 Edge(float degrees, float hw, float hh)
    {
        float rad = degrees * Mathf.Deg2Rad;
        float cx = MathF.Cos(rad), cy = MathF.Sin(rad);
        float tx = MathF.Abs(cx) < 1E-6f ? float.PositiveInfinity : hw / MathF.Abs(cx);
        float ty = MathF.Abs(cy) < 1E-6f ? float.PositiveInfinity : hh / MathF.Abs(cy);
        float t = MathF.Min(tx, ty);
        return new Vector2(cx * t, cy * t);
    }

    internal override void Draw(UIRenderer renderer, float alpha) => renderer.DrawImage(this, alpha);

    /// <summary>
    /// The screen rectangles (pixels from the bottom left) this image paints over with its solid colour, hiding what
    /// the scene drew there: only an untextured, unrotated, fully opaque image, inside its clip; a rounded one covers
    /// its rectangle less the corners.
    /// </summary>
    internal void AddOpaqueCover(List<Rect> into, Rect? clip, float alpha)
    {
        if (_type == ImageType.Filled || _sprite?.FilePath is not null) return;
        if (DrawColor.A * alpha < 1f - 0.5f / 255f) return;
        var m = Transform.LocalToWorld;
        if (MathF.Abs(m.M12) > 1E-6f || MathF.Abs(m.M21) > 1E-6f || m.M11 <= 0f || m.M22 <= 0f) return;
        var r = GetDrawingRect();
        var min = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0f), m);
        var max = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0f), m);
        var screen = Rect.MinMax(min.X, min.Y, max.X, max.Y);
        if (_sprite is { Rounded: true })
        {
            float radius = MathF.Min(_sprite.CornerRadius * m.M11, MathF.Min(screen.Width, screen.Height) * 0.5f);
            Cover(into, Rect.MinMax(screen.XMin + radius, screen.YMin, screen.XMax - radius, screen.YMax), clip);
            Cover(into, Rect.MinMax(screen.XMin, screen.YMin + radius, screen.XMax, screen.YMax - radius), clip);
        }
        else Cover(into, screen, clip);
    }

    private static void Cover(List<Rect> into, Rect r, Rect? clip)
    {
        if (clip is { } c) r = r.Intersect(c);
        if (r.Width > 2f && r.Height > 2f) into.Add(r);
    }

    internal override void AddToPicture(Render.PictureKey key)
    {
        base.AddToPicture(key);
        key.Add(_sprite);
        if (_sprite is not null)
        {
            key.Add(_sprite.Border);
            key.Add(_sprite.PixelsPerUnit);
            key.Add(_sprite.Rounded);
            key.Add(_sprite.CornerRadius);
        }
        key.Add((int)_type);
        key.Add((int)FillMethod);
        key.Add(FillClockwise);
        key.Add(PreserveAspect);
        key.Add(FillCenter);
        key.Add(_fillAmount);
        key.Add(_fillOrigin);
    }

    public override float PreferredWidth => Sprite is null ? 0f : Type == ImageType.Sliced ? Sprite.Border.X + Sprite.Border.Z : Sprite.Width * 100f / Sprite.PixelsPerUnit;
    public override float PreferredHeight => Sprite is null ? 0f : Type == ImageType.Sliced ? Sprite.Border.Y + Sprite.Border.W : Sprite.Height * 100f / Sprite.PixelsPerUnit;
}
