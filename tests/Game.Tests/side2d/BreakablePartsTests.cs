/*
 * Builds small 2D scenes by hand and checks how pieces weaken, come loose, fall or stop meeting
 * the car. Each test puts colliders, bodies and the component under test together inside Build,
 * then lets the host run frames and reads the outcome from flags, layers, joints and body types.
 * Box makes an object with a collider and Body gives it physics, so a box without the second call
 * has no body of its own. Several tests switch gravity off, so that the speeds and positions they
 * set are not disturbed by falling.
 */
using System.Numerics;
using Game.Flow;
using Game.Level;
using Game.Vehicles;
using Platform.Core;
using Platform.Effects;
using Platform.Physics2D;

namespace Game.Tests.side2d;

/// <summary>The 2D breakable pieces: welded car pieces, knock-loose pieces, obstacle pieces and the target cars.</summary>
public sealed class BreakablePartsTests : Fixture2D
{
    private static Rigidbody2D Body(SceneObject o, RigidbodyType2D type = RigidbodyType2D.Dynamic, float mass = 1f)
    {
        var rb = o.AddComponent<Rigidbody2D>();
        rb.BodyType = type;
        rb.Mass = mass;
        return rb;
    }

    /// <summary>
    /// Adds a collider but no body, so the caller decides whether the box moves. Without a layer
    /// name the object keeps the default layer, which the brick test relies on when it compares
    /// with 0.
    /// </summary>
    private static SceneObject Box(string name, Vector2 at, Vector2 size, string? layer = null)
    {
        var o = new SceneObject(name);
        if (layer is not null) o.Layer = Layer(layer);
        o.Transform.Position = new Vector3(at, 0f);
        o.AddComponent<BoxCollider2D>().Size = size;
        return o;
    }

