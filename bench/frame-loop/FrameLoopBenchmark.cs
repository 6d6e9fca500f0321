using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Platform.Core;
using Platform.Hosting;

namespace Bench.FrameLoop;

/// <summary>1,000 objects, each with an updating component and a running routine.</summary>
public sealed class FrameLoopBenchmark : IBenchmark
{
    public string Name => "frame-loop";

    private sealed class Spinner : Component
    {
        private float _angle;
        public int Ticks;

        protected override void Start() => StartRoutine(Count());

        protected override void Update()
        {
            _angle += Time.DeltaTime * 90f;
            Transform.LocalRotation = Quat.Euler(0f, _angle, 0f);
        }

        private IEnumerator Count()
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }
    }

    public void Run(Action<string, double, string> report)
    {
        using var host = new HeadlessHost();
        for (int i = 0; i < 1000; i++)
        {
            var o = new SceneObject("o" + i);
            o.Transform.Position = new Vector3(i % 32, 0f, i / 32);
            o.AddComponent<Spinner>();
        }
        host.RunFrames(2); // the starts and the first routine steps

        const int frames = 600;
        double bytesPerFrame = 0;
        var time = Harness.Measure(Name, () =>
        {
            long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < frames; i++) Runtime.Tick(1f / 60f);
            var elapsed = Stopwatch.GetElapsedTime(start);
            bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - bytesBefore) / (double)frames;
            return elapsed.TotalMilliseconds / frames;
        });

        report("frame-loop-allocated", bytesPerFrame, "bytes/frame");
        report.ReportSpread("frame-loop", time, "ms/frame");
    }
}
