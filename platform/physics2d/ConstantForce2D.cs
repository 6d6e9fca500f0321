/*
 * Holds a world force, a body-frame force and a torque, and passes the nonzero ones to the
 * Rigidbody2D on its own object whenever Apply runs. Enabling registers it with the current
 * physics world; disabling or release unregisters it through World. A setter given a non-finite
 * value reports it and keeps the previous one.
 */
using System.Numerics;
using Platform.Core;

namespace Platform.Physics2D;

/// <summary>Pushes the body on its object every physics step while enabled: <see cref="Force"/> in world space,
/// <see cref="RelativeForce"/> in the body's frame, and <see cref="Torque"/>.</summary>
public sealed class ConstantForce2D : Component
{
    private Vector2 _force;
    private Vector2 _relativeForce;
    private float _torque;

    internal PhysicsWorld2D? World;

    public Vector2 Force
    {
        get => _force;
        set { if (!P2.Finite(value)) { P2.Reject(this, "force", value); return; } _force = value; }
    }

    public Vector2 RelativeForce
    {
        get => _relativeForce;
        set { if (!P2.Finite(value)) { P2.Reject(this, "relative force", value); return; } _relativeForce = value; }
    }

    public float Torque
    {
        get => _torque;
        set { if (!float.IsFinite(value)) { P2.Reject(this, "torque", value); return; } _torque = value; }
    }

    protected internal override void OnEnable() => PhysicsWorld2D.Current.AddConstantForce(this);
    protected internal override void OnDisable() => World?.RemoveConstantForce(this);
    internal override void Released() => World?.RemoveConstantForce(this);

    internal void Apply()
    {
        // Looked up on each call, so a body added or removed since the last one is noticed; a
        // missing or inactive body gets nothing.
        var rb = GetComponent<Rigidbody2D>();
        if (rb is null || !rb.IsActiveAndEnabled) return;
        if (_force != Vector2.Zero) rb.AddForce(_force);
        if (_relativeForce != Vector2.Zero) rb.AddRelativeForce(_relativeForce);
        if (_torque != 0f) rb.AddTorque(_torque);
    }
}
