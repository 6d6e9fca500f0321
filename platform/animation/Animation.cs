/*
 * Plays, fades and queues clips by changing the flags, weights and times of the AnimationState
 * objects in _states; nothing is posed until Step or Sample runs. Step launches queued copies,
 * moves fades, advances times while firing clip events and end notices, lets Apply blend and write
 * the pose, and only then stops the states that ended. Apply works on channels, one per animated
 * value, which Bind finds once per clip version and which clips share when they animate the same
 * target. Event and end handlers run in the middle of Step and may give new play orders, so the
 * order of its phases matters.
 */
using System.Numerics;
using System.Reflection;
using Platform.Core;

namespace Platform.Animation;

/// <summary>
/// The clip player of an object tree: named clips, each with its <see cref="AnimationState"/>; play the default
/// or a named clip, cross-fade, queue, stop; states blend by weight. Clips pose the object and its children by
/// path. Playback advances once a frame after the physics steps, before the updates, on scaled time.
/// </summary>
public sealed class Animation : Component
{
    private readonly List<AnimationState> _states = new();
    private readonly List<(AnimationState state, float fade, QueueMode mode, PlayMode playMode)> _queue = new();
    /// <summary>
    /// Cached per clip and rebuilt by Bind when the clip's Version differs from the one stored.
    /// </summary>
    private readonly Dictionary<AnimationClip, ClipBinding> _bindings = new();
    private readonly List<Channel> _channels = new();
    private readonly List<TransformSlot> _slots = new();
    private readonly HashSet<string> _reported = new();
    /// <summary>
    /// Filled and emptied within Step, so that stopping a queued copy, which removes it from
    /// _states, does not disturb the loop that finds the ended states.
    /// </summary>
    private readonly List<AnimationState> _ended = new();
    /// <summary>
    /// This array and the four after it are scratch space for Apply, indexed by channel; ChannelFor
    /// grows them together, so they keep one common length.
    /// </summary>
    private float[] _sum = new float[8];
    private float[] _weightSum = new float[8];
    private float[] _layerSum = new float[8];
    private float[] _layerWeight = new float[8];
    private float[] _remaining = new float[8];
    private AnimationClip? _clip;
    private string? _clipPath;
    private string[] _clipPaths = Array.Empty<string>();
    /// <summary>
    /// Set by the play, blend, queue and stop orders, even when they fail, so that Start does not
    /// put the default clip over an order given earlier.
    /// </summary>
    private bool _controlled;

    /// <summary>The default clip, played by <see cref="Play(PlayMode)"/> and automatically.</summary>
    public AnimationClip? Clip
    {
        get => _clip;
        set
        {
            _clip = value;
            // A state that already holds this very clip is kept, along with its time and weight;
            // AddClip would replace it with a new one.
            if (value is not null && GetState(value.Name)?.Clip != value) AddClip(value, value.Name);
        }
    }

    /// <summary>
    /// The default clip by its path in content/animations ("Swing"), as content files give it; a clip that cannot
    /// be read logs an error and leaves the default clip as it was.
    /// </summary>
    public string? ClipPath
    {
        get => _clipPath;
        set
        {
            // The path is stored before loading, so it reads back as given even when the clip
            // cannot be loaded.
            _clipPath = value;
            if (string.IsNullOrEmpty(value)) return;
            var clip = AnimationClipLoader.Load(value);
            if (clip is not null) Clip = clip;
        }
    }

    /// <summary>More clips by path in content/animations, added under their own names.</summary>
    public string[] ClipPaths
    {
        get => _clipPaths;
        set
        {
            _clipPaths = value ?? Array.Empty<string>();
            foreach (var path in _clipPaths)
            {
                if (string.IsNullOrEmpty(path)) continue;
                var clip = AnimationClipLoader.Load(path);
                if (clip is not null && GetState(clip.Name)?.Clip != clip) AddClip(clip, clip.Name);
            }
        }
    }

    /// <summary>Play the default clip when the object starts and whenever it is enabled again.</summary>
    public bool PlayAutomatically { get; set; } = true;

    /// <summary>Wrap mode of states that ask for the default and whose clip has none.</summary>
    public WrapMode WrapMode { get; set; } = WrapMode.Default;

    /// <summary>The clips by name; setting replaces every state.</summary>
    public AnimationClip[] Clips
    {
        get => _states.Where(s => !s.IsQueuedClone).Select(s => s.Clip).ToArray();
        set
        {
            _states.Clear();
            _queue.Clear();
            foreach (var c in value ?? Array.Empty<AnimationClip>())
                if (c is not null) AddClip(c, c.Name);
            // The default clip outlives the replacement unless one of the new clips has taken its
            // name.
            if (_clip is not null && GetState(_clip.Name) is null) AddClip(_clip, _clip.Name);
        }
    }

