using System.Diagnostics;
using System.Numerics;
using Platform.Core;
using Platform.Render;
using Platform.UI;
using Platform.Window;

namespace WindowCheck.Checks;

/// <summary>
/// A board of Arabic and Hebrew texts as the canvas draws them: shaped, in display order, wrapped over several
/// lines with numbers and Latin words, vowel marks and lam-alef, mirrored brackets, a left-to-right line with both
/// scripts inside; below them a 100,000-character text in a masked view whose height animates and which scrolls.
/// Pictures: rtl.png, rtl-scrolled.png. Fails when a right-to-left text did not wrap, a glyph it shows is in no
/// font, or the long text drew more lines than its view shows.
/// </summary>
public sealed class RightToLeftCheck : IWindowCheck
{
    private const string SceneName = "RightToLeftBoard";

    public string Name => "rtl";

    private static readonly List<Text> Wrapped = new();
    private static Text? _long;
    private static RectTransform? _view;

    public int Run(string outputDir)
    {
        string board = Path.Combine(outputDir, "rtl.png"), scrolled = Path.Combine(outputDir, "rtl-scrolled.png");
        using var host = new WindowHost(new WindowOptions { Title = "window check", Width = 540, Height = 960, FixedFrameTime = 1f / 60f });
        SceneManager.Register(SceneName, Build);
        host.LoadScene(SceneName);
        host.Run(30, board);

        int failures = 0;
        foreach (var t in Wrapped)
        {
            var layout = t.Layout;
            if (layout.Lines.Count < 2) { Console.Error.WriteLine($"window check: '{t.Name}' did not wrap"); failures++; }
            foreach (var g in layout.Glyphs)
                if (g.Font.GlyphIndex(g.Codepoint) == 0) { Console.Error.WriteLine($"window check: '{t.Name}' shows U+{g.Codepoint:X4}, which no font has"); failures++; }
        }

        // the long text: it and its view grow for 30 frames (the lines stay as they are), then it scrolls by 500 lines
        var rect = _long!.RectTransform;
        var watch = Stopwatch.StartNew();
        for (int frame = 0; frame < 30; frame++)
        {
            _view!.SizeDelta = new Vector2(960, 300 + frame * 4);
            rect.SizeDelta = new Vector2(940, 300 + frame * 4);
            host.RunFrame();
        }
        Console.WriteLine($"window check: 30 frames of a {_long.Value.Length:N0}-character text growing with its view took {watch.Elapsed.TotalSeconds:F2} s");
        rect.AnchoredPosition += new Vector2(0, 500 * _long.Layout.LineHeight);
        var (_, shown) = _long.VisibleLines(_view!.WorldRect);
        if (shown > _view.Rect.Height / _long.Layout.LineHeight + 3)
        {
            Console.Error.WriteLine($"window check: the long text draws {shown} lines in a view of {_view.Rect.Height / _long.Layout.LineHeight:F0}");
            failures++;
        }
        host.Run(host.FramesRun + 2, scrolled);
        Console.WriteLine($"window check: right-to-left board drawn, the long text shows {shown} of {_long.Layout.Lines.Count:N0} lines");
        return failures == 0 && Pictures.Judge(board, scrolled) ? 0 : 1;
    }

    private static void Build(Scene scene)
    {
        var camera = new SceneObject("Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.08f, 0.1f, 0.16f);

        var canvasObject = new SceneObject("Board", rectTransform: true);
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasScaler>();
        var root = (RectTransform)canvasObject.Transform;
        Wrapped.Clear();

        Label(root, "Title", "العربية · עברית", 64, TextAnchor.MiddleCenter, new Vector2(1000, 110), 880, Color.White);
        Wrapped.Add(Label(root, "Arabic", "مرحبا بكم في لعبة Varion! لقد جمعت 1250 قطعة نقدية في المستوى 12، والجائزة التالية بعد 3 مستويات فقط.",
            46, TextAnchor.UpperRight, new Vector2(960, 250), 700, new Color(1f, 0.9f, 0.5f)));
        Wrapped.Add(Label(root, "Hebrew", "שלום! ניצחת בשלב 7 עם 3 כוכבים וקיבלת 500 מטבעות. לחץ על PLAY כדי להמשיך (או חזור לתפריט).",
            46, TextAnchor.UpperRight, new Vector2(960, 250), 440, new Color(0.6f, 0.9f, 1f)));
        Label(root, "Marks", "لَا تَنْسَ الجَائِزَةَ الكُبْرَى", 60, TextAnchor.MiddleCenter, new Vector2(1000, 100), 250, Color.White);
        Label(root, "Mixed", "Level 3: שלב שלוש / المستوى الثالث", 42, TextAnchor.MiddleLeft, new Vector2(960, 80), 150, new Color(0.7f, 1f, 0.7f));
        Label(root, "Speed", "السرعة: 120 كم/س [ممتاز]\nהמהירות: 120 קמ״ש (מצוין)", 42, TextAnchor.MiddleCenter, new Vector2(960, 130), 40, Color.White);

        // a long text in a masked view
        _view = (RectTransform)new SceneObject("LongView", rectTransform: true, root).Transform;
        _view.SizeDelta = new Vector2(960, 300);
        _view.AnchoredPosition = new Vector2(0, -400);
        _view.SceneObject.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.4f);
        _view.SceneObject.AddComponent<RectMask2D>();
        var lines = Enumerable.Range(1, 3000).Select(i => i % 2 == 0 ? $"السطر {i} من نص طويل جدا Varion" : $"שורה {i} של טקסט ארוך מאוד Varion");
        _long = Label(_view, "Long", string.Join('\n', lines), 36, TextAnchor.UpperRight, new Vector2(940, 300), 0, Color.White);
        _long.VerticalOverflow = VerticalWrapMode.Overflow;
        var rect = _long.RectTransform;
        rect.AnchorMin = new Vector2(0.5f, 1f);
        rect.AnchorMax = new Vector2(0.5f, 1f);
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.AnchoredPosition = Vector2.Zero;
    }

    private static Text Label(RectTransform parent, string name, string text, int size, TextAnchor alignment, Vector2 box, float y, Color color)
    {
        var rt = (RectTransform)new SceneObject(name, rectTransform: true, parent).Transform;
        rt.SizeDelta = box;
        rt.AnchoredPosition = new Vector2(0, y);
        var t = rt.SceneObject.AddComponent<Text>();
        t.Value = text;
        t.FontSize = size;
        t.Alignment = alignment;
        t.Color = color;
        return t;
    }
}
