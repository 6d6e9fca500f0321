using Platform.Core;

namespace Platform.Animation;

/// <summary>How a play order treats the other states.</summary>
public enum PlayMode { StopSameLayer = 0, StopAll = 4 }

/// <summary>When a queued clip starts.</summary>
public enum QueueMode { CompleteOthers = 0, PlayNow = 2 }

/// <summary>
/// The playback of one clip in an <see cref="Animation"/>: time, speed (negative plays backwards), wrap mode,
/// weight and whether it plays. Read it with <c>animation["name"]</c>.
/// </summary>
public sealed class AnimationState
{
    private float _speed = 1f;
    private float _time;
    private float _weight = 1f;
    private bool _enabled;

    internal AnimationState(Animation owner, AnimationClip clip, string name)
    {
        Owner = owner;
        Clip = clip;
        Name = name;
        BaseName = name;
        TargetWeight = 1f;
    }

    internal Animation Owner { get; }
    public AnimationClip Clip { get; }
    public string Name { get; }

    /// <summary>The clip name a queued copy was made from (its own name otherwise).</summary>
    internal string BaseName { get; set; }
    internal bool IsQueuedClone { get; set; }
    internal float TargetWeight;
    internal float FadeRate;
    internal bool StopWhenFaded;
    internal bool FreshStart;
    internal bool EndedForever; // clamp-forever: end reported
    internal float SampleTime;
    internal bool EndAfterSample;

    /// <summary>Whether the state plays (advances and poses).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (value) { FreshStart = true; EndedForever = false; }
        }
    }

    /// <summary>Playback speed; negative plays backwards.</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            if (!float.IsFinite(value)) { Reject(nameof(Speed), value); return; }
            _speed = value;
        }
    }

    /// <summary>Seconds into the clip (may run past its length; the wrap mode maps it).</summary>
    public float Time
    {
        get => _time;
        set
        {
            if (!float.IsFinite(value)) { Reject(nameof(Time), value); return; }
            _time = value;
            EndedForever = false;
        }
    }

    /// <summary>Time as a fraction of the length (1 = the end).</summary>
    public float NormalizedTime
    {
        get => Length > 0f ? _time / Length : 0f;
        set
        {
            if (!float.IsFinite(value)) { Reject(nameof(NormalizedTime), value); return; }
            Time = value * Length;
        }
    }

    /// <summary>Speed in lengths per second.</summary>
    public float NormalizedSpeed
    {
        get => Length > 0f ? _speed / Length : 0f;
        set
        {
            if (!float.IsFinite(value)) { Reject(nameof(NormalizedSpeed), value); return; }
            Speed = value * Length;
        }
    }

    public float Length => Clip.Length;

    /// <summary>Default takes the clip's mode, then the animation's, then <see cref="WrapMode.Once"/>.</summary>
    public WrapMode WrapMode { get; set; } = WrapMode.Default;

    /// <summary>Blend weight; setting it cancels a running fade.</summary>
    public float Weight
    {
        get => _weight;
        set
        {
            if (!float.IsFinite(value) || value < 0f) { Reject(nameof(Weight), value); return; }
            _weight = value;
            TargetWeight = value;
            FadeRate = 0f;
            StopWhenFaded = false;
        }
    }

    /// <summary>Higher layers take their weight first; lower layers get the rest.</summary>
    public int Layer { get; set; }

    internal void SetWeightRaw(float w) => _weight = w;
    internal void SetTimeRaw(float t) => _time = t;

    internal WrapMode EffectiveWrapMode
    {
        get
        {
            var m = WrapMode != WrapMode.Default ? WrapMode : Clip.WrapMode != WrapMode.Default ? Clip.WrapMode : Owner.WrapMode;
            return m == WrapMode.Default ? WrapMode.Once : m;
        }
    }

    private void Reject(string what, float value) =>
        EngineLog.Error($"AnimationState '{Name}': {what} {value} ignored");

    public override string ToString() => Name;
}
