using Game.Level;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Characters;

/// <summary>One limb of a ragdoll: its transform, body and joint, and the star pose it snaps into.</summary>
public sealed class RagdollPart
{
    /// <summary>The limb's body as the ragdoll was set up: its mass, whether it has a body and a character joint, and the joint's anchor.</summary>
    public float mass = 1f;
    public bool isRigidbody;
    public bool isCharacterjoint;
    public Transform? tran;
    public Transform? anchor;
    public Rigidbody? rigid;
    public CharacterJoint? joint;
    /// <summary>The limb's pose (local position and rotation) at the start and in the curled, rolled, star and split poses.</summary>
    public TransContainer transStarting = new();
    public TransContainer transCurlUp = new();
    public TransContainer transRollUp = new();
    public TransContainer transStar = new();
    public TransContainer transSplit = new();
}
