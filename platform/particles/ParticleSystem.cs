using System.Numerics;
using Platform.Core;
using Platform.Effects;
using Platform.Render;

namespace Platform.Particles;

/// <summary>
/// A particle emitter: play, stop (letting particles live or clearing them), pause, clear and emit by hand, each
/// optionally with the systems on child objects; emission over time, over distance and in bursts; start colour,
/// size, speed, lifetime and gravity; point, sphere, cone and box shapes; world or local simulation. Particles
/// live in a preallocated array and random draws use <see cref="Rng"/>, so a seeded run repeats exactly and a
/// running system allocates nothing. Simulated once a frame after the late updates, on scaled time; drawn as
/// camera-facing quads, unlit and blended unless given another material.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    private readonly EffectGeometry _geometry = new();
    private Vector3[] _drawCorners = Array.Empty<Vector3>();
    private Color[] _drawColors = Array.Empty<Color>();
    private Particle[] _particles = new Particle[16];
    private int _count;
    private float _time;
    private bool _playing, _emitting, _paused, _controlled;
    private float _rateAccumulator, _distanceAccumulator;
    private Vector3 _lastWorldPosition;
    private bool _hasLastPosition;

    private MainModule _main = new();
    private EmissionModule _emission = new();
    private ShapeModule _shape = new();
    private OverLifetimeModule _overLifetime = new();

    public ParticleSystem()
    {
        SharedMaterial = EffectGeometry.DefaultMaterial;
        _main.Owner = this;
        _emission.Owner = this;
    }

    /// <summary>Start values, timing and space. Settable so content files and template copies can give a whole module.</summary>
    public MainModule Main
    {
        get => _main;
        set
        {
            if (value is null) { Reject(this, nameof(Main), "null"); return; }
            if (value.Owner is not null && value.Owner != this) { var copy = new MainModule(); copy.CopyFrom(value); value = copy; }
            _main = value;
            _main.Owner = this;
        }
    }

    public EmissionModule Emission
    {
        get => _emission;
        set
        {
            if (value is null) { Reject(this, nameof(Emission), "null"); return; }
            if (value.Owner is not null && value.Owner != this) { var copy = new EmissionModule(); copy.CopyFrom(value); value = copy; }
            _emission = value;
            _emission.Owner = this;
        }
    }

    public ShapeModule Shape
    {
        get => _shape;
        set { if (value is null) Reject(this, nameof(Shape), "null"); else _shape = value; }
    }

    public OverLifetimeModule OverLifetime
    {
        get => _overLifetime;
        set { if (value is null) Reject(this, nameof(OverLifetime), "null"); else _overLifetime = value; }
    }

    /// <summary>Copies every setting of <paramref name="source"/> (not its particles or play state), as copying a template does.</summary>
    public void CopyFrom(ParticleSystem source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Main.CopyFrom(source.Main);
        Emission.CopyFrom(source.Emission);
        Shape.CopyFrom(source.Shape);
        OverLifetime.CopyFrom(source.OverLifetime);
    }

    /// <summary>Gravity the particles fall with (times <see cref="MainModule.GravityModifier"/>).</summary>
    private static Vector3? _gravity;

    /// <summary>The 3D physics gravity unless set here (a world reset goes back to following it).</summary>
    public static Vector3 WorldGravity
    {
        get => _gravity ?? Platform.Physics3D.Physics.Gravity;
        set
        {
            if (!value.IsFinite()) { EngineLog.Error("ParticleSystem: non-finite gravity ignored"); return; }
            _gravity = value;
        }
    }

    static ParticleSystem() => Runtime.WorldReset += () => _gravity = null;

    internal bool Registered;

    public int ParticleCount => _count;

    /// <summary>Playing: emitting, or after a non-looping cycle until its last particle dies. False once stopped or paused.</summary>
    public bool IsPlaying => _playing && !_paused;
    public bool IsEmitting => _playing && _emitting && !_paused;
    public bool IsPaused => _paused;
    public bool IsStopped => !_playing && !_paused && _count == 0;

    /// <summary>Seconds of the system's time since it was played (across loops).</summary>
    public float Time => _time;

    /// <summary>The live particles.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Copies live particles into <paramref name="into"/>; returns how many.</summary>
    public int GetParticles(Span<Particle> into)
    {
        int n = Math.Min(into.Length, _count);
        _particles.AsSpan(0, n).CopyTo(into);
        return n;
    }

    /// <summary>Whether this system (and its children) still plays or has live particles.</summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (_playing || _count > 0) return true;
        return withChildren && AnyChild(Transform, static s => s._playing || s._count > 0);
    }

    // ---- control ----

    public void Play(bool withChildren = true)
    {
        _controlled = true;
        PlaySelf();
        if (withChildren) ForChildren(Transform, static s => s.PlaySelf());
    }

    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        _controlled = true;
        StopSelf(stopBehavior);
        if (withChildren)
        {
            if (stopBehavior == ParticleSystemStopBehavior.StopEmitting) ForChildren(Transform, static s => s.StopSelf(ParticleSystemStopBehavior.StopEmitting));
            else ForChildren(Transform, static s => s.StopSelf(ParticleSystemStopBehavior.StopEmittingAndClear));
        }
    }

    public void Pause(bool withChildren = true)
    {
        _controlled = true;
        PauseSelf();
        if (withChildren) ForChildren(Transform, static s => s.PauseSelf());
    }

    /// <summary>Removes every live particle (the system keeps playing if it was).</summary>
    public void Clear(bool withChildren = true)
    {
        _count = 0;
        if (withChildren) ForChildren(Transform, static s => s._count = 0);
    }

    /// <summary>Emits <paramref name="count"/> particles now, whatever the state; they live and move even when the system is stopped.</summary>
    public void Emit(int count)
    {
        _controlled = true;
        if (count < 0) { Reject("Emit count", count); return; }
        if (count == 0) return;
        EnsureRegistered();
        EmitNow(count, Transform.LocalToWorld, Transform.Rotation);
    }

    private void PlaySelf()
    {
        bool wasPaused = _paused;
        _paused = false;
        if (wasPaused && _playing) { EnsureRegistered(); return; }
        if (_playing && _emitting) return;
        _playing = true;
        _emitting = true;
        _time = 0f;
        _rateAccumulator = _distanceAccumulator = 0f;
        _hasLastPosition = false;
        EnsureRegistered();
    }

    private void StopSelf(ParticleSystemStopBehavior behavior)
    {
        _playing = false;
        _emitting = false;
        _paused = false;
        if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear) _count = 0;
    }

    private void PauseSelf()
    {
        if (_playing || _count > 0) _paused = true;
    }

    private void EnsureRegistered()
    {
        if (!Registered && IsActiveAndEnabled) Runtime.GetOrAddModule<ParticleModule>().Add(this);
    }

    private static void ForChildren(Transform t, Action<ParticleSystem> action)
    {
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var o = children[i].SceneObject;
            if (o.IsDestroyed) continue;
            var comps = o.Components;
            for (int c = 0; c < comps.Count; c++)
                if (comps[c] is ParticleSystem ps && !ps.IsDestroyed) action(ps);
            ForChildren(children[i], action);
        }
    }

    private static bool AnyChild(Transform t, Func<ParticleSystem, bool> test)
    {
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var comps = children[i].SceneObject.Components;
            for (int c = 0; c < comps.Count; c++)
                if (comps[c] is ParticleSystem ps && !ps.IsDestroyed && test(ps)) return true;
            if (AnyChild(children[i], test)) return true;
        }
        return false;
    }

    internal void Reject(string what, object value) => Reject(this, what, value);

    internal static void Reject(ParticleSystem? owner, string what, object value) =>
        EngineLog.Error($"ParticleSystem '{(owner is { IsAttached: true } ? owner.SceneObject.Path : "?")}': {what} {value} ignored");

    internal void Reserve(int max)
    {
        if (_count > max) _count = max;
    }

    // ---- lifecycle ----

    protected internal override void OnEnable()
    {
        Runtime.GetOrAddModule<ParticleModule>().Add(this);
        if (Started && Main.PlayOnAwake) PlaySelf();
    }

    protected internal override void Start()
    {
        if (Main.PlayOnAwake && !_controlled) PlaySelf();
    }

    protected internal override void OnDisable()
    {
        Runtime.GetModule<ParticleModule>()?.Remove(this);
        StopSelf(ParticleSystemStopBehavior.StopEmittingAndClear);
    }

    // ---- simulation ----

    internal void Simulate(float dt)
    {
        if (_paused || IsDestroyed) return;
        if (!_playing && _count == 0) return;
        dt *= Main.SimulationSpeed;
        if (!(dt > 0f)) return;

        var world = Transform.LocalToWorld;
        var rotation = Transform.Rotation;
        bool local = Main.SimulationSpace == SimulationSpace.Local;

        // age and move the live particles
        var g = WorldGravity * Main.GravityModifier;
        if (local && g != Vector3.Zero) g = Vector3.Transform(g, Quaternion.Inverse(rotation));
        var gdt = g * dt;
        var ps = _particles;
        for (int i = 0; i < _count;)
        {
            ref var p = ref ps[i];
            p.Age += dt;
            if (p.Age >= p.StartLifetime)
            {
                ps[i] = ps[--_count];
                continue;
            }
            p.Velocity += gdt;
            p.Position += p.Velocity * dt;
            i++;
        }

        if (_playing && _emitting) EmitOverTime(dt, world, rotation);
        if (_playing && !_emitting && _count == 0) _playing = false; // a finished cycle ends once its particles died
    }

    private void EmitOverTime(float dt, Matrix4x4 world, Quaternion rotation)
    {
        float duration = Main.Duration;
        float prev = _time, next = _time + dt;
        bool loop = Main.Loop;
        float emitEnd = loop ? next : MathF.Min(next, duration);
        float span = loop || next <= duration ? dt : MathF.Max(0f, duration - prev);

        int n = 0;
        if (Emission.Enabled)
        {
            _rateAccumulator += Emission.RateOverTime * span;
            int fromRate = (int)_rateAccumulator;
            _rateAccumulator -= fromRate;
            n += fromRate;

            var position = world.Translation;
            if (_hasLastPosition && Emission.RateOverDistance > 0f)
            {
                _distanceAccumulator += Vector3.Distance(position, _lastWorldPosition) * Emission.RateOverDistance;
                int fromDistance = (int)_distanceAccumulator;
                _distanceAccumulator -= fromDistance;
                n += fromDistance;
            }
            _lastWorldPosition = position;
            _hasLastPosition = true;

            n += BurstsBetween(prev, emitEnd, duration, loop);
        }
        if (n > 0) EmitNow(n, world, rotation);

        _time = next;
        if (!loop && next >= duration) _emitting = false;
    }

    // Bursts fire at cycle k's start + burst time + c × interval, for times in [prev, next).
    private int BurstsBetween(float prev, float next, float duration, bool loop)
    {
        var bursts = Emission.Bursts;
        if (bursts is null || bursts.Count == 0 || next <= prev) return 0;
        int total = 0;
        long k0 = loop ? (long)MathF.Floor(prev / duration) : 0, k1 = loop ? (long)MathF.Floor(next / duration) : 0;
        for (long k = k0; k <= k1 && k - k0 < 1000; k++)
        {
            float cycleStart = k * duration;
            for (int b = 0; b < bursts.Count; b++)
            {
                var burst = bursts[b];
                if (burst is null || burst.Count <= 0 || !float.IsFinite(burst.Time)) continue;
                int cycles = burst.Cycles <= 0 ? int.MaxValue : burst.Cycles;
                float interval = burst.RepeatInterval > 0f ? burst.RepeatInterval : 0.01f;
                for (int c = 0; c < cycles; c++)
                {
                    float local = burst.Time + c * interval;
                    if (local >= duration && c > 0) break;
                    float at = cycleStart + local;
                    if (at >= next) break;
                    if (at < prev) continue;
                    if (burst.Probability >= 1f || Rng.Value <= burst.Probability) total += burst.Count;
                }
            }
        }
        return total;
    }

    private void EmitNow(int n, Matrix4x4 world, Quaternion rotation)
    {
        int max = Main.MaxParticles;
        n = Math.Min(n, max - _count);
        if (n <= 0) return;
        if (_particles.Length < _count + n)
        {
            int size = _particles.Length;
            while (size < _count + n) size *= 2;
            Array.Resize(ref _particles, Math.Min(size, Math.Max(max, _count + n)));
        }
        bool local = Main.SimulationSpace == SimulationSpace.Local;
        var main = Main;
        for (int i = 0; i < n; i++)
        {
            Shape.Sample(out var pos, out var dir);
            float speed = main.StartSpeed.Draw();
            ref var p = ref _particles[_count++];
            if (local)
            {
                p.Position = pos;
                p.Velocity = dir * speed;
            }
            else
            {
                p.Position = Vector3.Transform(pos, world);
                p.Velocity = Vector3.Transform(dir, rotation) * speed;
            }
            p.StartLifetime = main.StartLifetime.Draw();
            p.StartSize = main.StartSize.Draw();
            p.StartColor = main.StartColor.Draw();
            p.Age = 0f;
        }
    }

    // ---- drawing data ----

    /// <summary>A particle's world position.</summary>
    public Vector3 WorldPosition(in Particle p) =>
        Main.SimulationSpace == SimulationSpace.Local ? Vector3.Transform(p.Position, Transform.LocalToWorld) : p.Position;

    /// <summary>The colour a particle is drawn with now.</summary>
    public Color CurrentColor(in Particle p)
    {
        var lt = OverLifetime;
        if (!lt.Enabled) return p.StartColor;
        return p.StartColor * Color.Lerp(lt.ColorAtBirth, lt.ColorAtDeath, p.NormalizedAge);
    }

    /// <summary>The size a particle is drawn with now.</summary>
    public float CurrentSize(in Particle p)
    {
        var lt = OverLifetime;
        return lt.Enabled && lt.Size is not null ? p.StartSize * lt.Size.Evaluate(p.NormalizedAge) : p.StartSize;
    }

    /// <summary>
    /// Camera-facing quads: four world-space corners per particle (counter-clockwise seen from the camera:
    /// bottom left, bottom right, top right, top left) and one colour per particle. Returns the number of quads written.
    /// </summary>
    public int WriteBillboards(Vector3 cameraRight, Vector3 cameraUp, Span<Vector3> corners, Span<Color> colors)
    {
        int n = Math.Min(_count, Math.Min(corners.Length / 4, colors.Length));
        var m = Transform.LocalToWorld;
        bool local = Main.SimulationSpace == SimulationSpace.Local;
        for (int i = 0; i < n; i++)
        {
            ref readonly var p = ref _particles[i];
            var c = local ? Vector3.Transform(p.Position, m) : p.Position;
            float h = CurrentSize(p) * 0.5f;
            var r = cameraRight * h;
            var u = cameraUp * h;
            corners[i * 4] = c - r - u;
            corners[i * 4 + 1] = c + r - u;
            corners[i * 4 + 2] = c + r + u;
            corners[i * 4 + 3] = c - r + u;
            colors[i] = CurrentColor(p);
        }
        return n;
    }

    public override Bounds Bounds
    {
        get
        {
            if (_count == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var m = Transform.LocalToWorld;
            bool local = Main.SimulationSpace == SimulationSpace.Local;
            Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
            float size = 0f;
            for (int i = 0; i < _count; i++)
            {
                var p = local ? Vector3.Transform(_particles[i].Position, m) : _particles[i].Position;
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
                size = MathF.Max(size, CurrentSize(_particles[i]));
            }
            var margin = new Vector3(size * 0.5f);
            return Bounds.FromMinMax(min - margin, max + margin);
        }
    }

    protected internal override int RenderQueue => SharedMaterial?.RenderQueue ?? Material.TransparentQueue;

    /// <summary>Nothing to draw (while it draws, its picture counts as changing: it faces the camera and moves).</summary>
    internal override bool DrawsNothing => _count == 0;

    protected internal override void Draw(RenderContext context)
    {
        if (_count == 0) return;
        if (_drawColors.Length < _count) { _drawCorners = new Vector3[_particles.Length * 4]; _drawColors = new Color[_particles.Length]; }
        var cam = context.Camera.Transform;
        int n = WriteBillboards(cam.Right, cam.Up, _drawCorners, _drawColors);
        _geometry.SetQuads(_drawCorners, _drawColors, ReadOnlySpan<Vector2>.Empty, n);
        context.DrawMesh(_geometry.Mesh, SharedMaterial ?? EffectGeometry.DefaultMaterial, Matrix4x4.Identity);
    }
}
