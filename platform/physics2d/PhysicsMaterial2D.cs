using Platform.Core;

namespace Platform.Physics2D;

/// <summary>Surface of 2D colliders: friction (0 = ice) and bounciness (0 = no bounce, 1 = full bounce).
/// Shared by every collider it is given to; a change reaches new contacts from the next physics step.</summary>
public sealed class PhysicsMaterial2D
{
    public const float DefaultFriction = 0.4f;

    private float _friction = DefaultFriction;
    private float _bounciness;

    public PhysicsMaterial2D(string name = "PhysicsMaterial2D") => Name = name;

    public string Name { get; set; }

    /// <summary>Bumped on every change; colliders pick the new values up before the next step.</summary>
    internal int Version { get; private set; }

    public float Friction
    {
        get => _friction;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value)) { EngineLog.Error($"PhysicsMaterial2D '{Name}': friction {value} ignored; it must be a finite number of at least 0"); return; }
            _friction = value;
            Version++;
        }
    }

    public float Bounciness
    {
        get => _bounciness;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value)) { EngineLog.Error($"PhysicsMaterial2D '{Name}': bounciness {value} ignored; it must be a finite number of at least 0"); return; }
            _bounciness = value;
            Version++;
        }
    }

    public override string ToString() => Name;
}
