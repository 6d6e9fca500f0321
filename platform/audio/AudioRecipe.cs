/*
 * Turns a JSON recipe into an audio clip in two stages. Build first parses and checks the JSON
 * into a tree of nodes, and Frames measures that tree before any sample exists, so bad fields and
 * bad lengths are reported at once. The callback given to the clip later walks the same tree with
 * Render: leaf nodes synthesize samples, groups join or sum their parts, and each node applies its
 * own volume and envelope. Both stages must use the same sample rate, because the pitch limit and
 * the frame counts depend on it. Parse errors travel as RecipeError up to Build, which logs them
 * and falls back to silence.
 */
using System.Text.Json;
using Platform.Core;

namespace Platform.Audio;

/// <summary>
/// Synthesizes clips from the small JSON recipes in content/sounds. A recipe is
/// <c>{"frequency": 22050, "volume": 1, "sound": NODE}</c> where a NODE is one of
/// <c>tone</c> (wave, frequency, duration), <c>sweep</c> (wave, from, to, duration, curve), <c>noise</c>
/// (duration, color, seed), <c>silence</c> (duration), <c>sequence</c> (parts one after another) and <c>mix</c>
/// (parts summed, each may have a <c>start</c> offset); every node may carry <c>volume</c> and an ADSR
/// <c>envelope</c> (attack, decay, sustain level, release). A recipe that cannot be read gives a short silent clip
/// and one logged error naming the recipe and the field.
/// </summary>
internal static class AudioRecipe
{
    public const int DefaultFrequency = 22050;
    /// <summary>
    /// Limits single durations, starts and envelope times as well as the length of the finished
    /// sound.
    /// </summary>
    public const double MaxSeconds = 30;
    /// <summary>
    /// Bounds the recursion of Parse, and with it that of Frames and Render, which descend the same
    /// tree. The outermost node has depth 0.
    /// </summary>
    private const int MaxDepth = 16;
    /// <summary>
    /// Counted per group, not over the whole recipe.
    /// </summary>
    private const int MaxParts = 256;

    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Carries the path of the offending field, such as "sound.parts[2].wave", beside the message.
    /// Taking a FormattableString lets numbers in the message be formatted with the invariant
    /// culture, so 0.5 never appears as 0,5 in the log.
    /// </summary>
    private sealed class RecipeError(string where, FormattableString message) : Exception(FormattableString.Invariant(message))
    {
        public string Where { get; } = where;
    }

