using System.Diagnostics;
using System.Numerics;
using Platform.Content;
using Platform.Core;
using Platform.Hosting;
using Platform.UI;
using Sdk.Core.Localization;
using SdkCore = Sdk.Core.Core;

namespace Bench.LabelFit;

/// <summary>
/// Lays out 1,000 labels with the main screen's rectangles, font sizes and texts (the shipped translations) in
/// several languages: the whole update of a label (translation, casing, font check, word measures, fitting and
/// re-wrapping, rebuilt text), per label.
/// </summary>
public sealed class LabelFitBenchmark : IBenchmark
{
    private const int Labels = 1000;

    public string Name => "label-fit";

    public void Run(Action<string, double, string> report)
    {
        using var host = new HeadlessHost(width: 540, height: 960);
        ContentLoader.Install();
        SdkCore.Initialize();
        host.RunUntil(() => SdkCore.IsInitialized, 10f); // the start waits for remote configuration
        var service = SdkCore.Localization ?? throw new InvalidOperationException("the SDK started without its localization service");
        host.LoadScene("Main");
        host.RunFrames(2); // the canvas takes its size from the screen
        var models = SceneObject.FindAllOfType<Label>(includeInactive: true)
            .Where(l => !l.UseNonLocalizedTextInput && l.LocalizedStringKey.Length > 0)
            .Select(l => (size: l.RectTransform.Rect.Size, key: l.LocalizedStringKey, fontSize: l.DefaultFontSize, style: l.FontStyle, wrap: l.Wrapping, lines: l.MaxWrapLines, parameters: l.Parameters.ToList()))
            .ToList();
        report("label-fit main-screen labels", models.Count, "labels");

        var root = (RectTransform)new SceneObject("Bench", rectTransform: true).Transform;
        root.SizeDelta = new Vector2(1080, 1920);
        var labels = new List<Label>(Labels);
        for (int i = 0; i < Labels; i++)
        {
            var m = models[i % models.Count];
            var rt = (RectTransform)new SceneObject("Label " + i, rectTransform: true, root).Transform;
            rt.SizeDelta = m.size;
            var label = rt.SceneObject.AddComponent<Label>();
            label.DefaultFontSize = m.fontSize;
            label.FontStyle = m.style;
            label.Wrapping = m.wrap;
            label.MaxWrapLines = m.lines;
            label.Parameters = m.parameters.ToList();
            label.SetText(m.key);
            labels.Add(label);
        }

        double sum = 0;
        var languages = new[] { "English", "German", "Russian", "Arabic", "Japanese", "Korean" };
        foreach (var language in languages)
        {
            service.SetActiveLanguage(language);
            for (int i = 0; i < 3; i++) Relayout(labels); // let the JIT settle on optimised code first
            double us = Median(() => Relayout(labels)) / Labels;
            sum += us;
            report($"label-fit {language}", us, "us/label");
        }
        report("label-fit per label", sum / languages.Length, "us/label");
    }

    private static void Relayout(List<Label> labels)
    {
        foreach (var l in labels) l.Controller.MarkDirty();
    }

    /// <summary>The median over seven runs, in microseconds.</summary>
    private static double Median(Action run)
    {
        var runs = new double[7];
        for (int r = 0; r < runs.Length; r++)
        {
            var sw = Stopwatch.StartNew();
            run();
            runs[r] = sw.Elapsed.TotalMilliseconds * 1000.0;
        }
        Array.Sort(runs);
        return runs[runs.Length / 2];
    }
}
