using Platform.Core;
using Platform.Quality;
using Raylib_cs;

namespace Platform.Render;

/// <summary>
/// Where the window's frame is drawn. The window itself has no multisampling; with the quality level's
/// anti-aliasing on (<see cref="QualitySettings.AntiAliasing"/> 2 or more), the frame is drawn into a multisampled
/// buffer of the screen's size instead and resolved onto the window before it is presented, so the level's choice
/// takes effect from the next frame and a frame without it costs nothing extra.
/// </summary>
internal static class ScreenTarget
{
    private static uint _framebuffer, _color, _depth;
    private static int _width, _height, _samples;
    private static bool _unsupportedTold;
    private static (int width, int height, int samples) _refused;

    /// <summary>Samples of the frame being drawn (0: straight onto the window).</summary>
    public static int Samples { get; private set; }

    /// <summary>At the start of a frame: the frame goes to the multisampled buffer when the quality asks for one.</summary>
    public static void Begin()
    {
        int wanted = QualitySettings.AntiAliasing;
        Samples = 0;
        if (wanted < 2) return;
        if (!GlNative.CanMultisample)
        {
            if (!_unsupportedTold) EngineLog.Warning("Render: multisampled buffers are not available; the frame is drawn without anti-aliasing");
            _unsupportedTold = true;
            return;
        }
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        if (width <= 0 || height <= 0) return;
        int samples = Math.Min(wanted, Math.Max(0, GlNative.MaxSampleCount()));
        if (samples < 2) return;
        if ((width, height, samples) == _refused) return;
        if (_framebuffer == 0 || width != _width || height != _height || samples != _samples) Create(width, height, samples);
        if (_framebuffer == 0) return;
        Samples = samples;
        Bind();
    }

    /// <summary>Draws into the multisampled buffer again (after a camera drew into a texture of its own).</summary>
    public static void Bind()
    {
        if (Samples == 0) return;
        Rlgl.EnableFramebuffer(_framebuffer);
        Rlgl.Viewport(0, 0, _width, _height);
    }

    /// <summary>Before the frame is read or presented: the multisampled buffer resolved onto the window.</summary>
    public static void Resolve()
    {
        if (Samples == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(0x8CA8 /* read */, _framebuffer);
        Rlgl.BindFramebuffer(0x8CA9 /* draw */, 0);
        GlNative.BlitColor(_width, _height);
        Rlgl.DisableFramebuffer();
        Samples = 0;
    }

    private static void Create(int width, int height, int samples)
    {
        Release();
        uint fb = Rlgl.LoadFramebuffer();
        if (fb == 0) return;
        uint color = GlNative.MultisampledRenderbuffer(samples, GlNative.Rgba8, width, height);
        uint depth = GlNative.MultisampledRenderbuffer(samples, GlNative.DepthComponent24, width, height);
        Rlgl.EnableFramebuffer(fb);
        Rlgl.FramebufferAttach(fb, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Renderbuffer, 0);
        Rlgl.FramebufferAttach(fb, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        bool complete = Rlgl.FramebufferComplete(fb);
        Rlgl.DisableFramebuffer();
        (_framebuffer, _color, _depth, _width, _height, _samples) = (fb, color, depth, width, height, samples);
        if (complete) return;
        Release();
        _refused = (width, height, samples);
        if (!_unsupportedTold) EngineLog.Warning($"Render: a {samples}x multisampled buffer of {width}x{height} cannot be drawn into; the frame is drawn without anti-aliasing");
        _unsupportedTold = true;
    }

    /// <summary>Frees the buffers (the window is closing).</summary>
    public static void Release()
    {
        // the library frees the depth buffer attached to a framebuffer with it
        if (_framebuffer != 0) Rlgl.UnloadFramebuffer(_framebuffer);
        else GlNative.DeleteRenderbuffer(_depth);
        GlNative.DeleteRenderbuffer(_color);
        _framebuffer = _color = _depth = 0;
        Samples = 0;
    }
}
