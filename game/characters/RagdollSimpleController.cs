using System.Collections;
using System.Numerics;
using Game.Presentation;
using Game.Vehicles;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Characters;

/// <summary>
/// A ragdoll carried by the vehicle (a passenger or a load). Of it, the game has so far what a shredder finish asks
/// of it; turning physical at a touch after the jump comes with the character work.
/// </summary>
public sealed class RagdollSimpleController : Component
{
    public Rigidbody? mainRigid;
    [NonSerialized] public RearWheelDrive? rearWheelDrive;

    protected override void Wake() => rearWheelDrive = GetComponentInParent<RearWheelDrive>();

    /// <summary>The shredder takes the ragdoll: its main body held, its colliders off, the vehicle's parts blown off, debris; optionally the run ends.</summary>
    public void PrepareForShredd(Vector3 shredderPos, Quaternion shredderRot, bool endGame)
    {
        if (mainRigid is not null)
        {
            mainRigid.IsKinematic = true;
            mainRigid.UseGravity = false;
        }
        foreach (var c in GetComponentsInChildren<Collider>()) c.Enabled = false;
        var from = mainRigid?.Position ?? Transform.Position;
        rearWheelDrive?.carDamageController?.DetachAllParts(Vector3.Lerp(from, shredderPos, 0.2f));
        StartRoutine(ShredderParticles(shredderPos, shredderRot));
        if (endGame) rearWheelDrive?.DoEndGame(false);
    }

    private static IEnumerator ShredderParticles(Vector3 pos, Quaternion rot)
    {
        int n = Rng.Range(2, 5);
        for (int i = 0; i < n; i++)
        {
            ParticleController.Instance?.PlayParticles(pos, rot, ParticleController.Type.shredderParticles);
            yield return Wait.Seconds(Rng.Range(0.1f, 0.5f));
        }
    }
}
