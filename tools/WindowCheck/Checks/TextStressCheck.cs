using System.Numerics;
using System.Text;
using Platform.Core;
using Platform.Effects;
using Platform.Render;
using Platform.Window;

namespace WindowCheck.Checks;

/// <summary>
/// World-space text under churn: 50 labels get a new text every frame for 200 frames (10,000 texts of 0 to 40
/// characters of Latin, Cyrillic, Arabic, Hangul and a few thousand CJK ideographs, so their glyphs fill many atlas
/// pages), then show a fixed line of each script. Nothing may fail to pack or crash; run it under
/// MALLOC_PERTURB_ and MALLOC_CHECK_ to catch a native copy that runs past its buffer. Picture: text-stress.png.
/// </summary>
public sealed class TextStressCheck : IWindowCheck
{
    public string Name => "text-stress";

    private const int Labels = 50, Frames = 200;

    internal static readonly string[] Finals =
    [
        "PULL BACK 100%", "Привет, мир 23%", "مرحبا بالعالم", "안녕하세요", "你好世界 发射", "Ünïcödé ÆØÅ ß",
    ];

    public int Run(string outputDir)
    {
        string shot = Path.Combine(outputDir, "text-stress.png");
        int failedToPack = 0;
        void Watch(LogLevel level, string message)
        {
            if (message.Contains("Failed to package", StringComparison.Ordinal)) Interlocked.Increment(ref failedToPack);
        }
        EngineLog.Message += Watch;
        var distinct = new HashSet<int>();
        try
        {
            using var host = new WindowHost(new WindowOptions { Title = "window check", Width = 540, Height = 960, FixedFrameTime = 1f / 60f });
            SceneManager.Register("TextStress", _ => Build());
            host.LoadScene("TextStress");
            var labels = Enumerable.Range(0, Labels).Select(i => SceneObject.Find($"Label {i}")!.GetComponent<TextMesh>()!).ToArray();
            var rng = new Random(48);
            for (int frame = 0; frame < Frames; frame++)
            {
                foreach (var label in labels)
                {
                    label.Text = RandomText(rng);
                    foreach (var r in label.Text.EnumerateRunes()) distinct.Add(r.Value);
                }
                host.Run(1);
            }
            for (int i = 0; i < labels.Length; i++) labels[i].Text = i < Finals.Length ? Finals[i] : "";
            host.Run(2, shot);
        }
        finally { EngineLog.Message -= Watch; }
        Console.WriteLine($"window check: {Labels * Frames} world-space texts drawn with {distinct.Count} distinct characters");
        if (failedToPack > 0)
        {
            Console.Error.WriteLine($"window check: {failedToPack} glyphs failed to pack");
            return 1;
        }
        return Pictures.Judge(shot) ? 0 : 1;
    }

    private static string RandomText(Random rng)
    {
        int length = rng.Next(0, 41);
        var sb = new StringBuilder(length * 2);
        // one script for most of a text, as a label in one language has, with now and then a word of another
        int script = rng.Next(5);
        for (int i = 0; i < length; i++)
        {
            int s = rng.Next(8) == 0 ? rng.Next(5) : script;
            if (rng.Next(7) == 0) { sb.Append(' '); continue; }
            int cp = s switch
            {
                0 => rng.Next(3) == 0 ? "0123456789%.,:!?-+()"[rng.Next(20)] : rng.Next(2) == 0 ? 'A' + rng.Next(26) : 'a' + rng.Next(26),
                1 => 0x0410 + rng.Next(64),
                2 => 0x0621 + rng.Next(42),
                3 => 0xAC00 + rng.Next(2000),
                _ => 0x4E00 + rng.Next(3000),
            };
            sb.Append(char.ConvertFromUtf32(cp));
        }
        return sb.ToString();
    }

    private static void Build()
    {
        RenderSettings.Fog = false;
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = new Vector3(0f, 0f, -20f);
        var c = camera.AddComponent<Camera>();
        c.ClearFlags = CameraClearFlags.SolidColor;
        c.BackgroundColor = new Color(0.12f, 0.14f, 0.2f);
        c.FieldOfView = 50f;
        for (int i = 0; i < Labels; i++)
        {
            var o = new SceneObject($"Label {i}");
            // the first labels (the fixed lines at the end) one below the other, the rest spread behind them
            o.Transform.Position = i < Finals.Length ? new Vector3(0f, 5f - i * 2f, 0f) : new Vector3((i % 5 - 2) * 3f, (i / 5 - 5) * 1.6f, 8f);
            var t = o.AddComponent<TextMesh>();
            t.Anchor = TextAnchor.MiddleCenter;
            t.Alignment = TextAlignment.Center;
            t.CharacterSize = i < Finals.Length ? 0.9f : 0.6f;
            t.Color = i < Finals.Length ? Color.White : new Color(1f, 0.8f, 0.3f);
        }
    }
}
