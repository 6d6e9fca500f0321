using System.Diagnostics;

namespace Bench;

/// <summary>
/// Two builds of one scene, the engine's and the bare library's, stepped in turns of a few steps each (each going
/// first in every other turn), so that the machine's load weighs on both alike; the time and allocations of each
/// side's steps.
/// </summary>
internal static class SideBySide
{
    public static (Meter engine, Meter library) Run(Action engine, Action library, int steps, int turn)
    {
        var engineMeter = new Meter();
        var libraryMeter = new Meter();
        for (int done = 0, t = 0; done < steps; done += turn, t++)
        {
            int n = Math.Min(turn, steps - done);
            if (t % 2 == 0)
            {
                engineMeter.Run(engine, n);
                libraryMeter.Run(library, n);
            }
            else
            {
                libraryMeter.Run(library, n);
                engineMeter.Run(engine, n);
            }
        }
        return (engineMeter, libraryMeter);
    }

    /// <summary>Time and allocations of one side's steps.</summary>
    internal sealed class Meter
    {
        private long _ticks, _bytes;

        public int Steps { get; private set; }
        public double Seconds => _ticks / (double)Stopwatch.Frequency;
        public double StepsPerSecond => Steps / Seconds;
        public double BytesPerStep => _bytes / (double)Steps;

        public void Run(Action step, int steps)
        {
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < steps; i++) step();
            _ticks += Stopwatch.GetTimestamp() - start;
            _bytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
            Steps += steps;
        }
    }
}
