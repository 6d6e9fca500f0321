using System.Runtime.InteropServices;

namespace Platform.Render;

/// <summary>The OpenGL calls Raylib does not expose: clearing only the depth buffer, multisampled render buffers, and
/// occlusion queries (whether anything drawn passed the depth test).</summary>
internal static unsafe class GlNative
{
    private const uint DepthBufferBit = 0x00000100;
    public const uint Renderbuffer = 0x8D41, Rgba8 = 0x8058, DepthComponent24 = 0x81A6, MaxSamples = 0x8D57;
    private static delegate* unmanaged<uint, void> _clear;
    private static delegate* unmanaged<int, uint*, void> _genRenderbuffers, _deleteRenderbuffers;
    private static delegate* unmanaged<uint, uint, void> _bindRenderbuffer;
    private static delegate* unmanaged<uint, int, uint, int, int, void> _renderbufferStorageMultisample;
    private static delegate* unmanaged<uint, int*, void> _getIntegerv;
    private static delegate* unmanaged<void> _finish;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> _blitFramebuffer;
    private static delegate* unmanaged<byte*, IntPtr> _getProcAddress;
    private static IntPtr _library;
    private static bool _tried, _warned, _triedMultisample, _multisample;

    private static readonly string[] Libraries = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
        : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
        : new[] { "libGL.so.1", "libGL.so" };

    private static bool Load()
    {
        if (_tried) return _library != IntPtr.Zero;
        _tried = true;
        foreach (var name in Libraries)
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glClear", out var fn))
            {
                _library = lib;
                _clear = (delegate* unmanaged<uint, void>)fn;
                if (NativeLibrary.TryGetExport(lib, "glXGetProcAddressARB", out var gpa) || NativeLibrary.TryGetExport(lib, "wglGetProcAddress", out gpa))
                    _getProcAddress = (delegate* unmanaged<byte*, IntPtr>)gpa;
                break;
            }
        return _library != IntPtr.Zero;
    }

