using System.Diagnostics;
using System.Numerics;
using Fixtures;
using Platform.Core;
using Platform.Hosting;
using Platform.UI;

namespace Bench.UI;

/// <summary>
/// Headless cost of the UI per frame on the 40-widget board: layout and event routing with the pointer hovering
/// (idle), with a text and a fill changing every frame, and with a drag through the scroll view.
/// </summary>
public sealed class UiLayoutBenchmark : IBenchmark
{
    public string Name => "ui-layout";

    public void Run(Action<string, double, string> report)
    {
        using var host = new HeadlessHost(width: 540, height: 960);
        var board = UiTestBoard.Build();
        host.RunFrames(5);
        Input.MovePointer(0, new Vector2(300, 500)); // the mouse hovers: a hit test every frame
        report("ui-layout widgets", board.Widgets, "widgets");

        var idle = Measure("ui-layout idle", host, _ => { });
        int n = 0;
        var changing = Measure("ui-layout changing", host, _ =>
        {
            n++;
            board.Counter.Value = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            board.Fill.FillAmount = (n % 100) / 100f;
        });
        var view = board.List.Transform as RectTransform;
        var centre = view!.WorldRect.Center;
        var dragging = Measure("ui-layout dragging", host, i =>
        {
            if (i % 40 == 0) host.Drag(new[] { centre, centre + new Vector2(0, 120) }, frames: 30);
        });
        var empty = new HeadlessHost(width: 540, height: 960);
        var baseline = Measure("ui-layout without UI", empty, _ => { });
        empty.Dispose();

        report.ReportSpread("ui-layout frame without UI", baseline, "us/frame");
        report.ReportSpread("ui-layout idle", Less(idle, baseline.Median), "us/frame");
        report.ReportSpread("ui-layout dragging the list", Less(dragging, baseline.Median), "us/frame");
        report.ReportSpread("ui-layout changing text and fill", Less(changing, baseline.Median), "us/frame");
    }

    private static Spread Less(Spread s, double baseline) => new(s.Min - baseline, s.Median - baseline, s.Max - baseline);

    /// <summary>The microseconds a frame takes, over samples of 600 frames.</summary>
    private static Spread Measure(string name, HeadlessHost host, Action<int> perFrame)
    {
        const int frames = 600;
        int f = 0;
        return Harness.Measure(name, () =>
        {
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < frames; i++, f++) { perFrame(f); host.RunFrame(); }
            return Stopwatch.GetElapsedTime(start).TotalMilliseconds * 1000.0 / frames;
        });
    }
}