    [Fact]
    public void ABrokenJointWeakensThePiecesOtherJointsAndThePieceWithNoJointsLeftFadesAwayAndEndsTheRun()
    {
        Part2D piece = null!;
        Part2D freed = null!;
        CarController car = null!;
        Build(() =>
        {
            new SceneObject("GameManager").AddComponent<GameManager>();
            // a car held still in the air: the piece hangs on its joints
            car = Car(new Vector2(0f, 10f));
            // A kinematic car neither falls nor gives way, so the load on the joints comes from
            // the door alone.
            car.GetComponent<Rigidbody2D>()!.BodyType = RigidbodyType2D.Kinematic;
            var o = Box("Door", new Vector2(0f, 10.55f), new Vector2(1f, 0.4f), "carPart2D");
            o.Transform.SetParent(car.Transform, true);
            Body(o);
            // Three joints to the same body let one break while two remain to be weakened.
            for (int i = 0; i < 3; i++) o.AddComponent<FixedJoint2D>().ConnectedBody = car.GetComponent<Rigidbody2D>();
            o.AddComponent<SpriteRenderer>();
            piece = o.AddComponent<Part2D>();
            piece.brakeForce = 1000f;
            // An obligatory piece ends the run when it comes off, which is checked further down.
            piece.isObligatory = true;
            var f = Box("Mirror", new Vector2(1f, 11f), new Vector2(0.2f, 0.2f), "carPart2D");
            f.Transform.SetParent(car.Transform, true);
            // The mirror starts kinematic, so its change to dynamic shows that the door's loss
            // released it through partsToEnable.
            Body(f, RigidbodyType2D.Kinematic);
            freed = f.AddComponent<Part2D>();
            piece.partsToEnable = new Part2D?[] { freed };
        });
        Host.RunFrames(2);
        // Before the run the joints have no breaking limit, so nothing can come off while the car
        // is waiting.
        Assert.All(piece.myJoints, j => Assert.True(float.IsPositiveInfinity(j.BreakForce)));
        GameManager.Instance!.StartGameplay();
        car.HandleGameplayStart();
        Assert.False(piece.IsColliderEnabled); // off from the start of the run to the end of the jump boost
        piece.EnableCollider(true);
        piece.HandleJumpDelay();
        // The end of the jump delay replaces the infinite limit with the piece's brakeForce.
        Assert.All(piece.myJoints, j => Assert.Equal(1000f, j.BreakForce));

        // welds side by side share the piece's weight as the solver pleases: the one that carries it breaks
        var loaded = piece.myJoints.OrderByDescending(j => j.ReactionForce.Length()).First();
        var others = piece.myJoints.Where(j => j != loaded).ToArray();
        // With a limit of 0 the slightest load breaks the joint, but the physics still has to step
        // with the body awake, hence the knock.
        loaded.BreakForce = 0f;
        Knock(piece);
        Assert.True(loaded.IsDestroyed);
        Assert.Equal(1, piece.mySprite!.SortingOrder);
        // The weakening comes about half a second after the break: the other joints still hold
        // 1000 at 0.45 s and are down to a tenth, 100, after another 0.1 s.
        Host.RunSeconds(0.45f);
        Assert.All(others, j => Assert.Equal(1000f, j.BreakForce));
        Host.RunSeconds(0.1f);
        Assert.All(others, j => Assert.Equal(100f, j.BreakForce));

        // Breaking the last two joints leaves the piece with none. The run still goes on right
        // after the knocks and ends about half a second later.
        foreach (var j in others) j.BreakForce = 0f;
        Knock(piece);
        Knock(piece);
        Assert.True(GameManager.inGameplay);
        Host.RunSeconds(0.55f);
        Assert.False(GameManager.inGameplay); // a vital piece came off
        Assert.Equal(RigidbodyType2D.Dynamic, freed.rigid2D!.BodyType);
        Assert.True(piece.IsColliderEnabled);
        // Counted from the knocks, the collider is still on at 0.55 s, off at 3.15 s with the
        // object still active, and the object is inactive by 4.25 s.
        Host.RunSeconds(2.6f);
        Assert.False(piece.IsColliderEnabled);
        Assert.True(piece.SceneObject.ActiveSelf);
        Host.RunSeconds(1.1f);
        Assert.False(piece.SceneObject.ActiveSelf);
    }

    /// <summary>A push on a welded piece, so that its joints pull.</summary>
    private void Knock(Part2D piece)
    {
        // A sleeping body is left out of the solver and its joints would carry no load, so it is
        // woken before the two frames run.
        piece.rigid2D!.WakeUp();
        Host.RunFrames(2);
    }

