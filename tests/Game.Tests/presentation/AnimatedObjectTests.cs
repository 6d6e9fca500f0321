using System.Numerics;
using Game.Presentation;
using Platform.Animation;
using Platform.Core;
using Platform.Hosting;
using Platform.Physics2D;

namespace Game.Tests.presentation;

public class AnimatedObjectTests
{
    /// <summary>A tween moving x linearly from 0 to 2 over 2 s, so x equals the curve time.</summary>
    private static AnimatedObject Mover(float delta = 0f)
    {
        var a = new SceneObject("mover").AddComponent<AnimatedObject>();
        a.usePosition = true;
        a.xPositionCurveAdd = AnimationCurve.Linear(0f, 0f, 2f, 2f);
        a.deltaStartTime = delta;
        return a;
    }

    private static float X(AnimatedObject a) => a.Transform.LocalPosition.X;

    [Fact]
    public void ForwardOrderDuringABackwardPassTurnsAroundAtTheCurrentPose()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var a = Mover();
        a.EnableRewers();
        host.RunFrames(5); // backward 0.5 s: t = 1.5
        Assert.Equal(1.5f, X(a), 3);
        a.Enable();
        Assert.True(a.isAnimating && !a.isReversing);
        host.RunFrames(1);
        Assert.Equal(1.6f, X(a), 3); // continues from 1.5, forward
        a.EnableRewers();
        a.EnableRewers(); // a second backward order during a backward pass restarts it from the end pose
        host.RunFrames(1);
        Assert.Equal(1.9f, X(a), 3);
    }

    [Fact]
    public void BackwardPassEndsAtTheStartOffsetWithOnlyItsEndEvent()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var a = Mover(delta: 0.5f);
        int ends = 0, revertEnds = 0;
        a.OnAnimationEndEvent.AddListener(() => ends++);
        a.OnAnimationRevertEndEvent.AddListener(() => revertEnds++);
        a.EnableRewers();
        host.RunFrame(); // idle backward start: t = duration - offset - elapsed
        Assert.Equal(1.4f, X(a), 3);
        host.RunFrames(20);
        Assert.False(a.isAnimating);
        Assert.Equal(0.5f, X(a), 3);
        Assert.Equal((0, 1), (ends, revertEnds));
    }

    [Fact]
    public void StepCurveSwitchesStateAndThrowsOncePerRise()
    {
        using var host = new HeadlessHost(frameTime: 0.05f);
        // set up as content would: fields first, then the object wakes
        var tween = new SceneObject("tween");
        tween.SetActive(false);
        var a = tween.AddComponent<AnimatedObject>();
        var on = new SceneObject("on", false, a.Transform);
        a.useObjectState = true;
        a.stateObject = on;
        a.useExplosionState = true;
        a.explosionPositionObject = new SceneObject("centre").Transform;
        a.explosionForce = 10f;
        a.animDuration = 1f;
        var near = Body(new Vector2(1, 0));
        var far = Body(new Vector2(3, 0));
        var centre = Body(Vector2.Zero);
        a.explosionThrowObjects2D.AddRange(new[] { near, far, centre });
        tween.SetActive(true);
        Assert.False(on.ActiveSelf);
        a.Enable();
        host.RunSeconds(0.45f);
        Assert.False(on.ActiveSelf);
        Assert.Equal(Vector2.Zero, near.Velocity);
        host.RunSeconds(0.15f);
        Assert.True(on.ActiveSelf);
        Assert.True(far.Velocity.X > near.Velocity.X && near.Velocity.X > 0f); // farther bodies are thrown harder
        Assert.Equal(0f, centre.Velocity.Length(), 3);
        Assert.Equal(1, a.lastExplosionState);
    }

    private static Rigidbody2D Body(Vector2 at)
    {
        var o = new SceneObject("body");
        o.Transform.Position = new Vector3(at, 0f);
        var b = o.AddComponent<Rigidbody2D>();
        b.GravityScale = 0f;
        o.AddComponent<CircleCollider2D>().Radius = 0.1f;
        return b;
    }

    [Fact]
    public void MultipliersAndIndependentTime()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var a = Mover();
        a.GlobalCurveMultiplier = 2f;
        a.PositionCurveMultiplier = 3f;
        a.AlphaCurveMultiplier = 0.5f;
        Assert.Equal((6f, 0.5f), (a.PositionCurveMultiplier, a.AlphaCurveMultiplier));

        var b = Mover();
        b.useIndependentTime = true;
        Time.TimeScale = 0.25f;
        b.Enable();
        host.RunFrames(5);
        Assert.Equal(0.5f, X(b), 3); // forward on real time
        b.EnableRewers();
        host.RunFrames(4);
        Assert.Equal(0.4f, X(b), 3); // backward follows the time scale: 0.1 s back
    }
}
