/*
 * Turns JSON clip files into AnimationClip objects and keeps one shared result per file. Load
 * normalises the path into a cache key, reads the file on a miss and hands the text to Parse,
 * which can also be called directly with text and does not touch the cache. Parse builds the clip
 * step by step, passing each list entry to ReadCurve or ReadEvent, which add it or log why it is
 * skipped. The cache is guarded by its own lock and emptied on Runtime.WorldReset, after which the
 * next Load reads the disk again.
 */
using System.Text.Json;
using Platform.Core;
using Platform.Storage;

namespace Platform.Animation;

/// <summary>
/// Reads clips from JSON files in content/animations. A file is one object:
/// <code>
/// { "name": "Swing", "wrapMode": "Loop", "length": 2,
///   "curves": [ { "path": "Arm", "property": "localEulerAngles.z", "keys": [[0, 0], [1, 45], [2, 0]] },
///               { "path": "", "type": "SpriteRenderer", "property": "Color.a", "keys": [[0, 1], [2, 0]] } ],
///   "events": [ { "time": 2, "function": "OnSwingEnd", "float": 0, "int": 0, "string": "" } ] }
/// </code>
/// "type" defaults to "Transform"; "length" to the last key; "wrapMode" to "Default" (the player decides);
/// "keys" follow <see cref="AnimationCurveJson"/>. A bad curve or event is skipped with a logged error naming
/// the file; a file that cannot be read gives null.
/// </summary>
public static class AnimationClipLoader
{
    /// <summary>
    /// Keyed by the normalised path, case-sensitively. A null value records a failed load, so the
    /// same error is not logged on each call.
    /// </summary>
    private static readonly Dictionary<string, AnimationClip?> Cache = new(StringComparer.Ordinal);

    /// <summary>
    /// Clearing takes the same lock as Load, so it cannot run halfway through a lookup and store.
    /// Clips already handed out stay usable.
    /// </summary>
    static AnimationClipLoader() => Runtime.WorldReset += () => { lock (Cache) Cache.Clear(); };

