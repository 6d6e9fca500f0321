/*
 * Drives 2D rigid bodies through a headless host and checks what happens to their transforms,
 * velocities, colliders and contacts. A test starts a host, builds objects with the World2D
 * helpers or by hand, sets velocities, forces or parents, runs frames or seconds, then compares
 * with values worked out from the step, mostly 0.02 s. Timing matters between steps: impulses and
 * the body's Position setter act at once, whereas plain forces and moved transforms take effect
 * with the next frame. Gravity and drag are switched off where they would disturb the expected
 * number.
 */
using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.Physics2D;

namespace Platform.Tests.physics2d;

using Physics2D = Platform.Physics2D.Physics2D;

public class BodyTests
{
    [Fact]
    public void FallingBoxRestsOnTheGroundAndItsTransformFollowsInTheXYPlane()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        World2D.Ground();
        var box = World2D.Box(new Vector2(3f, 5f), new Vector2(1f, 1f));
        box.Transform.Position = new Vector3(3f, 5f, 7f); // depth belongs to the renderer and stays
        host.RunSeconds(0.5f);
        Assert.True(box.Transform.Position.Y < 4.5f, "the box falls");
        host.RunSeconds(2.5f);
        var p = box.Transform.Position;
        // The box is 1 high and the ground's top lies at 0, so its centre rests at 0.5. An integer
        // third argument to Assert.Equal counts decimal places; a float one, as used further down,
        // is a tolerance.
        Assert.Equal(0.5f, p.Y, 1);
        Assert.Equal(3f, p.X, 2);
        Assert.Equal(7f, p.Z);
        Assert.Equal(p.Y, box.Position.Y, 4);
        Assert.True(box.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void ASceneBuiltWithCollidersBeforeBodiesWakesIntoAWorkingWorldAndUnloadsCleanly()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        SceneManager.Register("physics2d-test", _ =>
        {
            World2D.Ground();
            var crate = new SceneObject("crate");
            crate.Transform.Position = new Vector3(0f, 4f, 0f);
            crate.AddComponent<BoxCollider2D>();       // the collider comes before its body here
            crate.AddComponent<Rigidbody2D>().Mass = 5f;
            var lid = new SceneObject("lid", false, crate.Transform);
            lid.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
            // The lid has no body of its own, so its collider joins the crate's and is the second
            // attached one. Its 0.6 offset must survive the fall, since both move as one body.
            lid.AddComponent<BoxCollider2D>().Size = new Vector2(1f, 0.2f);
        });
        host.LoadScene("physics2d-test");
        host.RunSeconds(2f);
        var crateBody = SceneObject.Find("crate")!.GetComponent<Rigidbody2D>()!;
        Assert.Equal(2, crateBody.AttachedColliders.Length);
        // switching each attached collider off and on again (as a friction refresh does) keeps it attached
        foreach (var c in crateBody.AttachedColliders) { c.Enabled = false; c.Enabled = true; }
        Assert.Equal(2, crateBody.AttachedColliders.Length);
        host.RunFrame();
        Assert.Equal(0.5f, crateBody.Position.Y, 0.05f);
        Assert.Equal(0.6f, SceneObject.Find("crate/lid")!.Transform.Position.Y - crateBody.Position.Y, 3);

        SceneManager.Register("empty", _ => { });
        host.LoadScene("empty");
        host.RunFrame();
        // The ray goes down through the place where crate and ground were, so a shape left behind
        // by the old scene would be hit even if the counts were right.
        Assert.Equal(0, PhysicsWorld2D.Current.BodyCount);
        Assert.Equal(0, PhysicsWorld2D.Current.ColliderCount);
        Assert.False(Physics2D.Raycast(new System.Numerics.Vector2(0f, 5f), -System.Numerics.Vector2.UnitY));
    }

