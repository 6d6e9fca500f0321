using System.Numerics;
using Platform.Core;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Platform.UI;

/// <summary>
/// Draws the canvases with Raylib's 2D calls: textured and solid polygons through rlgl (so rotation, fills and
/// slices share one path), rounded rectangles for rounded sprites, text glyph by glyph at the positions the
/// headless layout computed, and scissor rectangles for masks. Used only when a window exists.
/// </summary>
internal sealed class UIRenderer
{
    private static bool? _libraryLoaded;
    private static bool _wasReady;
    private static int _contextGeneration;

    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private int _generation = -1;
    private float _screenHeight;
    private Rect? _scissor;
    // Reused each draw: a graphic's copies (shadows and outlines, then itself), their offsets, a fan's points, the
    // cells of a sliced image.
    private readonly List<(Vector2 offset, RlColor color)> _copies = new();
    private readonly List<Vector2> _offsets = new();
    private readonly List<Vector2> _points = new();
    private readonly List<(Rect cell, Rect uv)> _cells = new();

    /// <summary>Whether a Raylib window is open (false when the native library cannot load at all).</summary>
    internal static bool WindowReady()
    {
        if (_libraryLoaded == false) return false;
        bool ready;
        try
        {
            ready = Raylib.IsWindowReady();
            _libraryLoaded = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            _libraryLoaded = false;
            return false;
        }
        if (ready && !_wasReady) _contextGeneration++; // a new GL context: earlier textures are gone
        _wasReady = ready;
        return ready;
    }

    internal void Draw(List<UIModule.DrawItem> items)
    {
        if (_generation != _contextGeneration)
        {
            _textures.Clear();
            _generation = _contextGeneration;
        }
        _screenHeight = Screen.Height;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        try
        {
            for (int i = 0; i < items.Count; i++)
            {
                var it = items[i];
                if (!it.Drawn || it.Alpha <= 0f) continue;
                SetScissor(it.Masks?.Clip);
                try { it.Graphic.Draw(this, it.Alpha); }
                catch (Exception e) { EngineLog.Exception(e, $"drawing {it.Graphic}"); }
            }
        }
        finally
        {
            SetScissor(null);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
        }
    }

    private void SetScissor(Rect? clip)
    {
        if (clip == _scissor) return;
        if (_scissor is not null) Raylib.EndScissorMode();
        _scissor = clip;
        if (clip is Rect r)
            Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(_screenHeight - r.YMax), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
    }