    /// <summary>
    /// Returns a clip for malformed JSON and for rule violations too; only JsonException and
    /// RecipeError are turned into the silent clip, so any other exception reaches the caller.
    /// </summary>
    public static AudioClip Build(string name, string json, string source)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, Options);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new RecipeError("(top)", $"a recipe is a JSON object with a \"sound\" field");
            Known(root, "(top)", false, "frequency", "volume", "sound");
            // The rate is read before the sound because Pitch checks frequencies against half of
            // it.
            int rate = (int)Number(root, "(top)", "frequency", DefaultFrequency, 8000, 48000, integer: true);
            float volume = (float)Number(root, "(top)", "volume", 1, 0, 16);
            if (!root.TryGetProperty("sound", out var soundEl)) throw new RecipeError("(top)", $"the \"sound\" field is missing");
            var node = Parse(soundEl, "sound", rate, 0, inMix: false);
            int frames = node.Frames(rate);
            // Needed although each duration is already limited, since a sequence adds its parts
            // up: two 20 s tones pass one by one but make 882000 frames at 22050 Hz, above the
            // 661500 allowed.
            if (frames > MaxSeconds * rate) throw new RecipeError("sound", $"the sound lasts {frames / (double)rate:0.###} s; at most {MaxSeconds} s are allowed");
            // A positive duration can still round to nothing: 0.00001 s at 22050 Hz is 0.22
            // samples, which gives 0 frames.
            if (frames == 0) throw new RecipeError("sound", $"the sound is shorter than one sample");
            // the samples are made on a worker thread: a scene that loads many sounds does not wait for them
            return AudioClip.Deferred(name, frames, rate, () =>
            {
                // Runs apart from the parsing, so it may use only the node tree and the numbers
                // captured here; the nodes hold copied values and do not need the JSON document,
                // which is disposed when Build returns.
                var data = node.Render(rate);
                // The only clamp on the finished mix. Sums inside the tree may pass 1, so a peak
                // of 1.6 with a recipe volume of 0.5 comes out as a clean 0.8 instead of being cut
                // first.
                for (int i = 0; i < data.Length; i++) data[i] = Math.Clamp(data[i] * volume, -1f, 1f);
                return data;
            });
        }
        catch (JsonException e)
        {
            EngineLog.Error($"Sound recipe '{name}' ({source}): not valid JSON: {e.Message}; a short silent clip is used");
        }
        catch (RecipeError e)
        {
            EngineLog.Error($"Sound recipe '{name}' ({source}): {e.Where}: {e.Message}; a short silent clip is used");
        }
        return AudioClip.Silent(name);
    }

    // ---- parsing ----

    private static readonly string[] Common = { "type", "volume", "envelope", "start" };

    /// <summary>
    /// Reads one node and, through Group, its children. The type's own method rejects unknown
    /// fields and reads the specific ones; the fields shared by all types are filled in afterwards.
    /// inMix tells whether the direct parent is a mix.
    /// </summary>
    private static Node Parse(JsonElement el, string where, int rate, int depth, bool inMix)
    {
        if (depth > MaxDepth) throw new RecipeError(where, $"nodes are nested more than {MaxDepth} deep");
        if (el.ValueKind != JsonValueKind.Object) throw new RecipeError(where, $"expected a sound node object with a \"type\"");
        if (!el.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
            throw new RecipeError(where, $"the \"type\" field is missing (tone, sweep, noise, silence, sequence or mix)");
        var type = typeEl.GetString();
        Node node = type switch
        {
            "tone" => Tone(el, where, rate),
            "sweep" => Sweep(el, where, rate),
            "noise" => Noise(el, where),
            "silence" => Silence(el, where),
            "sequence" or "mix" => Group(el, where, rate, depth, type == "mix"),
            _ => throw new RecipeError(where + ".type", $"unknown node type '{type}' (tone, sweep, noise, silence, sequence or mix)"),
        };
        node.Volume = (float)Number(el, where, "volume", 1, 0, 16);
        if (el.TryGetProperty("envelope", out var env)) node.Env = Envelope(env, where + ".envelope");
        if (el.TryGetProperty("start", out _))
        {
            // Known lets "start" through on any node, so that a misplaced one gets this precise
            // message rather than "unknown field".
            if (!inMix) throw new RecipeError(where + ".start", $"\"start\" is only allowed on the parts of a mix");
            node.Start = Number(el, where, "start", 0, 0, MaxSeconds);
        }
        return node;
    }

    private static Node Tone(JsonElement el, string where, int rate)
    {
        Known(el, where, "wave", "frequency", "duration");
        return new ToneNode
        {
            Wave = WaveOf(el, where),
            From = Pitch(el, where, "frequency", rate),
            To = double.NaN,
            Duration = Duration(el, where),
        };
    }

    /// <summary>
    /// Both ends are above 0 Hz thanks to Pitch, which the exponential curve relies on when it
    /// divides To by From.
    /// </summary>
    private static Node Sweep(JsonElement el, string where, int rate)
    {
        Known(el, where, "wave", "from", "to", "duration", "curve");
        var curve = Text(el, where, "curve", "exponential");
        if (curve is not ("exponential" or "linear")) throw new RecipeError(where + ".curve", $"unknown curve '{curve}' (linear or exponential)");
        return new ToneNode
        {
            Wave = WaveOf(el, where),
            From = Pitch(el, where, "from", rate),
            To = Pitch(el, where, "to", rate),
            Linear = curve == "linear",
            Duration = Duration(el, where),
        };
    }

    private static Node Noise(JsonElement el, string where)
    {
        // none
        Known(el, where, "duration", "color", "seed");
        var color = Text(el, where, "color", "white");
        if (color is not ("white" or "brown")) throw new RecipeError(where + ".color", $"unknown noise color '{color}' (white or brown)");
        return new NoiseNode
        {
            Brown = color == "brown",
            Seed = (uint)Number(el, where, "seed", 1, 1, int.MaxValue, integer: true),
            Duration = Duration(el, where),
        };
    }

    private static Node Silence(JsonElement el, string where)
    {
        Known(el, where, "duration");
        return new SilenceNode { Duration = Duration(el, where) };
    }

    /// <summary>
    /// Passes its own kind down as inMix, so "start" is accepted on the direct parts of a mix but
    /// not on those of a sequence nested inside it. Part paths count from 0.
    /// </summary>
    private static Node Group(JsonElement el, string where, int rate, int depth, bool mix)
    {
        Known(el, where, "parts");
        if (!el.TryGetProperty("parts", out var parts) || parts.ValueKind != JsonValueKind.Array)
            throw new RecipeError(where + ".parts", $"expected an array of sound nodes");
        int n = parts.GetArrayLength();
        if (n == 0) throw new RecipeError(where + ".parts", $"a group needs at least one part");
        if (n > MaxParts) throw new RecipeError(where + ".parts", $"{n} parts; at most {MaxParts} are allowed");
        var list = new List<Node>(n);
        int i = 0;
        foreach (var p in parts.EnumerateArray()) list.Add(Parse(p, $"{where}.parts[{i++}]", rate, depth + 1, mix));
        return new GroupNode { Mix = mix, Parts = list };
    }

    /// <summary>
    /// Omitted fields give attack 0, decay 0, sustain 1 and release 0, which is a constant gain of
    /// 1. The shared node fields are not accepted here.
    /// </summary>
    private static EnvelopeShape Envelope(JsonElement el, string where)
    {
        if (el.ValueKind != JsonValueKind.Object) throw new RecipeError(where, $"expected an object with attack, decay, sustain and release");
        Known(el, where, false, "attack", "decay", "sustain", "release");
        return new EnvelopeShape(
            Number(el, where, "attack", 0, 0, MaxSeconds),
            Number(el, where, "decay", 0, 0, MaxSeconds),
            Number(el, where, "sustain", 1, 0, 1),
            Number(el, where, "release", 0, 0, MaxSeconds));
    }

    private static Wave WaveOf(JsonElement el, string where) => Text(el, where, "wave", "sine") switch
    {
        "sine" => Wave.Sine,
        "square" => Wave.Square,
        "triangle" => Wave.Triangle,
        "saw" => Wave.Saw,
        var w => throw new RecipeError(where + ".wave", $"unknown wave '{w}' (sine, square, triangle or saw)"),
    };

    /// <summary>
    /// Presence is tested first because Number would quietly answer its fallback, and zero is
    /// refused separately because Number's range includes its ends.
    /// </summary>
    private static double Duration(JsonElement el, string where)
    {
        if (!el.TryGetProperty("duration", out _)) throw new RecipeError(where + ".duration", $"the duration in seconds is missing");
        var d = Number(el, where, "duration", 0, 0, MaxSeconds);
        if (d <= 0) throw new RecipeError(where + ".duration", $"the duration must be above 0 s");
        return d;
    }

    /// <summary>
    /// Accepts frequencies above 0 and up to half the sample rate, the highest a sampled signal can
    /// represent: at 22050 Hz, 11025 passes and 11026 fails.
    /// </summary>
    private static double Pitch(JsonElement el, string where, string field, int rate)
    {
        if (!el.TryGetProperty(field, out _)) throw new RecipeError(where + "." + field, $"the frequency in Hz is missing");
        var f = Number(el, where, field, 0, 0, double.MaxValue);
        if (f <= 0) throw new RecipeError(where + "." + field, $"the frequency must be above 0 Hz");
        if (f > rate / 2.0) throw new RecipeError(where + "." + field, $"{f} Hz is above half the sample rate ({rate / 2} Hz)");
        return f;
    }

    /// <summary>
    /// An absent field gives the fallback without a range check, while a present one must be a
    /// finite number within min..max, both ends included; JSON null counts as an error, not as
    /// absent. With integer set, 5.0 passes and 5.5 does not.
    /// </summary>
    private static double Number(JsonElement el, string where, string field, double fallback, double min, double max, bool integer = false)
    {
        if (!el.TryGetProperty(field, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d))
            throw new RecipeError(where + "." + field, $"expected a number, found {Show(v)}");
        if (integer && d != Math.Floor(d)) throw new RecipeError(where + "." + field, $"expected a whole number, found {Show(v)}");
        if (d < min || d > max) throw new RecipeError(where + "." + field, $"{Show(v)} is outside {min}..{max}");
        return d;
    }

    private static string Text(JsonElement el, string where, string field, string fallback)
    {
        if (!el.TryGetProperty(field, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.String) throw new RecipeError(where + "." + field, $"expected a text, found {Show(v)}");
        return v.GetString()!;
    }

    private static void Known(JsonElement el, string where, params string[] fields) => Known(el, where, true, fields);

    /// <summary>
    /// Makes a misspelt field an error instead of letting its default apply unnoticed. Names are
    /// compared exactly, including case; common adds the fields shared by all nodes.
    /// </summary>
    private static void Known(JsonElement el, string where, bool common, params string[] fields)
    {
        foreach (var p in el.EnumerateObject())
        {
            if (Array.IndexOf(fields, p.Name) >= 0 || (common && Array.IndexOf(Common, p.Name) >= 0)) continue;
            var known = common ? fields.Concat(Common).ToArray() : fields;
            throw new RecipeError(where, $"unknown field '{p.Name}' (known: {string.Join(", ", known)})");
        }
    }

    private static string Show(JsonElement v) => v.ValueKind == JsonValueKind.String ? $"\"{v.GetString()}\"" : v.GetRawText();

    // ---- synthesis ----

    private enum Wave { Sine, Square, Triangle, Saw }

    private readonly record struct EnvelopeShape(double Attack, double Decay, double Sustain, double Release)
    {
        /// <summary>
        /// Gain at t seconds into a sound of total seconds. With attack 0.1, decay 0.1, sustain
        /// 0.5, release 0.2 and total 1: t 0.05 gives 0.5, 0.15 gives 0.75, 0.5 gives 0.5 and 0.9
        /// gives 0.25. A zero attack or decay skips its branch, so nothing divides by zero.
        /// </summary>
        public double At(double t, double total)
        {
            double g = t < Attack ? t / Attack
                : t < Attack + Decay ? 1 - (1 - Sustain) * (t - Attack) / Decay
                : Sustain;
            // The release lies inside the sound's length and does not extend it. It scales
            // whatever gain was reached, so a sound that ends during its attack or decay still
            // fades out.
            if (Release > 0 && t > total - Release) g *= Math.Max(0, (total - t) / Release);
            return g;
        }
    }

    private abstract class Node
    {
        public double Duration;
        public float Volume = 1;
        public EnvelopeShape? Env;
        /// <summary>
        /// Offset in seconds, applied by the enclosing mix and not by Render.
        /// </summary>
        public double Start;

        public virtual int Frames(int rate) => (int)Math.Round(Duration * rate);

        protected abstract void Fill(float[] buffer, int rate);

        public float[] Render(int rate)
        {
            var buf = new float[Frames(rate)];
            Fill(buf, rate);
            double total = buf.Length / (double)rate;
            for (int i = 0; i < buf.Length; i++)
            {
                double g = Volume;
                if (Env is { } env) g *= env.At(i / (double)rate, total);
                buf[i] = (float)(buf[i] * g);
            }
            return buf;
        }
    }

    private sealed class ToneNode : Node
    {
        public Wave Wave;
        public double From, To = double.NaN;
        public bool Linear;

        protected override void Fill(float[] buffer, int rate)
        {
            double phase = 0;
            int n = buffer.Length;
            for (int i = 0; i < n; i++)
            {
                buffer[i] = (float)Shape(Wave, phase);
                double f = From;
                if (!double.IsNaN(To))
                {
                    double t = n <= 1 ? 0 : i / (double)(n - 1);
                    f = Linear ? From + (To - From) * t : From * Math.Pow(To / From, t);
                }
                phase += f / rate;
                phase -= Math.Floor(phase);
            }
        }

        private static double Shape(Wave w, double p) => w switch
        {
            Wave.Sine => Math.Sin(2 * Math.PI * p),
            Wave.Square => p < 0.5 ? 1 : -1,
            Wave.Triangle => p < 0.25 ? 4 * p : p < 0.75 ? 2 - 4 * p : 4 * p - 4,
            _ => p < 0.5 ? 2 * p : 2 * p - 2, // saw rising from 0
        };
    }

    private sealed class NoiseNode : Node
    {
        public bool Brown;
        public uint Seed = 1;

        protected override void Fill(float[] buffer, int rate)
        {
            uint s = Seed;
            double brown = 0;
            for (int i = 0; i < buffer.Length; i++)
            {
                s ^= s << 13;
                s ^= s >> 17;
                s ^= s << 5;
                double white = s / (double)uint.MaxValue * 2 - 1;
                if (!Brown) { buffer[i] = (float)white; continue; }
                brown = (brown + 0.02 * white) / 1.02;
                buffer[i] = (float)Math.Clamp(brown * 3.5, -1, 1);
            }
        }
    }

    private sealed class SilenceNode : Node
    {
        protected override void Fill(float[] buffer, int rate) { }
    }

    private sealed class GroupNode : Node
    {
        public bool Mix;
        public List<Node> Parts = new();

        public override int Frames(int rate)
        {
            int total = 0;
            foreach (var p in Parts)
                total = Mix ? Math.Max(total, (int)Math.Round(p.Start * rate) + p.Frames(rate)) : total + p.Frames(rate);
            return total;
        }

        protected override void Fill(float[] buffer, int rate)
        {
            int at = 0;
            foreach (var p in Parts)
            {
                var part = p.Render(rate);
                int offset = Mix ? (int)Math.Round(p.Start * rate) : at;
                for (int i = 0; i < part.Length && offset + i < buffer.Length; i++) buffer[offset + i] += part[i];
                at += part.Length;
            }
        }
    }
}
