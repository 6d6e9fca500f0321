using System.Numerics;
using Platform.Animation;
using Platform.Core;

namespace Platform.Particles;

public enum SimulationSpace { Local, World }

public enum ParticleSystemStopBehavior { StopEmittingAndClear, StopEmitting }

public enum ParticleShapeType { Point, Sphere, Cone, Box }

/// <summary>A timed emission of a number of particles, repeated <see cref="Cycles"/> times (0 = for ever while looping).</summary>
public sealed class Burst
{
    public Burst() { }

    public Burst(float time, int count, int cycles = 1, float repeatInterval = 0.01f)
    {
        Time = time;
        Count = count;
        Cycles = cycles;
        RepeatInterval = repeatInterval;
    }

    /// <summary>Seconds into each cycle of the system.</summary>
    public float Time { get; set; }
    public int Count { get; set; }
    public int Cycles { get; set; } = 1;
    public float RepeatInterval { get; set; } = 0.01f;
    /// <summary>Chance (0..1, compared "at most") that a repetition fires.</summary>
    public float Probability { get; set; } = 1f;
}

/// <summary>Start values of new particles, the system's timing and its space.</summary>
public sealed class MainModule
{
    private ParticleSystem? _owner;
    private float _duration = 5f;
    private int _maxParticles = 1000;
    private MinMaxFloat _lifetime = 5f, _speed = 5f, _size = 1f;
    private float _gravity;
    private float _simulationSpeed = 1f;

    public MainModule() { }

    internal ParticleSystem? Owner
    {
        get => _owner;
        set { _owner = value; value?.Reserve(_maxParticles); }
    }

    /// <summary>Seconds of one cycle.</summary>
    public float Duration { get => _duration; set { if (Check(value, 0.0001f, nameof(Duration))) _duration = value; } }
    public bool Loop { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    public MinMaxFloat StartLifetime { get => _lifetime; set { if (Check(value, 0f, nameof(StartLifetime))) _lifetime = value; } }
    public MinMaxFloat StartSpeed { get => _speed; set { if (CheckFinite(value, nameof(StartSpeed))) _speed = value; } }
    public MinMaxFloat StartSize { get => _size; set { if (Check(value, 0f, nameof(StartSize))) _size = value; } }
    public MinMaxColor StartColor { get; set; } = Color.White;
    /// <summary>Share of the world gravity the particles fall with.</summary>
    public float GravityModifier { get => _gravity; set { if (CheckFinite(value, nameof(GravityModifier))) _gravity = value; } }
    public SimulationSpace SimulationSpace { get; set; } = SimulationSpace.Local;
    /// <summary>Runs on real time, unaffected by slow motion and pauses of the time scale (screen effects).</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>Multiplier of the system's time.</summary>
    public float SimulationSpeed { get => _simulationSpeed; set { if (Check(value, 0f, nameof(SimulationSpeed))) _simulationSpeed = value; } }

    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            if (value < 0) { ParticleSystem.Reject(_owner, nameof(MaxParticles), value); return; }
            _maxParticles = value;
            _owner?.Reserve(value);
        }
    }

    internal void CopyFrom(MainModule o)
    {
        _duration = o._duration; Loop = o.Loop; PlayOnAwake = o.PlayOnAwake; _lifetime = o._lifetime; _speed = o._speed;
        _size = o._size; StartColor = o.StartColor; _gravity = o._gravity; SimulationSpace = o.SimulationSpace;
        _simulationSpeed = o._simulationSpeed; _maxParticles = o._maxParticles; UseUnscaledTime = o.UseUnscaledTime;
    }

    private bool Check(float v, float min, string what)
    {
        if (float.IsFinite(v) && v >= min) return true;
        ParticleSystem.Reject(_owner, what, v);
        return false;
    }

    private bool Check(MinMaxFloat v, float min, string what)
    {
        if (v.IsFinite && v.Min >= min && v.Max >= min) return true;
        ParticleSystem.Reject(_owner, what, v);
        return false;
    }

    private bool CheckFinite(float v, string what) => Check(v, float.NegativeInfinity, what);
    private bool CheckFinite(MinMaxFloat v, string what) => Check(v, float.NegativeInfinity, what);
}

/// <summary>Continuous and burst emission.</summary>
public sealed class EmissionModule
{
    private float _rateOverTime = 10f, _rateOverDistance;

    public EmissionModule() { }

    internal ParticleSystem? Owner { get; set; }

    public bool Enabled { get; set; } = true;

    /// <summary>Particles per second while the system emits.</summary>
    public float RateOverTime
    {
        get => _rateOverTime;
        set { if (float.IsFinite(value) && value >= 0f) _rateOverTime = value; else ParticleSystem.Reject(Owner, nameof(RateOverTime), value); }
    }