    /// <summary>Raised each time a playing state reaches the end of its clip (every pass of a looping state).</summary>
    public event Action<AnimationState>? ClipEnded;

    /// <summary>The editor-bound calls made at the end of a clip (as <see cref="ClipEnded"/>), with the clip's name.</summary>
    public Content.EventList<string> OnClipEnd { get; set; } = new();

    /// <summary>The state of a clip by name, or null.</summary>
    public AnimationState? this[string name] => GetState(name);

    public IReadOnlyList<AnimationState> States => _states;

    public int GetClipCount() => _states.Count(s => !s.IsQueuedClone);

    public AnimationClip? GetClip(string name) => GetState(name)?.Clip;

    /// <summary>Adds (or replaces) a clip under a name.</summary>
    public void AddClip(AnimationClip clip, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        name ??= clip.Name;
        // Removing first keeps one ordinary state per name. A playing state of that name is
        // dropped with it, and the new state has to be started again.
        RemoveClip(name);
        _states.Add(new AnimationState(this, clip, name));
    }

    public void RemoveClip(string name)
    {
        int i = _states.FindIndex(s => s.Name == name && !s.IsQueuedClone);
        if (i >= 0) _states.RemoveAt(i);
    }

    /// <summary>Whether any clip plays.</summary>
    public bool IsPlaying
    {
        get
        {
            foreach (var s in _states)
                if (s.Enabled) return true;
            return false;
        }
    }

    /// <summary>Whether the named clip plays (a queued copy of it counts).</summary>
    public bool IsPlayingClip(string name)
    {
        // BaseName catches running copies: a copy named "Run - Queued Clone" has the BaseName
        // "Run".
        foreach (var s in _states)
            if (s.Enabled && (s.Name == name || s.BaseName == name)) return true;
        return false;
    }

    // ---- play orders ----

    /// <summary>Plays the default clip.</summary>
    public bool Play(PlayMode mode = PlayMode.StopSameLayer)
    {
        _controlled = true;
        if (_clip is null) { ReportOnce("noclip", $"Animation '{PathName}': Play without a default clip"); return false; }
        return Play(_clip.Name, mode);
    }

    /// <summary>Plays a clip at full weight from where its state stands (a stopped state starts at its time, normally 0).</summary>
    public bool Play(string name, PlayMode mode = PlayMode.StopSameLayer)
    {
        _controlled = true;
        var state = Require(name, nameof(Play));
        if (state is null) return false;
        StartState(state, mode);
        return true;
    }

    private void StartState(AnimationState state, PlayMode mode)
    {
        // Restart comes first so that a state ordered to play again from its own end notice loses
        // its end mark before Step collects the ended states.
        Restart(state);
        StopOthers(state, mode);
        state.Enabled = true;
        state.Weight = 1f;
    }

    /// <summary>Fades the clip in over <paramref name="fadeLength"/> seconds while the others fade out and stop.</summary>
    public void CrossFade(string name, float fadeLength = 0.3f, PlayMode mode = PlayMode.StopSameLayer)
    {
        _controlled = true;
        var state = Require(name, nameof(CrossFade));
        if (state is null) return;
        CrossFadeState(state, fadeLength, mode);
    }

    private void CrossFadeState(AnimationState state, float fadeLength, PlayMode mode)
    {
        // The negated test also catches NaN; a zero, negative, NaN or infinite length starts the
        // clip at once.
        if (!(fadeLength > 0f) || !float.IsFinite(fadeLength)) { StartState(state, mode); return; }
        Restart(state);
        // A copy of the list is walked because StopState removes queued copies from _states.
        foreach (var s in _states.ToArray())
        {
            if (s == state || !s.Enabled) continue;
            if (mode == PlayMode.StopSameLayer && s.Layer != state.Layer) continue;
            s.TargetWeight = 0f;
            // The rate is scaled by the present weight, so the fading states reach zero together:
            // weight 0.6 over 0.3 s gives 2 per second, and weight 0.3 gives 1 per second.
            s.FadeRate = s.Weight / fadeLength;
            s.StopWhenFaded = true;
            // Step handles only rates above zero, so a state already at weight 0 would never
            // finish its fade and has to be stopped here.
            if (s.FadeRate <= 0f) StopState(s);
        }
        // A stopped state fades in from 0, while one already playing goes on from its present
        // weight, which avoids a jump in the pose.
        if (!state.Enabled) { state.Enabled = true; state.SetWeightRaw(0f); }
        state.TargetWeight = 1f;
        state.FadeRate = MathF.Abs(1f - state.Weight) / fadeLength;
        // Takes back an earlier fade-out of this same state, which would otherwise leave it marked
        // to stop.
        state.StopWhenFaded = false;
    }

