using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Platform.Physics3D;

public sealed partial class PhysicsWorld3D
{
    /// <summary>Shares each body's mass among its enabled wheels.</summary>
    private void ShareSprungMass()
    {
        foreach (var w in _wheels)
            if (w.Owner is { } rb) rb.WheelCount = 0;
        foreach (var w in _wheels)
            if (w.Owner is { } rb && w.IsActiveAndEnabled) rb.WheelCount++;
        foreach (var w in _wheels) w.SprungMassValue = w.Owner is { } rb && w.IsActiveAndEnabled ? rb.Mass / rb.WheelCount : 0f;
    }

    /// <summary>The wheel's share of its body's mass (none without a body or while the wheel is disabled).</summary>
    internal float SprungMassOf(WheelCollider wheel)
    {
        if (wheel.Owner is not { } rb || !wheel.IsActiveAndEnabled) return 0f;
        int n = 0;
        foreach (var w in _wheels) if (w.Owner == rb && w.IsActiveAndEnabled) n++;
        return rb.Mass / n;
    }

    /// <summary>
    /// The wheel's bump stop: a frictionless contact between the wheel's lowest point at full compression and the
    /// ground under it. The solver takes it with the other contacts, so it carries whatever load the spring cannot.
    /// </summary>
    internal void HoldBumpStop(WheelCollider w, JBody car, RigidBodyShape ground, Vector3 groundPoint, Vector3 wheelPoint, Vector3 normal)
    {
        if (ground.RigidBody is not { } groundBody || groundBody == car) { ReleaseBumpStop(w); return; }
        if (w.BumpHeld && w.BumpGround != ground.ShapeId) ReleaseBumpStop(w);
        if (w.BumpId == 0) w.BumpId = Jitter2.World.RequestId();
        w.BumpGround = ground.ShapeId;
        w.BumpHeld = true;
        _world.GetOrCreateArbiter(w.BumpId, ground.ShapeId, groundBody, car, out var arbiter);
        ref var cd = ref arbiter.Handle.Data;
        cd.Friction = 0f; // the tyre model gives the grip
        cd.Restitution = 0f;
        var p1 = groundPoint.ToJ();
        var p2 = wheelPoint.ToJ();
        var n = normal.ToJ();
        _world.RegisterContact(arbiter, in p1, in p2, in n);
    }

    internal void ReleaseBumpStop(WheelCollider w)
    {
        if (!w.BumpHeld) return;
        w.BumpHeld = false;
        if (_world.GetArbiter(w.BumpId, w.BumpGround, out var arbiter)) _world.Remove(arbiter);
    }

    /// <summary>The force (N) the wheel's bump stop carried in the last substep.</summary>
    internal float BumpStopForce(WheelCollider w, float dt)
    {
        if (!w.BumpHeld || !_world.GetArbiter(w.BumpId, w.BumpGround, out var arbiter)) return 0f;
        ref var cd = ref arbiter.Handle.Data;
        float impulse = 0f;
        for (int k = 0; k < 4; k++)
        {
            if (!PointInStep(cd.UsageMask, k)) continue;
            impulse += k switch { 0 => cd.Contact0.Impulse, 1 => cd.Contact1.Impulse, 2 => cd.Contact2.Impulse, _ => cd.Contact3.Impulse };
        }
        return impulse * Substeps / dt;
    }
}
