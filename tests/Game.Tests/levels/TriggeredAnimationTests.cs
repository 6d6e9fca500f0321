using System.Numerics;
using Game.Characters;
using Platform.Animation;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Tests.levels;

/// <summary>The triggered animation player on the test level: who plays its clip, who stops it, its slowing stop and end event.</summary>
public sealed class TriggeredAnimationTests : LevelPieceWorld
{
    /// <summary>A trigger volume at (x, 1, 40) with a two-second clip on it.</summary>
    private static AnimController Volume(Action<AnimController> configure, WrapMode wrap = WrapMode.Loop, float x = 0f)
    {
        var box = Box("Door", new Vector3(x, 1f, 40f), new Vector3(4f, 2f, 2f), trigger: true);
        var clip = new AnimationClip("Anim") { WrapMode = wrap };
        clip.SetCurve("", typeof(Transform), "localScale.y", AnimationCurve.Linear(0f, 1f, 2f, 3f));
        var anim = box.SceneObject.AddComponent<Platform.Animation.Animation>();
        anim.PlayAutomatically = false;
        anim.Clip = clip;
        var controller = box.SceneObject.AddComponent<AnimController>();
        configure(controller);
        return controller;
    }

    /// <summary>A kinematic body that passes through the volume; a rider's body when <paramref name="riderBody"/>.</summary>
    private void PassThrough(bool riderBody, float x = 0f)
    {
        var o = new SceneObject(riderBody ? "Limb" : "Ball");
        o.Transform.Position = new Vector3(x, 1f, 30f);
        o.AddComponent<SphereCollider>();
        o.AddComponent<Rigidbody>().IsKinematic = true;
        if (riderBody) o.AddComponent<RagdollSoundController>();
        Host.RunFrames(2);
        o.Transform.Position = new Vector3(x, 1f, 40f);
        Host.RunFrames(3);
        SceneObject.Destroy(o);
        Host.RunFrame();
    }

    [Fact]
    public void TheRiderPlaysTheClipOnceAndAnyLaterEntryStopsIt()
    {
        LaunchMain();
        var door = Volume(c => { c.playOnTrigger = true; c.stopOnTrigger = true; });
        Host.RunFrame();
        PassThrough(riderBody: false); // a stranger's body stops nothing yet: the first entry is the play's
        Assert.False(door.anim!.IsPlaying);
        Assert.True(door.isStopAnimCorTriggered, "a stop-on-trigger volume stops on any entry");

        var second = Volume(c => { c.playOnTrigger = true; c.stopOnTrigger = true; }, x: 20f);
        Host.RunFrame();
        PassThrough(riderBody: true, x: 20f);
        Assert.True(second.anim!.IsPlaying, "the rider's body plays the clip");
        Assert.False(second.playOnTrigger);
        PassThrough(riderBody: true, x: 20f);
        Assert.False(second.anim.IsPlaying, "the next entry stops it");
        Assert.True(second.isStopAnimCorTriggered);
    }

    [Fact]
    public void TheSlowingStopTakesAboutOnePointSevenSecondsAtTheDefaultSpeed()
    {
        LaunchMain();
        var door = Volume(c => { c.playOnStart = true; c.stopOnTrigger = true; c.stopOnTriggerSpeed = -1f; });
        Host.RunFrame();
        door.StopAnimWithCor();
        float t0 = Time.TimeSinceLevelLoad;
        Assert.True(Host.RunUntil(() => !door.anim!.IsPlaying, 4f));
        Assert.InRange(Time.TimeSinceLevelLoad - t0, 1.5f, 1.9f);
        door.StopAnimWithCor(); // once stopped, stopped for good
        door.PlayAnim();
        door.StopAnim();
        Assert.False(door.anim!.IsPlaying);
    }

    [Fact]
    public void APlayOnceRunStartClipEndsOnlyAfterTheRunHasStarted()
    {
        LaunchMain();
        int ends = 0, starts = 0;
        var door = Volume(c => { c.playOnGameplayStart = true; c.onGameplayStartAnimName = "Anim"; c.setSpeed = true; c.animSpeed = 2f; }, WrapMode.Once);
        door.OnAnimationEndEvent.AddListener(() => ends++);
        door.OnAnimationStartEvent.AddListener(() => starts++);
        Host.RunSeconds(1f);
        Assert.Equal(0, ends);
        Game.StartGameplay();
        Host.RunFrames(2);
        Assert.Equal(1, starts);
        Assert.True(door.anim!.IsPlaying);
        Assert.Equal(2f, door.anim["Anim"]!.Speed);
        Assert.True(Host.RunUntil(() => ends == 1, 2f), "ends after its second");
        Host.RunSeconds(1f);
        Assert.Equal(1, ends);
    }
}