    // a state that reached its end this frame and is ordered to play again starts over
    private static void Restart(AnimationState state)
    {
        // EndAfterSample is set only inside Step, so this matters for orders given by handlers
        // during that step. SampleTime is left alone, so the frame still shows the end pose, and
        // FreshStart lets an event at time 0 fire on the next advance.
        if (!state.EndAfterSample) return;
        state.EndAfterSample = false;
        state.SetTimeRaw(0f);
        state.FreshStart = true;
    }

    /// <summary>Fades one clip's weight toward <paramref name="targetWeight"/> without touching the others.</summary>
    public void Blend(string name, float targetWeight = 1f, float fadeLength = 0.3f)
    {
        _controlled = true;
        var state = Require(name, nameof(Blend));
        if (state is null) return;
        if (!float.IsFinite(targetWeight) || targetWeight < 0f) { EngineLog.Error($"Animation '{PathName}': Blend weight {targetWeight} ignored"); return; }
        if (!state.Enabled) { state.Enabled = true; state.SetWeightRaw(0f); }
        if (!(fadeLength > 0f)) { state.Weight = targetWeight; return; }
        state.TargetWeight = targetWeight;
        state.FadeRate = MathF.Abs(targetWeight - state.Weight) / fadeLength;
        // Unlike a cross-fade, blending to 0 leaves the state enabled, so its time runs on and its
        // events still fire.
        state.StopWhenFaded = false;
    }

    /// <summary>Plays a copy of the clip after the others have finished (or now); returns the copy's state.</summary>
    public AnimationState? PlayQueued(string name, QueueMode queue = QueueMode.CompleteOthers, PlayMode mode = PlayMode.StopSameLayer) =>
        Enqueue(name, 0f, queue, mode, nameof(PlayQueued));

    /// <summary>Like <see cref="PlayQueued"/>, cross-fading into the copy; the fade starts so that it ends as the others end.</summary>
    public AnimationState? CrossFadeQueued(string name, float fadeLength = 0.3f, QueueMode queue = QueueMode.CompleteOthers, PlayMode mode = PlayMode.StopSameLayer) =>
        Enqueue(name, float.IsFinite(fadeLength) && fadeLength > 0f ? fadeLength : 0f, queue, mode, nameof(CrossFadeQueued));

    private AnimationState? Enqueue(string name, float fade, QueueMode queue, PlayMode mode, string what)
    {
        _controlled = true;
        var source = Require(name, what);
        if (source is null) return null;
        // The copy has its own time and weight, so it can follow or overlap the original of the
        // same clip. It takes over speed, wrap mode and layer as they are now; later changes to
        // the source state do not reach it.
        var copy = new AnimationState(this, source.Clip, name + " - Queued Clone")
        {
            BaseName = name,
            IsQueuedClone = true,
            Speed = source.Speed,
            WrapMode = source.WrapMode,
            Layer = source.Layer,
        };
        if (queue == QueueMode.PlayNow) { Launch(copy, fade, mode); return copy; }
        // A waiting copy is not yet in _states, so it has no part in posing or in IsPlaying until
        // LaunchQueued starts it.
        _queue.Add((copy, fade, queue, mode));
        return copy;
    }

    private void Launch(AnimationState copy, float fade, PlayMode mode)
    {
        if (!_states.Contains(copy)) _states.Add(copy);
        if (fade > 0f) CrossFadeState(copy, fade, mode);
        else StartState(copy, mode);
    }

    /// <summary>Stops every clip (rewinding it) and drops the queue.</summary>
    public void Stop()
    {
        _controlled = true;
        _queue.Clear();
        foreach (var s in _states.ToArray()) StopState(s);
    }

    public void Stop(string name)
    {
        _controlled = true;
        // Matches running copies by BaseName too; copies still waiting in the queue are not
        // touched.
        foreach (var s in _states.ToArray())
            if (s.Name == name || s.BaseName == name) StopState(s);
    }

    public void Rewind()
    {
        foreach (var s in _states) s.Time = 0f;
    }

    public void Rewind(string name) => GetState(name)?.SetTimeRaw(0f);

    /// <summary>Poses the object at the states' current times without advancing them.</summary>
    public void Sample()
    {
        // Fades, events and end notices are left out here; Apply still takes only states that are
        // enabled or just ended and have weight.
        foreach (var s in _states) s.SampleTime = SampleTimeOf(s);
        Apply();
    }

    private void StopOthers(AnimationState state, PlayMode mode)
    {
        foreach (var s in _states.ToArray())
        {
            if (s == state || !s.Enabled) continue;
            if (mode == PlayMode.StopSameLayer && s.Layer != state.Layer) continue;
            StopState(s);
        }
    }

