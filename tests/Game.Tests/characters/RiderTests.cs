using System.Numerics;
using Game.Characters;
using Game.Flow;
using Game.Level;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Tests.characters;

/// <summary>The content's rider on a plain vehicle: set-up, leaving the vehicle, turning physical and a hard crash.</summary>
public sealed class RiderTests : RiderWorld
{
    [Fact]
    public void SetUpHidesTheRagdollFreezesItsBonesAndLeavesMarkedSubtreesOutOfBothBoneLists()
    {
        Ground();
        var (rider, _) = RiderOnVehicle(new Vector3(0f, 0.3f, 0f));
        // a marked object with a child of its own, on the ragdoll and on the model: neither may become a bone
        var pelvisBone = rider.ragdollObject!.Transform.Find("Pelvis")!;
        var marked = new SceneObject("Extra CFXM", false, pelvisBone);
        new SceneObject("Inside", false, marked.Transform);
        new SceneObject("Strap CFXM", false, rider.anim!.Transform.Find("Pelvis"));
        Host.RunFrames(2);

        Assert.False(rider.ragdollObject.ActiveSelf);
        Assert.True(rider.anim.SceneObject.ActiveInHierarchy);
        Assert.Equal(11, rider.ragdollChildsRigids.Count);
        Assert.All(rider.ragdollChildsRigids, b => Assert.True(b.IsKinematic));
        Assert.Equal(rider.animationChilds.Select(t => t.SceneObject.Name), rider.ragdollChilds.Select(t => t.SceneObject.Name));
        Assert.Equal(15, rider.ragdollChilds.Count);
        Assert.DoesNotContain(rider.ragdollChilds.Concat(rider.animationChilds), t => t.SceneObject.Name.Contains("CFXM") || t.SceneObject.Name == "Inside");
        Assert.True(rider.collider!.IsTrigger);
        Assert.True(rider.rigid!.IsKinematic);
        var main = rider.ragdollMainRigid!.SceneObject;
        Assert.NotNull(main.GetComponent<DontGoThroughThings>());
        Assert.NotNull(main.GetComponent<RagdollSoundController>());
        Assert.NotNull(main.GetComponent<AffectOnKinematicRigids>());
        Assert.Same(rider, RagdollController.Ins);
        Assert.Empty(Errors);
    }

    [Fact]
    public void ARiderSentOffLeavesTheSeatWithTheVehiclesMotionAndTurnsPhysicalAtItsFirstContact()
    {
        Ground();
        var (rider, vehicle) = RiderOnVehicle(new Vector3(0f, 6f, 0f), gravity: false);
        Host.RunFrames(2);
        vehicle.Velocity = new Vector3(0f, 0f, 15f);
        Host.RunFrames(2);
        GameManager.inGameplay = true;
        rider.EnableRagdoll(false);
        Assert.True(rider.ragdollEnabled);
        Assert.False(rider.physicRagdollEnabled);

        Assert.True(Host.RunUntil(() => rider.animatedRagdollEnabled, 1f), "the rider leaves the seat");
        Assert.Null(rider.Transform.Parent);
        Assert.False(rider.rigid!.IsKinematic);
        Assert.Equal(15f, rider.rigid.Velocity.Z, 1);
        Assert.InRange(rider.rigid.Velocity.Y, 2f, 2.6f);
        Assert.InRange(vehicle.Velocity.Y, -2.6f, -2.4f);

        Assert.True(Host.RunUntil(() => rider.physicRagdollEnabled, 5f), "the first contact makes the rider physical");
        Assert.True(RagdollController.firstHitDone);
        Assert.False(rider.anim!.SceneObject.ActiveSelf);
        Assert.True(rider.ragdollObject!.ActiveInHierarchy);
        Assert.Null(rider.ragdollObject.Transform.Parent);
        Assert.True(rider.rigid.IsKinematic);
        Assert.Same(rider.ragdollMainRigid!.Transform, rider.Target);
        Assert.All(rider.ragdollChildsRigids, b => Assert.False(b.IsKinematic));
        Assert.True(rider.ragdollMainRigid.Velocity.Z > 8f, $"the ragdoll keeps the flight's motion ({rider.ragdollMainRigid.Velocity})");
        Host.RunSeconds(0.6f);
        Assert.False(rider.dontGoThroughThings!.Enabled);
        Assert.Empty(Errors);
    }

