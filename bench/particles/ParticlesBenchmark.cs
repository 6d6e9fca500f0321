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
        host.RunFrames(120); // warm up: starts, array growth, JIT

        const int frames = 1200;
        long liveSum = 0;
        GC.Collect();
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int f = 0; f < frames; f++)
        {
            Runtime.Tick(1f / 60f);
            if ((f & 7) == 0) systems[f / 8 % systems.Length].Emit(10); // pooled shows on top
            if ((f & 63) == 0) foreach (var s in systems) liveSum += s.ParticleCount;
        }
        var elapsed = Stopwatch.GetElapsedTime(start);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;

        report("particles-live-average", liveSum / (double)((frames + 63) / 64), "particles");
        report("particles-allocated", bytes / (double)frames, "bytes/frame");
        report("particles", elapsed.TotalMilliseconds / frames, "ms/frame");
    }
}
