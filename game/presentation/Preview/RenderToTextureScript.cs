/*
 * Keeps a camera switched off until StartRender points it at a texture and hands that texture to
 * the listed images; StopRender detaches the camera and switches it off again. Init creates the
 * texture once and StartRender calls it too, so either may come first. isRendering marks the span
 * between start and stop, and renderResolution is compared with the texture only when such a span
 * begins. With startStopOnEnable, enabling and disabling the component drive the same two methods
 * once Start has run.
 */
using Platform.Core;
using Platform.Render;
using Platform.UI;

namespace Game.Presentation.Preview;

/// <summary>
/// Live 3D content in a UI screen: a second camera draws into a render texture this component owns, shown by raw
/// images. The texture goes with the component (or when a new size replaces it), so its memory is returned.
/// </summary>
public sealed class RenderToTextureScript : Component
{
    public struct ResolutionStruct
    {
        public int width;
        public int height;
        public int antiAliasing;

        public ResolutionStruct(int width, int height, int antiAliasing = 1)
        {
            this.width = width;
            this.height = height;
            this.antiAliasing = antiAliasing;
        }
    }

    public Camera? previewCamera;
    public List<RawImage> previewTexture = new();
    public ResolutionStruct renderResolution = new(512, 512);
    public bool startStopOnEnable;
    [NonSerialized] public RenderTexture? previewRender;
    [NonSerialized] public bool isReady;
    [NonSerialized] public bool isStartDone;

    public bool isRendering { get; set; }

    private const int DepthBits = 16;

    /// <summary>
    /// Zero or a negative count becomes 1, while 4 stays 4. Creating the texture and comparing it
    /// in StartRender must both go through this value, or a stored 0 could look like a changed
    /// setting.
    /// </summary>
    private int AntiAliasing => renderResolution.antiAliasing > 0 ? renderResolution.antiAliasing : 1;

    protected override void Start()
    {
        Init();
        isStartDone = true;
    }

    public void Init()
    {
        // Without a camera isReady stays false, so a later StartRender tries again once one is
        // assigned.
        if (previewCamera is null || isReady) return;
        previewRender = new RenderTexture(renderResolution.width, renderResolution.height, DepthBits, AntiAliasing) { Name = SceneObject.Name + " preview" };
        // A camera that does not clear colour would draw over the texture's earlier content. It is
        // switched to a solid clear with alpha 0, which leaves the background transparent.
        if (previewCamera.ClearFlags is CameraClearFlags.Nothing or CameraClearFlags.Depth)
        {
            previewCamera.ClearFlags = CameraClearFlags.SolidColor;
            previewCamera.BackgroundColor = new Color(1f, 1f, 1f, 0f);
        }
        previewCamera.Enabled = false;
        isReady = true;
    }

    public void StartRender(int width, int height, int antiAliasing)
    {
        // During a running render the new size is only stored; it is applied by the first start
        // after StopRender.
        renderResolution = new ResolutionStruct(width, height, antiAliasing);
        StartRender();
    }

    public void StartRender()
    {
        if (isRendering) return;
        Init();
        // These checks come before isRendering is set, so a start that fails here can be repeated.
        if (previewCamera is not { IsDestroyed: false } camera || previewRender is null) return;
        isRendering = true;
        if (previewRender.Width != renderResolution.width || previewRender.Height != renderResolution.height || previewRender.AntiAliasing != AntiAliasing)
        {
            // The camera lets go of the old texture before it is disposed, so it is not left
            // drawing into a released one.
            if (camera.TargetTexture == previewRender) camera.TargetTexture = null;
            previewRender.Dispose();
            previewRender = new RenderTexture(renderResolution.width, renderResolution.height, DepthBits, AntiAliasing) { Name = SceneObject.Name + " preview" };
        }
        camera.Enabled = true;
        camera.TargetTexture = previewRender;
        // Draws one frame at once, so the images are switched on with a filled texture.
        camera.Render();
        foreach (var image in previewTexture)
        {
            if (image is null || image.IsDestroyed) continue;
            image.Enabled = true;
            image.Texture = camera.TargetTexture;
        }
    }

    public void StopRender()
    {
        if (!isRendering) return;
        isRendering = false;
        if (previewCamera is { IsDestroyed: false } camera)
        {
            // Only the drawing ends here: the images stay enabled and keep the texture, which the
            // next start reuses if its settings still match.
            camera.TargetTexture = null;
            camera.Enabled = false;
        }
    }

    protected override void OnEnable()
    {
        if (isStartDone && startStopOnEnable) StartRender();
    }

    protected override void OnDisable()
    {
        if (isStartDone && startStopOnEnable) StopRender();
    }

    /// <summary>The texture is this component's: it goes with it, and the images that showed it let it go.</summary>
    protected override void OnDestroy()
    {
        if (previewRender is null) return;
        if (previewCamera is { IsDestroyed: false } camera && camera.TargetTexture == previewRender) camera.TargetTexture = null;
        // Images that have since been given another texture keep it.
        foreach (var image in previewTexture)
            if (image is { IsDestroyed: false } && ReferenceEquals(image.Texture, previewRender)) image.Texture = null;
        previewRender.Dispose();
        previewRender = null;
    }
}
