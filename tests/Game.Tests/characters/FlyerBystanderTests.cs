/*
 * Plays real levels through TitleRunFixture and checks what happens to the sheep and fans when the
 * rider reaches them. Each test first confirms the resting state, with kinematic bodies, and then
 * looks for the change to free ones. The sheep test plays a whole attempt through Play, while the
 * fan test stops as soon as the runner takes off.
 */
using Game.Characters;
using Game.Flow;
using Game.Tests.vehicles;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Tests.characters;

/// <summary>The bystanders on the flyers' courses, met in a real attempt: what the flyer or the runner does to them.</summary>
public sealed class FlyerBystanderTests : TitleRunFixture
{
    /// <summary>Holds from the start for <paramref name="holdSeconds"/>, then lets go and runs until the attempt ends.</summary>
    private void Play(float holdSeconds)
    {
        // Play starts before the press, so the hold time counts from the launch. The 40 s cap
        // turns an attempt that never ends into a failure.
        GameManager.Instance!.StartGameplay();
        _host!.Press(Finger);
        _host.RunSeconds(holdSeconds);
        _host.Release(Finger);
        Assert.True(_host.RunUntil(() => !GameManager.inGameplay, 40f), "the attempt ends by itself");
    }

    [Fact]
    public void TheFlyerComingDownOnASheepKnocksItOverAndLeavesTheRestGrazing()
    {
        LoadTitle(VarionTypeEnum.Elvasko, "Flyer", "Elvasko", minCars: 1);
        var flock = SceneObject.FindAllOfType<Sheep>();
        Assert.True(flock.Count >= 5);
        Assert.All(flock, s => Assert.True(s.rigid!.IsKinematic && s.coll!.IsTrigger));
        _host!.RunSeconds(1.5f);
        Assert.All(flock, s => Assert.True(s.anim!.IsPlaying, $"{s.SceneObject.Name} grazes"));

        // let go early: the flyer folds and drops onto the meadow where the first sheep grazes
        Play(holdSeconds: 6f);
        // A knocked sheep is recognised by its disabled component. ToList fixes the result here,
        // so the same set serves for the single hit and for the untouched rest.
        var hit = flock.Where(s => !s.Enabled).ToList();
        var sheep = Assert.Single(hit);
        Assert.Equal("Sheep0", sheep.SceneObject.Name);
        Assert.False(sheep.rigid!.IsKinematic);
        Assert.False(sheep.coll!.IsTrigger);
        Assert.False(sheep.anim!.IsPlaying);
        Assert.All(flock.Except(hit), s => Assert.True(s.rigid!.IsKinematic));
    }

    [Fact]
    public void TheRunnerKnocksOverTheFansOnHisRunUpAndTheBoothFanHasNoFlag()
    {
        LoadTitle(VarionTypeEnum.Quarvel, "", "Quarvel", minCars: 1);
        var fans = SceneObject.FindAllOfType<RagdollObstacle>();
        Assert.Equal(4, fans.Count);
        _host!.RunSeconds(1.5f);
        foreach (var fan in fans)
        {
            Assert.True(fan.isVisibled, "the runner stands near enough to show them");
            Assert.False(fan.ragdollActivated);
            Assert.All(fan.ragdollRigids, r => Assert.True(r.IsKinematic));
            bool booth = fan.GetComponent<TOITOIRagdoll>() is not null;
            // The Flag child must exist on the booth fan too: it is switched off there, not
            // absent.
            Assert.Equal(!booth, fan.ragdollContainer!.Transform.Find("Flag")!.SceneObject.ActiveSelf);
        }

        GameManager.Instance!.StartGameplay();
        _host.Press(Finger);
        // A missing rider makes the comparison false, so the wait simply goes on until one is
        // there and flying.
        Assert.True(_host.RunUntil(() => NewCarCounterManagerRider()?.bFlying == true, 10f), "the runner takes off");
        foreach (var fan in fans)
        {
            Assert.True(fan.ragdollActivated, $"{fan.SceneObject.Name} goes limp as the runner passes");
            Assert.All(fan.ragdollRigids, r => Assert.False(r.IsKinematic));
            // Once limp, the fan has lost its own body and its Reach child, and the ragdoll's
            // bodies carry the motion.
            Assert.Null(fan.GetComponent<Rigidbody>());
            Assert.Null(fan.SceneObject.Transform.Find("Reach"));
        }
    }

    private static RagdollController? NewCarCounterManagerRider() => Game.Vehicles.NewCarCounterManager.Instance?.CarScript?.ragdollController;
}
