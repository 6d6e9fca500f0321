/*
 * Exercises the 3D physics world end to end: resting and scattering stacks, joints, triggers,
 * contact reports, sleeping, destruction at run time and repeatable stepping. Each scene lives in
 * its own HeadlessHost, which has to be created before any object and is advanced by frames, by
 * seconds or until a condition holds. Tests about contacts attach a ContactLog to an object, let
 * the world call it during the run, and read its counts, event order and copied collision data
 * afterwards. The others compare positions with bounds worked out from sizes, speeds and gravity.
 */
using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.Physics3D;

namespace Platform.Tests.physics3d;

public class WorldTests
{
    /// <summary>
    /// Records what the world reports to one object. Solid contacts are counted by the other
    /// collider's name, and trigger events are kept in the order they arrive. Names therefore have
    /// to tell colliders apart: two touching colliders with one name would look like a pair that
    /// entered twice.
    /// </summary>
    internal sealed class ContactLog : Component
    {
        public readonly Dictionary<string, int> Enters = new(), Exits = new();
        public readonly List<string> Events = new();
        public bool PairError;
        // the world reuses the collision it hands over, so what a test reads later is copied here
        public (string Collider, string ThisCollider, ContactPoint[] Contacts, Vector3 RelativeVelocity, Vector3 Impulse)? LastEnter;
        protected override void OnCollisionEnter(Collision c)
        {
            var k = c.Collider.Name;
            Enters[k] = Enters.GetValueOrDefault(k) + 1;
            // Right after an enter, exactly one contact with this name may be open. A second enter
            // without an exit gives 2 - 0 = 2 and sets the flag, which is not cleared again, so a
            // test can check it once at the end.
            if (Enters[k] - Exits.GetValueOrDefault(k) != 1) PairError = true;
            // Stays null until the first enter, which lets tests wait for a contact by checking
            // it. Later enters overwrite it.
            LastEnter = (c.Collider.Name, c.ThisCollider.Name, c.Contacts.ToArray(), c.RelativeVelocity, c.Impulse);
        }
        public Vector3 StrongestStay;
        protected override void OnCollisionStay(Collision c)
        {
            // Keeps the impulse of greatest length over the whole run, whatever its direction; it
            // remains zero if no stay is reported.
            if (c.Impulse.Length() > StrongestStay.Length()) StrongestStay = c.Impulse;
        }
        protected override void OnCollisionExit(Collision c)
        {
            var k = c.Collider.Name;
            Exits[k] = Exits.GetValueOrDefault(k) + 1;
            // After an exit the counts must be level. An exit with no enter before it gives 0 - 1
            // = -1 and is flagged too.
            if (Enters.GetValueOrDefault(k) - Exits[k] != 0) PairError = true;
        }
        protected override void OnTriggerEnter(Collider other) => Events.Add("enter " + other.Name);
        protected override void OnTriggerExit(Collider other) => Events.Add("exit " + other.Name);
    }

    [Fact]
    public void BoxTargetRestsStillThenScattersWhenTheCarHitsIt()
    {
        using var host = new HeadlessHost();
        Scenes3D.Ground();
        var boxes = Scenes3D.BoxTarget(z: 30f);
        Assert.Equal(300, boxes.Count);
        host.RunSeconds(0.5f);
        // The snapshot comes after half a second of settling, so only later creep counts as drift.
        // It is matched to the boxes by index and serves again below to measure how far the car
        // threw them.
        var start = boxes.Select(b => b.Transform.Position).ToArray();
        host.RunSeconds(3f);
        float drift = boxes.Select((b, i) => Vector3.Distance(b.Transform.Position, start[i])).Max();
        Assert.True(drift < 0.01f, $"boxes at rest moved up to {drift} m");

        var car = Scenes3D.MakeCar(new Vector3(0, 0.2f, 10f));
        var log = car.Root.AddComponent<ContactLog>();
        // Gives the car time to settle on its wheels before it is sent off. At 15 m/s the 20 m to
        // the target take about 1.3 s, which leaves more than half of the 3 s run for the crash.
        host.RunSeconds(0.3f);
        car.Body.Velocity = new Vector3(0, 0, 15f);
        car.Drive(motor: 600f);
        host.RunSeconds(3f);
        int scattered = boxes.Select((b, i) => Vector3.Distance(b.Transform.Position, start[i])).Count(d => d > 0.5f);
        Assert.True(scattered > 30, $"only {scattered} boxes moved");
        Assert.True(log.Enters.Count(kv => kv.Key.StartsWith("Box")) > 5, "the car touched few boxes");
        Assert.False(log.PairError, "a pair entered twice without leaving between");
    }

