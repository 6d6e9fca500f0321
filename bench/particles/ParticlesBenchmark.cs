using System.Diagnostics;
using System.Numerics;
using Bench.Render;
using Platform.Core;
using Platform.Particles;
using Platform.Render;
using Platform.Window;

namespace Bench.Particles;

/// <summary>
/// A pool of 100 copies of a 50-particle spark effect (a burst of 50 every second, each particle living 0.6 to
/// 1 s, falling, in world space), re-fired in turn as a pool would, seen by a camera in a 540x960 window, uncapped:
/// the cost of a frame that simulates and draws them (the particles' meshes built and sent, their draws), and what it
/// allocates. Without a display it runs itself again under xvfb-run.
/// </summary>
public sealed class ParticlesBenchmark : IBenchmark
{
    private const int Systems = 100, Frames = 240;

    public string Name => "particles";

    public void Run(Action<string, double, string> report)
    {
        if (!RenderBenchmark.OnDisplay(Name, report)) return;
        using var host = new WindowHost(new WindowOptions { Title = "particles benchmark", Width = 540, Height = 960, VSync = false, FixedFrameTime = 1f / 60f, Seed = 1 });
        var eye = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = eye.AddComponent<Camera>();
        camera.FarClipPlane = 200f;
        eye.Transform.Position = new Vector3(13.5f, 30f, -14f);
        eye.Transform.LookAt(new Vector3(13.5f, 0f, 15f));
        var systems = new ParticleSystem[Systems];
        for (int i = 0; i < systems.Length; i++)
        {
            var ps = new SceneObject("Sparks" + i).AddComponent<ParticleSystem>();
            ps.Transform.Position = new Vector3(i % 10 * 3f, 1f, i / 10 * 3f);
            ps.Main.Duration = 1f;
            ps.Main.StartLifetime = new MinMaxFloat(0.6f, 1f);
            ps.Main.StartSpeed = new MinMaxFloat(2f, 5f);
            ps.Main.StartSize = new MinMaxFloat(0.05f, 0.15f);
            ps.Main.GravityModifier = 1f;
            ps.Main.SimulationSpace = SimulationSpace.World;
            ps.Main.MaxParticles = 50;
            ps.Emission.RateOverTime = 0f;
            ps.Emission.SetBursts(new Burst(0f, 50));
            ps.Shape.ShapeType = ParticleShapeType.Sphere;
            ps.Shape.Radius = 0.2f;
            systems[i] = ps;
        }
        Time.TargetFrameRate = -1;
        for (int i = 0; i < 2; i++) host.RunFrame(); // the starts

        int next = 0, fewestDrawn = int.MaxValue;
        double liveAverage = 0, bytesPerFrame = 0;
        var time = Harness.Measure(Name, () =>
        {
            long liveSum = 0;
            fewestDrawn = int.MaxValue;
            long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            for (int f = 0; f < Frames; f++, next++)
            {
                host.RunFrame();
                fewestDrawn = Math.Min(fewestDrawn, RenderPipeline.DrawnRenderers);
                if ((next & 7) == 0) systems[next / 8 % systems.Length].Emit(10); // pooled shows on top
                if ((f & 63) == 0) foreach (var s in systems) liveSum += s.ParticleCount;
            }
            var elapsed = Stopwatch.GetElapsedTime(start);
            bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - bytesBefore) / (double)Frames;
            liveAverage = liveSum / (double)((Frames + 63) / 64);
            return elapsed.TotalMilliseconds / Frames;
        }, new HarnessOptions { MinWarmup = TimeSpan.FromSeconds(5), Runs = 5 });
        Check.That(liveAverage > Systems * 10, $"only {liveAverage:0} particles alive on average");
        Check.That(fewestDrawn >= Systems / 2, $"a frame drew only {fewestDrawn} of the {Systems} systems");

        report("particles-live-average", liveAverage, "particles");
        report("particles-drawn", fewestDrawn, "systems in the frame that drew fewest");
        report("particles-allocated", bytesPerFrame, "bytes/frame");
        report.ReportSpread("particles", time, "ms/frame");
    }
}