    private void StopState(AnimationState s)
    {
        // The weight is left as it was, which is why the fade-in paths reset it for a disabled
        // state. Queued copies live for one playing and leave _states here, so callers must not be
        // enumerating that list directly.
        s.Enabled = false;
        s.SetTimeRaw(0f);
        s.FadeRate = 0f;
        s.StopWhenFaded = false;
        s.EndAfterSample = false;
        if (s.IsQueuedClone) _states.Remove(s);
    }

    private AnimationState? GetState(string name)
    {
        // The ordinary clip wins over a copy; a copy is found only by its full name, such as "Run
        // - Queued Clone".
        foreach (var s in _states)
            if (s.Name == name && !s.IsQueuedClone) return s;
        foreach (var s in _states)
            if (s.Name == name) return s;
        return null;
    }

    private AnimationState? Require(string name, string what)
    {
        var s = name is null ? null : GetState(name);
        if (s is null) ReportOnce("clip:" + name, $"Animation '{PathName}': {what} of the unknown clip '{name}'");
        return s;
    }

    private string PathName => SceneObject.Path;

    private void ReportOnce(string key, string message)
    {
        // HashSet.Add returns false for a key already present, so a fault that recurs each frame
        // is logged once per component.
        if (_reported.Add(key)) EngineLog.Error(message);
    }

    // ---- lifecycle ----

    protected internal override void OnEnable()
    {
        Runtime.GetOrAddModule<AnimationModule>().Add(this);
        // The first enable comes before Start, which then decides on automatic play. On a later
        // enable, states that were playing when the object was disabled simply go on, since
        // OnDisable leaves them as they are.
        if (Started && PlayAutomatically && _clip is not null && !IsPlaying) Play();
    }

    protected internal override void Start()
    {
        if (PlayAutomatically && _clip is not null && !_controlled) Play();
    }

    protected internal override void OnDisable() => Runtime.GetModule<AnimationModule>()?.Remove(this);

    // ---- the frame step ----

    internal void Step(float dt)
    {
        // Runs before the advance, so a copy launched now already moves by this frame's dt.
        LaunchQueued();

        // Walked by index because handlers called from Advance may add or remove states, which
        // would make an enumerator throw.
        for (int i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            if (!s.Enabled) continue;
            if (s.FadeRate > 0f)
            {
                float w = Mathf.MoveTowards(s.Weight, s.TargetWeight, s.FadeRate * dt);
                s.SetWeightRaw(w);
                // MoveTowards lands exactly on the target instead of passing it, so the equality
                // test is reliable.
                if (w == s.TargetWeight)
                {
                    s.FadeRate = 0f;
                    // A fully faded state is marked to stop without being advanced, so it fires no
                    // further events and raises no end notice.
                    if (s.StopWhenFaded && w <= 0f) { s.EndAfterSample = true; s.SampleTime = SampleTimeOf(s); continue; }
                }
            }
            Advance(s, dt);
        }

        // Posing comes before stopping, because StopState rewinds the time and disables the state;
        // the other way round, the last pose of a finished clip would never be written.
        Apply();

        _ended.Clear();
        foreach (var s in _states)
            if (s.EndAfterSample) _ended.Add(s);
        foreach (var s in _ended) StopState(s);
    }

    private void LaunchQueued()
    {
        while (_queue.Count > 0)
        {
            // Only the head of the queue is looked at, so copies start in the order they were
            // queued. Once launched, a copy is itself an enabled state that the next one on its
            // layer has to wait for.
            var (copy, fade, _, mode) = _queue[0];
            bool othersDone = true;
            foreach (var s in _states)
            {
                if (!s.Enabled || (mode == PlayMode.StopSameLayer && s.Layer != copy.Layer)) continue;
                if (s.StopWhenFaded) continue; // fading out anyway
                var wm = s.EffectiveWrapMode;
                float remaining = s.Speed >= 0f ? s.Length - s.Time : s.Time;
                // Lets the fade overlap the tail of a clip that plays once: with length 1, time
                // 0.8 and fade 0.3, 0.2 remains and the copy starts. Looping and clamped states
                // never qualify, so they hold the queue until they are stopped or faded out.
                if (fade > 0f && wm == WrapMode.Once && remaining <= fade) continue;
                othersDone = false;
                break;
            }
            if (!othersDone) return;
            _queue.RemoveAt(0);
            Launch(copy, fade, mode);
        }
    }

    private float SampleTimeOf(AnimationState s)
    {
        // Maps the running time into the clip: with length 2 and time 3.5, Loop gives 1.5,
        // PingPong gives 0.5 and the other modes give 2. A clip of length 0 is sampled at 0.
        float L = s.Length;
        return s.EffectiveWrapMode switch
        {
            WrapMode.Loop => L > 0f ? Mathf.Repeat(s.Time, L) : 0f,
            WrapMode.PingPong => L > 0f ? Mathf.PingPong(s.Time, L) : 0f,
            _ => Mathf.Clamp(s.Time, 0f, L),
        };
    }

