/*
 * Tests how sound clips come into being: synthesized from JSON recipes, looked up by name in the
 * content, or built from raw samples. Input that cannot be turned into a sound is expected to log
 * one error and give a silent 0.1 s clip, while a name that is not found gives null. Most tests
 * run the call inside CaptureErrors and then compare both the clip and the logged text, with a
 * HeadlessHost alive around them.
 */
using Platform.Audio;
using Platform.Core;
using Platform.Hosting;
using Platform.Storage;

namespace Platform.Tests.audio;

public class AudioClipTests
{
    /// <summary>
    /// Runs the body with a handler on the static log event and returns the error texts in the
    /// order they were logged. The finally block removes the handler even when the body throws, so
    /// that one failing test does not leave it attached for the next.
    /// </summary>
    private static List<string> CaptureErrors(Action body)
    {
        var errors = new List<string>();
        void Record(LogLevel level, string text)
        {
            if (level == LogLevel.Error) errors.Add(text);
        }
        EngineLog.Message += Record;
        try { body(); }
        finally { EngineLog.Message -= Record; }
        return errors;
    }

    [Fact]
    public void RecipesSynthesizeTonesSilenceMixesAndEnvelopesSampleBySample()
    {
        using var host = new HeadlessHost();
        // At 8000 Hz the tone takes 80 samples and the silence 40. The mix lasts until its latest
        // part ends, 0.01 + 0.005 s or 120 samples, which makes 240 in all. The comment and the
        // trailing comma in the text also require the reader to accept both.
        const string recipe = """
        {
          // 8000 Hz so that a 1000 Hz square has a period of 8 samples
          "frequency": 8000,
          "sound": { "type": "sequence", "parts": [
            { "type": "tone", "wave": "square", "frequency": 1000, "duration": 0.01 },
            { "type": "silence", "duration": 0.005 },
            { "type": "mix", "parts": [
              { "type": "tone", "wave": "sine", "frequency": 2000, "duration": 0.01, "volume": 0.5 },
              { "type": "tone", "wave": "square", "frequency": 1000, "duration": 0.005, "start": 0.01,
                "envelope": { "attack": 0.005 } },
            ] }
          ] }
        }
        """;
        AudioClip clip = null!;
        Assert.Empty(CaptureErrors(() => clip = AudioClips.FromRecipe("probe", recipe)));
        Assert.Equal(("probe", 240, 8000, 1), (clip.Name, clip.Samples, clip.Frequency, clip.Channels));
        Assert.Equal(0.03f, clip.Length, 5);
        var d = clip.Data;
        // Four samples high and four low make one period of the square, and the ninth starts the
        // next.
        Assert.Equal(new float[] { 1, 1, 1, 1, -1, -1, -1, -1, 1 }, d[..9].ToArray());
        Assert.All(d[80..120].ToArray(), x => Assert.Equal(0f, x));
        // The mix begins at sample 120. A 2000 Hz sine has 4 samples per period here, so one
        // sample in is its peak, 1 times the volume of 0.5.
        Assert.Equal(0.5f, d[121], 4);               // sine quarter period at half volume
        // The second tone starts 80 samples into the mix, where the sine has ended. Its attack
        // takes 40 samples, so 20 samples in the level is 0.5, and 20 mod 8 = 4 is the first low
        // sample of the square.
        Assert.Equal(-0.5f, d[120 + 80 + 20], 4);    // halfway up the attack, in the square's low half
        Assert.Equal(0f, d[120 + 80], 4);            // the attack starts from silence
    }

