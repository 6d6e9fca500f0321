using Platform.Core;
using Platform.Quality;
using Raylib_cs;

namespace Platform.Render;

/// <summary>
/// Where the window's frame is drawn: into a buffer of the screen's size, copied onto the window before it is
/// presented. The window itself has no multisampling; with the quality level's anti-aliasing on
/// (<see cref="QualitySettings.AntiAliasing"/> 2 or more) the buffer is multisampled and the copy resolves it, so
/// the level's choice takes effect from the next frame. The buffer keeps the last drawn frame's depth, against which
/// the pipeline tests whether a change hides behind what is on screen. Where such buffers cannot be made, the frame
/// is drawn straight onto the window.
/// </summary>
internal static class ScreenTarget
{
    private static uint _framebuffer, _color, _depth;
    private static int _width, _height, _samples;
    private static bool _unsupportedTold;
    private static (int width, int height, int samples) _refused;

    /// <summary>Whether the frame being drawn goes into the buffer (false: straight onto the window).</summary>
    public static bool Active { get; private set; }

    // whether the buffer holds the last frame drawn
    private static bool _holdsFrame;

    /// <summary>At the start of a frame: the frame goes to the buffer, multisampled when the quality asks for it.</summary>
    public static void Begin()
    {
        int wanted = QualitySettings.AntiAliasing;
        Active = _holdsFrame = false;
        if (!GlNative.CanMultisample)
        {
            if (wanted >= 2 && !_unsupportedTold) EngineLog.Warning("Render: multisampled buffers are not available; the frame is drawn without anti-aliasing");
            _unsupportedTold |= wanted >= 2;
            return;
        }
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        if (width <= 0 || height <= 0) return;
        int samples = wanted < 2 ? 0 : Math.Min(wanted, Math.Max(0, GlNative.MaxSampleCount()));
        if (samples < 2) samples = 0;
        if ((width, height, samples) == _refused) return;
        if (_framebuffer == 0 || width != _width || height != _height || samples != _samples) Create(width, height, samples);
        if (_framebuffer == 0) return;
        Active = true;
        Bind();
    }

    /// <summary>Whether the buffer holds the last drawn frame, at the window's size now.</summary>
    public static bool HoldsLastFrame => _holdsFrame && _framebuffer != 0 && Raylib.GetRenderWidth() == _width && Raylib.GetRenderHeight() == _height;

    /// <summary>Binds the buffer with the last drawn frame (to test against its depth); <see cref="Unbind"/> after.</summary>
    public static void BindLastFrame()
    {
        Rlgl.EnableFramebuffer(_framebuffer);
        Rlgl.Viewport(0, 0, _width, _height);
    }

    public static void Unbind()
    {
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    /// <summary>Draws into the buffer again (after a camera drew into a texture of its own).</summary>
    public static void Bind()
    {
        if (!Active) return;
        Rlgl.EnableFramebuffer(_framebuffer);
        Rlgl.Viewport(0, 0, _width, _height);
    }

    /// <summary>Before the frame is read or presented: the buffer copied (resolved) onto the window.</summary>
    public static void Resolve()
    {
        if (!Active) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(0x8CA8 /* read */, _framebuffer);
        Rlgl.BindFramebuffer(0x8CA9 /* draw */, 0);
        GlNative.BlitColor(_width, _height);
        Rlgl.DisableFramebuffer();
        Active = false;
        _holdsFrame = true;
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
        if (samples == 0) EngineLog.Warning($"Render: a buffer of {width}x{height} cannot be drawn into; the frame is drawn straight onto the window");
        else if (!_unsupportedTold) EngineLog.Warning($"Render: a {samples}x multisampled buffer of {width}x{height} cannot be drawn into; the frame is drawn without anti-aliasing");
        _unsupportedTold |= samples > 0;
    }

    /// <summary>Frees the buffers (the window is closing).</summary>
    public static void Release()
    {
        // the library frees the depth buffer attached to a framebuffer with it
        if (_framebuffer != 0) Rlgl.UnloadFramebuffer(_framebuffer);
        else GlNative.DeleteRenderbuffer(_depth);
        GlNative.DeleteRenderbuffer(_color);
        _framebuffer = _color = _depth = 0;
        Active = _holdsFrame = false;
    }
}
