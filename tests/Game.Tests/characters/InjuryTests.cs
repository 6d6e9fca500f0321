/*
 * Checks when a blow to the rider counts as an injury and what an injury shows. The skeleton tests
 * build a rider with PhysicalRider and pass blows straight to WasInjury through Injure, so the
 * test and not the physics picks speed and moment; UntilNoneBlinks clears the way for the next
 * blow. The contact tests use ProbeHits instead, which drives a lone bone into a block and looks
 * at whether the judgement was scheduled. Bones announced by the skeleton's static event collect
 * in _injured.
 */
using System.Numerics;
using Game.Characters;
using Game.Flow;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Tests.characters;

/// <summary>The rider's bone injuries: the title's limits, the blinking skeleton, the one slow motion per level, the probes' contacts.</summary>
public sealed class InjuryTests : RiderWorld
{
    private readonly List<BoneTypes> _injured = new();

    private (RagdollController rider, RagdollSkeleton skeleton, InjuryScript[] probes) PhysicalRider(VarionTypeEnum title)
    {
        // Set before the rider is built, so that start code reading the title sees the right one.
        VarionTypeConfig.varionType = title;
        Ground();
        var (rider, _) = RiderOnVehicle(new Vector3(0f, 0.3f, 0f));
        Host.RunFrames(2);
        rider.EnableRagdoll(true);
        Host.RunFrames(2);
        // Subscribed only after the set-up, so nothing announced while the ragdoll comes on enters
        // _injured.
        RagdollSkeleton.BoneInjuredEvent += _injured.Add;
        var skeleton = rider.GetComponent<RagdollSkeleton>()!;
        return (rider, skeleton, skeleton.injuries);
    }

    /// <summary>The main body moves at this speed for the skeleton's judgement (it is read at once, before a step).</summary>
    private static bool Injure(RagdollController rider, RagdollSkeleton skeleton, InjuryScript probe, float speed)
    {
        var main = rider.ragdollMainRigid!;
        main.Velocity = new Vector3(0f, 0f, speed);
        int before = skeleton.injuriesCounter;
        skeleton.WasInjury(probe);
        // Back to rest before any frame runs, so the speed lent for the judgement does not carry
        // the rider away.
        main.Velocity = Vector3.Zero;
        // Blinking alone could be left from an earlier blow, so the counter must also have risen
        // by exactly one.
        return probe.isBlinking && skeleton.activeInjuries > 0 && skeleton.injuriesCounter == before + 1;
    }

    /// <summary>
    /// Both waits are needed: the end of the blinking only frees the places for simultaneous
    /// injuries, while the pause would still refuse the next blow.
    /// </summary>
    private void UntilNoneBlinks(RagdollSkeleton skeleton)
    {
        Assert.True(Host.RunUntil(() => skeleton.activeInjuries == 0, 10f), "the blinking ends");
        Host.RunSeconds(2.2f); // the pause after an injury (1 s, 2 s from the fourth)
    }