    private void Advance(AnimationState s, float dt)
    {
        float L = s.Length;
        float prev = s.Time;
        float next = prev + s.Speed * dt;
        bool fresh = s.FreshStart;
        s.FreshStart = false;
        var mode = s.EffectiveWrapMode;
        // The time is stored unwrapped, so a looping state grows past its length; the pass
        // counting below depends on that.
        s.SetTimeRaw(next);

        switch (mode)
        {
            case WrapMode.Loop:
            case WrapMode.PingPong:
            {
                s.SampleTime = SampleTimeOf(s);
                if (L <= 0f) break;
                FireCycles(s, prev, next, L, mode, fresh);
                // Counts the clip boundaries crossed in either direction: with length 2, moving
                // from 1.9 to 2.1 goes from pass 0 to pass 1, so one end notice is raised.
                long passes = Math.Abs((long)MathF.Floor(next / L) - (long)MathF.Floor(prev / L));
                // The cap keeps a very short clip or a huge time step from raising an unbounded
                // number of notices in one frame.
                for (long k = 0; k < Math.Min(passes, 100); k++) RaiseEnded(s);
                break;
            }
            case WrapMode.ClampForever:
            {
                // Once past the end, both bounds clamp to the same value and the range is empty,
                // so events at the end do not repeat while the pose is held.
                FireRange(s, Mathf.Clamp(prev, 0f, L), Mathf.Clamp(next, 0f, L), fresh);
                s.SampleTime = Mathf.Clamp(next, 0f, L);
                bool atEnd = s.Speed >= 0f ? next >= L : next <= 0f;
                if (atEnd && !s.EndedForever && s.Speed != 0f)
                {
                    // The state stays enabled to hold its end pose, so this flag is what keeps the
                    // notice from being raised each frame.
                    s.EndedForever = true;
                    RaiseEnded(s);
                }
                break;
            }
            default: // once
            {
                FireRange(s, Mathf.Clamp(prev, 0f, L), Mathf.Clamp(next, 0f, L), fresh);
                s.SampleTime = Mathf.Clamp(next, 0f, L);
                bool atEnd = s.Speed > 0f ? next >= L : s.Speed < 0f && next <= 0f;
                if (atEnd)
                {
                    // Must be set before the notice: a handler that plays this clip again clears
                    // it through Restart, and setting it afterwards would stop the clip just
                    // restarted.
                    s.EndAfterSample = true;
                    RaiseEnded(s);
                }
                break;
            }
        }
    }

    // ---- events ----

    private void RaiseEnded(AnimationState s)
    {
        ClipEnded?.Invoke(s);
        // Passes BaseName, so listeners get the clip name that was queued, not the copy's longer
        // name.
        OnClipEnd?.Invoke(s.BaseName);
    }

    private void FireCycles(AnimationState s, float prev, float next, float L, WrapMode mode, bool fresh)
    {
        if (s.Clip.Events.Count == 0) return;
        // Splits the step at clip boundaries. With length 1, going from 0.8 to 1.3 in Loop mode
        // checks 0.8 to 1, then 0 to 0.3; in PingPong mode the second part runs from 1 back to
        // 0.7.
        long k0 = (long)MathF.Floor(prev / L), k1 = (long)MathF.Floor(next / L);
        long step = next >= prev ? 1 : -1;
        int guard = 0;
        for (long k = k0; ; k += step)
        {
            float segA = step > 0 ? MathF.Max(prev, k * L) : MathF.Min(prev, (k + 1) * L);
            float segB = step > 0 ? MathF.Min(next, (k + 1) * L) : MathF.Max(next, k * L);
            // Odd passes of a ping-pong run backwards through the clip, so their bounds are
            // mirrored.
            bool reversed = mode == WrapMode.PingPong && (k & 1) != 0;
            float a = reversed ? L - (segA - k * L) : segA - k * L;
            float b = reversed ? L - (segB - k * L) : segB - k * L;
            // A loop jumps to the other end of the clip at a boundary, so an event exactly there
            // must be included. A ping-pong turns round at the same point, whose event the pass
            // before has already fired.
            bool includeA = (k == k0 && fresh) || (k != k0 && mode == WrapMode.Loop);
            FireRange(s, a, b, includeA);
            // The guard bounds the work when one step covers a great many passes.
            if (k == k1 || ++guard > 100) break;
        }
    }

