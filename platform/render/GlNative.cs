using System.Runtime.InteropServices;

namespace Platform.Render;

/// <summary>The one OpenGL call Raylib does not expose: clearing only the depth buffer.</summary>
internal static unsafe class GlNative
{
    private const uint DepthBufferBit = 0x00000100;
    private static delegate* unmanaged<uint, void> _clear;
    private static bool _tried;

    private static readonly string[] Libraries = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
        : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
        : new[] { "libGL.so.1", "libGL.so" };

    /// <summary>Clears the depth buffer of the current target; false when the call is not available.</summary>
    public static bool ClearDepth()
    {
        if (!_tried)
        {
            _tried = true;
            foreach (var name in Libraries)
                if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glClear", out var fn))
                {
                    _clear = (delegate* unmanaged<uint, void>)fn;
                    break;
                }
            if (_clear == null) Platform.Core.EngineLog.Warning("Render: glClear not found; depth-only cameras will not clear depth");
        }
        if (_clear == null) return false;
        _clear(DepthBufferBit);
        return true;
    }
}
