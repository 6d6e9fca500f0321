/*
 * Checks three physics-driven level pieces by building them in a small test world, letting the
 * host step frames and reading back bodies, colliders and events. The trampoline and
 * throwing-volume tests call LaunchMain first because they need the vehicle, while the contact
 * relay test runs on a floor and a box alone. The static switches SfxManager.AudioEnabled and
 * RigidEventSender.AllowSendEvents must have their value before the frames in which the pieces
 * act.
 */
using System.Numerics;
using Game.Level;
using Game.Presentation;
using Platform.Audio;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Tests.levels;

/// <summary>The trampoline's bounce, the one-shot throwing volume and the contact relay.</summary>
public sealed class ForceTriggerTests : LevelPieceWorld
{
    [Fact]
    public void ACarFallingOntoATrampolineLeavesItAtTheReflectedSpeedPlusItsPushesThenItIsBlindForASecond()
    {
        LaunchMain();
        var trampoline = Box("Trampoline", new Vector3(0f, 1.5f, 60f), new Vector3(6f, 3f, 6f), true).SceneObject.AddComponent<TrampolineTrigger>();
        Host.RunFrame();
        var v = Vehicle;
        var body = v.rigid;
        body.Drag = 0f; // the car stands held until a run starts: let it fall freely
        body.UseGravity = false;
        body.Position = new Vector3(0f, 6f, 60f);
        body.Velocity = new Vector3(0f, -12f, 0f);

        // The collider going off marks the touch, and the velocity turns only BounceDelay later,
        // so the time is read between the two waits.
        Assert.True(Host.RunUntil(() => !trampoline.collider!.Enabled, 2f), "the car reaches the trampoline");
        float touched = Time.Elapsed;
        Assert.True(Host.RunUntil(() => body.Velocity.Y > 0f, 1f), "the car bounces");
        Assert.InRange(Time.Elapsed - touched, TrampolineTrigger.BounceDelay - 0.02f, TrampolineTrigger.BounceDelay + 0.04f);
        var forward = v.Transform.Forward;
        // The fall of 12 comes back as 12 upward, with a push of 8 up and 1 along the car's
        // forward: a level car facing +Z leaves with Y 20 and Z 1.
        Assert.Equal(12f + 8f + forward.Y, body.Velocity.Y, 1);
        Assert.Equal(forward.Z, body.Velocity.Z, 1);

        Host.RunSeconds(0.9f);
        Assert.False(trampoline.collider!.Enabled);
        Host.RunSeconds(0.2f);
        Assert.True(trampoline.collider.Enabled);
    }

    [Fact]
    public void TheThrowingVolumeFiresOnceAndKeepsSilentWhenTheSoundWasOffAsItFired()
    {
        LaunchMain();
        var volume = Box("Gate", new Vector3(0f, 1f, 20f), new Vector3(8f, 4f, 2f), true).SceneObject.AddComponent<TriggerActivateParticleAndAddForce>();
        var crate = Crate("Crate", new Vector3(8f, 0.5f, 20f));
        // The crate starts held, so its later release shows that the volume frees a body as well
        // as pushing it.
        crate.IsKinematic = true;
        var audio = new SceneObject("Cheer").AddComponent<AudioSource>();
        audio.Clip = AudioClips.FromRecipe("cheer", """{ "sound": { "type": "tone", "frequency": 330, "duration": 1 } }""");
        volume.rigidsToAddForce = new Rigidbody?[] { crate };
        volume.audioToPlay = new AudioSource?[] { audio };
        SfxManager.AudioEnabled = false;
        Game.StartGameplay();

        Assert.True(DriveUntil(() => volume.triggered), "the car passes the gate");
        // Sound is back on before the last check, so silence half a second later means the cheer
        // was dropped and not merely postponed.
        SfxManager.AudioEnabled = true;
        Assert.False(crate.IsKinematic);
        Assert.True(crate.Velocity.Length() > 1f, $"the crate is thrown ({crate.Velocity})");
        Host.RunSeconds(0.5f);
        Assert.False(audio.IsPlaying);
    }

    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 0)]
    public void ARestingBodyTellsEachColliderOfItsContactOnce(bool allowed, int told)
    {
        Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f), false);
        var box = Crate("Box", new Vector3(0f, 0.6f, 0f));
        var relay = box.SceneObject.AddComponent<RigidEventSender>();
        var heard = new List<string>();
        relay.OnContactEnterEvent += c => heard.Add(c.SceneObject.Name);
        RigidEventSender.AllowSendEvents = allowed;
        // Half a second leaves time to fall and then rest; the count stays at two, so a lasting
        // contact is not reported again.
        Host.RunSeconds(0.5f);
        Assert.Equal(told, heard.Count);
        if (allowed) Assert.Equal(new[] { "Floor", "Box" }, heard);
    }
}
