using System.Diagnostics;
using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.Particles;

namespace Bench.Particles;

/// <summary>
/// A pool of 100 copies of a 50-particle spark effect (a burst of 50 every second, each particle living 0.6 to
/// 1 s, falling, in world space), re-fired in turn as a pool would: the cost of the particle simulation per frame.
/// </summary>
public sealed class ParticlesBenchmark : IBenchmark
{
    public string Name => "particles";

    public void Run(Action<string, double, string> report)
    {
        using var host = new HeadlessHost(seed: 1);
        var systems = new ParticleSystem[100];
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
        host.RunFrames(2); // the starts

        const int frames = 1200;
        int next = 0;
        double liveAverage = 0, bytesPerFrame = 0;
        var time = Harness.Measure(Name, () =>
        {
            long liveSum = 0;
            long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            for (int f = 0; f < frames; f++, next++)
            {
                Runtime.Tick(1f / 60f);
                if ((next & 7) == 0) systems[next / 8 % systems.Length].Emit(10); // pooled shows on top
                if ((f & 63) == 0) foreach (var s in systems) liveSum += s.ParticleCount;
            }
            var elapsed = Stopwatch.GetElapsedTime(start);
            bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - bytesBefore) / (double)frames;
            liveAverage = liveSum / (double)((frames + 63) / 64);
            return elapsed.TotalMilliseconds / frames;
        });

        report("particles-live-average", liveAverage, "particles");
        report("particles-allocated", bytesPerFrame, "bytes/frame");
        report.ReportSpread("particles", time, "ms/frame");
    }
}