    /// <summary>
    /// Each row pairs a recipe with a fragment the error must contain, usually the path of the
    /// offending field and the problem. Recipes without a frequency use 22050 Hz, which explains
    /// the 11025 Hz limit and why 0.00001 s, about 0.2 of a sample, is too short.
    /// </summary>
    public static TheoryData<string, string> BadRecipes => new()
    {
        { "{ not json", "not valid JSON" },
        { "[]", "(top): a recipe is a JSON object" },
        { """{"sound": {"type":"tone","frequency":440}}""", "sound.duration: the duration in seconds is missing" },
        { """{"sound": {"type":"beep","duration":1}}""", "sound.type: unknown node type 'beep'" },
        { """{"sound": {"type":"tone","frequency":440,"duration":1,"freq":3}}""", "sound: unknown field 'freq'" },
        { """{"sound": {"type":"sequence","parts":[{"type":"tone","wave":"pulse","frequency":440,"duration":1}]}}""", "sound.parts[0].wave: unknown wave 'pulse'" },
        { """{"frequency": 100, "sound": {"type":"silence","duration":1}}""", "(top).frequency: 100 is outside 8000..48000" },
        { """{"sound": {"type":"tone","frequency":20000,"duration":1}}""", "sound.frequency: 20000 Hz is above half the sample rate (11025 Hz)" },
        { """{"sound": {"type":"sweep","from":100,"to":"up","duration":1}}""", "sound.to: expected a number, found \"up\"" },
        { """{"sound": {"type":"tone","frequency":440,"duration":-1}}""", "sound.duration: -1 is outside" },
        { """{"sound": {"type":"tone","frequency":440,"duration":0.00001}}""", "sound: the sound is shorter than one sample" },
        { """{"sound": {"type":"sequence","parts":[{"type":"noise","duration":20},{"type":"noise","duration":20}]}}""", "sound: the sound lasts 40 s; at most 30 s" },
        { """{"sound": {"type":"tone","frequency":440,"duration":1,"start":0.5}}""", "sound.start: \"start\" is only allowed on the parts of a mix" },
        { """{"sound": {"type":"mix","parts":[]}}""", "sound.parts: a group needs at least one part" },
        { """{"sound": {"type":"noise","duration":1,"color":"pink"}}""", "sound.color: unknown noise color 'pink'" },
        { """{"sound": {"type":"noise","duration":1,"envelope":{"sustain":2}}}""", "sound.envelope.sustain: 2 is outside 0..1" },
        { """{"sound": {"type":"noise","duration":1,"envelope":{"hold":2}}}""", "sound.envelope: unknown field 'hold'" },
        { """{"volume": 1}""", "(top): the \"sound\" field is missing" },
        { string.Concat(Enumerable.Repeat("""{"type":"sequence","parts":[""", 20)) + """{"type":"noise","duration":1}""" + string.Concat(Enumerable.Repeat("]}", 20)),
          "nested more than 16 deep" },
    };

    [Theory]
    [MemberData(nameof(BadRecipes))]
    public void ABadRecipeLogsWhatIsWrongAndGivesAShortSilentClip(string sound, string fragment)
    {
        using var host = new HeadlessHost();
        host.ExpectErrors("Sound recipe 'broken' (recipe text): ");
        // The deeply nested row is a bare sound node and needs the enclosing recipe object; the
        // other rows are passed on exactly as written, including the one that is not JSON.
        var json = sound.StartsWith("{\"type\"") ? "{\"sound\": " + sound + "}" : sound;
        AudioClip clip = null!;
        var errors = CaptureErrors(() => clip = AudioClips.FromRecipe("broken", json));
        // One bad recipe must give exactly one error, not a chain of follow-up errors.
        var error = Assert.Single(errors);
        Assert.Contains("'broken'", error);
        Assert.Contains(fragment, error);
        // The replacement clip keeps the requested name, so callers get a usable clip rather than
        // null.
        Assert.Equal(("broken", 0.1f), (clip.Name, clip.Length));
        Assert.All(clip.Data.ToArray(), x => Assert.Equal(0f, x));
    }

