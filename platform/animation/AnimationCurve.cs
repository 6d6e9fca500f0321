using Platform.Core;

namespace Platform.Animation;

/// <summary>
/// A keyframed curve: keys of time and value with in and out tangents, cubic Hermite between keys (a Bezier
/// when keys are weighted), and wrap modes before the first and after the last key. A curve without keys
/// evaluates to 0; with one key, to that key's value.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] _keys;
    private int _count;

    public AnimationCurve() => _keys = Array.Empty<Keyframe>();

    public AnimationCurve(params Keyframe[] keys)
    {
        _keys = Array.Empty<Keyframe>();
        Keys = keys;
    }

    public WrapMode PreWrapMode { get; set; } = WrapMode.Clamp;
    public WrapMode PostWrapMode { get; set; } = WrapMode.Clamp;

    /// <summary>Number of keys.</summary>
    public int Length => _count;

    public Keyframe this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), $"key {index} of a curve with {_count} keys");
            return _keys[index];
        }
    }

    /// <summary>A copy of the keys, in time order. Setting sorts them by time and drops unusable keys with a logged error.</summary>
    public Keyframe[] Keys
    {
        get => _keys.AsSpan(0, _count).ToArray();
        set
        {
            var sorted = value is null || value.Length == 0 ? Array.Empty<Keyframe>() : new Keyframe[value.Length];
            int n = 0;
            for (int i = 0; i < sorted.Length; i++)
            {
                var problem = value![i].Problem();
                if (problem is not null)
                {
                    EngineLog.Error($"AnimationCurve: key {i} dropped: {problem}");
                    continue;
                }
                // insertion sort, stable: keys sharing a time keep their order (a jump); curves have few keys, mostly in order
                var key = value[i];
                int at = n++;
                while (at > 0 && sorted[at - 1].Time > key.Time) { sorted[at] = sorted[at - 1]; at--; }
                sorted[at] = key;
            }
            _keys = sorted;
            _count = n;
        }
    }

    /// <summary>The factory content files use: a curve from a key list (sorted by time; unusable keys dropped with a logged error).</summary>
    public static AnimationCurve FromKeys(Keyframe[]? keys) => new() { Keys = keys ?? Array.Empty<Keyframe>() };

    /// <summary>An independent copy (keys and wrap modes).</summary>
    public AnimationCurve Clone() => new()
    {
        _keys = _keys.AsSpan(0, _count).ToArray(),
        _count = _count,
        PreWrapMode = PreWrapMode,
        PostWrapMode = PostWrapMode,
    };

    /// <summary>The two-key straight line from (t0, v0) to (t1, v1); a flat line when the times are equal.</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        float slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>Two keys with zero tangents: starts and ends slowly.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        return new AnimationCurve(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));
    }

    /// <summary>A flat line at <paramref name="value"/> between the two times.</summary>
    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        Linear(timeStart, value, timeEnd, value);

    /// <summary>Adds a key; returns its index, or -1 when a key already sits at that time or the key is unusable.</summary>
    public int AddKey(Keyframe key)
    {
        var problem = key.Problem();
        if (problem is not null) { EngineLog.Error($"AnimationCurve.AddKey: key ignored: {problem}"); return -1; }
        int i = 0;
        while (i < _count && _keys[i].Time < key.Time) i++;
        if (i < _count && _keys[i].Time == key.Time) return -1;
        Insert(i, key);
        return i;
    }

    /// <summary>Adds a key with zero tangents.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>Replaces key <paramref name="index"/> and keeps the keys in time order; returns the key's new index (-1 when refused).</summary>
    public int MoveKey(int index, Keyframe key)
    {
        if ((uint)index >= (uint)_count) { EngineLog.Error($"AnimationCurve.MoveKey: no key {index} (the curve has {_count})"); return -1; }
        var problem = key.Problem();
        if (problem is not null) { EngineLog.Error($"AnimationCurve.MoveKey: key ignored: {problem}"); return -1; }
        RemoveAt(index);
        int i = 0;
        while (i < _count && _keys[i].Time <= key.Time) i++;
        Insert(i, key);
        return i;
    }

    public void RemoveKey(int index)
    {
        if ((uint)index >= (uint)_count) { EngineLog.Error($"AnimationCurve.RemoveKey: no key {index} (the curve has {_count})"); return; }
        RemoveAt(index);
    }

    /// <summary>Time of the first key to the last (0 without keys).</summary>
    public float StartTime => _count == 0 ? 0f : _keys[0].Time;
    public float EndTime => _count == 0 ? 0f : _keys[_count - 1].Time;

    private void Insert(int index, Keyframe key)
    {
        if (_count == _keys.Length) Array.Resize(ref _keys, Math.Max(4, _count * 2));
        Array.Copy(_keys, index, _keys, index + 1, _count - index);
        _keys[index] = key;
        _count++;
    }

    private void RemoveAt(int index)
    {
        Array.Copy(_keys, index + 1, _keys, index, _count - index - 1);
        _count--;
    }

    /// <summary>The curve's value at <paramref name="time"/>.</summary>
    public float Evaluate(float time)
    {
        if (_count == 0) return 0f;
        if (_count == 1) return _keys[0].Value;
        if (float.IsNaN(time)) { EngineLog.Error("AnimationCurve.Evaluate: time is not a number; the first key's value is used"); return _keys[0].Value; }

        float start = _keys[0].Time, end = _keys[_count - 1].Time, length = end - start;
        if (time < start) time = Wrap(time, start, length, PreWrapMode, atStart: true);
        else if (time > end) time = Wrap(time, start, length, PostWrapMode, atStart: false);
        if (time <= start) return _keys[0].Value;
        if (time >= end) return _keys[_count - 1].Value;

        // binary search for the segment [lo, lo + 1] holding time
        int lo = 0, hi = _count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_keys[mid].Time <= time) lo = mid; else hi = mid;
        }
        return Segment(in _keys[lo], in _keys[hi], time);
    }

    private static float Wrap(float time, float start, float length, WrapMode mode, bool atStart)
    {
        if (length <= 0f) return atStart ? start : start + length;
        return mode switch
        {
            WrapMode.Loop => start + Mathf.Repeat(time - start, length),
            WrapMode.PingPong => start + Mathf.PingPong(time - start, length),
            _ => atStart ? start : start + length,
        };
    }

    private static float Segment(in Keyframe a, in Keyframe b, float time)
    {
        float dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        float m0 = a.OutTangent, m1 = b.InTangent;
        if (float.IsInfinity(m0) || float.IsInfinity(m1)) return a.Value; // stepped

        bool weighted = (a.WeightedMode & WeightedMode.Out) != 0 || (b.WeightedMode & WeightedMode.In) != 0;
        float w0 = (a.WeightedMode & WeightedMode.Out) != 0 ? a.OutWeight : Keyframe.DefaultWeight;
        float w1 = (b.WeightedMode & WeightedMode.In) != 0 ? b.InWeight : Keyframe.DefaultWeight;
        if (!weighted || (w0 == Keyframe.DefaultWeight && w1 == Keyframe.DefaultWeight))
        {
            float s = (time - a.Time) / dt;
            float s2 = s * s, s3 = s2 * s;
            float h00 = 2f * s3 - 3f * s2 + 1f;
            float h10 = s3 - 2f * s2 + s;
            float h01 = -2f * s3 + 3f * s2;
            float h11 = s3 - s2;
            return h00 * a.Value + h10 * dt * m0 + h01 * b.Value + h11 * dt * m1;
        }
        return WeightedSegment(a, b, time, Mathf.Clamp01(w0), Mathf.Clamp01(w1), dt, m0, m1);
    }

    // Bezier with handles (w0 * dt, w0 * dt * m0) and (-w1 * dt, -w1 * dt * m1); solve x(u) = time for u.
    private static float WeightedSegment(in Keyframe a, in Keyframe b, float time, float w0, float w1, float dt, float m0, float m1)
    {
        float x0 = 0f, x1 = w0, x2 = 1f - w1, x3 = 1f; // normalised times
        float y0 = a.Value, y1 = a.Value + w0 * dt * m0, y2 = b.Value - w1 * dt * m1, y3 = b.Value;
        float target = (time - a.Time) / dt;
        float lo = 0f, hi = 1f, u = target;
        for (int i = 0; i < 24; i++)
        {
            float x = Bezier(x0, x1, x2, x3, u) - target;
            if (MathF.Abs(x) < 1E-6f) break;
            if (x > 0f) hi = u; else lo = u;
            float d = BezierSlope(x0, x1, x2, x3, u);
            float next = d > 1E-6f ? u - x / d : -1f;
            u = next > lo && next < hi ? next : (lo + hi) * 0.5f;
        }
        return Bezier(y0, y1, y2, y3, u);
    }

    private static float Bezier(float p0, float p1, float p2, float p3, float u)
    {
        float v = 1f - u;
        return v * v * v * p0 + 3f * v * v * u * p1 + 3f * v * u * u * p2 + u * u * u * p3;
    }

    private static float BezierSlope(float p0, float p1, float p2, float p3, float u)
    {
        float v = 1f - u;
        return 3f * v * v * (p1 - p0) + 6f * v * u * (p2 - p1) + 3f * u * u * (p3 - p2);
    }
}