    private void FireRange(AnimationState s, float a, float b, bool includeA)
    {
        var events = s.Clip.Events;
        if (events.Count == 0) return;
        // The start is excluded and the end included, so an event on the border of two frames
        // fires once: 0.5 fires in 0.4 to 0.5, not in 0.5 to 0.6. includeA opens the start for a
        // fresh play or a loop's new pass.
        if (a <= b)
        {
            for (int i = 0; i < events.Count; i++)
            {
                float t = events[i].Time;
                if ((t > a || (includeA && t == a)) && t <= b) Fire(s, events[i]);
            }
        }
        else
        {
            // When time runs backwards, the list is walked from its end, so that events stored in
            // time order fire in reverse.
            for (int i = events.Count - 1; i >= 0; i--)
            {
                float t = events[i].Time;
                if ((t < a || (includeA && t == a)) && t >= b) Fire(s, events[i]);
            }
        }
    }

    /// <summary>
    /// Shared by the Animation objects of the process and guarded by a lock; a null entry records
    /// that a type has no fitting method, which spares a second search.
    /// </summary>
    private static readonly Dictionary<(Type, string), MethodInfo?> EventMethods = new();

    private void Fire(AnimationState s, AnimationEvent e)
    {
        // The state is attached only while receivers run and is cleared afterwards, so a receiver
        // that keeps the event must read State during the call.
        e.State = s;
        bool received = false;
        // Works on a copy because a receiver may add or remove components; those destroyed by an
        // earlier receiver are skipped.
        foreach (var c in SceneObject.Components.ToArray())
        {
            if (c.IsDestroyed || c is Transform) continue;
            var m = EventMethod(c.GetType(), e.FunctionName);
            if (m is null) continue;
            received = true;
            var ps = m.GetParameters();
            object?[] args = ps.Length == 0 ? Array.Empty<object?>() : new object?[]
            {
                ps[0].ParameterType == typeof(float) ? e.FloatParameter
                : ps[0].ParameterType == typeof(int) ? e.IntParameter
                : ps[0].ParameterType == typeof(string) ? e.StringParameter
                : e,
            };
            try { m.Invoke(c, args); }
            catch (TargetInvocationException ex) { EngineLog.Exception(ex.InnerException ?? ex, $"animation event '{e.FunctionName}' of clip '{s.Clip.Name}' on {c}"); }
        }
        e.State = null;
        if (!received)
            ReportOnce("event:" + s.Clip.Name + ":" + e.FunctionName,
                $"Animation '{PathName}': event '{e.FunctionName}' of clip '{s.Clip.Name}' has no receiver on the object");
    }

