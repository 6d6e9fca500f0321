using System.Diagnostics;
using System.Numerics;
using Platform.Core;
using Platform.Device;
using Platform.Quality;
using Raylib_cs;

namespace Platform.Render;

/// <summary>
/// What this machine can draw, in the terms a phone game sizes its render quality by. A phone tells its memory; on
/// the desktop the window measures instead how long the machine takes to draw a frame at the highest quality level's
/// settings (its anti-aliasing, a screen full of lit boxes) and answers with the memory of the phone that would fit
/// the game's 60 frames a second as well, with the game's own work and the presentation beside it: a probe frame in
/// 15 % of the budget stands for an 8 GB phone, in 25 % a 6 GB one, in 35 % a 4 GB one, slower for a 3 GB one. Without
/// a window (headless), and in a window stepping a fixed frame time for a scripted run, it is the machine's memory.
/// Measured once, on first use.
/// </summary>
public static class FrameBudget
{
    private const int ProbeFrames = 6, Boxes = 240;
    private static double? _probe;
    private static bool _measured;

    /// <summary>The frame time the game aims at.</summary>
    public const double BudgetMilliseconds = 1000.0 / 60.0;

    /// <summary>Whether the window measures (a window stepping a fixed frame time for a scripted run does not: such a
    /// run ends in the same state as the headless host's, whatever the machine).</summary>
    public static bool Measures { get; set; } = true;

    /// <summary>The measured time of a frame at the highest quality (null without a window).</summary>
    public static double? ProbeMilliseconds
    {
        get
        {
            if (!_measured && Measures && RenderPipeline.Installed && Raylib.IsWindowReady())
            {
                _measured = true;
                _probe = Measure();
                if (_probe is { } ms)
                    EngineLog.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                        $"Render: a frame at the highest quality takes {ms:0.0} ms here; the game sizes its quality as for a {PhoneMemory(ms)} MB phone"));
            }
            return _probe;
        }
    }

    /// <summary>The memory (MB) of the phone this machine stands for; the machine's memory without a window.</summary>
    public static int PhoneMemoryMegabytes => ProbeMilliseconds is { } ms ? PhoneMemory(ms) : SystemInfo.SystemMemorySize;

    /// <summary>The phone memory a measured frame time stands for.</summary>
    public static int PhoneMemory(double frameMilliseconds) => (frameMilliseconds / BudgetMilliseconds) switch
    {
        <= 0.15 => 8192,
        <= 0.25 => 6144,
        <= 0.35 => 4096,
        _ => 3072,
    };

    /// <summary>Draws the probe frames off screen and returns the median time of the last ones; null when it cannot.</summary>
    private static double? Measure()
    {
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        if (width <= 0 || height <= 0) return null;
        int samples = Math.Min(QualitySettings.Levels[^1].AntiAliasing, GlNative.MaxSampleCount());
        uint fb = Rlgl.LoadFramebuffer();
        if (fb == 0) return null;
        uint color = 0, depth = 0;
        var resolved = Raylib.LoadRenderTexture(width, height);
        try
        {
            Rlgl.EnableFramebuffer(fb);
            if (samples >= 2)
            {
                color = GlNative.MultisampledRenderbuffer(samples, GlNative.Rgba8, width, height);
                depth = GlNative.MultisampledRenderbuffer(samples, GlNative.DepthComponent24, width, height);
                Rlgl.FramebufferAttach(fb, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Renderbuffer, 0);
                Rlgl.FramebufferAttach(fb, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
            }
            bool complete = samples < 2 || Rlgl.FramebufferComplete(fb);
            Rlgl.DisableFramebuffer();
            if (!complete) return null;
            var camera = new Camera3D(new Vector3(0f, 9f, -14f), new Vector3(0f, 0f, 6f), Vector3.UnitY, 60f, CameraProjection.Perspective);
            var times = new double[ProbeFrames];
            for (int f = 0; f < ProbeFrames; f++)
            {
                long start = Stopwatch.GetTimestamp();
                Rlgl.EnableFramebuffer(samples >= 2 ? fb : resolved.Id);
                Rlgl.Viewport(0, 0, width, height);
                Raylib.ClearBackground(new Raylib_cs.Color(120, 160, 220, 255));
                Raylib.BeginMode3D(camera);
                for (int i = 0; i < Boxes; i++)
                {
                    var at = new Vector3(i % 16 - 7.5f, 0.5f + (i / 16 % 3), i / 48 * 3f + (f & 1) * 0.01f);
                    Raylib.DrawCube(at, 0.9f, 0.9f, 0.9f, new Raylib_cs.Color((byte)(i * 37), (byte)(i * 91), (byte)(i * 53), (byte)255));
                }
                Raylib.EndMode3D();
                Rlgl.DrawRenderBatchActive();
                if (samples >= 2)
                {
                    Rlgl.BindFramebuffer(0x8CA8, fb);
                    Rlgl.BindFramebuffer(0x8CA9, resolved.Id);
                    GlNative.BlitColor(width, height);
                }
                GlNative.Finish();
                times[f] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
            Rlgl.DisableFramebuffer();
            Rlgl.Viewport(0, 0, width, height);
            var last = times.Skip(2).Order().ToArray();
            return last[last.Length / 2];
        }
        finally
        {
            Rlgl.DisableFramebuffer();
            Rlgl.UnloadFramebuffer(fb);
            GlNative.DeleteRenderbuffer(color);
            Raylib.UnloadRenderTexture(resolved);
        }
    }
}