    /// <summary>Particles per unit the system moves in the world while it emits.</summary>
    public float RateOverDistance
    {
        get => _rateOverDistance;
        set { if (float.IsFinite(value) && value >= 0f) _rateOverDistance = value; else ParticleSystem.Reject(Owner, nameof(RateOverDistance), value); }
    }

    private List<Burst> _bursts = new();

    public List<Burst> Bursts
    {
        get => _bursts;
        set => _bursts = value ?? new List<Burst>();
    }

    public void SetBursts(params Burst[] bursts) => Bursts = new List<Burst>(bursts);

    internal void CopyFrom(EmissionModule o)
    {
        Enabled = o.Enabled; _rateOverTime = o._rateOverTime; _rateOverDistance = o._rateOverDistance;
        Bursts = o.Bursts.Select(b => new Burst(b.Time, b.Count, b.Cycles, b.RepeatInterval) { Probability = b.Probability }).ToList();
    }
}

/// <summary>Where particles are born and which way they start moving, in the system's local frame (+z forward).</summary>
public sealed class ShapeModule
{
    public bool Enabled { get; set; } = true;
    public ParticleShapeType ShapeType { get; set; } = ParticleShapeType.Cone;
    /// <summary>Sphere radius, or the cone's base radius.</summary>
    public float Radius { get; set; } = 1f;
    /// <summary>Half-angle of the cone in degrees.</summary>
    public float Angle { get; set; } = 25f;
    /// <summary>Box size (full extents).</summary>
    public Vector3 Scale { get; set; } = Vector3.One;
    /// <summary>Born on the surface instead of inside (sphere and cone base).</summary>
    public bool EmitFromShell { get; set; }

    internal void CopyFrom(ShapeModule o)
    {
        Enabled = o.Enabled; ShapeType = o.ShapeType; Radius = o.Radius; Angle = o.Angle; Scale = o.Scale; EmitFromShell = o.EmitFromShell;
    }

    /// <summary>A local start position and unit direction.</summary>
    internal void Sample(out Vector3 position, out Vector3 direction)
    {
        if (!Enabled) { position = Vector3.Zero; direction = Vec3.Forward; return; }
        float radius = float.IsFinite(Radius) && Radius > 0f ? Radius : 0f;
        switch (ShapeType)
        {
            case ParticleShapeType.Sphere:
            {
                var dir = Rng.OnUnitSphere;
                float r = EmitFromShell ? radius : radius * MathF.Cbrt(Rng.Value);
                position = dir * r;
                direction = dir;
                return;
            }
            case ParticleShapeType.Box:
            {
                var s = Scale;
                position = new Vector3(Rng.Range(-0.5f, 0.5f) * s.X, Rng.Range(-0.5f, 0.5f) * s.Y, Rng.Range(-0.5f, 0.5f) * s.Z);
                direction = Vec3.Forward;
                return;
            }
            case ParticleShapeType.Cone:
            {
                var c = Rng.InsideUnitCircle;
                if (EmitFromShell) c = c.LengthSquared() > 1E-8f ? Vector2.Normalize(c) : new Vector2(1f, 0f);
                position = new Vector3(c.X * radius, c.Y * radius, 0f);
                // the direction leans outward with the distance from the axis, up to the cone angle at the rim
                float angle = Mathf.Clamp(float.IsFinite(Angle) ? Angle : 0f, 0f, 90f) * Mathf.Deg2Rad;
                float tan = MathF.Tan(MathF.Min(angle, 89.9f * Mathf.Deg2Rad));
                var lean = radius > 0f ? c : Rng.InsideUnitCircle;
                direction = Vector3.Normalize(new Vector3(lean.X * tan, lean.Y * tan, 1f));
                return;
            }
            default:
                position = Vector3.Zero;
                direction = Rng.OnUnitSphere;
                return;
        }
    }
}

/// <summary>Colour and size of particles over their life: multipliers of the start values.</summary>
public sealed class OverLifetimeModule
{
    public bool Enabled { get; set; }
    /// <summary>Colour multiplier at birth and at death, blended linearly by age.</summary>
    public Color ColorAtBirth { get; set; } = Color.White;
    public Color ColorAtDeath { get; set; } = Color.White;
    /// <summary>Size multiplier over the normalised age; null keeps the start size.</summary>
    public AnimationCurve? Size { get; set; }

    internal void CopyFrom(OverLifetimeModule o)
    {
        Enabled = o.Enabled; ColorAtBirth = o.ColorAtBirth; ColorAtDeath = o.ColorAtDeath; Size = o.Size?.Clone();
    }
}