    private static MethodInfo? EventMethod(Type type, string name)
    {
        lock (EventMethods)
        {
            if (EventMethods.TryGetValue((type, name), out var found)) return found;
            MethodInfo? best = null;
            foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                // A method without parameters is only a fallback: any overload with one supported
                // parameter replaces it. Reflection does not return private methods declared in a
                // base class, so those are not found.
                if (ps.Length == 0) { best ??= m; continue; }
                if (ps.Length == 1 && (ps[0].ParameterType == typeof(float) || ps[0].ParameterType == typeof(int)
                    || ps[0].ParameterType == typeof(string) || ps[0].ParameterType == typeof(AnimationEvent)))
                    best = m;
            }
            EventMethods[(type, name)] = best;
            return best;
        }
    }

    // ---- binding and posing ----

    private sealed class ClipBinding
    {
        /// <summary>
        /// ChannelOf runs parallel to the clip's curves and holds channel indices, with -1 for a
        /// curve that is skipped.
        /// </summary>
        public int Version;
        public int[] ChannelOf = Array.Empty<int>();
    }

    private enum ChannelKind { Member, Position, Euler, Scale }

    private sealed class Channel
    {
        /// <summary>
        /// Slot and Axis serve the transform kinds, which are gathered per transform before
        /// writing; Setter serves Member, which is written directly.
        /// </summary>
        public ChannelKind Kind;
        public int Axis;
        public int Slot = -1;
        public Component? Target;
        public Action<Component, float>? Setter;
        public string Key = "";
    }

    private sealed class TransformSlot
    {
        public Transform T = null!;
        /// <summary>
        /// Holds position in 0 to 2, Euler angles in 3 to 5 and scale in 6 to 8; a bit of the same
        /// number in Mask marks a value set in this pass.
        /// </summary>
        public readonly float[] Values = new float[9];
        public int Mask;
        public bool HasLast;
        public Quaternion LastWritten;
        public Vector3 LastEuler;
    }

    private ClipBinding Bind(AnimationClip clip)
    {
        // Skipped curves are cached as well, so a child or component added later is picked up only
        // when the clip's Version changes.
        if (_bindings.TryGetValue(clip, out var b) && b.Version == clip.Version) return b;
        b ??= new ClipBinding();
        b.Version = clip.Version;
        var curves = clip.Curves;
        b.ChannelOf = new int[curves.Count];
        for (int i = 0; i < curves.Count; i++) b.ChannelOf[i] = Resolve(clip, curves[i]);
        _bindings[clip] = b;
        return b;
    }

    private int Resolve(AnimationClip clip, ClipCurve c)
    {
        // An empty path means the object that carries this component.
        var t = c.Path.Length == 0 ? Transform : Transform.Find(c.Path);
        if (t is null)
        {
            ReportOnce("path:" + clip.Name + ":" + c.Path,
                $"Animation '{PathName}': clip '{clip.Name}' animates the missing path '{c.Path}'; its curves are skipped");
            return -1;
        }
        var type = PropertyBinder.ResolveComponentType(c.TypeName);
        if (type is null)
        {
            ReportOnce("type:" + clip.Name + ":" + c.TypeName, $"Animation '{PathName}': clip '{clip.Name}' names the unknown component type '{c.TypeName}'; its curves are skipped");
            return -1;
        }
        // A transform property that is not position, Euler angles or scale falls through and is
        // bound as an ordinary member.
        if (typeof(Transform).IsAssignableFrom(type))
        {
            var (kind, axis) = PropertyBinder.TransformProperty(c.Property);
            if (kind != PropertyBinder.TransformChannel.None)
            {
                var ck = kind switch
                {
                    PropertyBinder.TransformChannel.Position => ChannelKind.Position,
                    PropertyBinder.TransformChannel.Euler => ChannelKind.Euler,
                    _ => ChannelKind.Scale,
                };
                return ChannelFor($"{t.InstanceId}:{ck}:{axis}", () => new Channel { Kind = ck, Axis = axis, Target = t, Slot = SlotFor(t) });
            }
        }
        var comp = t.SceneObject.GetComponent(type);
        if (comp is null)
        {
            ReportOnce($"comp:{clip.Name}:{c.Path}:{c.TypeName}", $"Animation '{PathName}': clip '{clip.Name}' animates '{c.TypeName}' on '{t.SceneObject.Path}', which has none; the curve is skipped");
            return -1;
        }
        var setter = PropertyBinder.MemberSetter(comp.GetType(), c.Property, out var problem);
        if (setter is null)
        {
            ReportOnce($"prop:{clip.Name}:{c.Path}:{c.Property}", $"Animation '{PathName}': clip '{clip.Name}' path '{c.Path}': {problem}; the curve is skipped");
            return -1;
        }
        // Keyed by the component instance and the property, so clips that animate the same member
        // share one channel and blend instead of overwriting one another.
        return ChannelFor($"{comp.InstanceId}:{c.Property}", () => new Channel { Kind = ChannelKind.Member, Target = comp, Setter = setter });
    }

    private int ChannelFor(string key, Func<Channel> make)
    {
        for (int i = 0; i < _channels.Count; i++)
            if (_channels[i].Key == key) return i;
        var ch = make();
        ch.Key = key;
        _channels.Add(ch);
        // Grows to twice the channel count, so the ninth channel takes the arrays from 8 to 18.
        // Resize replaces the arrays, but Apply binds its clips before it starts to use them.
        if (_sum.Length < _channels.Count)
        {
            int n = _channels.Count * 2;
            Array.Resize(ref _sum, n);
            Array.Resize(ref _weightSum, n);
            Array.Resize(ref _layerSum, n);
            Array.Resize(ref _layerWeight, n);
            Array.Resize(ref _remaining, n);
        }
        return _channels.Count - 1;
    }

    private int SlotFor(Transform t)
    {
        for (int i = 0; i < _slots.Count; i++)
            if (_slots[i].T == t) return i;
        _slots.Add(new TransformSlot { T = t });
        return _slots.Count - 1;
    }

    // Layers blend from the highest down: each layer's normalised pose takes min(1, its weight) of what is left.
    private void Apply()
    {
        // Binding comes first because it can add channels and enlarge the scratch arrays; from
        // here on their number is fixed for this pass.
        foreach (var s in _states)
            if (s.Enabled || s.EndAfterSample) Bind(s.Clip);
        int n = _channels.Count;
        if (n == 0) return;
        Array.Clear(_sum, 0, n);
        Array.Clear(_weightSum, 0, n);
        for (int i = 0; i < n; i++) _remaining[i] = 1f;

        int maxLayer = int.MinValue, minLayer = int.MaxValue;
        foreach (var s in _states)
            if (s.Enabled || s.EndAfterSample) { maxLayer = Math.Max(maxLayer, s.Layer); minLayer = Math.Min(minLayer, s.Layer); }
        // No state is active, so the object keeps its present pose.
        if (maxLayer == int.MinValue) return;

        for (int layer = maxLayer; layer >= minLayer; layer--)
        {
            bool any = false;
            Array.Clear(_layerSum, 0, n);
            Array.Clear(_layerWeight, 0, n);
            foreach (var s in _states)
            {
                if (s.Layer != layer || !(s.Enabled || s.EndAfterSample) || s.Weight <= 0f) continue;
                var binding = Bind(s.Clip);
                var curves = s.Clip.Curves;
                float t = s.SampleTime;
                for (int i = 0; i < binding.ChannelOf.Length; i++)
                {
                    int ch = binding.ChannelOf[i];
                    if (ch < 0) continue;
                    // Weighted sums are kept per channel, so a curve missing from one clip does
                    // not pull down the value another clip gives.
                    _layerSum[ch] += s.Weight * curves[i].Curve.Evaluate(t);
                    _layerWeight[ch] += s.Weight;
                    any = true;
                }
            }
            // Leaving at int.MinValue matters because layer-- would wrap round to int.MaxValue and
            // the loop would not end.
            if (!any) { if (layer == int.MinValue) break; continue; }
            for (int ch = 0; ch < n; ch++)
            {
                float w = _layerWeight[ch];
                if (w <= 0f || _remaining[ch] <= 0f) continue;
                // With weight 0.25 and value 10 on the upper layer, and weight 1 and value 2 below
                // it, the shares are 0.25 and 0.75, which gives 2.5 + 1.5 = 4.
                float share = MathF.Min(1f, w) * _remaining[ch];
                _sum[ch] += _layerSum[ch] / w * share;
                _weightSum[ch] += share;
                _remaining[ch] -= share;
            }
            if (layer == int.MinValue) break;
        }

        for (int ch = 0; ch < n; ch++)
        {
            if (_weightSum[ch] <= 0f) continue;
            // Dividing by the share taken means a lone clip poses fully even at low weight: value
            // 8 at weight 0.4 sums to 3.2, and 3.2 / 0.4 is 8 again.
            float v = _sum[ch] / _weightSum[ch];
            var c = _channels[ch];
            if (c.Target is null || c.Target.IsDestroyed) continue;
            if (c.Kind == ChannelKind.Member)
            {
                // A setter that throws is reported once for its channel, and the other channels
                // are still written.
                try { c.Setter!(c.Target, v); }
                catch (Exception e) { ReportOnce("set:" + c.Key, $"Animation '{PathName}': setting '{c.Key}' failed: {e.Message}"); }
                continue;
            }
            var slot = _slots[c.Slot];
            // The Y axis of the Euler angles, for example, is 3 + 1 = 4, so it sets bit 4 of the
            // mask.
            int index = (c.Kind == ChannelKind.Position ? 0 : c.Kind == ChannelKind.Euler ? 3 : 6) + c.Axis;
            slot.Values[index] = v;
            slot.Mask |= 1 << index;
        }

        foreach (var slot in _slots)
        {
            if (slot.Mask == 0) continue;
            var t = slot.T;
            if (t.IsDestroyed) { slot.Mask = 0; continue; }
            var vals = slot.Values;
            if ((slot.Mask & 0x7) != 0) t.LocalPosition = Pick(t.LocalPosition, vals, 0, slot.Mask);
            if ((slot.Mask & 0x38) != 0)
            {
                // Euler angles read back from a quaternion may be a different triple for the same
                // turn, which would upset the axes no clip animates. The last written angles are
                // reused while the rotation is unchanged; if other code has turned the object,
                // they are read afresh.
                var current = slot.HasLast && t.LocalRotation == slot.LastWritten ? slot.LastEuler : t.LocalEulerAngles;
                var e = Pick(current, vals, 3, slot.Mask);
                t.LocalRotation = Quat.Euler(e);
                slot.HasLast = true;
                // Reads the rotation back from the transform, so the comparison in the next pass
                // is made against the value it actually returns.
                slot.LastWritten = t.LocalRotation;
                slot.LastEuler = e;
            }
            if ((slot.Mask & 0x1C0) != 0) t.LocalScale = Pick(t.LocalScale, vals, 6, slot.Mask);
            // Cleared so that the next pass writes only the values it has computed itself.
            slot.Mask = 0;
        }
    }

    private static Vector3 Pick(Vector3 current, float[] vals, int offset, int mask)
    {
        // Only components whose bit is set are replaced: with offset 3 and mask 0x10, Y comes from
        // vals[4] while X and Z keep their current values.
        if ((mask & (1 << offset)) != 0) current.X = vals[offset];
        if ((mask & (1 << (offset + 1))) != 0) current.Y = vals[offset + 1];
        if ((mask & (1 << (offset + 2))) != 0) current.Z = vals[offset + 2];
        return current;
    }
}