    [Theory]
    [InlineData(VarionTypeEnum.Salvoran, 2, 6, 5f)]
    [InlineData(VarionTypeEnum.Kestrova, 3, 6, 3.5f)]
    [InlineData(VarionTypeEnum.Tervanti, 3, 10000, 2f)]
    [InlineData(VarionTypeEnum.Brevondo, 3, 10000, 2f)]
    public void InjuriesObeyTheTitlesLimits(VarionTypeEnum title, int simultaneous, int total, float minSpeed)
    {
        var (rider, skeleton, probes) = PhysicalRider(title);
        Assert.Equal((total, simultaneous, minSpeed), RagdollSkeleton.Limits(title));
        Assert.Equal(11, probes.Length);

        // the first ones up to the simultaneous limit need no speed; one more is refused while they blink
        for (int i = 0; i < simultaneous; i++) Assert.True(Injure(rider, skeleton, probes[i], 0f), $"injury {i + 1}");
        // Speed 50 is far above each title's minimum, so only the simultaneous limit can refuse
        // this blow.
        Assert.False(Injure(rider, skeleton, probes[simultaneous], 50f), "one bone too many blinking at once");
        Assert.Equal(probes.Take(simultaneous).Select(p => p.boneType), _injured);

        // once the limit was reached, later injuries need the body to move faster than the title's minimum
        UntilNoneBlinks(skeleton);
        // The same probe serves twice, since a refused blow leaves it unhurt and starts no pause.
        // For Salvoran, 4.5 is refused and 5.5 counts.
        Assert.False(Injure(rider, skeleton, probes[simultaneous], minSpeed - 0.5f), "too slow");
        Assert.True(Injure(rider, skeleton, probes[simultaneous], minSpeed + 0.5f), "fast enough");
        // and never within the pause after the last one
        Assert.True(Host.RunUntil(() => skeleton.activeInjuries == 0, 10f));
        // Only the blinking has been waited out here, not the pause, so the pause is what refuses
        // a fast blow to a fresh bone.
        Assert.False(Injure(rider, skeleton, probes[simultaneous + 1], 50f), "within the pause after an injury");

        // A total of 10000 is out of the test's reach, so the last part runs only for the titles
        // with 6.
        if (total > 100) return;
        // Continues with the first probe not yet injured. For Salvoran, probes 0 to 2 are used and
        // the counter is 3, so probes 3, 4 and 5 bring it to 6; for Kestrova, 4 and 5 do.
        for (int i = simultaneous + 1; skeleton.injuriesCounter < total; i++)
        {
            UntilNoneBlinks(skeleton);
            Assert.True(Injure(rider, skeleton, probes[i], 50f), $"injury {skeleton.injuriesCounter + 1} of {total}");
        }
        UntilNoneBlinks(skeleton);
        // The last probe, index 10, is still unhurt and the pause is over, so only the total can
        // refuse it.
        Assert.False(Injure(rider, skeleton, probes[^1], 50f), "past the title's total");
    }

    [Fact]
    public void ABoneBlinksRedThroughASeeThroughSkinAndTheSkinComesBack()
    {
        var (rider, skeleton, probes) = PhysicalRider(VarionTypeEnum.Salvoran);
        var skin = skeleton.bodyMesh!;
        Assert.Same(skeleton.bodyStandardMaterial, skin.SharedMaterial);
        Assert.All(probes, p => Assert.False(p.boneMesh!.SceneObject.ActiveSelf));
        var head = probes.Single(p => p.boneType == BoneTypes.Skull);
        Assert.True(Injure(rider, skeleton, head, 0f));
        Assert.Same(skeleton.bodyTransparentMaterial, skin.SharedMaterial);
        // One injury shows the bones of all the probes, not just the struck one.
        Assert.All(probes, p => Assert.True(p.boneMesh!.SceneObject.ActiveSelf));
        Assert.Equal(Color.Red, head.boneMesh!.Material.Color);
        // By now the blink must be in its plain phase, so this wait depends on the blink's rhythm.
        Host.RunSeconds(0.16f);
        Assert.Equal(RagdollSkeleton.BoneColor, head.boneMesh.Material.Color);
        Assert.True(Host.RunUntil(() => !head.isBlinking, 3f));
        Assert.True(head.isBroken);
        Assert.Same(skeleton.bodyStandardMaterial, skin.SharedMaterial);
        Assert.All(probes, p => Assert.False(p.boneMesh!.SceneObject.ActiveSelf));
        Assert.Equal(new[] { BoneTypes.Skull }, _injured);
    }

    [Fact]
    public void AWinDuringABlinkStopsItAtTheNextStep()
    {
        var (rider, skeleton, probes) = PhysicalRider(VarionTypeEnum.Salvoran);
        Assert.True(Injure(rider, skeleton, probes[0], 0f));
        Host.RunSeconds(0.3f);
        // Raised in the middle of the blink: the win has to end it and also give the skin its
        // standard material back.
        GameManager.win = true;
        Host.RunSeconds(0.25f);
        Assert.False(probes[0].isBlinking);
        Assert.Same(skeleton.bodyStandardMaterial, skeleton.bodyMesh!.SharedMaterial);
    }

    [Fact]
    public void TheFirstInjuryOfALevelSlowsTimeOnceAndBackToFull()
    {
        var (rider, skeleton, probes) = PhysicalRider(VarionTypeEnum.Salvoran);
        // The flag is static, so this also confirms that no earlier test left it set.
        Assert.False(RagdollSkeleton.WasSlowMotion);
        Assert.True(Injure(rider, skeleton, probes[0], 0f));
        Assert.True(RagdollSkeleton.WasSlowMotion);
        float lowest = 1f;
        // Keeping the minimum gives the condition a memory: time must first have dropped to 0.05
        // or less and then be back at 1. The scale alone would pass before any slowing.
        Assert.True(Host.RunUntil(() => { lowest = MathF.Min(lowest, Time.TimeScale); return lowest <= 0.05f && Time.TimeScale >= 1f; }, 5f),
            $"time scale went down to {lowest} and back");
        UntilNoneBlinks(skeleton);
        Assert.True(Injure(rider, skeleton, probes[1], 0f));
        for (int f = 0; f < 30; f++)
        {
            Host.RunFrame();
            Assert.Equal(1f, Time.TimeScale);
        }
    }

