using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.UI;

namespace Platform.Tests.ui;

public class ImageTests
{
    // method, origin, clockwise, amount; expected share of the area and the centre of the visible part, as fractions of the rectangle (0,0 bottom left)
    public static TheoryData<FillMethod, int, bool, float, float, Vector2> Fills => new()
    {
        { FillMethod.Horizontal, 0, true, 0.25f, 0.25f, new(0.125f, 0.5f) },
        { FillMethod.Horizontal, 1, true, 0.25f, 0.25f, new(0.875f, 0.5f) },
        { FillMethod.Vertical, 0, true, 0.5f, 0.5f, new(0.5f, 0.25f) },
        { FillMethod.Vertical, 1, true, 0.1f, 0.1f, new(0.5f, 0.95f) },
        { FillMethod.Radial360, 2, true, 0.25f, 0.25f, new(0.75f, 0.75f) },   // from the top, clockwise: the upper right quarter
        { FillMethod.Radial360, 2, false, 0.25f, 0.25f, new(0.25f, 0.75f) },  // counter-clockwise: the upper left
        { FillMethod.Radial360, 0, true, 0.5f, 0.5f, new(0.25f, 0.5f) },          // from the bottom, clockwise: the left half
        { FillMethod.Radial360, 1, true, 0.75f, 0.75f, new(0.416667f, 0.416667f) },   // from the right, clockwise: all but the upper right
        { FillMethod.Radial360, 3, true, 1f, 1f, new(0.5f, 0.5f) },
        { FillMethod.Radial360, 3, true, 0f, 0f, new(0f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void FilledImagesShowTheirFillAmountFromTheOrigin(FillMethod method, int origin, bool clockwise, float amount, float share, Vector2 centre)
    {
        using var host = new HeadlessHost();
        var ui = new UiScene();
        var image = UiScene.ImageAt("fill", ui.Root, new Vector2(200, 200));
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillClockwise = clockwise;
        image.FillAmount = amount;

        var pts = image.GetFillPolygon();
        var (area, c) = FanAreaAndCentroid(pts);
        Assert.Equal(share * 200 * 200, area, 1);
        if (share > 0f)
        {
            var rel = (c - new Vector2(-100, -100)) / 200f;
            Assert.True(Vector2.Distance(centre, rel) < 1E-3f, $"centre {rel}, expected {centre}");
        }
    }

    [Fact]
    public void FillAmountIsClampedAndBadValuesAreIgnored()
    {
        using var host = new HeadlessHost();
        host.ExpectErrors("Image 'fill': ");
        var ui = new UiScene();
        var image = UiScene.ImageAt("fill", ui.Root, new Vector2(100, 100));
        image.FillAmount = 1.7f;
        Assert.Equal(1f, image.FillAmount);
        image.FillAmount = -3f;
        Assert.Equal(0f, image.FillAmount);
        image.FillAmount = 0.4f;
        image.FillAmount = float.NaN;
        image.FillOrigin = 7;
        Assert.Equal(0.4f, image.FillAmount);
        Assert.Equal(0, image.FillOrigin);
    }

    [Fact]
    public void SlicedImagesKeepTheirCornersAndShrinkThemInSmallRectangles()
    {
        using var host = new HeadlessHost();
        var ui = new UiScene();
        var image = UiScene.ImageAt("panel", ui.Root, new Vector2(300, 100));
        image.Type = ImageType.Sliced;
        image.Sprite = Sprite.Solid("frame", 64, 64);
        image.Sprite.Border = new Vector4(16, 8, 16, 24);
        var cells = image.GetSlicedCells();
        Assert.Equal(9, cells.Count);
        Assert.Equal(new Platform.UI.Rect(-150, -50, 16, 8), cells[0].cell);      // lower left corner at its border size
        Assert.Equal(new Platform.UI.Rect(0, 0, 0.25f, 0.125f), cells[0].uv);
        Assert.Equal(new Platform.UI.Rect(-134, -42, 268, 68), cells[4].cell);    // the middle stretches
        image.FillCenter = false;
        Assert.Equal(8, image.GetSlicedCells().Count);

        image.RectTransform.SizeDelta = new Vector2(16, 16); // smaller than the borders: they shrink evenly
        cells = image.GetSlicedCells();
        Assert.Equal(4, cells.Count); // the stretching cells have no size left
        Assert.Equal(8f, cells[0].cell.Width, 3);
        Assert.Equal(4f, cells[0].cell.Height, 3);
    }

    [Fact]
    public void PreserveAspectFitsTheSpriteInsideTheRectangle()
    {
        using var host = new HeadlessHost();
        var ui = new UiScene();
        var image = UiScene.ImageAt("pic", ui.Root, new Vector2(100, 100));
        image.Sprite = Sprite.Solid("wide", 200, 100);
        Assert.Equal(new Platform.UI.Rect(-50, -50, 100, 100), image.GetDrawingRect());
        image.PreserveAspect = true;
        Assert.Equal(new Platform.UI.Rect(-50, -25, 100, 50), image.GetDrawingRect());
        Assert.Equal(200f, image.PreferredWidth);
    }

    [Fact]
    public void SpritesReadTheirSizeFromThePngHeaderAndMissingFilesAreLogged()
    {
        using var host = new HeadlessHost();
        host.ExpectErrors("no such PNG file in the content");
        var dir = Directory.CreateTempSubdirectory("ui-sprite");
        try
        {
            var path = Path.Combine(dir.FullName, "p.png");
            File.WriteAllBytes(path, PngHeader(37, 12));
            Assert.True(Sprite.TryReadPngSize(path, out int w, out int h));
            Assert.Equal((37, 12), (w, h));
            File.WriteAllBytes(path, "not a png at all, really"u8.ToArray());
            Assert.False(Sprite.TryReadPngSize(path, out _, out _));
        }
        finally { dir.Delete(true); }

        var errors = new List<string>();
        void Capture(LogLevel l, string m) { if (l == LogLevel.Error) errors.Add(m); }
        EngineLog.Message += Capture;
        try
        {
            Assert.Null(Sprite.Load("ui/no-such-picture"));
            Assert.Null(Sprite.Load("../../outside"));
        }
        finally { EngineLog.Message -= Capture; }
        Assert.Equal(2, errors.Count);
    }

    private static byte[] PngHeader(int w, int h)
    {
        var b = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), h);
        return b;
    }

    /// <summary>Area and centroid of a triangle fan around its first point.</summary>
    private static (float area, Vector2 centroid) FanAreaAndCentroid(List<Vector2> pts)
    {
        float area = 0f;
        var c = Vector2.Zero;
        for (int i = 1; i + 1 < pts.Count; i++)
        {
            float a = MathF.Abs((pts[i].X - pts[0].X) * (pts[i + 1].Y - pts[0].Y) - (pts[i + 1].X - pts[0].X) * (pts[i].Y - pts[0].Y)) * 0.5f;
            area += a;
            c += (pts[0] + pts[i] + pts[i + 1]) / 3f * a;
        }
        return (area, area > 0f ? c / area : Vector2.Zero);
    }
}