    [Fact]
    public void RagdollOfTwelveBodiesFallsWithoutExplodingOrStretching()
    {
        using var host = new HeadlessHost();
        Scenes3D.Ground();
        var (bodies, joints) = Scenes3D.Ragdoll(new Vector3(0, 2f, 0));
        Assert.Equal(12, bodies.Count);
        float maxStretch = 0f;
        for (int f = 0; f < 60 * 4; f++)
        {
            host.RunFrame();
            // Sampled after every frame, so a joint that springs apart briefly and closes again is
            // still caught. A NaN gap also fails the test, because MathF.Max passes NaN on and the
            // comparison below is then false.
            maxStretch = MathF.Max(maxStretch, Scenes3D.WorstJointGap(joints));
        }
        Assert.True(maxStretch < 0.1f, $"a joint stretched by {maxStretch} m");
        foreach (var b in bodies)
        {
            var p = b.Transform.Position;
            Assert.True(p.IsFinite(), b.Name);
            // The ground's surface is at y = 0. The lower bound allows 5 cm of sinking, and the
            // upper one demands that the doll, dropped from about 2 m, has really collapsed.
            Assert.True(p.Y > -0.05f && p.Y < 1.0f, $"{b.Name} at {p}");
            Assert.True(b.Velocity.Length() < 1f, $"{b.Name} still moving at {b.Velocity.Length()}");
        }
    }

