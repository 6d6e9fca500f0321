using System.Numerics;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Characters;

/// <summary>
/// While the finger is down the limbs of a ragdoll snap into a star pose and one star-shaped collider carries the
/// body; on release the limbs are physical again.
/// </summary>
public sealed class RagdollRotationHandler : Component
{
    public Rigidbody? pelvis;
    public List<RagdollPart> ragdollParts = new();
    public SceneObject? rollupCollider;
    public SceneObject? starCollider;

    protected override void Wake()
    {
        rollupCollider?.SetActive(false);
        starCollider?.SetActive(false);
    }

    protected override void Update()
    {
        if (Input.GetPointerDown(0))
        {
            foreach (var part in Limbs())
            {
                part.rigid!.Interpolation = RigidbodyInterpolation.None;
                StarPoseStep(part);
                if (part.rigid.GetComponent<CharacterJoint>() is { } joint) joint.EnableProjection = false;
                part.rigid.SceneObject.SetActive(false);
            }
            if (pelvis is not null)
            {
                pelvis.Mass = 50f;
                if (pelvis.GetComponent<BoxCollider>() is { } box) box.Enabled = false;
                pelvis.ResetCenterOfMass();
            }
            starCollider?.SetActive(true);
        }
        if (Input.GetPointer(0))
            foreach (var part in Limbs()) StarPoseStep(part);
        if (Input.GetPointerUp(0))
        {
            foreach (var part in Limbs())
            {
                part.rigid!.IsKinematic = false;
                part.rigid.SceneObject.SetActive(true);
                if (part.rigid.GetComponent<CharacterJoint>() is { } joint) joint.EnableProjection = true;
            }
            if (pelvis is not null) pelvis.Mass = 15f;
            rollupCollider?.SetActive(false);
            starCollider?.SetActive(false);
            if (pelvis?.GetComponent<BoxCollider>() is { } pelvisBox) pelvisBox.Enabled = true;
        }
    }

    /// <summary>The parts with a body other than the pelvis.</summary>
    private IEnumerable<RagdollPart> Limbs()
    {
        foreach (var part in ragdollParts)
            if (part.rigid is not null && part.rigid != pelvis) yield return part;
    }

    /// <summary>One step of the limb toward its star pose, by the fixed step × 20 (the component runs per frame).</summary>
    private static void StarPoseStep(RagdollPart part)
    {
        if (part.tran is null) return;
        float k = Mathf.Clamp01(Time.FixedDeltaTime * 20f);
        part.tran.LocalPosition = Vector3.Lerp(part.tran.LocalPosition, part.transStar.localPosition, k);
        part.tran.LocalRotation = Quaternion.Lerp(part.tran.LocalRotation, part.transStar.localRotation, k);
    }
}