    private static RlColor ToRl(Core.Color c, float alpha)
    {
        static byte B(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
        return new RlColor(B(c.R), B(c.G), B(c.B), B(c.A * alpha));
    }

    private Vector2 ToScreen(Vector2 local, in Matrix4x4 m)
    {
        var w = Vector3.Transform(new Vector3(local, 0f), m);
        return new Vector2(w.X, _screenHeight - w.Y);
    }

    // ---- polygons ----

    /// <summary>
    /// Draws a fan of local points. <paramref name="space"/> is the local rectangle mapped onto the texture
    /// region <paramref name="uv"/> (0..1, y up).
    /// </summary>
    private void Fan(List<Vector2> pts, in Matrix4x4 m, Texture2D? tex, bool flip, Rect space, Rect uv, RlColor color)
    {
        if (pts.Count < 3) return;
        Rlgl.CheckRenderBatchLimit((pts.Count - 2) * 4);
        // quads, as Raylib's own shapes do: a change of primitive mode would drop the bound texture
        Rlgl.SetTexture(tex?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int i = 1; i + 1 < pts.Count; i++)
        {
            Vertex(pts[0], m, tex is not null, flip, space, uv);
            Vertex(pts[i], m, tex is not null, flip, space, uv);
            Vertex(pts[i + 1], m, tex is not null, flip, space, uv);
            Vertex(pts[i + 1], m, tex is not null, flip, space, uv);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void Vertex(Vector2 p, in Matrix4x4 m, bool textured, bool flip, Rect space, Rect uv)
    {
        if (textured)
        {
            float sx = space.Width == 0f ? 0f : (p.X - space.X) / space.Width;
            float sy = space.Height == 0f ? 0f : (p.Y - space.Y) / space.Height;
            float u = uv.X + sx * uv.Width, v = uv.Y + sy * uv.Height;
            Rlgl.TexCoord2f(u, flip ? v : 1f - v);
        }
        else Rlgl.TexCoord2f(0f, 0f);
        var s = ToScreen(p, m);
        Rlgl.Vertex2f(s.X, s.Y);
    }

    private List<Vector2> Quad(Rect r)
    {
        _points.Clear();
        _points.Add(new Vector2(r.XMin, r.YMin));
        _points.Add(new Vector2(r.XMax, r.YMin));
        _points.Add(new Vector2(r.XMax, r.YMax));
        _points.Add(new Vector2(r.XMin, r.YMax));
        return _points;
    }

    private static readonly Rect FullUv = new(0f, 0f, 1f, 1f);

    // ---- images ----

    internal void DrawImage(Image img, float alpha)
    {
        var m = img.Transform.LocalToWorld;
        var sprite = img.Sprite;
        var tex = sprite?.FilePath is string path ? TextureOf(path) : null;
        var drawRect = img.GetDrawingRect();
        Copies(img, alpha);
        foreach (var (offset, color) in _copies)
        {
            var mm = offset == Vector2.Zero ? m : Matrix4x4.CreateTranslation(offset.X, offset.Y, 0f) * m;
            if (img.Type == ImageType.Filled)
            {
                img.FillPolygon(_points);
                Fan(_points, mm, tex, false, drawRect, FullUv, color);
            }
            else if (img.Type == ImageType.Sliced && tex is not null && sprite is not null && sprite.Border != Vector4.Zero)
                Sliced(img, tex.Value, mm, color);
            else if (sprite is { Rounded: true } && tex is null)
                Rounded(drawRect, mm, sprite.CornerRadius, color);
            else
                Fan(Quad(drawRect), mm, tex, false, drawRect, FullUv, color);
        }
    }

    private void Rounded(Rect r, in Matrix4x4 m, float radius, RlColor color)
    {
        if (MathF.Abs(m.M12) > 1E-5f || MathF.Abs(m.M21) > 1E-5f)
        {
            // turned: the library draws rounded rectangles only upright, so the outline is drawn as a fan
            RoundedRect.Outline(r, radius, 8, _points);
            Fan(_points, m, null, false, r, FullUv, color);
            return;
        }
        var a = ToScreen(r.Min, m);
        var b = ToScreen(r.Max, m);
        var rect = new Rectangle(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
        float scale = new Vector2(m.M11, m.M12).Length();
        float shortest = MathF.Min(rect.Width, rect.Height);
        float roundness = shortest <= 0f ? 0f : Math.Clamp(2f * radius * scale / shortest, 0f, 1f);
        Raylib.DrawRectangleRounded(rect, roundness, 8, color);
    }

    private void Sliced(Image img, Texture2D tex, in Matrix4x4 m, RlColor color)
    {
        img.SlicedCells(_cells);
        foreach (var (cell, uv) in _cells) Fan(Quad(cell), m, tex, false, cell, uv, color);
    }

    internal void DrawRawImage(RawImage raw, float alpha)
    {
        var m = raw.Transform.LocalToWorld;
        var r = raw.RectTransform.Rect;
        Texture2D? tex = null;
        bool flip = false;
        object? handle = raw.Texture is IUITexture t ? t.DrawHandle : raw.Texture;
        if (raw.Texture is IUITexture ut) flip = ut.FlipVertically;
        if (handle is Texture2D t2) tex = t2;
        else if (handle is RenderTexture2D rtex) { tex = rtex.Texture; flip = true; }
        Copies(raw, alpha);
        foreach (var (offset, color) in _copies)
        {
            var mm = offset == Vector2.Zero ? m : Matrix4x4.CreateTranslation(offset.X, offset.Y, 0f) * m;
            Fan(Quad(r), mm, tex, flip, r, raw.UvRect, color);
        }
    }

    /// <summary>The shadow and outline copies of a graphic (behind it), then the graphic itself, into
    /// <see cref="_copies"/>.</summary>
    private void Copies(Graphic g, float alpha)
    {
        _copies.Clear();
        var own = g.DrawColor;
        var comps = g.SceneObject.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Shadow s || !s.IsActiveAndEnabled) continue;
            var ec = s.EffectColor;
            var color = ToRl(ec with { A = s.UseGraphicAlpha ? ec.A * own.A : ec.A }, alpha);
            _offsets.Clear();
            s.AddOffsets(_offsets);
            foreach (var o in _offsets) _copies.Add((o, color));
        }
        _copies.Add((Vector2.Zero, ToRl(own, alpha)));
    }

    private Texture2D? TextureOf(string path)
    {
        if (_textures.TryGetValue(path, out var t)) return t;
        Texture2D? tex = null;
        var loaded = Raylib.LoadTexture(path);
        if (Raylib.IsTextureValid(loaded))
        {
            Raylib.SetTextureFilter(loaded, TextureFilter.Bilinear);
            tex = loaded;
        }
        else EngineLog.Error($"UI: cannot load the picture '{path}'");
        _textures[path] = tex;
        return tex;
    }

    // ---- text ----

    internal void DrawText(Text text, float alpha)
    {
        var layout = text.Layout;
        // only the lines inside the clip (or the screen): a long text costs what it shows
        var (first, count) = text.VisibleLines(_scissor ?? new Rect(0f, 0f, Screen.Width, _screenHeight));
        if (count == 0) return;
        var m = text.Transform.LocalToWorld;
        float scale = new Vector2(m.M11, m.M12).Length();
        var own = text.DrawColor;

        var glyphs = layout.LineGlyphs;
        var lines = layout.Lines;
        for (int i = lines[first].Start, end = lines[first + count - 1].Start + lines[first + count - 1].Count; i < end; i++)
            GlyphAtlas.For(glyphs[i].Font).Want(glyphs[i].Codepoint);

        Copies(text, alpha);
        for (int i = 0; i < _copies.Count; i++)
        {
            var (offset, color) = _copies[i];
            Glyphs(layout, first, count, m, scale, offset, color, useOwn: i == _copies.Count - 1, own, alpha);
        }
    }

    /// <summary>The glyphs of lines first to first + count - 1, each line from its own left edge and top.</summary>
    private void Glyphs(TextLayout layout, int first, int count, in Matrix4x4 m, float scale, Vector2 offset, RlColor color, bool useOwn,
        Core.Color own, float alpha)
    {
        float em = layout.FontSize * scale;
        // a rotated label turns each glyph about its own corner (the corners themselves follow the transform)
        float degrees = -MathF.Atan2(m.M12, m.M11) * Mathf.Rad2Deg;
        bool rotated = MathF.Abs(degrees) > 0.01f;
        var glyphs = layout.LineGlyphs;
        for (int li = first; li < first + count; li++)
        {
            var line = layout.Lines[li];
            float left = layout.LineLeft(li) + offset.X, top = layout.LineTop(li) + offset.Y;
            for (int i = line.Start; i < line.Start + line.Count; i++)
            {
                var g = glyphs[i];
                var atlas = GlyphAtlas.For(g.Font);
                var glyph = atlas.Get(g.Codepoint);
                if (glyph.Page is null) continue;
                var p = ToScreen(new Vector2(left + g.X, top), m);
                float size = em * (g.Font.Ascender - g.Font.Descender) / g.Font.UnitsPerEm;
                float k = size / atlas.PixelSize;
                var c = useOwn && g.Color is Core.Color tag ? ToRl(tag with { A = tag.A * own.A }, alpha) : color;
                var source = new Rectangle(glyph.X, glyph.Y, glyph.Width, glyph.Height);
                if (!rotated)
                {
                    var at = new Rectangle(p.X + glyph.OffsetX * k, p.Y + glyph.OffsetY * k, glyph.Width * k, glyph.Height * k);
                    Raylib.DrawTexturePro(glyph.Page.Native, source, at, Vector2.Zero, 0f, c);
                    continue;
                }
                Rlgl.PushMatrix();
                Rlgl.Translatef(p.X, p.Y, 0f);
                Rlgl.Rotatef(degrees, 0f, 0f, 1f);
                Raylib.DrawTexturePro(glyph.Page.Native, source, new Rectangle(glyph.OffsetX * k, glyph.OffsetY * k, glyph.Width * k, glyph.Height * k),
                    Vector2.Zero, 0f, c);
                Rlgl.PopMatrix();
            }
        }
    }
}
