/*
 * Checks the geometry and input rules of the effect components: lines, trails, sprites, text,
 * blend shapes and the bounds of renderers. Most tests set properties on a fresh component and
 * read computed vertices, widths or boxes directly, with no frame run. The trail tests are the
 * exception: their points are laid and aged by frames, so they fix the frame time and step the
 * host. Refused input is checked by counting logged errors and confirming that the earlier values
 * remain.
 */
using System.Numerics;
using Platform.Animation;
using Platform.Core;
using Platform.Effects;
using Platform.Hosting;
using Platform.Tests.animation;
using Color = Platform.Core.Color;

namespace Platform.Tests.effects;

public class LineRendererTests
{
    private static LineRenderer Line(params Vector3[] points)
    {
        var line = new SceneObject("Line").AddComponent<LineRenderer>();
        line.SetPositions(points);
        return line;
    }

    [Fact]
    public void WidthAndColourRunAlongTheLineAndTheRibbonFacesTheViewer()
    {
        using var host = new HeadlessHost();
        var line = Line(new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(4, 0, 0));
        line.StartWidth = 2f;
        line.EndWidth = 0f;
        line.StartColor = Color.Red;
        line.EndColor = Color.Blue;
        // Halfway between 2 and 0 the width is 1, and the multiplier of 2 set next doubles it.
        Assert.Equal(1f, line.WidthAt(0.5f));
        line.WidthMultiplier = 2f;
        Assert.Equal(2f, line.WidthAt(0.5f));

        // The strip has two vertices for each point, one on either side of the line, so three
        // points fill six slots; the return value counts points.
        var verts = new Vector3[6];
        var colors = new Color[6];
        Assert.Equal(3, line.WriteStrip(new Vector3(0, 0, -10), verts, colors));
        // seen from -z, a line along x widens along y; point 1 is a quarter of the length in
        Assert.Equal(-2f, verts[0].Y, 1e-4f);
        Assert.Equal(2f, verts[1].Y, 1e-4f);
        // Point 1 lies 1 unit along a length of 4, so its width is 1.5 (a quarter of the way from
        // 2 to 0) times the multiplier 2, which gives 3. Measuring by point index would give 2
        // instead.
        Assert.Equal(3f, verts[3].Y - verts[2].Y, 1e-4f);
        Assert.Equal(Color.Lerp(Color.Red, Color.Blue, 0.25f), colors[2]);
        // The end width is 0, so the last pair of vertices falls together and the ribbon closes in
        // a point.
        Assert.Equal(0f, Vector3.Distance(verts[4], verts[5]), 1e-4f);

        // At 0.5 this curve gives 2, and the multiplier of 2 makes 4. StartWidth and EndWidth no
        // longer count.
        line.WidthCurve = AnimationCurve.Linear(0, 1, 1, 3);
        Assert.Equal(4f, line.WidthAt(0.5f)); // the curve wins, times the multiplier
    }

    [Theory]
    [InlineData(0.05f, 5)] // every bend is bigger than the tolerance
    [InlineData(0.5f, 4)]  // the small wiggle goes; the peak and the foot before it stay
    [InlineData(5f, 2)]    // only the ends stay
    public void SimplifyDropsPointsWithinTheTolerance(float tolerance, int kept)
    {
        using var host = new HeadlessHost();
        // The peak (3, 2) is 2 away from the line between the ends, so a tolerance of 5 drops it
        // and 0.5 does not. The wiggle (1, 0.1) is 0.1 off the line between its neighbours, so 0.5
        // drops it and 0.05 keeps it.
        var line = Line(new Vector3(0, 0, 0), new Vector3(1, 0.1f, 0), new Vector3(2, 0, 0), new Vector3(3, 2, 0), new Vector3(4, 0, 0));
        line.Simplify(tolerance);
        Assert.Equal(kept, line.PositionCount);
        Assert.Equal(Vector3.Zero, line.GetPosition(0));
        Assert.Equal(new Vector3(4, 0, 0), line.GetPosition(kept - 1));
    }

    [Fact]
    public void LocalPointsFollowTheObjectAndBadInputIsRefused()
    {
        using var host = new HeadlessHost();
        host.ExpectErrors("LineRenderer 'Line': ");
        using var log = new LogCapture();
        var line = Line(new Vector3(1, 0, 0), new Vector3(2, 0, 0));
        line.UseWorldSpace = false;
        line.Transform.Position = new Vector3(0, 5, 0);
        // In local space the object's position is added when the point is read: (2, 0, 0) becomes
        // (2, 5, 0).
        Assert.Equal(new Vector3(2, 5, 0), line.WorldPosition(1));
        // Each of the five calls from here logs one error and changes nothing: a negative count,
        // an index past the end, a NaN point, a negative width and a NaN tolerance. None of them
        // throws.
        line.PositionCount = -1;
        line.SetPosition(7, Vector3.One);
        line.SetPositions(new[] { new Vector3(float.NaN, 0, 0) });
        line.StartWidth = -1f;
        line.Simplify(float.NaN);
        Assert.Equal(5, log.Errors.Count);
        Assert.Equal(2, line.PositionCount);
        Assert.Equal(1f, line.StartWidth);
    }
}