    [Fact]
    public void AColliderWhoseBodyIsSwitchedOffBeforeItWakesIsStaticGeometry()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        SceneManager.Register("physics2d-test", _ =>
        {
            var shelf = new SceneObject("shelf");
            shelf.AddComponent<BoxCollider2D>().Size = new Vector2(4f, 0.5f);
            // The order of the components matters: the switch sits before the body, so its Wake
            // runs first and the body is already off when its own turn comes. The collider then
            // has to act without a body, or the shelf would fall away under the ball.
            shelf.AddComponent<BodySwitch>();
            shelf.AddComponent<Rigidbody2D>();
        });
        host.LoadScene("physics2d-test");
        var ball = World2D.Ball(new Vector2(0f, 2f), 0.25f);
        host.RunSeconds(1.5f);
        Assert.Equal(0.5f, ball.Position.Y, 1); // resting on the shelf's top at 0.25
        Assert.Null(SceneObject.Find("shelf")!.GetComponent<BoxCollider2D>()!.AttachedRigidbody);
    }

    /// <summary>Switches its object's body off when it wakes, before the body does.</summary>
    private sealed class BodySwitch : Component
    {
        protected override void Wake() => GetComponent<Rigidbody2D>()!.Enabled = false;
    }

    [Fact]
    public void RotationIsWrittenBackAboutZInDegrees()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var rb = World2D.Box(new Vector2(0f, 10f), Vector2.One);
        rb.GravityScale = 0f;
        rb.AngularDrag = 0f;
        // 90 degrees a second for 1 s is a quarter turn, and without angular drag nothing slows
        // it. The transform must report the same turn in degrees about Z.
        rb.AngularVelocity = 90f;
        host.RunSeconds(1f);
        Assert.Equal(90f, rb.Rotation, 0);
        Assert.Equal(90f, rb.Transform.EulerAngles.Z, 0);
        // the body's right now points up in the world
        Assert.Equal(1f, rb.Transform.Right.Y, 2);
    }

    [Fact]
    public void ABodyMovedUnderAMovingBodyRidesOnItFromThenAndLeavesWhenMovedOut()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var cart = World2D.Box(new Vector2(0f, 5f), new Vector2(2f, 1f), name: "cart");
        cart.GravityScale = 0f;
        // The rider's underside is at 5.75 and the cart's top at 5.5, so they do not touch: what
        // carries the rider is the parent link, not friction.
        var rider = World2D.Box(new Vector2(0f, 6f), new Vector2(0.5f, 0.5f), name: "rider", type: RigidbodyType2D.Kinematic);
        host.RunFrame();
        rider.Transform.SetParent(cart.Transform, true);
        cart.Velocity = new Vector2(4f, 0f);
        for (int i = 0; i < 10; i++)
        {
            host.RunFrame();
            // its pose follows within the step the cart moved in, so the step's contacts see it in place
            Assert.Equal(cart.Position.X, rider.Position.X, 4);
            Assert.Equal(rider.Transform.Position.X, rider.Position.X, 4);
        }
        rider.Transform.SetParent(null, true);
        float left = rider.Position.X;
        host.RunFrames(5);
        Assert.Equal(left, rider.Position.X, 4);
        // The cart goes about 0.08 a frame, so roughly 0.4 in these five frames, while the
        // released rider stays where it was.
        Assert.True(cart.Position.X > left + 0.3f);
    }

    [Fact]
    public void MovingTheTransformByCodeTeleportsTheBody()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var rb = World2D.Box(new Vector2(0f, 10f), Vector2.One);
        rb.GravityScale = 0f;
        host.RunFrames(2);
        rb.Transform.Position = new Vector3(20f, 3f, 0f);
        rb.Transform.EulerAngles = new Vector3(0f, 0f, 45f);
        // A transform moved by code is picked up by the next step, so a frame has to run before
        // the body reports the new pose.
        host.RunFrame();
        Assert.Equal(20f, rb.Position.X, 3);
        Assert.Equal(3f, rb.Position.Y, 3);
        Assert.Equal(45f, rb.Rotation, 2);
        // and the body's own setter moves the transform at once
        rb.Position = new Vector2(-4f, 2f);
        Assert.Equal(-4f, rb.Transform.Position.X, 4);
    }

    [Fact]
    public void ForceModesChangeVelocityByForceTimesStepOrByImpulse()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var a = World2D.Box(new Vector2(0f, 10f), Vector2.One, mass: 2f, name: "a");
        var b = World2D.Box(new Vector2(10f, 10f), Vector2.One, mass: 2f, name: "b");
        a.GravityScale = b.GravityScale = 0f;
        a.Drag = b.Drag = 0f;
        a.AddForce(new Vector2(100f, 0f));                    // 100 N for one 0.02 s step on 2 kg: 1 unit/s
        b.AddForce(new Vector2(4f, 0f), ForceMode2D.Impulse); // 4 N s on 2 kg: 2 units/s at once
        Assert.Equal(2f, b.Velocity.X, 4);
        host.RunFrame();
        Assert.Equal(1f, a.Velocity.X, 3);
        host.RunFrame();
        // A force kept beyond its step would bring this to 2.
        Assert.Equal(1f, a.Velocity.X, 3); // the force acted for one step only
        Assert.Equal(2f, b.Velocity.X, 3);
    }

    [Fact]
    public void TorqueAndOffCentreForcesSpinTheBody()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var a = World2D.Box(new Vector2(0f, 10f), Vector2.One, name: "a");
        var b = World2D.Box(new Vector2(10f, 10f), Vector2.One, name: "b");
        a.GravityScale = b.GravityScale = 0f;
        a.AddTorque(1f, ForceMode2D.Impulse);
        // The point lies 0.5 right of the centre, so an upward push of 1 has a moment of 0.5 x 1,
        // positive and thus counter-clockwise. It also moves the body, whereas the pure torque on
        // a leaves its velocity at zero.
        b.AddForceAtPosition(new Vector2(0f, 1f), new Vector2(10.5f, 10f), ForceMode2D.Impulse);
        Assert.True(a.AngularVelocity > 0f, "positive torque turns counter-clockwise");
        Assert.True(b.AngularVelocity > 0f, "pushing the right edge up turns counter-clockwise");
        Assert.True(b.Velocity.Y > 0f);
        Assert.Equal(0f, a.Velocity.Length(), 5);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, -9.81f)]
    [InlineData(2f, -19.62f)]
    [InlineData(-1f, 9.81f)]
    public void GravityScaleScalesTheFall(float scale, float expectedVelocityAfterOneSecond)
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var rb = World2D.Box(new Vector2(0f, 50f), Vector2.One);
        // The expected velocity is -9.81 times the scale times 1 s, which holds only without drag;
        // a negative scale makes the body rise.
        rb.Drag = 0f;
        rb.GravityScale = scale;
        host.RunSeconds(1f);
        Assert.Equal(expectedVelocityAfterOneSecond, rb.Velocity.Y, 1);
    }

    [Fact]
    public void ACentreOfMassSetByCodeOutlivesColliderChangesAndPushesFromThere()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var rb = World2D.Box(new Vector2(0f, 10f), new Vector2(2f, 1f));
        rb.GravityScale = 0f;
        // A centre set by hand replaces the computed one until ResetCenterOfMass is called, so the
        // reset has to come last in this test.
        rb.CenterOfMass = new Vector2(0.5f, 0f);
        var extra = rb.SceneObject.AddComponent<CircleCollider2D>(); // would move the computed centre
        extra.Offset = new Vector2(-1f, 0f);
        Assert.Equal(new Vector2(0.5f, 0f), rb.CenterOfMass);
        Assert.Equal(new Vector2(0.5f, 10f), rb.WorldCenterOfMass);
        rb.AddForce(new Vector2(0f, 1f), ForceMode2D.Impulse);
        Assert.Equal(0f, rb.AngularVelocity, 4); // a push through the centre of mass does not turn it
        // The push at x = 0 is 0.5 left of the centre of mass, which gives a moment of -0.5 x 1.
        rb.AddForceAtPosition(new Vector2(0f, 1f), new Vector2(0f, 10f), ForceMode2D.Impulse);
        Assert.True(rb.AngularVelocity < 0f, "pushing left of the centre turns clockwise");
        rb.ResetCenterOfMass();
        Assert.True(rb.CenterOfMass.X < 0f, "the circle on the left pulls the computed centre left");
    }

    [Fact]
    public void KinematicBodiesMoveByVelocityAndStaticOnesNotAtAll()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var kin = World2D.Box(new Vector2(0f, 5f), Vector2.One, name: "kin", type: RigidbodyType2D.Kinematic);
        var stat = World2D.Box(new Vector2(5f, 5f), Vector2.One, name: "stat", type: RigidbodyType2D.Static);
        var dyn = World2D.Box(new Vector2(-3f, 5f), Vector2.One, name: "dyn");
        dyn.Simulated = false;
        kin.Velocity = new Vector2(2f, 0f);
        // The static body gets the same speed as the kinematic one, so only the type explains why
        // it stays. The boxes keep clear of each other: the right edge of kin reaches 2.5 here,
        // and stat begins at 4.5.
        stat.Velocity = new Vector2(2f, 0f);
        host.RunSeconds(1f);
        Assert.Equal(2f, kin.Position.X, 2);
        Assert.Equal(5f, kin.Position.Y, 4);
        Assert.Equal(5f, stat.Position.X, 4);
        Assert.Equal(5f, dyn.Position.Y, 4); // not simulated: no gravity either
        kin.IsKinematic = false;
        host.RunSeconds(0.5f);
        Assert.True(kin.Position.Y < 4.5f, "a body made dynamic falls");
    }

    [Fact]
    public void DragSlowsTheBody()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var free = World2D.Box(new Vector2(0f, 5f), Vector2.One, name: "free");
        var damped = World2D.Box(new Vector2(0f, 8f), Vector2.One, name: "damped");
        free.GravityScale = damped.GravityScale = 0f;
        free.Drag = 0f;
        damped.Drag = 1f;
        free.Velocity = damped.Velocity = new Vector2(10f, 0f);
        host.RunSeconds(1f);
        Assert.Equal(10f, free.Velocity.X, 3);
        // Exact decay gives 3.68. The range also admits drag applied once a step: 50 factors of
        // 0.98 give 3.64, and 50 divisions by 1.02 give 3.72.
        Assert.InRange(damped.Velocity.X, 3f, 4f); // about 10 e^-1
    }

    [Fact]
    public void FastBodiesAreNotSlowedByTheSolversStepLimit()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var rb = World2D.Ball(new Vector2(0f, 0f), 0.25f);
        rb.GravityScale = 0f;
        rb.Drag = 0f;
        // At this speed the body covers 5 units a step, and the spin below is 400 degrees a step,
        // more than a full turn. Neither may be clipped, so after 1 s the position has to be 250
        // as well.
        rb.Velocity = new Vector2(250f, 0f);
        rb.AngularDrag = 0f;
        rb.AngularVelocity = 20000f;
        host.RunSeconds(1f);
        Assert.Equal(250f, rb.Velocity.X, 1);
        Assert.Equal(250f, rb.Position.X, 0);
        Assert.Equal(20000f, rb.AngularVelocity, 0);
    }

    [Theory]
    [InlineData(CollisionDetectionMode2D.Continuous, false)]
    [InlineData(CollisionDetectionMode2D.Discrete, false)]
    [InlineData(CollisionDetectionMode2D.Continuous, true)]
    public void ABodyLaunchedAt100UnitsPerSecondDoesNotTunnelThroughAThinWall(CollisionDetectionMode2D mode, bool wallIsDynamic)
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var wall = new SceneObject("wall");
        wall.Transform.Position = new Vector3(10f, 0f, 0f);
        // The ball moves 2 units a step, forty times the wall's thickness, so testing for overlap
        // only at the ends of steps could miss the wall. Discrete mode is held to the same result.
        wall.AddComponent<BoxCollider2D>().Size = new Vector2(0.05f, 4f);
        if (wallIsDynamic)
        {
            var wb = wall.AddComponent<Rigidbody2D>();
            wb.Mass = 1000f;
            wb.GravityScale = 0f;
        }
        var ball = World2D.Ball(new Vector2(0f, 0f), 0.1f);
        ball.GravityScale = 0f;
        ball.CollisionDetectionMode = mode;
        ball.Velocity = new Vector2(100f, 0f);
        var rec = ball.SceneObject.AddComponent<ContactRecorder>();
        host.RunSeconds(0.5f);
        // The wall's current position is used because the dynamic one, though heavy, may be pushed
        // by the hit.
        Assert.True(ball.Position.X < wall.Transform.Position.X, $"ball at {ball.Position.X} passed the wall");
        Assert.Equal(1, rec.Count("enter"));
    }

    [Fact]
    public void BadValuesAreLoggedAndIgnored()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        host.ExpectErrors("Rigidbody2D on 'box': ", "BoxCollider2D on 'box': size ");
        var rb = World2D.Box(new Vector2(0f, 5f), Vector2.One, mass: 3f);
        rb.Velocity = new Vector2(1f, 0f);
        // The log is opened after the valid setup, so it counts only the refused calls: two for
        // the mass, two for the size and one for each of the seven others.
        using var log = new World2D.ErrorLog();
        rb.Mass = -1f;
        rb.Mass = float.NaN;
        rb.Velocity = new Vector2(float.NaN, 0f);
        rb.Position = new Vector2(float.PositiveInfinity, 0f);
        rb.AngularVelocity = float.NaN;
        rb.Drag = -2f;
        rb.AddForce(new Vector2(float.NaN, 1f));
        rb.AddTorque(float.PositiveInfinity);
        rb.GravityScale = float.NaN;
        rb.SceneObject.GetComponent<BoxCollider2D>()!.Size = new Vector2(-1f, 1f);
        // 1E30 is a finite number, so a check for NaN and infinity alone would let it pass.
        rb.SceneObject.GetComponent<BoxCollider2D>()!.Size = new Vector2(1f, 1E30f);
        Assert.Equal(11, log.Errors.Count);
        Assert.All(log.Errors, e => Assert.Contains("ignored", e));
        Assert.Equal(3f, rb.Mass);
        // Read before any step runs, because gravity changes the velocity from then on.
        Assert.Equal(new Vector2(1f, 0f), rb.Velocity);
        host.RunSeconds(0.2f);
        // A NaN that got in would spread through the pose as the steps run, so finite values are
        // checked after some simulated time.
        Assert.True(float.IsFinite(rb.Position.X) && float.IsFinite(rb.Position.Y) && float.IsFinite(rb.Rotation));
        Assert.Equal(1f, rb.SceneObject.GetComponent<BoxCollider2D>()!.Size.X);
    }

    [Fact]
    public void TheSameSceneRunsTheSameWayTwice()
    {
        static Vector3[] Run()
        {
            using var host = new HeadlessHost(seed: 7, frameTime: 1f / 60f);
            World2D.Ground();
            var bodies = new List<Rigidbody2D>();
            // Boxes and balls alternate, 1.1 apart in height so that they do not overlap at the
            // start. Their x comes from Rng, which the host's seed makes repeatable.
            for (int i = 0; i < 12; i++)
                bodies.Add(i % 2 == 0
                    ? World2D.Box(new Vector2(Rng.Range(-2f, 2f), 1f + i * 1.1f), new Vector2(0.8f, 0.6f), name: "b" + i)
                    : World2D.Ball(new Vector2(Rng.Range(-2f, 2f), 1f + i * 1.1f), 0.4f, name: "b" + i));
            host.RunSeconds(3f);
            // Position and rotation are packed into one Vector3 per body, and the arrays are
            // compared without a tolerance, so even a small drift between the runs fails.
            return bodies.Select(b => new Vector3(b.Position, b.Rotation)).ToArray();
        }
        Assert.Equal(Run(), Run());
    }
}
