using System.Diagnostics.Tracing;

namespace Bench;

/// <summary>
/// With <c>VARION_BENCH_ALLOCATIONS=1</c>, the runtime's allocation samples (one about every 100 KB allocated) are
/// counted by type and the most allocated types printed on stderr when the run ends: where the bytes a frame come from.
/// With <c>VARION_BENCH_ALLOCATIONS=frames</c> only those inside <see cref="Frames"/> count: the frames of an attempt,
/// without the loads and restarts between them.
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    private const int GcKeyword = 0x1;
    private readonly Dictionary<string, long> _bytes = new(StringComparer.Ordinal);

    private static readonly bool OnlyFrames = Environment.GetEnvironmentVariable("VARION_BENCH_ALLOCATIONS") == "frames";
    private static volatile bool _inFrames;

    public static AllocationSampler? StartIfAsked() =>
        Environment.GetEnvironmentVariable("VARION_BENCH_ALLOCATIONS") is "1" or "frames" ? new AllocationSampler() : null;

    /// <summary>Marks the frames whose allocations count with <c>VARION_BENCH_ALLOCATIONS=frames</c>, until disposed.</summary>
    public static IDisposable Frames()
    {
        _inFrames = true;
        return new FramesScope();
    }

    private sealed class FramesScope : IDisposable
    {
        public void Dispose() => _inFrames = false;
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if ((OnlyFrames && !_inFrames) || e.EventName is not { } name || !name.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
        int typeAt = e.PayloadNames?.IndexOf("TypeName") ?? -1, amountAt = e.PayloadNames?.IndexOf("AllocationAmount64") ?? -1;
        if (typeAt < 0) return;
        var type = e.Payload[typeAt] as string ?? "?";
        long amount = amountAt >= 0 && e.Payload[amountAt] is ulong a ? (long)a : 100_000;
        lock (_bytes) _bytes[type] = _bytes.GetValueOrDefault(type) + amount;
    }

    public void Print()
    {
        lock (_bytes)
        {
            long total = _bytes.Values.Sum();
            Console.Error.WriteLine($"allocations sampled: {total / 1024.0 / 1024.0:0.0} MiB");
            foreach (var (type, bytes) in _bytes.OrderByDescending(kv => kv.Value).Take(20))
                Console.Error.WriteLine($"  {bytes / 1024.0 / 1024.0,8:0.0} MiB  {type}");
        }
    }
}