    [Fact]
    public void BrevondoBreaksBonesWithoutSlowMotionWhenTheStartShowSkipsIt()
    {
        var (rider, skeleton, probes) = PhysicalRider(VarionTypeEnum.Brevondo);
        Assert.False(AnimationBeginningGame.SlowMotionEnabled); // no show started yet: the schedule says no
        Assert.True(Injure(rider, skeleton, probes[0], 0f));
        // The flag is set although time never slows, so it means that the level's one chance is
        // used up, not that slow motion was seen.
        Assert.True(RagdollSkeleton.WasSlowMotion);
        for (int f = 0; f < 20; f++)
        {
            Host.RunFrame();
            Assert.Equal(1f, Time.TimeScale);
        }
    }

    /// <summary>A lone bone body with its probe moving into a block; returns the probe once the contact has happened.</summary>
    private InjuryScript ProbeHits(SceneObject block, bool broken = false)
    {
        // The block's near face is at z 0.8 and the bone's front starts at -0.85. At speed 8 the
        // gap of 1.65 takes about 0.21 s, so contact falls within the 0.25 s run below and shortly
        // before the return.
        block.Transform.Position = new Vector3(0f, 5f, 1f);
        block.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 0.4f);
        var bone = new SceneObject("Bone");
        bone.Transform.Position = new Vector3(0f, 5f, -1f);
        bone.AddComponent<SphereCollider>().Radius = 0.15f;
        var body = bone.AddComponent<Rigidbody>();
        body.UseGravity = false;
        var probe = bone.AddComponent<InjuryScript>();
        probe.boneType = BoneTypes.Skull;
        probe.isBroken = broken;
        // The probe gets a frame to start, with its bone type and broken state already set, before
        // it moves.
        Host.RunFrame();
        body.Velocity = new Vector3(0f, 0f, 8f);
        Host.RunSeconds(0.25f);
        return probe;
    }

    [Theory]
    [InlineData("plain", true)]
    [InlineData("tagged", false)]
    [InlineData("car layer", false)]
    [InlineData("outside a run", false)]
    public void ABoneContactCountsUnlessItIsWithTheVehicleATaggedObjectOrOutsideARun(string what, bool counts)
    {
        GameManager.inGameplay = what != "outside a run";
        int hits = 0;
        InjuryScript.OnBoneHit += () => hits++;
        // The time is static and may hold a value from an earlier contact, so it is compared with
        // its state before this one.
        float before = InjuryScript.lastHitTime;
        var block = new SceneObject("Block") { Layer = what == "car layer" ? Layers.NameToLayer("Car") : 0 };
        if (what == "tagged") block.Tag = "IgnoreHitCar";
        var probe = ProbeHits(block);
        Assert.Equal(counts ? 1 : 0, hits);
        Assert.Equal(counts, InjuryScript.lastHitTime > before);
        // A contact stores a time one second ahead. The comparison rounds to whole seconds because
        // a little time has passed since the touch.
        if (counts) Assert.Equal(Time.TimeSinceLevelLoad + 1f, InjuryScript.lastHitTime, 0);
        // The contact does not judge the injury itself but schedules WasInjury, which is still
        // pending when ProbeHits returns.
        Assert.Equal(counts, probe.IsInvoking(probe.WasInjury));
    }

    [Theory]
    [InlineData(VarionTypeEnum.Tervanti, false)]
    [InlineData(VarionTypeEnum.Salvoran, true)]
    public void ABrokenBoneIsJudgedAgainOnlyOutsideTheRagdollTitles(VarionTypeEnum title, bool judged)
    {
        VarionTypeConfig.varionType = title;
        GameManager.inGameplay = true;
        var probe = ProbeHits(new SceneObject("Block"), broken: true);
        Assert.Equal(judged, probe.IsInvoking(probe.WasInjury));
    }
}