public class TrailRendererTests
{
    [Fact]
    public void PointsAreLaidAsTheObjectMovesAndAgeOut()
    {
        using var host = new HeadlessHost(frameTime: 0.125f);
        var trail = new SceneObject("Rocket").AddComponent<TrailRenderer>();
        trail.Time = 0.5f;
        trail.MinVertexDistance = 0.5f;
        host.RunFrames(3); // standing still: one point
        Assert.Equal(1, trail.PositionCount);
        for (int i = 1; i <= 8; i++)
        {
            // Each step of 1 is more than the MinVertexDistance of 0.5, so each frame lays a
            // point.
            trail.Transform.Position = new Vector3(i, 0, 0);
            host.RunFrame();
        }
        // a point lives 4 frames: the newest four remain, oldest first
        Assert.Equal(4, trail.PositionCount);
        Assert.Equal(new Vector3(5, 0, 0), trail.GetPosition(0));
        Assert.Equal(new Vector3(8, 0, 0), trail.GetPosition(3));
        // The points at x = 5 to 8 have ages 0.375, 0.25, 0.125 and 0. The one at x = 4 has just
        // reached 0.5, the trail's Time, and is gone.
        Assert.Equal(0.375f, trail.GetAge(0), 1e-4f);

        // With emission off, the jump to x = 20 lays no point, while the old ones go on ageing.
        // After two frames those at 7 and 8 are left, aged 0.375 and 0.25; two more frames remove
        // them as well.
        trail.Emitting = false;
        trail.Transform.Position = new Vector3(20, 0, 0);
        host.RunFrames(2);
        Assert.Equal(2, trail.PositionCount);
        host.RunFrames(2);
        Assert.Equal(0, trail.PositionCount);

        // Emission starts again with a single point at the place where the object now stands, and
        // standing still adds no second one.
        trail.Emitting = true;
        host.RunFrames(2);
        Assert.Equal(1, trail.PositionCount);
        trail.Clear();
        Assert.Equal(0, trail.PositionCount);
    }

    [Fact]
    public void TheRibbonNarrowsTowardsItsOldestPoint()
    {
        using var host = new HeadlessHost(frameTime: 0.125f);
        var trail = new SceneObject("Rocket").AddComponent<TrailRenderer>();
        trail.Time = 1f;
        trail.StartWidth = 1f;
        trail.EndWidth = 0f;
        for (int i = 0; i < 3; i++)
        {
            trail.Transform.Position = new Vector3(i, 0, 0);
            host.RunFrame();
        }
        var verts = new Vector3[6];
        var colors = new Color[6];
        Assert.Equal(3, trail.WriteStrip(new Vector3(0, 0, -10), verts, colors));
        // The width follows a point's age against Time, not its place along the trail: at a
        // quarter of its life the oldest point is still 0.75 wide, and EndWidth is reached only as
        // a point expires.
        Assert.Equal(0.75f, Vector3.Distance(verts[0], verts[1]), 1e-4f); // oldest: 0.25 s of 1 s
        Assert.Equal(1f, Vector3.Distance(verts[4], verts[5]), 1e-4f);   // newest
    }
}