    /// <summary>A GL entry point: the library's export, else what the platform's loader answers for the current context.</summary>
    private static IntPtr Function(string name)
    {
        if (NativeLibrary.TryGetExport(_library, name, out var fn)) return fn;
        if (_getProcAddress == null) return IntPtr.Zero;
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* b = bytes) return _getProcAddress(b);
    }

    /// <summary>Clears the depth buffer of the current target; false when the call is not available.</summary>
    public static bool ClearDepth()
    {
        if (!Load() || _clear == null)
        {
            if (!_warned) Platform.Core.EngineLog.Warning("Render: glClear not found; depth-only cameras will not clear depth");
            _warned = true;
            return false;
        }
        _clear(DepthBufferBit);
        return true;
    }

    /// <summary>Whether multisampled render buffers can be made (with a window's GL context current).</summary>
    public static bool CanMultisample
    {
        get
        {
            if (_triedMultisample) return _multisample;
            _triedMultisample = true;
            if (!Load()) return false;
            _genRenderbuffers = (delegate* unmanaged<int, uint*, void>)Function("glGenRenderbuffers");
            _deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Function("glDeleteRenderbuffers");
            _bindRenderbuffer = (delegate* unmanaged<uint, uint, void>)Function("glBindRenderbuffer");
            _renderbufferStorageMultisample = (delegate* unmanaged<uint, int, uint, int, int, void>)Function("glRenderbufferStorageMultisample");
            _getIntegerv = (delegate* unmanaged<uint, int*, void>)Function("glGetIntegerv");
            _finish = (delegate* unmanaged<void>)Function("glFinish");
            _blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)Function("glBlitFramebuffer");
            _multisample = _genRenderbuffers != null && _deleteRenderbuffers != null && _bindRenderbuffer != null
                && _renderbufferStorageMultisample != null && _getIntegerv != null && _blitFramebuffer != null;
            return _multisample;
        }
    }

    /// <summary>The most samples a multisampled buffer may have (0 when there are none).</summary>
    public static int MaxSampleCount()
    {
        if (!CanMultisample) return 0;
        int n = 0;
        _getIntegerv(MaxSamples, &n);
        return n;
    }

    /// <summary>A multisampled render buffer of a format and size.</summary>
    public static uint MultisampledRenderbuffer(int samples, uint format, int width, int height)
    {
        uint id = 0;
        _genRenderbuffers(1, &id);
        _bindRenderbuffer(Renderbuffer, id);
        _renderbufferStorageMultisample(Renderbuffer, samples, format, width, height);
        _bindRenderbuffer(Renderbuffer, 0);
        return id;
    }

    /// <summary>Copies the colour of the bound read framebuffer onto the bound draw framebuffer (resolving multisampling).</summary>
    public static void BlitColor(int width, int height)
    {
        const uint colorBufferBit = 0x00004000, nearest = 0x2600;
        _blitFramebuffer(0, 0, width, height, 0, 0, width, height, colorBufferBit, nearest);
    }

    /// <summary>Waits until the GPU has carried out every command given so far.</summary>
    public static void Finish()
    {
        if (CanMultisample && _finish != null) _finish();
    }

    private static delegate* unmanaged<int, uint*, void> _genQueries;
    private static delegate* unmanaged<uint, uint, void> _beginQuery;
    private static delegate* unmanaged<uint, void> _endQuery;
    private static delegate* unmanaged<uint, uint, uint*, void> _getQueryObject;
    private static delegate* unmanaged<byte, byte, byte, byte, void> _colorMask;
    private static bool _triedQueries, _queries;
    private static uint _query;
    private const uint SamplesPassed = 0x8914, QueryResult = 0x8866;

    /// <summary>Whether occlusion queries can be made (with a window's GL context current).</summary>
    public static bool CanQuery
    {
        get
        {
            if (_triedQueries) return _queries;
            _triedQueries = true;
            if (!Load()) return false;
            _genQueries = (delegate* unmanaged<int, uint*, void>)Function("glGenQueries");
            _beginQuery = (delegate* unmanaged<uint, uint, void>)Function("glBeginQuery");
            _endQuery = (delegate* unmanaged<uint, void>)Function("glEndQuery");
            _getQueryObject = (delegate* unmanaged<uint, uint, uint*, void>)Function("glGetQueryObjectuiv");
            _colorMask = (delegate* unmanaged<byte, byte, byte, byte, void>)Function("glColorMask");
            _queries = _genQueries != null && _beginQuery != null && _endQuery != null && _getQueryObject != null && _colorMask != null;
            return _queries;
        }
    }

    /// <summary>Starts counting the samples that pass the depth test, with colour writes off.</summary>
    public static void BeginSamplesPassed()
    {
        if (_query == 0) { uint id = 0; _genQueries(1, &id); _query = id; }
        _colorMask(0, 0, 0, 0);
        _beginQuery(SamplesPassed, _query);
    }

    /// <summary>Ends the count (colour writes back on) and waits for it.</summary>
    public static uint EndSamplesPassed()
    {
        _endQuery(SamplesPassed);
        _colorMask(1, 1, 1, 1);
        uint n = 0;
        _getQueryObject(_query, QueryResult, &n);
        return n;
    }

    /// <summary>Switches colour writes off or back on.</summary>
    public static void ColorWrites(bool on)
    {
        byte b = on ? (byte)1 : (byte)0;
        _colorMask(b, b, b, b);
    }

    private static delegate* unmanaged<uint, uint, int, void> _texParameteri;
    private static bool _triedTexParameter;

    /// <summary>Makes a depth texture answer comparisons, filtered between its four nearest texels (a shadow sampler
    /// reads it); false when the call is not available.</summary>
    public static bool CompareDepth(uint texture)
    {
        const uint texture2D = 0x0DE1, compareMode = 0x884C, compareRefToTexture = 0x884E, minFilter = 0x2801, magFilter = 0x2800, linear = 0x2601;
        if (!_triedTexParameter)
        {
            _triedTexParameter = true;
            if (Load()) _texParameteri = (delegate* unmanaged<uint, uint, int, void>)Function("glTexParameteri");
        }
        if (_texParameteri == null) return false;
        Raylib_cs.Rlgl.EnableTexture(texture);
        _texParameteri(texture2D, compareMode, (int)compareRefToTexture);
        _texParameteri(texture2D, minFilter, (int)linear);
        _texParameteri(texture2D, magFilter, (int)linear);
        Raylib_cs.Rlgl.DisableTexture();
        return true;
    }

    /// <summary>The query object belongs to the context: a new context makes its own.</summary>
    public static void ForgetQuery() => _query = 0;

    public static void DeleteRenderbuffer(uint id)
    {
        if (id != 0 && _deleteRenderbuffers != null) _deleteRenderbuffers(1, &id);
    }
}
