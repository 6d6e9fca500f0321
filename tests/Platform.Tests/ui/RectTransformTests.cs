using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.UI;

namespace Platform.Tests.ui;

public class RectTransformTests
{
    // anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition; then the expected screen rectangle at 540x960 and at 1080x1920
    public static TheoryData<string, Vector4, Vector2, Vector2, Vector2, Vector4, Vector4> Placements => new()
    {
        { "centred", new(0.5f, 0.5f, 0.5f, 0.5f), new(0.5f, 0.5f), new(200, 100), new(0, 0), new(220, 455, 320, 505), new(440, 910, 640, 1010) },
        { "stretched with inset", new(0, 0, 1, 1), new(0.5f, 0.5f), new(-40, -40), new(0, 0), new(10, 10, 530, 950), new(20, 20, 1060, 1900) },
        { "top left corner", new(0, 1, 0, 1), new(0, 1), new(300, 150), new(40, -60), new(20, 855, 170, 930), new(40, 1710, 340, 1860) },
        { "bottom right corner", new(1, 0, 1, 0), new(1, 0), new(100, 100), new(-10, 10), new(485, 5, 535, 55), new(970, 10, 1070, 110) },
        { "stretched across, pivot at the bottom", new(0, 0.5f, 1, 0.5f), new(0.5f, 0), new(0, 80), new(0, 100), new(0, 530, 540, 570), new(0, 1060, 1080, 1140) },
        { "stretched up, off-centre pivot", new(0.25f, 0, 0.25f, 1), new(0, 0.5f), new(120, -200), new(30, 0), new(150, 50, 210, 910), new(300, 100, 420, 1820) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void PlacesRectanglesByAnchorsPivotAndReferenceScaling(string name, Vector4 anchors, Vector2 pivot, Vector2 size, Vector2 position, Vector4 at540, Vector4 at1080)
    {
        foreach (var (w, h, want) in new[] { (540, 960, at540), (1080, 1920, at1080) })
        {
            using var host = new HeadlessHost(width: w, height: h);
            var ui = new UiScene();
            var rt = (RectTransform)new SceneObject(name, rectTransform: true, ui.Root).Transform;
            rt.AnchorMin = new Vector2(anchors.X, anchors.Y);
            rt.AnchorMax = new Vector2(anchors.Z, anchors.W);
            rt.Pivot = pivot;
            rt.SizeDelta = size;
            rt.AnchoredPosition = position;
            host.RunFrame();
            var r = rt.WorldRect;
            AssertNear(want, new Vector4(r.XMin, r.YMin, r.XMax, r.YMax), $"{name} at {w}x{h}");
            Assert.Equal(position, rt.AnchoredPosition);
        }
    }

    [Theory]
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(1080, 1920, 0f, 1f)]
    [InlineData(1080, 2400, 0f, 1f)]
    [InlineData(1080, 2400, 1f, 1.25f)]
    [InlineData(1080, 2400, 0.5f, 1.118034f)]     // the geometric mean of 1 and 1.25
    [InlineData(2160, 3840, 0.5f, 2f)]
    public void ScalerBlendsWidthAndHeightRatiosLogarithmically(int w, int h, float match, float expected)
    {
        using var host = new HeadlessHost(width: w, height: h);
        var ui = new UiScene();
        ui.Scaler.MatchWidthOrHeight = match;
        host.RunFrame();
        Assert.Equal(expected, ui.Canvas.ScaleFactor, 4);
        Assert.Equal(w / expected, ui.Root.Rect.Width, 2);
        Assert.Equal(h / expected, ui.Root.Rect.Height, 2);

        // the canvas owns its rectangle: values written into it are put back at the next frame
        ui.Root.SizeDelta = new Vector2(10, 10);
        ui.Root.AnchoredPosition = new Vector2(5, 5);
        host.RunFrame();
        Assert.Equal(w / expected, ui.Root.Rect.Width, 2);
        Assert.Equal(new Vector3(w / 2f, h / 2f, 0), ui.Root.Position);
    }

    [Theory]
    [InlineData(1080, 1080, 0f, 236f, 0f, 608f, 1080f)]    // wider than the reference: a centred column of its shape
    [InlineData(1920, 1080, 1f, 656f, 0f, 608f, 1080f)]
    [InlineData(900, 700, 0.5f, 253f, 0f, 394f, 700f)]
    [InlineData(320, 1440, 0.5f, 0f, 346f, 320f, 747f)]    // taller than the tallest phone: a centred band of 9:21
    public void AScreenOfAnotherShapeGetsAPhoneShapedCanvasAndOnlyThatPartShowsAndIsHit(int w, int h, float match, float x, float y, float width, float height)
    {
        using var host = new HeadlessHost(width: w, height: h);
        var ui = new UiScene();
        ui.Scaler.MatchWidthOrHeight = match;
        var clicks = new List<string>();
        var whole = UiScene.ButtonAt("whole", ui.Root, Vector2.Zero, Vector2.Zero, clicks).GetComponent<RectTransform>()!;
        whole.AnchorMin = Vector2.Zero;
        whole.AnchorMax = Vector2.One;
        var beside = UiScene.ButtonAt("beside", ui.Root, new Vector2(100, 100), Vector2.Zero, clicks).GetComponent<RectTransform>()!;
        // just outside the canvas, in the part of the screen beside it
        beside.AnchorMin = beside.AnchorMax = x > 0 ? new Vector2(0f, 0.5f) : new Vector2(0.5f, 0f);
        beside.AnchoredPosition = x > 0 ? new Vector2(-100, 0) : new Vector2(0, -100);
        host.RunFrame();

        var area = new Rect(x, y, width, height);
        Assert.Equal(area, ui.Canvas.ScreenRect);
        AssertNear(new Vector4(x, y, x + width, y + height), new Vector4(ui.Root.WorldRect.XMin, ui.Root.WorldRect.YMin, ui.Root.WorldRect.XMax, ui.Root.WorldRect.YMax), "canvas");
        float aspect = ui.Root.Rect.Width / ui.Root.Rect.Height;
        Assert.InRange(aspect, width / height - 0.005f, width / height + 0.005f);

        // the pointer maps through the canvas's own transform; nothing outside its part of the screen is hit
        host.TapAndRun(area.Center);
        var besideCentre = beside.WorldRect.Center;
        Assert.True(besideCentre is { X: >= 0f, Y: >= 0f } && besideCentre.X < w && besideCentre.Y < h && !area.Contains(besideCentre), $"{besideCentre}");
        host.TapAndRun(besideCentre);
        Assert.Equal(new[] { "whole" }, clicks);
    }

    [Fact]
    public void ChildKeepsItsAnchoredPlaceWhenTheParentResizesOrTheScreenChanges()
    {
        using var host = new HeadlessHost();
        var ui = new UiScene();
        var panel = UiScene.Rect("panel", ui.Root, new Vector2(400, 400), pivot: new Vector2(0, 0));
        var child = UiScene.Rect("child", panel, new Vector2(50, 50), new Vector2(10, -10), anchor: new Vector2(0, 1), pivot: new Vector2(0, 1));
        host.RunFrame();
        // panel's lower left corner at the canvas centre (270, 480); the child hangs 5 px in from its upper left corner
        AssertNear(new Vector4(275, 650, 300, 675), Corners(child), "before");

        panel.SizeDelta = new Vector2(600, 200);
        AssertNear(new Vector4(275, 550, 300, 575), Corners(child), "after the parent resized");
        Assert.Equal(new Vector2(10, -10), child.AnchoredPosition);

        Screen.SetSize(1080, 1920);
        host.RunFrame();
        AssertNear(new Vector4(550, 1100, 600, 1150), Corners(child), "after the screen doubled");
    }

    [Fact]
    public void MovingTheLocalPositionMovesTheAnchoredPositionAndSizeFollowsAnchors()
    {
        using var host = new HeadlessHost();
        var ui = new UiScene();
        var rt = UiScene.Rect("r", ui.Root, new Vector2(100, 100), anchor: new Vector2(0.5f, 0.5f));
        rt.AnchorMin = new Vector2(0.25f, 0.5f);
        rt.AnchorMax = new Vector2(0.75f, 0.5f);
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 300);
        Assert.Equal(300 - 540, rt.SizeDelta.X, 3); // half of the 1080-unit canvas lies between the anchors
        Assert.Equal(300, rt.Rect.Width, 3);

        rt.Translate(new Vector3(25, 5, 0)); // world units: screen pixels, two canvas units each at this size
        Assert.Equal(new Vector2(50, 10), rt.AnchoredPosition);

        // offsets move the edges, keeping the other ones where they are
        rt.OffsetMin = rt.OffsetMin + new Vector2(-20, 0);
        Assert.Equal(320, rt.Rect.Width, 3);

        // docked to the parent's top edge, 30 units in, 200 tall: the top at 1920 - 30 units, i.e. 945 px
        rt.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Top, 30, 200);
        Assert.Equal(945f, rt.WorldRect.YMax, 3);
        Assert.Equal(100f, rt.WorldRect.Height, 3);
    }

    [Fact]
    public void MovedUnderAnotherParentKeepsItsAnchoredPositionUnlessTheWorldPositionStays()
    {
        using var host = new HeadlessHost();
        var ui = new UiScene();
        var a = UiScene.Rect("a", ui.Root, new Vector2(200, 200), new Vector2(-300, 0), pivot: Vector2.Zero);
        var b = UiScene.Rect("b", ui.Root, new Vector2(200, 200), new Vector2(300, 0), pivot: Vector2.Zero);
        var child = UiScene.Rect("child", a, new Vector2(20, 20), new Vector2(5, 5));
        var worldBefore = child.Position;
        child.SetParent(b, worldPositionStays: false);
        Assert.Equal(new Vector2(5, 5), child.AnchoredPosition);
        Assert.Equal(worldBefore.X + 300, child.Position.X, 3); // 600 canvas units at half scale

        var world = child.Position;
        child.SetParent(a, worldPositionStays: true);
        Assert.Equal(world.X, child.Position.X, 3);
        Assert.Equal(new Vector2(605, 5), child.AnchoredPosition);
    }

    [Fact]
    public void NonFiniteValuesAreRejectedWithAnError()
    {
        using var host = new HeadlessHost();
        host.ExpectErrors("RectTransform 'r': non-finite");
        var errors = new List<string>();
        EngineLog.Message += Capture;
        try
        {
            var ui = new UiScene();
            var rt = UiScene.Rect("r", ui.Root, new Vector2(100, 100), new Vector2(1, 2));
            rt.SizeDelta = new Vector2(float.NaN, 1);
            rt.AnchoredPosition = new Vector2(float.PositiveInfinity, 0);
            rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, float.NaN);
            Assert.Equal(new Vector2(100, 100), rt.SizeDelta);
            Assert.Equal(new Vector2(1, 2), rt.AnchoredPosition);
            Assert.Equal(3, errors.Count);
        }
        finally { EngineLog.Message -= Capture; }

        void Capture(LogLevel level, string m)
        {
            if (level == LogLevel.Error) errors.Add(m);
        }
    }

    private static Vector4 Corners(RectTransform rt)
    {
        var r = rt.WorldRect;
        return new Vector4(r.XMin, r.YMin, r.XMax, r.YMax);
    }

    internal static void AssertNear(Vector4 want, Vector4 got, string what)
    {
        Assert.True(Vector4.Distance(want, got) < 0.01f, $"{what}: expected {want}, got {got}");
    }
}
