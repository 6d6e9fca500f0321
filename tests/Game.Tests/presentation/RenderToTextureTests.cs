/*
 * Checks the life of the preview camera's render texture, from creation on the first frame through
 * replacement and stopping to release with its owner, and the wrap of a scrolling raw image. The
 * live texture count and byte total are static, so the memory test compares them with a baseline
 * instead of with zero. Each preview needs one frame after it is built before its texture and
 * ready flags can be used.
 */
using System.Numerics;
using Game.Presentation.Preview;
using Platform.Core;
using Platform.Hosting;
using Platform.Render;
using Platform.UI;

namespace Game.Tests.presentation;

/// <summary>The preview camera's render texture and the scrolling raw image on the headless host.</summary>
public sealed class RenderToTextureTests : IDisposable
{
    /// <summary>
    /// A step of 0.02 s makes 50 frames a second, which the scrolling test's distances rely on.
    /// </summary>
    private readonly HeadlessHost _host = new(frameTime: 0.02f);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The camera and image are assigned after the component is added, so callers run a frame only
    /// once the preview is wired up.
    /// </summary>
    private static RenderToTextureScript Preview(CameraClearFlags clear = CameraClearFlags.Depth)
    {
        var cam = new SceneObject("PreviewCamera").AddComponent<Camera>();
        cam.ClearFlags = clear;
        var owner = new SceneObject("Preview");
        var image = new SceneObject("Image").AddComponent<RawImage>();
        var preview = owner.AddComponent<RenderToTextureScript>();
        preview.previewCamera = cam;
        preview.previewTexture.Add(image);
        return preview;
    }

    [Fact]
    public void ATexturesMemoryIsReturnedWhenItsOwnerGoesOverAThousandCreations()
    {
        _host.RunFrame();
        int alive = RenderTexture.Alive;
        long bytes = RenderTexture.AliveBytes;
        for (int i = 0; i < 1000; i++)
        {
            var preview = Preview();
            _host.RunFrame();
            // Even rounds leave two textures to account for, the replaced one and the current one;
            // odd rounds keep the first. Both paths must return to the baseline.
            if (i % 2 == 0) preview.StartRender(256, 128, 2); // half of them replaced their first texture
            else preview.StartRender();
            Assert.True(RenderTexture.Alive > alive);
            // The camera is a separate object, not a child of the preview, so it is fetched first
            // and destroyed on its own.
            var camera = preview.previewCamera!.SceneObject;
            SceneObject.Destroy(preview.SceneObject);
            SceneObject.Destroy(camera);
            _host.RunFrame();
        }
        Assert.Equal(alive, RenderTexture.Alive);
        Assert.Equal(bytes, RenderTexture.AliveBytes);
    }

    [Theory]
    [InlineData(CameraClearFlags.Depth, CameraClearFlags.SolidColor)]
    [InlineData(CameraClearFlags.Nothing, CameraClearFlags.SolidColor)]
    [InlineData(CameraClearFlags.Skybox, CameraClearFlags.Skybox)]
    public void InitialisingClearsToTransparentWhiteUnlessTheCameraDrawsASky(CameraClearFlags before, CameraClearFlags after)
    {
        var preview = Preview(before);
        _host.RunFrame();
        var cam = preview.previewCamera!;
        Assert.True(preview.isReady && preview.isStartDone);
        Assert.False(cam.Enabled);
        Assert.Equal(after, cam.ClearFlags);
        // The background is checked only where the clear mode was changed; a camera that draws a
        // sky keeps its mode.
        if (after != before) Assert.Equal(new Color(1f, 1f, 1f, 0f), cam.BackgroundColor);
        Assert.Equal(512, preview.previewRender!.Width);
    }

    [Fact]
    public void ANewSizeReplacesTheTextureAndTheSameOneWhileRenderingChangesNothing()
    {
        var preview = Preview();
        _host.RunFrame();
        var first = preview.previewRender!;
        // A different size must dispose the old texture and hand the new one to both the camera
        // and the image, or one of them would go on using a disposed texture.
        preview.StartRender(256, 256, 2);
        var second = preview.previewRender!;
        Assert.NotSame(first, second);
        Assert.True(first.IsDisposed);
        Assert.Equal((256, 256, 2), (second.Width, second.Height, second.AntiAliasing));
        Assert.Same(second, preview.previewCamera!.TargetTexture);
        Assert.Same(second, preview.previewTexture[0].Texture);
        Assert.True(preview.previewCamera.Enabled);

        preview.StartRender(256, 256, 2);
        // The same size and sampling during rendering is no new request, so the texture instance
        // survives.
        Assert.Same(second, preview.previewRender);

        preview.StopRender();
        Assert.False(preview.isRendering);
        Assert.Null(preview.previewCamera.TargetTexture);
        Assert.False(preview.previewCamera.Enabled);
        Assert.Same(second, preview.previewTexture[0].Texture); // the last frame stays shown
    }

    [Fact]
    public void EnablingStartsAndDisablingStopsOnlyAfterStart()
    {
        var preview = Preview();
        preview.startStopOnEnable = true;
        _host.RunFrame();
        Assert.False(preview.isRendering); // the first enable came before it started
        // After the start, switching the component off and on again is what begins rendering,
        // without a call to StartRender.
        preview.Enabled = false;
        preview.Enabled = true;
        Assert.True(preview.isRendering);
        preview.Enabled = false;
        Assert.False(preview.isRendering);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-0.5f, -0.5f)]
    public void TheTilingScrollsItsSpeedPerSecondAndStaysWithinOneWidth(float speed, float afterOneSecond)
    {
        var image = new SceneObject("Tiled").AddComponent<RawImage>();
        var tiling = image.AddComponent<TilingRawImage>();
        tiling.tilingSpeed = new Vector2(speed, 0f);
        _host.RunFrame();
        // Measured from here because the first frame may already have moved the tiling.
        float start = tiling.tilingRect.X;
        _host.RunSeconds(1f);
        Assert.Equal(afterOneSecond, tiling.tilingRect.X - start, 1);
        // 200 frames of 0.02 s are 4 s, or 2 widths at speed 0.5, so the offset has to wrap to
        // stay within one width. The absolute value lets a negative speed run through negative
        // offsets.
        for (int i = 0; i < 200; i++)
        {
            _host.RunFrame();
            Assert.InRange(MathF.Abs(image.UvRect.X), 0f, 1f);
            Assert.Equal(0f, image.UvRect.Y);
            Assert.Equal(1f, image.UvRect.Width);
        }
    }
}
