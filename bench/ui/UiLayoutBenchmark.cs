using System.Diagnostics;
using System.Numerics;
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

        const int frames = 3000;
        Measure(host, frames, _ => { }); // let the JIT settle on optimised code first
        double idle = Measure(host, frames, _ => { });
        int n = 0;
        double changing = Measure(host, frames, _ =>
        {
            n++;
            board.Counter.Value = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            board.Fill.FillAmount = (n % 100) / 100f;
        });
        var view = board.List.Transform as RectTransform;
        var centre = view!.WorldRect.Center;
        double dragging = Measure(host, frames, i =>
        {
            if (i % 40 == 0) host.Drag(new[] { centre, centre + new Vector2(0, 120) }, frames: 30);
        });
        var empty = new HeadlessHost(width: 540, height: 960);
        double baseline = Measure(empty, frames, _ => { });
        empty.Dispose();

        report("ui-layout frame without UI", baseline, "us/frame");
        report("ui-layout idle", idle - baseline, "us/frame");
        report("ui-layout dragging the list", dragging - baseline, "us/frame");
        report("ui-layout changing text and fill", changing - baseline, "us/frame");
    }

    /// <summary>The median over five runs of the microseconds a frame takes.</summary>
    private static double Measure(HeadlessHost host, int frames, Action<int> perFrame)
    {
        for (int i = 0; i < 200; i++) { perFrame(i); host.RunFrame(); }
        var runs = new double[5];
        int f = 0;
        for (int r = 0; r < runs.Length; r++)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < frames / runs.Length; i++, f++) { perFrame(f); host.RunFrame(); }
            runs[r] = sw.Elapsed.TotalMilliseconds * 1000.0 / (frames / runs.Length);
        }
        Array.Sort(runs);
        return runs[runs.Length / 2];
    }
}
