using Game.Level;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Characters;

/// <summary>One limb of a ragdoll: its transform, body and joint, and the star pose it snaps into.</summary>
public sealed class RagdollPart
{
    public Transform? tran;
    public Rigidbody? rigid;
    public TransContainer transStar = new();
}