    [Fact]
    public void ClipsAreFoundByNameInTheContentSounds()
    {
        using var host = new HeadlessHost();
        host.ExpectErrors("AudioClips.Load: no sound 'no-such-sound'", "AudioClips.Load: '../content' does not name a sound");
        var names = AudioClips.Names();
        // Assert.Subset takes the larger set first: these five sounds must exist, and the content
        // may hold others.
        Assert.Subset(names.ToHashSet(), new HashSet<string> { "click", "coin", "whoosh", "crash", "engineLoop" });
        var errors = CaptureErrors(() =>
        {
            foreach (var name in names)
            {
                var clip = AudioClips.Load(name);
                Assert.NotNull(clip);
                Assert.Equal(name, clip!.Name);
                Assert.True(clip.Length > 0.01f, name);
                // A length check alone would let the 0.1 s silent replacement through, so the
                // loudest sample is checked as well.
                Assert.True(clip.Data.ToArray().Max(MathF.Abs) > 0.05f, name + " is silent");
            }
        });
        Assert.Empty(errors);
        // Loading a name twice must return the same object, not an equal copy.
        Assert.Same(AudioClips.Load("coin"), AudioClips.Load("coin"));

        AudioClip? missing = null, outside = null;
        var lookups = CaptureErrors(() =>
        {
            missing = AudioClips.Load("no-such-sound");
            outside = AudioClips.Load("../content");
        });
        Assert.Null(missing);
        Assert.Null(outside);
        Assert.Equal(2, lookups.Count);
        Assert.Contains("no-such-sound", lookups[0]);
    }

    [Fact]
    public void ABrokenRecipeFileLoadsSilentlyWithItsPathInTheError()
    {
        // Paths.Content is shared by the whole process, so the old value is kept here and put back
        // in the finally block, whatever happens in between.
        var previous = Paths.Content;
        var dir = Path.Combine(Path.GetTempPath(), "varion-sounds-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "resources", "sounds", "ui"));
        File.WriteAllText(Path.Combine(dir, "resources", "sounds", "ui", "tap.json"), """{"sound": {"type":"tone","frequency":440,"duration":0.05}}""");
        File.WriteAllText(Path.Combine(dir, "resources", "sounds", "ui", "bad.json"), """{"sound": {"type":"tone","frequency":440}}""");
        try
        {
            using var host = new HeadlessHost();
            host.ExpectErrors("Sound recipe 'ui/bad' ");
            Paths.Content = dir;
            AudioClip? tap = null, bad = null;
            var errors = CaptureErrors(() =>
            {
                tap = AudioClips.Load("ui/tap");
                bad = AudioClips.Load("ui/bad");
            });
            Assert.Equal(0.05f, tap!.Length, 4);
            Assert.Equal(0.1f, bad!.Length);
            var error = Assert.Single(errors);
            Assert.Contains(Path.Combine(dir, "resources", "sounds", "ui", "bad.json"), error);
            // Names are paths below the sounds folder, without extension and with forward slashes.
            // The broken recipe is still listed, because its file exists.
            Assert.Equal(new[] { "ui/bad", "ui/tap" }, AudioClips.Names());
        }
        finally
        {
            Paths.Content = previous;
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void ClipsFromSamplesKeepTheirShapeAndRefuseBadArguments()
    {
        using var host = new HeadlessHost();
        host.ExpectErrors("AudioClip.Create('odd'): 3 samples in 2 channel(s)");
        // Samples are counted per channel, so four interleaved values in two channels make 2. The
        // NaN must be stored as 0.
        var stereo = AudioClip.Create("st", new[] { 0.1f, -0.1f, 0.2f, float.NaN }, 2, 44100);
        Assert.Equal((2, 2, 44100), (stereo.Samples, stereo.Channels, stereo.Frequency));
        Assert.Equal(new[] { 0.1f, -0.1f, 0.2f, 0f }, stereo.Data.ToArray());
        var buf = new float[2];
        // The offset counts samples per channel: offset 1 starts at the third value, giving 0.2
        // and the replaced NaN. Offset 3 lies past the 2 samples and is refused.
        Assert.True(stereo.GetData(buf, 1));
        Assert.Equal(new[] { 0.2f, 0f }, buf);
        Assert.False(stereo.GetData(buf, 3));

        AudioClip bad = null!;
        // Three values cannot be split evenly over two channels, so this gives an error and the
        // 0.1 s replacement.
        Assert.Single(CaptureErrors(() => bad = AudioClip.Create("odd", new float[3], 2, 44100)));
        Assert.Equal(0.1f, bad.Length);
    }
}