public class SpriteAndTextTests
{
    [Fact]
    public void SpriteQuadHonoursPivotSizeAndFlips()
    {
        using var host = new HeadlessHost();
        var sprite = new SceneObject("Coin").AddComponent<SpriteRenderer>();
        sprite.Transform.Position = new Vector3(10, 0, 0);
        sprite.Size = new Vector2(2, 4);
        // A pivot of (0, 0) puts the lower left corner on the object's position, so the opposite
        // corner is at 10 + 2 and 0 + 4.
        sprite.Pivot = new Vector2(0, 0);
        sprite.FlipX = true;
        sprite.Alpha = 1.5f;
        var corners = new Vector3[4];
        var uvs = new Vector2[4];
        sprite.GetQuad(corners, uvs);
        Assert.Equal(new Vector3(10, 0, 0), corners[0]);
        Assert.Equal(new Vector3(12, 4, 0), corners[2]);
        // Flipping swaps the horizontal texture coordinates and leaves the corners where they are,
        // so the quad's outline does not move.
        Assert.Equal(new Vector2(1, 0), uvs[0]);
        Assert.Equal(new Vector2(0, 1), uvs[2]);
        // The 1.5 set above was clamped to 1.
        Assert.Equal(1f, sprite.Alpha);
        sprite.Alpha = 0.25f;
        // Alpha writes through to Color and leaves its other channels alone.
        Assert.Equal(new Color(1, 1, 1, 0.25f), sprite.Color);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, TextAlignment.Left, 0f, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, TextAlignment.Center, -2f, 1f, 1f)]
    [InlineData(TextAnchor.LowerRight, TextAlignment.Right, -4f, 2f, 2f)]
    public void TextLayoutByAnchorAndAlignment(TextAnchor anchor, TextAlignment alignment, float firstX, float firstTop, float shortOffset)
    {
        using var host = new HeadlessHost();
        var text = new SceneObject("Label").AddComponent<TextMesh>();
        text.Text = "ABCD\nAB";
        text.FontSize = 10;
        text.CharacterSize = 1f; // one unit per line
        text.Anchor = anchor;
        text.Alignment = alignment;
        // The callback gets a line and the line height and returns a width, so "ABCD" is 4 wide
        // and "AB" 2, in a block 4 by 2. Centred, the block starts at x = -2 with its top at y =
        // 1, and the short line is indented by (4 - 2) / 2 = 1. With right alignment the indent is
        // the full 2.
        var lines = text.Layout((s, h) => s.Length * h); // square characters
        Assert.Equal(2, lines.Count);
        Assert.Equal(new Vector2(firstX, firstTop), lines[0].TopLeft);
        Assert.Equal(firstX + shortOffset, lines[1].TopLeft.X);
        Assert.Equal(firstTop - 1f, lines[1].TopLeft.Y);
        Assert.Equal(2f, lines[1].Width);
    }
}

public class TextMeasureTests
{
    [Fact]
    public void WithoutAMeasureTheFontsOwnAdvancesLayTheTextOut()
    {
        using var host = new HeadlessHost();
        var text = new SceneObject("Label").AddComponent<TextMesh>();
        text.Text = "iiii\nWWWW";
        text.Alignment = TextAlignment.Right;
        var lines = text.Layout();
        Assert.True(lines[0].Width > 0f && lines[0].Width < lines[1].Width / 2f); // proportional, not fixed-width
        // Right alignment makes both lines end at the same x, which is the wide line's width
        // because that line starts at 0.
        Assert.Equal(lines[1].Width, lines[0].TopLeft.X + lines[0].Width, 1e-4f);
        text.CharacterSize = 2f;
        Assert.Equal(2f * lines[1].Width, text.Layout()[1].Width, 1e-3f);
    }

    [Theory]
    [InlineData("你好世界", false)] // CJK: from the fallback font, which the default font lacks
    [InlineData("안녕하세요", false)] // Hangul: from the Korean font
    [InlineData("مرحبا", true)]    // Arabic: shaped, so its joined forms are measured
    public void CharactersAreMeasuredInTheFontThatDrawsThem(string line, bool shaped)
    {
        using var host = new HeadlessHost();
        var text = new SceneObject("Label").AddComponent<TextMesh>();
        float lh = text.LineHeight;
        var font = Platform.UI.Font.Default;
        // Turns the line height into the em size that Advance expects: a font's line is
        // LineHeightUnits / UnitsPerEm ems high, so the division is undone here.
        float em = lh * font.UnitsPerEm / font.LineHeightUnits;
        float own = 0f, drawing = 0f;
        // Goes by code points rather than chars, so a character stored as a surrogate pair would
        // count once. The loop sums advances twice, from the default font and from the font chosen
        // for each character.
        foreach (var r in line.EnumerateRunes())
        {
            own += font.Advance(r.Value, em);
            drawing += font.ForCodepoint(r.Value).Advance(r.Value, em);
        }
        float width = text.MeasureWithFont(line, lh);
        if (!shaped)
        {
            Assert.Equal(drawing, width, 1e-3f);
            Assert.NotEqual(own, width, 1e-2f); // not the missing-glyph boxes of the default font
        }
        else Assert.NotEqual(drawing, width, 1e-3f); // the joined forms' advances, not the letters' own
        // in a line of mixed scripts each part keeps its width
        Assert.Equal(text.MeasureWithFont("A", lh) + font.Advance(' ', em) + width, text.MeasureWithFont("A " + line, lh), 1e-3f);
    }
}

