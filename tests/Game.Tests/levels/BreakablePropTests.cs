/*
 * Covers KinematicRigid props, which rest as kinematic triggers until something releases them. One
 * test lets the car do it, and the others call EnableRigid directly to examine linked props,
 * chance and missing colliders. Points go to the shared hit total and break sounds through the
 * SfxManager instance, so both are checked across props rather than on one alone. A frame must run
 * after creating a prop, before its rigid and coll fields are used.
 */
using System.Numerics;
using Game.Level;
using Game.Presentation;
using Platform.Audio;
using Platform.Core;
using Platform.Physics3D;
using Clip = Game.Presentation.SfxManager.ClipType;
using T = Game.Vehicles.PointsManager.PointsType;

namespace Game.Tests.levels;

/// <summary>Breakable props: released by the car with its momentum, paid once, break sounds spaced across props, chains.</summary>
public sealed class BreakablePropTests : LevelPieceWorld
{
    private static KinematicRigid Prop(string name, Vector3 position, Clip clip, int minPoints = 500, int maxPoints = 1000)
    {
        var box = Box(name, position, new Vector3(1.5f, 1f, 0.4f), false);
        box.SceneObject.AddComponent<Rigidbody>().Mass = 10f;
        var prop = box.SceneObject.AddComponent<KinematicRigid>();
        // The upper bound is exclusive: the default 500 to 1000 pays between 500 and 999.
        prop.pointsToAdd = new Vector2Int(minPoints, maxPoints);
        prop.playSoundClips = new[] { clip };
        return prop;
    }

    private static SfxManager Bank()
    {
        // The tone lasts 2 seconds, so a sound that has started is still playing when a test asks
        // about it.
        var clip = AudioClips.FromRecipe("crack", """{ "sound": { "type": "tone", "frequency": 220, "duration": 2 } }""");
        var bank = new SceneObject("Sfx").AddComponent<SfxManager>();
        // The bank is indexed by clip type, so the array must reach the highest type used. Entries
        // other than the three filled below stay null.
        bank.clips = new AudioClip?[(int)Clip.wallCement + 1];
        foreach (var c in new[] { Clip.szlabanCrack, Clip.woodBreak1, Clip.woodBreak2 }) bank.clips[(int)c] = clip;
        return SfxManager.Instance!;
    }

    [Fact]
    public void TheCarReleasesAPropWithItsMomentumPaidOnceFromItsRange()
    {
        LaunchMain();
        var prop = Prop("Fence", new Vector3(0f, 0.8f, 25f), Clip.woodBreak1);
        Host.RunFrame();
        Assert.True(prop.rigid!.IsKinematic);
        Assert.True(prop.coll!.IsTrigger);
        Assert.Equal("hitPointAdded", prop.SceneObject.Tag);
        Game.StartGameplay();
        var v = Vehicle;

        Assert.True(DriveUntil(() => !prop.rigid.IsKinematic), "the car reaches the prop");
        float carSpeed = v.rigid.Velocity.Z;
        Assert.False(prop.coll.IsTrigger);
        Assert.False(prop.Enabled);
        // The prop leaves with 0.625 of the car's forward speed, give or take 13 percent. At 20
        // that is 12.5, accepted from about 10.9 to 14.1.
        Assert.InRange(prop.rigid.Velocity.Z, carSpeed * 0.625f * 0.87f, carSpeed * 0.625f * 1.13f);
        int paid = Points.currentPoints[(int)T.hit];
        Assert.InRange(paid, 500, 999);
        // Release had disabled the component, so it is enabled again to show that the payment is
        // remembered separately.
        prop.Enabled = true; // released once more by a chain, it does not pay again
        prop.AddPoints(prop.Transform.Position);
        Assert.Equal(paid, Points.currentPoints[(int)T.hit]);
    }

    [Fact]
    public void OneBreakSoundStartsPerTwoThirdsOfASecondAcrossAllPropsAndChainsEnd()
    {
        LaunchMain();
        var bank = Bank();
        var a = Prop("A", new Vector3(-3f, 0.5f, 30f), Clip.woodBreak1);
        var b = Prop("B", new Vector3(0f, 0.5f, 30f), Clip.woodBreak2);
        var c = Prop("C", new Vector3(3f, 0.5f, 30f), Clip.szlabanCrack);
        // A and B form a loop, which would never end if a released prop could be released again.
        a.relatedKinematics = new KinematicRigid?[] { b };
        b.relatedKinematics = new KinematicRigid?[] { a };
        Host.RunFrames(2);
        Game.StartGameplay();

        a.EnableRigid(a.Transform.Position); // releases B in the same frame, and B's chain back to A ends there
        Assert.False(a.rigid!.IsKinematic || b.rigid!.IsKinematic);
        Assert.True(bank.IsPlaying(Clip.woodBreak1));
        Assert.False(bank.IsPlaying(Clip.woodBreak2));
        // Both props pay, each from 500 to 999, hence 1000 to 1998 together, although only one
        // sound starts.
        Assert.InRange(Points.currentPoints[(int)T.hit], 1000, 1998);

        // At 0.6 s the gap of two thirds of a second has not passed, so C breaks silently.
        Host.RunSeconds(0.6f);
        c.EnableRigid(c.Transform.Position);
        Assert.False(bank.IsPlaying(Clip.szlabanCrack));
        // C is already released and cannot break again, so a fresh prop tests the sound once 0.7 s
        // have gone by.
        var d = Prop("D", new Vector3(6f, 0.5f, 30f), Clip.szlabanCrack);
        Host.RunSeconds(0.1f);
        d.EnableRigid(d.Transform.Position);
        Assert.True(bank.IsPlaying(Clip.szlabanCrack));
    }

    [Fact]
    public void AChancyPropIsReleasedByAboutThreeContactsInTenAndTheOthersStillReact()
    {
        // A fixed seed makes the draws repeatable.
        Rng.Seed(16);
        var props = Enumerable.Range(0, 100).Select(i => Prop("Cone" + i, new Vector3(i * 3f, 0.5f, 30f), Clip.woodBreak1)).ToList();
        foreach (var p in props)
        {
            p.useProbabilityEnableRigid = true;
            p.probabilityEnableRigid = 0.3f;
        }
        Host.RunFrame();
        foreach (var p in props) p.EnableRigid(p.Transform.Position);
        var resting = props.Where(p => p.rigid!.IsKinematic).ToList();
        // About 70 of the 100 should stay at rest. The range allows 15 either way, more than three
        // standard deviations of about 4.6.
        Assert.InRange(resting.Count, 55, 85);
        Assert.All(resting, p => Assert.True(p.Enabled));
        // A failed draw must leave the prop able to react, so raising the chance to 1 releases
        // each remaining one.
        foreach (var p in resting) p.probabilityEnableRigid = 1f;
        foreach (var p in resting) p.EnableRigid(p.Transform.Position);
        Assert.All(props, p => Assert.False(p.rigid!.IsKinematic));
    }

    [Fact]
    public void APropWithoutCollidersSwitchesItselfOffAndNeverReacts()
    {
        var o = new SceneObject("Bare");
        o.AddComponent<Rigidbody>();
        var prop = o.AddComponent<KinematicRigid>();
        Host.RunFrame();
        Assert.False(prop.Enabled);
        // Calling it directly on the disabled prop must do nothing, so the body stays kinematic.
        prop.EnableRigid(Vector3.Zero);
        Assert.True(prop.rigid!.IsKinematic);
    }
}
