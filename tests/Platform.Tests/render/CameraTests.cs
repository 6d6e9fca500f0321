using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.Render;

namespace Platform.Tests.render;

public class CameraTests
{
    private static Camera MakeCamera(Vector3 position, Vector3 euler, bool ortho = false, string name = "cam")
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        var c = o.AddComponent<Camera>();
        c.Orthographic = ortho;
        return c;
    }

    public static TheoryData<bool, float, float, float, float, float, float> Poses => new()
    {
        // ortho, position xyz, euler xyz
        { false, 0f, 0f, 0f, 0f, 0f, 0f },
        { false, 3f, 7f, -12f, 25f, -40f, 0f },
        { false, -5f, 2f, 9f, -10f, 170f, 15f },
        { true, 0f, 0f, 0f, 0f, 0f, 0f },
        { true, 4f, 10f, -3f, 60f, 30f, 5f },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void WorldScreenAndViewportPointsRoundTrip(bool ortho, float px, float py, float pz, float ex, float ey, float ez)
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(new(px, py, pz), new(ex, ey, ez), ortho);
        cam.FieldOfView = 50f;
        foreach (var local in new[] { new Vector3(0f, 0f, 5f), new Vector3(2f, -1f, 20f), new Vector3(-3f, 4f, 1f) })
        {
            var world = cam.Transform.TransformPoint(local);
            var screen = cam.WorldToScreenPoint(world);
            Assert.Equal(local.Z, screen.Z, 3);
            AssertNear(world, cam.ScreenToWorldPoint(screen), 1E-3f);
            AssertNear(world, cam.ViewportToWorldPoint(cam.WorldToViewportPoint(world)), 1E-3f);
            // the ray through the point's screen position passes through the point
            var ray = cam.ScreenPointToRay(screen);
            float along = Vector3.Dot(world - ray.Origin, ray.Direction);
            AssertNear(world, ray.GetPoint(along), 1E-3f);
        }
    }

    [Fact]
    public void PerspectiveMapsTheLeftHandedWorldOntoTheScreen()
    {
        using var host = new HeadlessHost(width: 540, height: 960);
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        cam.FieldOfView = 90f;
        AssertNear(new Vector3(270f, 480f, 10f), cam.WorldToScreenPoint(new Vector3(0f, 0f, 10f)), 1E-3f);
        // at distance d a 90 degree view is 2d tall: y = d reaches the top edge, x = d * aspect the right edge
        AssertNear(new Vector3(540f, 960f, 10f), cam.WorldToScreenPoint(new Vector3(10f * 540f / 960f, 10f, 10f)), 1E-2f);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0f, 0f, -5f)).Z < 0f, "points behind the camera have negative depth");
        var centre = cam.ScreenPointToRay(new Vector2(270f, 480f));
        AssertNear(Vec3.Forward, centre.Direction, 1E-5f);
        Assert.Equal(cam.NearClipPlane, centre.Origin.Z, 4);
    }

    [Fact]
    public void OrthographicSizeIsHalfTheViewHeightAndRaysAreParallel()
    {
        using var host = new HeadlessHost(width: 800, height: 400);
        var cam = MakeCamera(new Vector3(1f, 2f, 0f), Vector3.Zero, ortho: true);
        cam.OrthographicSize = 4f;
        AssertNear(new Vector3(1f, 1f, 3f), cam.WorldToViewportPoint(new Vector3(1f + 8f, 2f + 4f, 3f)), 1E-4f);
        var a = cam.ScreenPointToRay(new Vector2(0f, 0f));
        var b = cam.ScreenPointToRay(new Vector2(800f, 400f));
        AssertNear(a.Direction, b.Direction, 1E-5f);
        AssertNear(new Vector3(1f - 8f, 2f - 4f, cam.NearClipPlane), a.Origin, 1E-4f);
    }

    [Fact]
    public void ScreenSizeAndTargetTextureDecideThePixelSize()
    {
        using var host = new HeadlessHost(width: 540, height: 960);
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        var p = new Vector3(1f, 1f, 10f);
        var before = cam.WorldToScreenPoint(p);
        Screen.SetSize(1080, 1920);
        AssertNear(before * new Vector3(2f, 2f, 1f), cam.WorldToScreenPoint(p), 1E-2f);
        cam.TargetTexture = new RenderTexture(256, 128);
        Assert.Equal((256, 128), (cam.PixelWidth, cam.PixelHeight));
        Assert.Equal(2f, cam.Aspect);
    }

    [Fact]
    public void AViewportRectangleIsThePartOfTheScreenTheCameraMapsOnto()
    {
        using var host = new HeadlessHost(width: 540, height: 960);
        host.ExpectErrors("Camera 'corner': viewport");
        var full = MakeCamera(Vector3.Zero, Vector3.Zero, name: "full");
        var corner = MakeCamera(Vector3.Zero, Vector3.Zero, name: "corner");
        corner.Rect = new Platform.UI.Rect(0.5f, 0.75f, 0.5f, 0.25f); // the top right quarter of the width, a quarter of the height
        Assert.Equal(new Platform.UI.Rect(270f, 720f, 270f, 240f), corner.PixelRect);
        Assert.Equal((270, 240), (corner.PixelWidth, corner.PixelHeight));
        Assert.Equal(270f / 240f, corner.Aspect, 4);
        // the view's centre lands in the middle of its rectangle; the corners of the view on its corners
        var ahead = new Vector3(0f, 0f, 10f);
        AssertNear(new Vector3(405f, 840f, 10f), corner.WorldToScreenPoint(ahead), 1E-2f);
        AssertNear(new Vector3(1f, 1f, 10f), corner.ScreenToViewportPoint(new Vector3(540f, 960f, 10f)), 1E-4f);
        AssertNear(Vec3.Forward, corner.ScreenPointToRay(new Vector2(405f, 840f)).Direction, 1E-4f);
        // the wider view sees further to the side at the same field of view
        var side = new Vector3(6f, 0f, 10f);
        Assert.True(full.WorldToViewportPoint(side).X > 1f && corner.WorldToViewportPoint(side).X < 1f);
        // a render texture target takes the same fractions of its own size
        corner.TargetTexture = new RenderTexture(200, 100);
        Assert.Equal(new Platform.UI.Rect(100f, 75f, 100f, 25f), corner.PixelRect);

        using var log = new animation.LogCapture();
        corner.Rect = new Platform.UI.Rect(0.6f, 0f, 0.5f, 1f);
        corner.Rect = new Platform.UI.Rect(0f, 0f, 0f, 1f);
        Assert.Equal(new Platform.UI.Rect(0.5f, 0.75f, 0.5f, 0.25f), corner.Rect);
        Assert.Equal(2, log.Errors.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AMirroredCameraSwapsLeftAndRightAndKeepsItsFieldOfViewLive(bool ortho)
    {
        using var host = new HeadlessHost(width: 540, height: 960);
        var cam = MakeCamera(new Vector3(1f, 2f, -3f), new Vector3(10f, 20f, 0f), ortho);
        var right = cam.Transform.TransformPoint(new Vector3(2f, 1f, 10f));
        var plain = cam.WorldToViewportPoint(right);
        cam.Mirrored = true;
        var mirrored = cam.WorldToViewportPoint(right);
        Assert.True(plain.X > 0.5f && mirrored.X < 0.5f, $"a point on the right shows on the left: {plain} then {mirrored}");
        AssertNear(new Vector3(1f - plain.X, plain.Y, plain.Z), mirrored, 1E-4f);
        // the screen ray and the way back still meet the point where the mirrored picture shows it
        var screen = cam.WorldToScreenPoint(right);
        AssertNear(right, cam.ScreenToWorldPoint(screen), 1E-3f);
        var ray = cam.ScreenPointToRay(screen);
        AssertNear(right, ray.GetPoint(Vector3.Dot(right - ray.Origin, ray.Direction)), 1E-3f);
        // a zoom after the mirror was set still acts, and switching it off gives the plain view of the new zoom
        cam.FieldOfView = 30f;
        cam.OrthographicSize = 2.5f;
        var zoomed = cam.WorldToViewportPoint(right);
        Assert.True(zoomed.X < mirrored.X, "the narrower view moves the point further out to the left");
        cam.Mirrored = false;
        AssertNear(new Vector3(1f - zoomed.X, zoomed.Y, zoomed.Z), cam.WorldToViewportPoint(right), 1E-4f);
    }

    [Fact]
    public void MainIsTheEnabledMainCameraElseTheFirstEnabledOne()
    {
        using var host = new HeadlessHost();
        Assert.Null(Camera.Main);
        var first = MakeCamera(Vector3.Zero, Vector3.Zero, name: "first");
        var tagged = MakeCamera(Vector3.Zero, Vector3.Zero, name: "tagged");
        Assert.Same(first, Camera.Main);
        tagged.SceneObject.Tag = Camera.MainCameraTag;
        Assert.Same(tagged, Camera.Main);
        tagged.Enabled = false;
        Assert.Same(first, Camera.Main);
        first.SceneObject.SetActive(false);
        Assert.Null(Camera.Main);
        tagged.Enabled = true;
        SceneObject.Destroy(tagged.SceneObject);
        host.RunFrame();
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void AllCamerasAreInDepthOrderAndEqualDepthsKeepTheirOrder()
    {
        using var host = new HeadlessHost();
        var a = MakeCamera(Vector3.Zero, Vector3.Zero, name: "a");
        var b = MakeCamera(Vector3.Zero, Vector3.Zero, name: "b");
        var c = MakeCamera(Vector3.Zero, Vector3.Zero, name: "c");
        a.Depth = 2f;
        c.Depth = -1f;
        Assert.Equal(new[] { c, b, a }, Camera.AllCameras);
        b.Depth = 2f;
        Assert.Equal(new[] { c, a, b }, Camera.AllCameras);
    }

    [Fact]
    public void BadValuesAreRefusedWithALoggedError()
    {
        using var host = new HeadlessHost();
        host.ExpectErrors("Camera 'cam': ");
        var errors = new List<string>();
        void Listen(LogLevel l, string m) { if (l == LogLevel.Error) errors.Add(m); }
        EngineLog.Message += Listen;
        try
        {
            var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
            cam.FieldOfView = float.NaN;
            cam.FieldOfView = 0f;
            cam.OrthographicSize = -1f;
            cam.NearClipPlane = cam.FarClipPlane + 1f;
            cam.FarClipPlane = cam.NearClipPlane;
            Assert.Equal((60f, 5f, 0.3f, 1000f), (cam.FieldOfView, cam.OrthographicSize, cam.NearClipPlane, cam.FarClipPlane));
            Assert.Equal(5, errors.Count);
            Assert.All(errors, e => Assert.Contains("Camera 'cam'", e));
            Assert.True(float.IsFinite(cam.WorldToScreenPoint(new Vector3(1f, 2f, 3f)).X));
        }
        finally { EngineLog.Message -= Listen; }
    }

    [Fact]
    public void VisibilityFollowsTheViewVolumeAndTheCullingMask()
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        Assert.True(cam.IsVisible(new Bounds(new Vector3(0f, 0f, 10f), Vector3.One)));
        Assert.False(cam.IsVisible(new Bounds(new Vector3(0f, 0f, -10f), Vector3.One)));
        Assert.False(cam.IsVisible(new Bounds(new Vector3(0f, 0f, 2000f), Vector3.One)));
        Assert.True(cam.IsVisible(new Bounds(new Vector3(0f, 0f, 0.1f), Vector3.One)), "a box straddling the near plane is seen");

        var box = new SceneObject("box");
        box.Transform.Position = new Vector3(0f, 0f, 10f);
        box.AddComponent<MeshFilter>().SharedMesh = BuiltinMeshes.Box;
        var r = box.AddComponent<MeshRenderer>();
        Assert.True(r.IsVisible);
        box.Layer = 5;
        cam.CullingMask = ~(1 << 5);
        Assert.False(r.IsVisible);
    }

    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance * MathF.Max(1f, expected.Length()),
            $"expected {expected}, got {actual}");
    }
}