public class BlendShapeTests
{
    /// <summary>
    /// The four rest positions. A shape must bring one offset for each of them, in the same order.
    /// </summary>
    private static readonly Vector3[] Quad = { new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0) };

    [Fact]
    public void WeightsMixShapeOffsetsIntoTheVertices()
    {
        using var host = new HeadlessHost();
        var shapes = new BlendShapes(Quad);
        // Offsets are relative to the rest positions and apply in full at a weight of 100.
        int dent = shapes.AddShape("FrontDent", new[] { new Vector3(0, 0, -1), Vector3.Zero, Vector3.Zero, Vector3.Zero });
        int bulge = shapes.AddShape("Bulge", new[] { Vector3.Zero, new Vector3(0, 0, 2), Vector3.Zero, Vector3.Zero });
        Assert.Equal(Quad, shapes.DeformedVertices.ToArray());
        int v = shapes.Version;

        var renderer = new SceneObject("Body").AddComponent<BlendShapeRenderer>();
        renderer.Shapes = shapes;
        renderer.SetBlendShapeWeight(dent, 50f);
        renderer.SetBlendShapeWeight(bulge, 300f); // accumulated damage past full strength
        Assert.Equal(300f, renderer.GetBlendShapeWeight(bulge));
        // Weights set through the renderer reach the BlendShapes object and raise its Version,
        // which tells a reader that the vertices have changed.
        Assert.True(shapes.Version > v);
        var d = shapes.DeformedVertices;
        // A weight of 50 takes half of the -1 offset. The 300 on the next line is not clamped, so
        // it takes three times the offset of 2, giving 6.
        Assert.Equal(new Vector3(0, 0, -0.5f), d[0]);
        Assert.Equal(new Vector3(1, 0, 6f), d[1]);
        Assert.Equal(Quad[2], d[2]);
        Assert.Equal(1, renderer.GetBlendShapeIndex("Bulge"));
    }

    [Fact]
    public void ShapesThatDoNotFitAndBadWeightsAreRefused()
    {
        using var host = new HeadlessHost();
        host.ExpectErrors("BlendShapes: ");
        using var log = new LogCapture();
        var shapes = new BlendShapes(Quad);
        // Refused with -1, as three offsets do not fit four vertices. The repeated name below is
        // refused in the same way, and a refused shape uses up no index.
        Assert.Equal(-1, shapes.AddShape("Short", new Vector3[3]));
        Assert.Equal(0, shapes.AddShape("A", new Vector3[4]));
        Assert.Equal(-1, shapes.AddShape("A", new Vector3[4]));
        shapes.SetBlendShapeWeight(0, float.NaN);
        // Only index 0 exists, so this is refused. Together with the NaN weight and the two
        // refused shapes it makes four errors.
        shapes.SetBlendShapeWeight(3, 10f);
        Assert.Equal(4, log.Errors.Count);
        Assert.Equal(0f, shapes.GetBlendShapeWeight(0));
    }
}

public class RendererBoundsTests
{
    [Fact]
    public void EffectRenderersReportTheWorldBoxOfWhatTheyDraw()
    {
        using var host = new HeadlessHost();
        var line = new SceneObject("Line").AddComponent<LineRenderer>();
        line.SetPositions(new[] { new Vector3(-2, 0, 0), new Vector3(3, 1, 0) });
        line.StartWidth = line.EndWidth = 0.5f;
        // The box of the points grows by half the width, 0.25, on each axis, including z, because
        // the ribbon can turn to face a viewer on any side.
        Assert.Equal(new Vector3(-2.25f, -0.25f, -0.25f), line.Bounds.Min);
        Assert.Equal(new Vector3(3.25f, 1.25f, 0.25f), line.Bounds.Max);

        var sprite = new SceneObject("Sprite").AddComponent<SpriteRenderer>();
        sprite.Transform.Position = new Vector3(0, 5, 0);
        sprite.Transform.LocalScale = new Vector3(2, 2, 2);
        // The default sprite is one unit square around its pivot. The scale of 2 takes it to 1
        // unit either side of (0, 5, 0), and it has no depth.
        Assert.Equal(new Vector3(-1, 4, 0), sprite.Bounds.Min);
        Assert.Equal(new Vector3(1, 6, 0), sprite.Bounds.Max);
        Assert.True(sprite.SharedMaterial!.Transparent); // drawn blended after the opaque objects by default

        var ps = new SceneObject("Fx").AddComponent<Platform.Particles.ParticleSystem>();
        ps.Main.PlayOnAwake = false;
        ps.Main.StartSpeed = 0f;
        ps.Main.StartSize = 1f;
        ps.Shape.ShapeType = Platform.Particles.ParticleShapeType.Point;
        // With no live particles the box has no size. The three emitted next sit still at the
        // origin, so their size of 1 reaches 0.5 each way.
        Assert.Equal(Vector3.Zero, ps.Bounds.Size);
        ps.Emit(3);
        Assert.Equal(new Vector3(-0.5f), ps.Bounds.Min);
        Assert.Equal(new Vector3(0.5f), ps.Bounds.Max);
    }
}