    [Fact]
    public void ALoosePieceNeedsItsCountOfHitsASecondApartExceptTheFirstHitOfTheCar()
    {
        CarController car = null!;
        Part2D_CPI first = null!, second = null!;
        SceneObject rock = null!, tagged = null!;
        // A piece knocked loose becomes dynamic; without gravity it stays near the car instead of
        // dropping away.
        Physics2D.Gravity = Vector2.Zero;
        Build(() =>
        {
            car = Car(new Vector2(0f, 10f));
            Part2D_CPI Piece(string name, float x)
            {
                var o = Box(name, new Vector2(x, 10.6f), new Vector2(0.4f, 0.4f), "carPart2D");
                // While attached, a piece is a kinematic trigger carried by the car, so it notices
                // hits without pushing anything.
                o.GetComponent<BoxCollider2D>()!.IsTrigger = true;
                o.Transform.SetParent(car.Transform, true);
                Body(o, RigidbodyType2D.Kinematic);
                var p = o.AddComponent<Part2D_CPI>();
                // Equal ends pin the random number of hits to 3, which makes the countdown below
                // predictable.
                p.detachMinMaxRandom = new IntPair(3, 3);
                return p;
            }
            first = Piece("Bumper", -1f);
            second = Piece("Spoiler", 1f);
            rock = Box("Rock", new Vector2(40f, 0f), Vector2.One);
            tagged = Box("Sign", new Vector2(60f, 0f), Vector2.One);
            tagged.Tag = Car2DBase.DontDestroyCarTag;
        });
        Host.RunFrames(2);
        car.Enabled = false;
        Assert.Equal(3, first.detachCount);

        void Touch(SceneObject what, Part2D_CPI piece)
        {
            // Puts the object on the piece for two frames and then moves it far off. Leaving
            // matters, because a later hit needs a fresh entry into the trigger.
            what.Transform.Position = piece.Position;
            Host.RunFrames(2);
            what.Transform.Position = new Vector3(40f, 0f, 0f);
            Host.RunFrames(2);
        }

        Touch(rock, first); // before the jump boost is over nothing counts
        Assert.Equal(3, first.detachCount);
        car.afterJump = car.afterJumpDelay = true;
        // An object with this tag is not counted, and it does not use up the car's first hit
        // either: the rock's next touch still gets that effect.
        Touch(tagged, first);
        Assert.Equal(3, first.detachCount);
        Touch(rock, first); // the first counted hit on the car knocks its piece loose at once
        Assert.True(first.IsDetached);
        Assert.Null(first.Transform.Parent);
        // Coming loose turns the trigger into a solid collider, frees the piece from its parent
        // and hands it to the physics.
        Assert.False(first.polyColl2D!.IsTrigger);
        Assert.Equal(RigidbodyType2D.Dynamic, first.rigid2D!.BodyType);

        // The car's first hit is already spent, so this piece needs all three. The count goes from
        // 3 to 2, the touch right after is ignored, and the two touches a second apart bring it to
        // 1 and then 0.
        Touch(rock, second);
        Touch(rock, second); // within the second: not counted
        Assert.Equal(2, second.detachCount);
        Host.RunSeconds(1f);
        Touch(rock, second);
        Host.RunSeconds(1f);
        Touch(rock, second);
        Assert.True(second.IsDetached);
    }

    [Fact]
    public void ALoosePieceTakesItsConnectedPiecesAlongButNotThoseAlreadyLoose()
    {
        Part2D_CPI a = null!, b = null!, c = null!;
        Physics2D.Gravity = Vector2.Zero;
        Build(() =>
        {
            var car = Car(new Vector2(0f, 10f));
            Part2D_CPI Piece(string name, float x)
            {
                var o = Box(name, new Vector2(x, 10.6f), new Vector2(0.4f, 0.4f), "carPart2D");
                o.GetComponent<BoxCollider2D>()!.IsTrigger = true;
                o.Transform.SetParent(car.Transform, true);
                Body(o, RigidbodyType2D.Kinematic);
                return o.AddComponent<Part2D_CPI>();
            }
            a = Piece("A", -1f);
            b = Piece("B", 0f);
            c = Piece("C", 1f);
            // The pieces a and b name each other, so passing the release on has to skip loose
            // pieces or it would go round without end.
            a.partConnected = new Part2D_CPI?[] { b, c };
            b.partConnected = new Part2D_CPI?[] { a };
        });
        Host.RunFrames(2);
        // Freed beforehand and given its own speed, c shows whether a second release would disturb
        // it; the velocity at the end must be unchanged.
        c.EnableRigid(false, false);
        c.rigid2D!.Velocity = new Vector2(0f, 7f);
        a.EnableRigid(true, false);
        Assert.True(a.IsDetached);
        Assert.True(b.IsDetached);
        Assert.Equal(new Vector2(0f, 7f), c.rigid2D.Velocity);
    }