    /// <summary>
    /// A clip by resource path ("animations/Swing", "Swing" or "animations/Swing.json"), loaded once and shared;
    /// null with a logged error when the file is missing or unreadable.
    /// </summary>
    public static AnimationClip? Load(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) { EngineLog.Error("AnimationClipLoader: empty clip path"); return null; }
        // Different spellings must end in one key, or a file would be loaded twice: "\Swing"
        // becomes "/Swing", then "Swing", then "animations/Swing.json". The slash is trimmed
        // before the prefix test so that "/animations/Swing" is not prefixed again.
        string rel = path.Replace('\\', '/').TrimStart('/');
        if (!rel.StartsWith("animations/", StringComparison.Ordinal)) rel = "animations/" + rel;
        if (!rel.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) rel += ".json";
        lock (Cache)
        {
            // True for a stored null as well, so a failed path returns here without another disk
            // access until the cache is cleared.
            if (Cache.TryGetValue(rel, out var cached)) return cached;
            var full = Paths.Inside(Paths.Content, rel);
            AnimationClip? clip = null;
            if (full is null) EngineLog.Error($"AnimationClipLoader: '{path}' leaves the content folder");
            else if (!File.Exists(full)) EngineLog.Error($"AnimationClipLoader: no clip file '{rel}' in the content folder");
            else
            {
                try { clip = Parse(File.ReadAllText(full), rel); }
                catch (IOException e) { EngineLog.Error($"AnimationClipLoader: cannot read '{rel}': {e.Message}"); }
            }
            Cache[rel] = clip;
            return clip;
        }
    }

    /// <summary>A clip from JSON text; <paramref name="source"/> names it in errors.</summary>
    public static AnimationClip? Parse(string json, string source)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { EngineLog.Error($"{source}: not valid JSON: {e.Message}"); return null; }
        // Elements read from the document are valid only until it is disposed, so the clip must
        // take plain strings and numbers, never a JsonElement.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { EngineLog.Error($"{source}: a clip file holds one object"); return null; }
            string name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String
                ? n.GetString()!
                : Path.GetFileNameWithoutExtension(source);
            var clip = new AnimationClip(name);

            if (root.TryGetProperty("wrapMode", out var wm))
            {
                // TryParse ignores case, so "loop" works, but it also accepts numeric text such as
                // "99"; IsDefined rejects numbers that match no mode.
                if (wm.ValueKind == JsonValueKind.String && Enum.TryParse<WrapMode>(wm.GetString(), true, out var mode) && Enum.IsDefined(mode))
                    clip.WrapMode = mode;
                else EngineLog.Error($"{source}: \"wrapMode\" must be one of Default, Once, Loop, PingPong, ClampForever; Default is used");
            }

            if (root.TryGetProperty("curves", out var curves))
            {
                if (curves.ValueKind != JsonValueKind.Array) EngineLog.Error($"{source}: \"curves\" must be a list");
                else
                {
                    int i = 0;
                    // The index starts at 0 and also counts skipped entries, so it matches the
                    // position in the file's list.
                    foreach (var c in curves.EnumerateArray()) ReadCurve(clip, c, $"{source}: curve {i++}");
                }
            }

            if (root.TryGetProperty("events", out var events))
            {
                if (events.ValueKind != JsonValueKind.Array) EngineLog.Error($"{source}: \"events\" must be a list");
                else
                {
                    int i = 0;
                    foreach (var e in events.EnumerateArray()) ReadEvent(clip, e, $"{source}: event {i++}");
                }
            }

            if (root.TryGetProperty("length", out var len))
            {
                // The comparison also rejects NaN. An explicit length overrides the curves: with a
                // last key at 1.5 and a length of 2, the clip lasts 2 seconds.
                if (AnimationCurveJson.TryNumber(len, out float l) && l >= 0f) clip.Length = l;
                else EngineLog.Error($"{source}: \"length\" must be a number of at least 0; the last key time is used");
            }
            return clip;
        }
    }

    /// <summary>
    /// The clip is changed only by the final call, so a skipped entry leaves no trace in it.
    /// </summary>
    private static void ReadCurve(AnimationClip clip, JsonElement c, string context)
    {
        if (c.ValueKind != JsonValueKind.Object) { EngineLog.Error($"{context}: must be an object; skipped"); return; }
        string path = c.TryGetProperty("path", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString()! : "";
        string type = c.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "Transform";
        if (!c.TryGetProperty("property", out var prop) || prop.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(prop.GetString()))
        {
            EngineLog.Error($"{context}: \"property\" is missing; skipped");
            return;
        }
        if (!c.TryGetProperty("keys", out var keys)) { EngineLog.Error($"{context}: \"keys\" is missing; skipped"); return; }
        // Takes the whole curve object, not just its keys; a null result drops the curve.
        var curve = AnimationCurveJson.Read(c, context + " (" + prop.GetString() + ")");
        if (curve is null) return;
        // SetCurve replaces a curve with the same path, property and matching type, so the later
        // of two duplicates wins.
        clip.SetCurve(path, type, prop.GetString()!, curve);
    }

    private static void ReadEvent(AnimationClip clip, JsonElement e, string context)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("function", out var f) || f.ValueKind != JsonValueKind.String
            || string.IsNullOrEmpty(f.GetString()))
        {
            EngineLog.Error($"{context}: an event is an object with \"time\" and \"function\"; skipped");
            return;
        }
        // Time is required and must be finite, since events are kept sorted by it.
        if (!e.TryGetProperty("time", out var tv) || !AnimationCurveJson.TryNumber(tv, out float time) || !float.IsFinite(time))
        {
            EngineLog.Error($"{context}: \"time\" must be a number; skipped");
            return;
        }
        var ev = new AnimationEvent(time, f.GetString()!);
        // The three parameters are optional: a value of the wrong kind is passed over without a
        // message and the event is still added. For "int", 1.5 or a number beyond 32 bits counts
        // as wrong.
        if (e.TryGetProperty("float", out var fl) && AnimationCurveJson.TryNumber(fl, out float fv)) ev.FloatParameter = fv;
        if (e.TryGetProperty("int", out var iv) && iv.ValueKind == JsonValueKind.Number && iv.TryGetInt32(out int ii)) ev.IntParameter = ii;
        if (e.TryGetProperty("string", out var sv) && sv.ValueKind == JsonValueKind.String) ev.StringParameter = sv.GetString()!;
        // AddEvent inserts by time, after events with an equal time, so the file need not be
        // sorted and ties keep file order.
        clip.AddEvent(ev);
    }
}