    [Fact]
    public void TriggerReportsEnterAndExitOnceForABodyPassingThrough()
    {
        using var host = new HeadlessHost();
        var zone = Scenes3D.Box("Zone", new Vector3(0, 0, 5), new Vector3(2, 2, 2), body: false);
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        var zoneLog = zone.AddComponent<ContactLog>();
        var ball = Scenes3D.Sphere("Ball", Vector3.Zero, 0.25f);
        var ballLog = ball.AddComponent<ContactLog>();
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        // The ball's front meets the zone's face at z = 4 when its centre is at 3.75, after 0.75
        // s, and its back leaves z = 6 after 1.25 s. Both events fall well inside the 3 s run.
        rb.Velocity = new Vector3(0, 0, 5f);
        host.RunSeconds(3f);
        // Comparing the whole list checks order and count together, so a repeated enter or exit
        // fails as surely as a missing one. The zone has no body of its own, yet both sides must
        // be told.
        Assert.Equal(new[] { "enter Ball", "exit Ball" }, zoneLog.Events);
        Assert.Equal(new[] { "enter Zone", "exit Zone" }, ballLog.Events);
        Assert.True(ball.Transform.Position.Z > 10f, "a trigger must not stop the body");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void KinematicBodyMovedByCodeTriggersAStaticZone(bool useMovePosition)
    {
        using var host = new HeadlessHost();
        var zone = Scenes3D.Box("Zone", new Vector3(0, 0, 5), new Vector3(2, 2, 2), body: false);
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        var log = zone.AddComponent<ContactLog>();
        var rider = Scenes3D.Box("Rider", Vector3.Zero, Vector3.One, 1f);
        var rb = rider.GetComponent<Rigidbody>()!;
        rb.IsKinematic = true;
        for (int f = 0; f < 120; f++)
        {
            // At 0.1 m a frame the rider cannot jump over the 2 m zone. Its front reaches z = 4 in
            // frame 35 and its back passes z = 6 around frame 65, long before the last frame at z
            // = 11.9.
            var p = new Vector3(0, 0, f * 0.1f);
            if (useMovePosition) rb.MovePosition(p);
            else rider.Transform.Position = p;
            host.RunFrame();
        }
        Assert.Equal(new[] { "enter Rider", "exit Rider" }, log.Events);
    }

    /// <summary>A trigger on a child of an awake body (a camera's sphere on its rig) moved every frame trips a zone where it is now.</summary>
    [Fact]
    public void ATriggerMovedWithinItsBodyTripsAZoneWhereItIsNow()
    {
        using var host = new HeadlessHost();
        // Here the zone is solid and the moving sphere is the trigger, so the events come from the
        // eye's flag and not from the zone's.
        var zone = Scenes3D.Box("Zone", new Vector3(0, 0, 5), new Vector3(2, 2, 2), body: false);
        var log = zone.AddComponent<ContactLog>();
        var rig = Scenes3D.Box("Rig", new Vector3(0, 0, 0), new Vector3(0.2f, 0.2f, 0.2f));
        var rb = rig.GetComponent<Rigidbody>()!;
        rb.IsKinematic = true;
        var eye = new SceneObject("Eye");
        eye.Transform.SetParent(rig.Transform, false);
        var sphere = eye.AddComponent<SphereCollider>();
        sphere.Radius = 0.5f;
        sphere.Center = new Vector3(0, 0, 0.5f);
        sphere.IsTrigger = true;
        int entered = -1;
        for (int f = 0; f < 120 && log.Events.Count < 2; f++)
        {
            // the rig drifts sideways, awake; its eye runs ahead of it along z
            rb.MovePosition(new Vector3(f * 0.001f, 0, 0));
            eye.Transform.LocalPosition = new Vector3(0, 0, f * 0.1f);
            host.RunFrame();
            // Keeps the first frame with an event; -1 means none has come yet and would fail the
            // range check below.
            if (entered < 0 && log.Events.Count > 0) entered = f;
        }
        Assert.Equal(new[] { "enter Eye", "exit Eye" }, log.Events);
        // the sphere's front (z + 0.5 + 0.5) reaches the zone's face at z = 4 in frame 30
        Assert.InRange(entered, 29, 31);
    }

    /// <summary>A kinematic body on a moving body (a rider on its car) rides along, drawn and in physics, and trips a zone it reaches.</summary>
    [Theory]
    [InlineData(RigidbodyInterpolation.None)]
    [InlineData(RigidbodyInterpolation.Interpolate)]
    public void AKinematicBodyRidesOnAMovingParentBody(RigidbodyInterpolation carInterpolation)
    {
        using var host = new HeadlessHost();
        var car = Scenes3D.Box("Car", new Vector3(0, 5, 0), new Vector3(2, 1, 4), 1000f).GetComponent<Rigidbody>()!;
        car.UseGravity = false;
        car.Interpolation = carInterpolation;
        var rider = new SceneObject("Rider", false, car.Transform);
        rider.Transform.LocalPosition = new Vector3(0, 1, 0);
        var body = rider.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.Interpolation = RigidbodyInterpolation.Interpolate;
        rider.AddComponent<BoxCollider>().IsTrigger = true;
        var zone = Scenes3D.Box("Zone", new Vector3(0, 6, 12), new Vector3(4, 1, 1), body: false);
        var log = zone.AddComponent<ContactLog>();
        host.RunFrame();
        car.Velocity = new Vector3(0, 0, 10);
        host.RunSeconds(1.5f);
        // The local offset must survive both interpolation settings of the car; a rider drawn at a
        // different moment than its parent would show a gap here.
        Assert.Equal(0f, Vector3.Distance(new Vector3(0, 1, 0), rider.Transform.LocalPosition), 3);
        // Position on the bodies is the physics side of the same check. Zero decimals compares
        // both values rounded to whole metres, enough to tell a rider that was carried along from
        // one left near z = 0 while the car covers about 15 m.
        Assert.Equal(car.Position.Z, body.Position.Z, 0);
        Assert.Contains("enter Rider", log.Events);
    }

    [Fact]
    public void CollisionCarriesContactDataAndDisabledComponentsHearNothing()
    {
        using var host = new HeadlessHost();
        Scenes3D.Ground();
        var ball = Scenes3D.Sphere("Ball", new Vector3(0, 3, 0), 0.5f);
        var log = ball.AddComponent<ContactLog>();
        var muted = ball.AddComponent<ContactLog>();
        // The second log sits on the same object and differs only in being disabled, so its empty
        // count shows that the flag silences it.
        muted.Enabled = false;
        host.RunUntil(() => log.LastEnter is not null, 3f);
        var c = log.LastEnter!.Value;
        Assert.Equal("Ground", c.Collider);
        Assert.Equal("Ball", c.ThisCollider);
        Assert.NotEmpty(c.Contacts);
        var cp = c.Contacts[0];
        Assert.True(Vector3.Dot(cp.Normal, Vec3.Up) > 0.9f, $"normal {cp.Normal} must point from the ground to the ball");
        Assert.InRange(cp.Point.Y, -0.1f, 0.1f);
        // The sign is the other side's velocity minus this one's: the ground is still and the ball
        // falls 2.5 m to about -7 m/s, so the result is about +7 upwards.
        Assert.True(c.RelativeVelocity.Y > 3f, $"relative velocity {c.RelativeVelocity}");
        Assert.Empty(muted.Enters);
    }

    [Fact]
    public void BothSidesOfAContactSeeItFromTheirOwnSide()
    {
        using var host = new HeadlessHost();
        var ground = Scenes3D.Ground();
        var ball = Scenes3D.Sphere("Ball", new Vector3(0, 3, 0), 0.5f);
        var groundLog = ground.AddComponent<ContactLog>();
        var ballLog = ball.AddComponent<ContactLog>();
        host.RunUntil(() => ballLog.LastEnter is not null, 3f);
        host.RunSeconds(1f);
        var b = ballLog.LastEnter!.Value;
        var g = groundLog.LastEnter!.Value;
        Assert.Equal(("Ground", "Ball", "Ball", "Ground"), (b.Collider, b.ThisCollider, g.Collider, g.ThisCollider));
        Assert.Equal(b.Contacts.Length, g.Contacts.Length);
        // The normal and relative velocity flip with the point of view, while the contact point is
        // shared. Equality is exact, so both sides must be given the same numbers.
        Assert.Equal(-b.Contacts[0].Normal, g.Contacts[0].Normal);
        Assert.Equal(b.Contacts[0].Point, g.Contacts[0].Point);
        Assert.Equal(-b.RelativeVelocity, g.RelativeVelocity);
        // resting, the ground holds the ball up each step
        Assert.True(ballLog.StrongestStay.Y > 0f, $"the ball is pushed up: {ballLog.StrongestStay}");
        // Each log picks its strongest step by itself. Negating a vector keeps its length, so
        // mirrored reports lead both to the same step.
        Assert.Equal(-ballLog.StrongestStay, groundLog.StrongestStay);
    }

    [Fact]
    public void ChildColliderContactsReachTheChildAndTheBodyObject()
    {
        using var host = new HeadlessHost();
        Scenes3D.Ground();
        var body = new SceneObject("Body");
        body.Transform.Position = new Vector3(0, 2, 0);
        body.AddComponent<Rigidbody>();
        var bodyLog = body.AddComponent<ContactLog>();
        var foot = new SceneObject("Foot", false, body.Transform);
        foot.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        foot.AddComponent<SphereCollider>().Radius = 0.25f;
        var footLog = foot.AddComponent<ContactLog>();
        host.RunSeconds(2f);
        // One contact is heard by two objects, the child that owns the collider and the parent
        // that owns the body, and once by each.
        Assert.Equal(1, bodyLog.Enters.GetValueOrDefault("Ground"));
        Assert.Equal(1, footLog.Enters.GetValueOrDefault("Ground"));
        Assert.Equal("Foot", footLog.LastEnter!.Value.ThisCollider);
        Assert.Same(body.GetComponent<Rigidbody>(), foot.GetComponent<SphereCollider>()!.AttachedRigidbody);
        // The foot's centre is 0.5 m below the body and its radius is 0.25 m, so the body comes to
        // rest at y = 0.75.
        Assert.InRange(body.Transform.Position.Y, 0.7f, 0.8f); // rests on its child sphere
    }

    [Fact]
    public void BodiesCollidersAndJointsDestroyedAtRunTimeLeaveTheWorldSound()
    {
        using var host = new HeadlessHost();
        Scenes3D.Ground();
        var post = Scenes3D.Box("Post", new Vector3(0, 5, 0), Vector3.One, body: false);
        var bob = Scenes3D.Box("Bob", new Vector3(0, 3, 0), new Vector3(0.3f), 1f);
        var hinge = bob.AddComponent<HingeJoint>();
        // The anchor lies 1.5 m above the bob's centre, at y = 4.5, so the bob hangs still at y =
        // 3 and can fall asleep there.
        hinge.Anchor = new Vector3(0, 1.5f, 0);
        var doomed = Scenes3D.Box("Doomed", new Vector3(3, 0.5f, 0), Vector3.One, 2f);
        host.RunSeconds(2f); // long enough for the hanging bob to fall asleep
        Assert.InRange(bob.Transform.Position.Y, 2.9f, 3.1f);
        Assert.True(bob.GetComponent<Rigidbody>()!.IsSleeping());

        // The bob is asleep when its hinge goes, so removing a joint must also wake the body it
        // held, or it would go on hanging in the air.
        SceneObject.Destroy(hinge);
        SceneObject.Destroy(doomed);
        SceneObject.Destroy(post.GetComponent<BoxCollider>()!);
        host.RunSeconds(1.5f);
        // Resting on the ground, a 0.3 m cube has its centre at 0.15. The fall of 2.85 m takes
        // under 0.8 s, so 1.5 s is ample.
        Assert.InRange(bob.Transform.Position.Y, 0.1f, 0.2f); // fell once the hinge was gone
        Assert.False(Physics.Raycast(new Vector3(0, 10, 0), -Vec3.Up, out var hit, 4.5f), "the post's collider is gone");
        // A hit alone is no failure, since the ray may go on to the ground; it only must not
        // report the destroyed box.
        Assert.False(Physics.Raycast(new Vector3(3, 10, 0), -Vec3.Up, out hit) && hit.Collider.Name == "Doomed");
    }

    [Fact]
    public void BodiesMoveByPhysicsStepsWhateverTheFrameRateAndStopWithTime()
    {
        // Drops a ball in a fresh host and returns its height with the number of physics steps
        // taken. The time scale is set after the host exists, and the seconds passed in are not
        // scaled by it.
        static (float y, int steps) Drop(float frameTime, float timeScale, float seconds)
        {
            using var host = new HeadlessHost(frameTime: frameTime);
            Time.TimeScale = timeScale;
            var ball = Scenes3D.Sphere("Ball", new Vector3(0, 100, 0), 0.5f);
            host.RunSeconds(seconds);
            return (ball.Transform.Position.Y, Time.PhysicsStepCount);
        }
        var at60 = Drop(1f / 60f, 1f, 1f);
        var at30 = Drop(1f / 30f, 1f, 1f);
        // Fifty steps in one second make a physics step of 0.02 s, independent of frames of 1/60
        // or 1/30 s. Heights are compared exactly, which works only because the same steps are
        // taken.
        Assert.Equal(50, at60.steps);
        Assert.Equal(at60, at30);
        Assert.InRange(100f - at60.y, 4.7f, 5.2f); // g t² / 2
        // Two seconds at half speed are one second of game time, so the same 50 steps and the same
        // height are due. At scale zero no step runs and the ball stays at exactly 100.
        var slow = Drop(1f / 60f, 0.5f, 2f);
        Assert.Equal(at60, slow);
        Assert.Equal((100f, 0), Drop(1f / 60f, 0f, 1f));
    }

    [Fact]
    public void SameSeedSameResult()
    {
        // Builds and runs the whole scene from nothing, so two calls share only the seed. The
        // sideways speed comes from Rng, and the impact spreads any small difference over the 24
        // boxes, whose positions are returned with the ball's.
        static Vector3[] Run()
        {
            using var host = new HeadlessHost(seed: 7);
            Scenes3D.Ground();
            var boxes = Scenes3D.BoxTarget(z: 5f, columns: 4, rows: 3, layers: 2);
            var ball = Scenes3D.Sphere("Ball", new Vector3(0, 1, 0), 0.4f, 20f).GetComponent<Rigidbody>()!;
            ball.Velocity = new Vector3(Rng.Range(-0.5f, 0.5f), 0, 12f);
            host.RunSeconds(2f);
            return boxes.Select(b => b.Transform.Position).Append(ball.Transform.Position).ToArray();
        }
        Assert.Equal(Run(), Run());
    }
    [Fact]
    public void AListenerAddedWhileTouchingHearsTheContactFromThenOnAndItsEnd()
    {
        using var host = new HeadlessHost();
        Scenes3D.Ground();
        var box = Scenes3D.Box("Box", new Vector3(0, 0.5f, 0), Vector3.One);
        var body = box.GetComponent<Rigidbody>()!;
        body.Velocity = new Vector3(2f, 0, 0); // slides on the ground, awake
        host.RunSeconds(0.1f);
        var log = box.AddComponent<ContactLog>();
        host.RunSeconds(0.1f);
        // The contact began before the log was added, yet the log must still get one enter;
        // without it the later exit would have no partner and PairError would be set.
        Assert.Equal(1, log.Enters.GetValueOrDefault("Ground"));
        // Lifting the box 20 m ends the contact at once, and 0.1 s of falling is far too short for
        // it to land and enter again.
        box.Transform.Position = new Vector3(0, 20f, 0);
        host.RunSeconds(0.1f);
        Assert.Equal(1, log.Exits.GetValueOrDefault("Ground"));
        Assert.False(log.PairError);
    }

    [Fact]
    public void CodeMovingASleepingBodyOrItsChildColliderIsSeenByTheNextStep()
    {
        using var host = new HeadlessHost();
        Scenes3D.Ground();
        var box = Scenes3D.Box("Box", new Vector3(0, 0.5f, 0), Vector3.One);
        var body = box.GetComponent<Rigidbody>()!;
        var foot = new SceneObject("Foot", false, box.Transform);
        foot.AddComponent<BoxCollider>();
        foot.Transform.LocalPosition = new Vector3(0, 0, 3f);
        host.RunUntil(body.IsSleeping, 5f);
        Assert.True(body.IsSleeping());

        // The move is made through the transform while the body sleeps, so the world has to notice
        // it without a wake call; body and transform must then agree on the new place.
        box.Transform.Position = new Vector3(10f, 0.5f, 0);
        host.RunFrame();
        Assert.Equal(10f, body.Position.X, 2);
        Assert.Equal(10f, box.Transform.Position.X, 2);

        // the child collider moved on the body: a ray finds it at its new place
        host.RunUntil(body.IsSleeping, 5f);
        foot.Transform.LocalPosition = new Vector3(0, 0, -3f);
        host.RunFrame();
        Assert.True(Physics.Raycast(new Vector3(10f, 5f, -3f), Vec3.Down, out var hit, 10f));
        Assert.Equal("Foot", hit.Collider.Name);
        // The second ray goes through the child's old place. Hitting the ground there shows that
        // the collider was moved and that nothing stayed behind.
        Assert.True(Physics.Raycast(new Vector3(10f, 5f, 3f), Vec3.Down, out hit, 10f));
        Assert.Equal("Ground", hit.Collider.Name);
    }
}