    [Fact]
    public void AnObstaclePieceStopsMeetingTheCarOnceTouchedAndPassesItOnButNotWithoutACollider()
    {
        PartDisabler crate = null!, neighbour = null!, bare = null!;
        Build(() =>
        {
            Ground();
            var o = Box("Crate", new Vector2(5f, 0.5f), Vector2.One);
            Body(o);
            crate = o.AddComponent<PartDisabler>();
            var n = Box("Neighbour", new Vector2(8f, 0.5f), Vector2.One);
            Body(n);
            neighbour = n.AddComponent<PartDisabler>();
            // The neighbour stands 3 units behind the crate and changes layer through this link,
            // checked as soon as the crate is touched.
            crate.relatedObjects = new PartDisabler?[] { neighbour };
            bare = new SceneObject("Bare").AddComponent<PartDisabler>();
            var car = Box("CarBody", new Vector2(0f, 0.5f), Vector2.One, "car2D");
            Body(car).Velocity = new Vector2(8f, 0f);
        });
        Host.RunFrame();
        // Having no collider, the bare object could not be touched at all; it counts as triggered
        // from the first frame.
        Assert.True(bare.wasTriggered);
        Assert.True(Host.RunUntil(() => crate.wasTriggered, 3f));
        Assert.Equal(Layer("ignoreCarCollisions"), crate.SceneObject.Layer);
        Assert.Equal(Layer("ignoreCarCollisions"), neighbour.SceneObject.Layer);
        // The new layer must go on meeting the ground, or touched pieces would fall through it.
        Assert.False(Physics2D.GetIgnoreLayerCollision(Layer("ignoreCarCollisions"), Layer("ground2D")));
    }

    [Fact]
    public void AWallBrickLetsTheCarThroughOneToTwoAndAHalfSecondsAfterItsFirstTouch()
    {
        WallBrick2D brick = null!;
        Build(() =>
        {
            Ground();
            var o = Box("Brick", new Vector2(3f, 0.25f), new Vector2(1f, 0.5f));
            Body(o);
            brick = o.AddComponent<WallBrick2D>();
            var car = Box("CarBody", new Vector2(0f, 0.5f), Vector2.One, "car2D");
            Body(car).Velocity = new Vector2(8f, 0f);
        });
        Assert.True(Host.RunUntil(() => brick.wasTriggered, 3f));
        Assert.Equal(0, brick.SceneObject.Layer);
        // The delay is random between 1 and 2.5 seconds, so the test looks just outside both ends:
        // still the default layer at 0.95 s, changed by 2.55 s.
        Host.RunSeconds(0.95f);
        Assert.Equal(0, brick.SceneObject.Layer);
        Host.RunSeconds(1.6f);
        Assert.Equal(Layer("ignoreCarCollisions"), brick.SceneObject.Layer);
    }

    [Theory]
    [InlineData(4f, false)]
    [InlineData(20f, true)]
    public void AWoodenPieceFallsWhenTheSlingshotCarHitsItFasterThanItsThreshold(float speed, bool falls)
    {
        WoodenContsruction2D wood = null!;
        Physics2D.Gravity = Vector2.Zero;
        Build(() =>
        {
            // a deck the car lands on at a slant: after the contact it still slides along at most of its speed
            var o = Box("Plank", new Vector2(3f, -2f), new Vector2(8f, 0.25f));
            Body(o, RigidbodyType2D.Kinematic);
            wood = o.AddComponent<WoodenContsruction2D>();
            wood.carVelocityTrigger = 8f;
            var car = Box("SlingCar", new Vector2(0f, 0f), Vector2.One, "car2D");
            // The car moves equally fast along the deck and down onto it, and contact takes away
            // the downward part. From 20 about 20 remains, well over the threshold of 8; from 4
            // even the full slanted speed is about 5.7, so the plank holds.
            Body(car, mass: 50f).Velocity = new Vector2(speed, -speed);
            car.AddComponent<CarSlingshotController>();
        });
        Host.RunSeconds(1f);
        Assert.Equal(falls, !wood.myRigid!.IsKinematic);
    }

