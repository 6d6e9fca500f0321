using System.Text.Json;
using Platform.Core;

namespace Platform.Animation;

/// <summary>
/// Reads curves written as key lists. A key is an array [time, value], [time, value, inTangent, outTangent] or
/// [time, value, inTangent, outTangent, inWeight, outWeight], or an object with "time", "value" and optional
/// "inTangent", "outTangent", "inWeight", "outWeight". A curve is a key list, or an object with "keys" and
/// optional "preWrapMode" and "postWrapMode" ("Clamp", "Loop", "PingPong").
/// </summary>
public static class AnimationCurveJson
{
    /// <summary>The curve, or null with a logged error naming <paramref name="context"/>.</summary>
    public static AnimationCurve? Read(JsonElement element, string context)
    {
        JsonElement keys = element;
        WrapMode pre = WrapMode.Clamp, post = WrapMode.Clamp;
        if (element.ValueKind == JsonValueKind.Object)
        {
            if (!element.TryGetProperty("keys", out keys)) { EngineLog.Error($"{context}: a curve object needs \"keys\""); return null; }
            if (!ReadWrap(element, "preWrapMode", context, ref pre) || !ReadWrap(element, "postWrapMode", context, ref post)) return null;
        }
        if (keys.ValueKind != JsonValueKind.Array) { EngineLog.Error($"{context}: a curve must be a list of keys"); return null; }
        var list = new List<Keyframe>();
        int i = 0;
        foreach (var k in keys.EnumerateArray())
        {
            var key = ReadKey(k, $"{context}, key {i}");
            if (key is null) return null;
            list.Add(key.Value);
            i++;
        }
        var curve = AnimationCurve.FromKeys(list.ToArray());
        curve.PreWrapMode = pre;
        curve.PostWrapMode = post;
        return curve;
    }

    private static bool ReadWrap(JsonElement obj, string name, string context, ref WrapMode mode)
    {
        if (!obj.TryGetProperty(name, out var v)) return true;
        if (v.ValueKind == JsonValueKind.String && Enum.TryParse<WrapMode>(v.GetString(), ignoreCase: true, out var m)
            && m is WrapMode.Clamp or WrapMode.Loop or WrapMode.PingPong or WrapMode.ClampForever)
        {
            mode = m;
            return true;
        }
        EngineLog.Error($"{context}: \"{name}\" must be \"Clamp\", \"Loop\" or \"PingPong\"");
        return false;
    }

    private static Keyframe? ReadKey(JsonElement k, string context)
    {
        if (k.ValueKind == JsonValueKind.Array)
        {
            int n = k.GetArrayLength();
            if (n is not (2 or 4 or 6)) { EngineLog.Error($"{context}: a key array holds 2, 4 or 6 numbers, not {n}"); return null; }
            var v = new float[n];
            int i = 0;
            foreach (var e in k.EnumerateArray())
            {
                if (!TryNumber(e, out v[i])) { EngineLog.Error($"{context}: entry {i} is not a number"); return null; }
                i++;
            }
            return n switch
            {
                2 => new Keyframe(v[0], v[1]),
                4 => new Keyframe(v[0], v[1], v[2], v[3]),
                _ => new Keyframe(v[0], v[1], v[2], v[3], v[4], v[5]),
            };
        }
        if (k.ValueKind == JsonValueKind.Object)
        {
            if (!Field(k, "time", context, true, out float time) || !Field(k, "value", context, true, out float value)
                || !Field(k, "inTangent", context, false, out float tin) || !Field(k, "outTangent", context, false, out float tout))
                return null;
            bool hasIn = k.TryGetProperty("inWeight", out _), hasOut = k.TryGetProperty("outWeight", out _);
            if (!Field(k, "inWeight", context, false, out float win) || !Field(k, "outWeight", context, false, out float wout)) return null;
            var key = new Keyframe(time, value, tin, tout);
            if (hasIn) { key.InWeight = win; key.WeightedMode |= WeightedMode.In; }
            if (hasOut) { key.OutWeight = wout; key.WeightedMode |= WeightedMode.Out; }
            return key;
        }
        EngineLog.Error($"{context}: a key is an array of numbers or an object");
        return null;
    }

    private static bool Field(JsonElement obj, string name, string context, bool required, out float value)
    {
        value = 0f;
        if (!obj.TryGetProperty(name, out var e))
        {
            if (required) EngineLog.Error($"{context}: \"{name}\" is missing");
            return !required;
        }
        if (TryNumber(e, out value)) return true;
        EngineLog.Error($"{context}: \"{name}\" is not a number");
        return false;
    }

    // Infinite tangents (steps) are written as the strings "Infinity" / "-Infinity".
    internal static bool TryNumber(JsonElement e, out float value)
    {
        value = 0f;
        if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out double d) && double.IsFinite(d)) { value = (float)d; return float.IsFinite(value); }
        if (e.ValueKind == JsonValueKind.String)
        {
            var s = e.GetString();
            if (s == "Infinity") { value = float.PositiveInfinity; return true; }
            if (s == "-Infinity") { value = float.NegativeInfinity; return true; }
        }
        return false;
    }
}
