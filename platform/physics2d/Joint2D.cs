using System.Numerics;
using Platform.Core;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Platform.Physics2D;

/// <summary>
/// Base of the 2D joints. A joint links the <see cref="Rigidbody2D"/> on its own object to <see cref="ConnectedBody"/>
/// (or to a fixed point of the world when there is none). <see cref="Anchor"/> is in the own body's frame,
/// <see cref="ConnectedAnchor"/> in the connected body's frame (world coordinates without a connected body); with
/// <see cref="AutoConfigureConnectedAnchor"/> the connected anchor is placed under the anchor when the joint is built.
/// A joint whose reaction exceeds <see cref="BreakForce"/> or <see cref="BreakTorque"/> breaks: the components of its
/// object get <c>OnJointBreak2D</c> once and the joint component is destroyed. Disabling the component removes the
/// joint until it is enabled again.
/// </summary>
public abstract class Joint2D : Component
{
    private Rigidbody2D? _connected;
    private Vector2 _anchor;
    private Vector2 _connectedAnchor;
    private bool _autoConfigure = true;
    private bool _enableCollision;
    private float _breakForce = float.PositiveInfinity;
    private float _breakTorque = float.PositiveInfinity;

    internal Joint? Joint;
    internal PhysicsWorld2D? World;
    internal Rigidbody2D? BuiltOwn;
    internal bool Broken;
    internal bool MissingBodyReported;
    private bool _connectedAnchorSet;

    public Rigidbody2D? ConnectedBody
    {
        get => _connected;
        set
        {
            if (value == _connected) return;
            _connected = value;
            _connectedAnchorSet = false;
            Rebuild();
        }
    }

    public Vector2 Anchor
    {
        get => _anchor;
        set
        {
            if (!P2.Finite(value)) { P2.Reject(this, "anchor", value); return; }
            _anchor = value;
            _connectedAnchorSet = false;
            Rebuild();
        }
    }

    public Vector2 ConnectedAnchor
    {
        get => _connectedAnchor;
        set
        {
            if (!P2.Finite(value)) { P2.Reject(this, "connected anchor", value); return; }
            _connectedAnchor = value;
            _connectedAnchorSet = true;
            _autoConfigure = false;
            Rebuild();
        }
    }

    public bool AutoConfigureConnectedAnchor
    {
        get => _autoConfigure;
        set
        {
            _autoConfigure = value;
            if (value) _connectedAnchorSet = false;
        }
    }

    /// <summary>Whether the two linked bodies still collide with each other.</summary>
    public bool EnableCollision
    {
        get => _enableCollision;
        set
        {
            _enableCollision = value;
            if (Joint is not null) Joint.CollideConnected = value;
        }
    }

    /// <summary>Reaction force (world units) above which the joint breaks; infinite by default.</summary>
    public float BreakForce
    {
        get => _breakForce;
        set
        {
            if (float.IsNaN(value) || value < 0f) { P2.Reject(this, "break force", value); return; }
            _breakForce = value;
        }
    }

    public float BreakTorque
    {
        get => _breakTorque;
        set
        {
            if (float.IsNaN(value) || value < 0f) { P2.Reject(this, "break torque", value); return; }
            _breakTorque = value;
        }
    }

    public Rigidbody2D? AttachedRigidbody => GetComponent<Rigidbody2D>();

    /// <summary>Whether the joint currently links its bodies.</summary>
    public bool IsActive => Joint is not null;

    public Vector2 ReactionForce => Joint is not null && World is not null ? P2.N(Joint.GetReactionForce(World.LastInverseStep)) : Vector2.Zero;
    public float ReactionTorque => Joint is not null && World is not null ? Joint.GetReactionTorque(World.LastInverseStep) : 0f;

    protected internal override void OnEnable() => PhysicsWorld2D.Current.AddJoint(this);
    protected internal override void OnDisable() => World?.RemoveJoint(this);
    internal override void Released() => World?.RemoveJoint(this);

    /// <summary>Rebuilds the solver joint after a change of bodies or anchors.</summary>
    protected void Rebuild()
    {
        if (World is null || Broken) return;
        World.DropJoint(this);
        World.TryBuildJoint(this);
    }

    internal bool ExceedsBreakLimits(float invDt)
    {
        if (Joint is null) return false;
        if (float.IsPositiveInfinity(_breakForce) && float.IsPositiveInfinity(_breakTorque)) return false;
        if (!float.IsPositiveInfinity(_breakForce) && Joint.GetReactionForce(invDt).Length() > _breakForce) return true;
        return !float.IsPositiveInfinity(_breakTorque) && MathF.Abs(Joint.GetReactionTorque(invDt)) > _breakTorque;
    }

    /// <summary>Builds the solver joint between the own body (a) and the connected one (b) at the given world anchors.</summary>
    internal Joint Build(Body own, Body other, bool otherIsWorld)
    {
        var worldA = own.GetWorldPoint(P2.A(_anchor));
        AVec worldB;
        if (_autoConfigure && !_connectedAnchorSet)
        {
            worldB = worldA;
            _connectedAnchor = otherIsWorld ? P2.N(worldA) : P2.N(other.GetLocalPoint(worldA));
            _connectedAnchorSet = true;
        }
        else worldB = otherIsWorld ? P2.A(_connectedAnchor) : other.GetWorldPoint(P2.A(_connectedAnchor));
        var j = CreateJoint(own, other, worldA, worldB);
        j.CollideConnected = _enableCollision;
        j.Tag = this;
        return j;
    }

    internal abstract Joint CreateJoint(Body own, Body other, AVec worldAnchorA, AVec worldAnchorB);

    /// <summary>Pushes motor, limit and spring settings into the solver joint.</summary>
    internal virtual void ApplySettings() { }
}