    /// <summary>
    /// The comparison is strict: a hit at exactly the trigger speed of 8 leaves the car whole,
    /// while 8.5 destroys it.
    /// </summary>
    [Theory]
    [InlineData(8f, false)]
    [InlineData(8.5f, true)]
    public void ATargetCarIsDestroyedOnlyByAHitFasterThanItsTriggerSpeed(float speed, bool destroyed)
    {
        var (target, car) = TargetAndShot(speed);
        int told = 0;
        target.OnCarDestroy += () => told++;
        Host.RunSeconds(1f);
        Assert.Equal(destroyed, target.isDestroyed);
        // The event must be raised once, although the shot goes on touching pieces during the rest
        // of the second.
        Assert.Equal(destroyed ? 1 : 0, told);
        Assert.Equal(!destroyed, target.myTrigger!.Enabled);
    }

    [Fact]
    public void AFastHitFreesEveryPieceAndTheWheelsOfATargetCarAndAKinematicContainerHitsNothing()
    {
        var (target, _) = TargetAndShot(35f);
        Host.RunSeconds(0.5f);
        Assert.True(target.isDestroyed);
        Assert.All(target.myRigids, rb => Assert.False(rb.IsKinematic));
        // The list of bodies includes the target's own, which has no part in this check; the freed
        // pieces must have lost their parent.
        Assert.All(target.myRigids.Where(rb => rb.SceneObject != target.SceneObject), rb => Assert.Null(rb.Transform.Parent));
        Assert.All(target.myWheelJoints, j => Assert.False(j.Enabled));
        Assert.All(target.myWheelJoints, j => Assert.Equal(0.5f, j.ConnectedBody!.Drag));

        // At 30 the container is far above the trigger speed of 8, so it is being a kinematic
        // container, not slowness, that spares the car.
        var (other, box) = TargetAndShot(30f, container: true);
        Host.RunSeconds(0.5f);
        Assert.False(other.isDestroyed);
    }

    private (SceneCar2D target, SceneObject shot) TargetAndShot(float speed, bool container = false)
    {
        SceneCar2D target = null!;
        SceneObject shot = null!;
        Physics2D.Gravity = Vector2.Zero;
        Build(() =>
        {
            var t = new SceneObject("Target");
            // The trigger is 5 wide around 20, so it begins at 17.5, and the shot's front edge
            // starts at 14.5. The gap of 3 units takes 0.375 s at speed 8, inside the time the
            // callers run.
            t.Transform.Position = new Vector3(20f, 0f, 0f);
            Body(t, RigidbodyType2D.Kinematic);
            var trigger = t.AddComponent<BoxCollider2D>();
            trigger.Size = new Vector2(5f, 2f);
            trigger.IsTrigger = true;
            var piece = Box("Hood", new Vector2(21f, 0.3f), new Vector2(1f, 0.4f));
            piece.Transform.SetParent(t.Transform, true);
            Body(piece, RigidbodyType2D.Kinematic);
            var wheel = Box("Wheel", new Vector2(19f, -0.5f), new Vector2(0.5f, 0.5f));
            Body(wheel);
            // The wheel is tied to the target by the joint and is not its child, unlike the hood.
            t.AddComponent<WheelJoint2D>().ConnectedBody = wheel.GetComponent<Rigidbody2D>();
            // Added once the trigger, hood and wheel joint are in place, so the component finds a
            // complete car.
            target = t.AddComponent<SceneCar2D>();
            target.triggerVelocity = 8f;
            shot = Box("Shot", new Vector2(14f, 0f), Vector2.One, "car2D");
            var rb = Body(shot, container ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic, 50f);
            rb.Velocity = new Vector2(speed, 0f);
            if (container) shot.AddComponent<SceneContainer2D>();
            else shot.AddComponent<CarSlingshotController>();
        });
        if (!container)
        {
            // the shot keeps its speed up to the trigger
            var rb = shot.GetComponent<Rigidbody2D>()!;
            // Drag would eat into the narrow margin of the 8.5 case, which is just half a unit
            // above the trigger speed.
            rb.Drag = 0f;
        }
        return (target, shot);
    }
}