    [Fact]
    public void ARiderThatStandsStillWhenItTurnsPhysicalTakesTheVehiclesMotionAndItsPose()
    {
        Ground();
        var (rider, vehicle) = RiderOnVehicle(new Vector3(0f, 6f, 0f), gravity: false);
        Host.RunFrames(3);
        vehicle.Velocity = new Vector3(0f, 0f, 20f);
        vehicle.AngularVelocity = new Vector3(0f, 1f, 0f);
        Host.RunFrames(2);
        var pose = rider.animationChilds.Select(t => (t.Position, t.Rotation)).ToList();
        rider.EnableRagdoll(true);
        Assert.True(rider.physicRagdollEnabled);
        for (int i = 0; i < pose.Count; i++)
        {
            Assert.Equal(0f, Vector3.Distance(pose[i].Position, rider.ragdollChilds[i].Position), 3);
            Assert.True(MathF.Abs(Quaternion.Dot(pose[i].Rotation, rider.ragdollChilds[i].Rotation)) > 0.9999f, rider.ragdollChilds[i].SceneObject.Name);
        }
        Assert.All(rider.ragdollChildsRigids, b =>
        {
            Assert.Equal(vehicle.Velocity, b.Velocity);
            Assert.Equal(vehicle.AngularVelocity, b.AngularVelocity);
        });
        // later calls change nothing
        var v = rider.ragdollMainRigid!.Velocity;
        rider.EnableRagdoll(false);
        rider.EnablePhysicRagdoll();
        rider.SetRigidRagdoll();
        Assert.Equal(v, rider.ragdollMainRigid.Velocity);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The whole ragdoll thrown from the vehicle at 25 m/s into a wall: for 300 physics steps no limb leaves its joint
    /// by more than 2 cm, no pose goes bad, and at the end the body lies still on the ground.
    /// </summary>
    [Fact]
    public void AHardCrashKeepsTheRagdollTogetherAndItComesToRest()
    {
        Ground();
        Wall(20f);
        var (rider, vehicle) = RiderOnVehicle(new Vector3(0f, 0.6f, 0f), gravity: false);
        Host.RunFrames(3);
        vehicle.Velocity = new Vector3(0f, 0f, 25f);
        Host.RunFrames(10);
        rider.EnableRagdoll(true);
        vehicle.SceneObject.SetActive(false);
        int start = Time.PhysicsStepCount;
        float worst = 0f;
        while (Time.PhysicsStepCount - start < 300)
        {
            Host.RunFrame();
            worst = MathF.Max(worst, WorstJointGap(rider));
            foreach (var b in rider.ragdollChildsRigids)
                Assert.True(b.Position.IsFinite() && b.Rotation.IsFinite(), $"{b.Name} at {b.Position}");
        }
        Assert.True(worst <= 0.02f, $"a joint opened by {worst * 100f:F1} cm");
        Assert.True(FastestBody(rider) < 0.3f, $"still moving at {FastestBody(rider):F2} m/s");
        Assert.All(rider.ragdollChildsRigids, b => Assert.InRange(b.Position.Z, 5f, 20f));
        Assert.All(rider.ragdollChildsRigids, b => Assert.InRange(b.Position.Y, -0.05f, 1.2f));
    }

    [Theory]
    [InlineData("on the seat")]
    [InlineData("flying free")]
    [InlineData("physical")]
    public void WaterAndForcedVelocitiesActOnTheLiveBodyOnly(string stage)
    {
        VarionTypeConfig.varionType = VarionTypeEnum.Tervanti; // the flyer's release: free after 0.5 s
        var (rider, vehicle) = RiderOnVehicle(new Vector3(0f, 30f, 0f), gravity: false);
        Host.RunFrames(2);
        if (stage == "flying free")
        {
            rider.EnableRagdoll(false);
            Assert.True(Host.RunUntil(() => rider.animatedRagdollEnabled, 1f));
            Host.RunFrames(2);
        }
        if (stage == "physical") rider.EnableRagdoll(true);
        var bodies = stage switch
        {
            "flying free" => new List<Rigidbody> { rider.rigid! },
            "physical" => rider.ragdollChildsRigids,
            _ => new List<Rigidbody>(),
        };
        foreach (var b in bodies) { b.UseGravity = false; b.Velocity = new Vector3(0f, 0f, 8f); }
        rider.EnableWaterVelocity();
        Assert.All(bodies, b =>
        {
            Assert.Equal(2f, b.Drag);
            Assert.Equal(2f, b.AngularDrag);
            Assert.Equal(2f, b.Velocity.Z, 3); // the main body slowed once, like every other
        });
        rider.SetWholeRagdollVelocity(new Vector3(0f, 3f, 0f));
        Assert.All(bodies, b => Assert.Equal(new Vector3(0f, 3f, 0f), b.Velocity));
        if (stage == "on the seat")
        {
            Assert.True(rider.rigid!.IsKinematic);
            Assert.Equal(0f, rider.rigid.Drag);
            Assert.Equal(Vector3.Zero, vehicle.Velocity);
        }
    }

    [Theory]
    [InlineData(VarionTypeEnum.Salvoran, true)]
    [InlineData(VarionTypeEnum.Tervanti, false)]
    [InlineData(VarionTypeEnum.Elvasko, false)]
    public void TheVehiclesBoostPushesOnlyARiderOfTheVehicleTitles(VarionTypeEnum title, bool pushed)
    {
        VarionTypeConfig.varionType = title;
        var (rider, _) = RiderOnVehicle(new Vector3(0f, 30f, 0f), gravity: false);
        Host.RunFrames(2);
        rider.EnableRagdoll(false);
        Assert.True(Host.RunUntil(() => rider.animatedRagdollEnabled, 1f));
        var before = rider.rigid!.Velocity;
        rider.SetVelocity(3f);
        var added = rider.rigid.Velocity - before;
        Assert.Equal(pushed ? 3f : 0f, added.Length(), 3);
    }

    [Theory]
    [InlineData(VarionTypeEnum.Quarvel, true)]
    [InlineData(VarionTypeEnum.Xandrel, true)]
    [InlineData(VarionTypeEnum.Salvoran, false)]
    public void TheRunningAndRagdollTitlesCapTheRiderAt55EvenOutsideARun(VarionTypeEnum title, bool capped)
    {
        VarionTypeConfig.varionType = title;
        var (rider, _) = RiderOnVehicle(new Vector3(0f, 200f, 0f), gravity: false);
        Host.RunFrames(2);
        rider.rigid!.IsKinematic = false;
        rider.rigid.UseGravity = false;
        rider.rigid.Velocity = new Vector3(0f, 0f, 80f);
        Host.RunFrames(2);
        Assert.Equal(capped ? 55f : 80f, rider.rigid.Velocity.Length(), 1);
    }

    [Theory]
    [InlineData(VarionTypeEnum.Tervanti, 0.5f, 0.75f)]
    [InlineData(VarionTypeEnum.Tervanti, 0.9f, 0.9f)]
    [InlineData(VarionTypeEnum.Salvoran, 0.5f, 1f)]
    public void TheCameraSquashesTheModelToThreeQuartersAtMostAndTheSquashGoesWhenItTurnsPhysical(VarionTypeEnum title, float asked, float height)
    {
        VarionTypeConfig.varionType = title;
        var (rider, _) = RiderOnVehicle(new Vector3(0f, 30f, 0f), gravity: false);
        Host.RunFrames(2);
        rider.SetAnimTransScale(asked);
        Assert.Equal(new Vector3(1f, height, 1f), rider.anim!.Transform.LocalScale);
        rider.EnableRagdoll(true);
        Assert.Equal(Vector3.One, rider.anim.Transform.LocalScale);
    }

    [Fact]
    public void AWonRunnerGlidesUprightToAStopAboveTheGroundInsteadOfFalling()
    {
        VarionTypeConfig.varionType = VarionTypeEnum.Quarvel;
        Ground();
        new SceneObject("LevelUpgrades").AddComponent<LevelUpgrades>();
        var (rider, _) = RiderOnVehicle(new Vector3(0f, 4f, 0f), gravity: false);
        Host.RunFrames(2);
        GameManager.inGameplay = true;
        GameManager.win = true;
        rider.EnableRagdoll(false);
        Assert.True(Host.RunUntil(() => !rider.collider!.Enabled, 5f), "the first contact starts the landing");
        Assert.False(rider.physicRagdollEnabled);
        Assert.True(Host.RunUntil(() => rider.rigid!.IsKinematic, 2f), "the landing ends after about a second");
        Assert.Equal(1.2f, rider.rigid!.Position.Y, 1);
        Assert.True(MathF.Abs(Quaternion.Dot(rider.rigid.Rotation, Quaternion.Identity)) > 0.99f, "upright");
        Assert.False(rider.anim!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheRiderThatWokeLastIsTheRunsAndEachWakingClearsTheFirstHit()
    {
        var (first, _) = RiderOnVehicle(new Vector3(-5f, 30f, 0f), gravity: false);
        RagdollController.firstHitDone = true;
        var (second, _) = RiderOnVehicle(new Vector3(5f, 30f, 0f), gravity: false);
        Assert.Same(second, RagdollController.Ins);
        Assert.NotSame(first, RagdollController.Ins);
        Assert.False(RagdollController.firstHitDone);
    }
}
