/*
 * Checks which collision and trigger callbacks 2D objects receive, and how often. Tests put a
 * ContactRecorder on the objects of interest before the first frame, run a headless host in 0.02 s
 * frames, and mostly compare the recorder's Changes, a history of entries such as enter:ground or
 * texit:ball, with the full expected list, so that a doubled callback fails as well as a lost one.
 * Others look at what decides whether a contact exists: the body a collider belongs to, its
 * enabled state, layers and ignored pairs.
 */
using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.Physics2D;

namespace Platform.Tests.physics2d;

// inside Platform.* the namespace Platform.Physics2D hides the class of the same name
using Physics2D = Platform.Physics2D.Physics2D;

public class ContactTests
{
    [Fact]
    public void ALandingRaisesEnterWithPointsThenStayThenExitOnceEach()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        World2D.Ground();
        var box = World2D.Box(new Vector2(0f, 3f), Vector2.One, name: "box");
        var rec = box.SceneObject.AddComponent<ContactRecorder>();
        var groundRec = SceneObject.Find("ground")!.AddComponent<ContactRecorder>();
        // The box lands after about 0.7 s, and the remaining time fills with stay calls. Changes
        // leaves those out, which is why Count is asked for them.
        host.RunSeconds(2f);
        Assert.Equal(new[] { "enter:ground" }, rec.Changes);
        Assert.True(rec.Count("stay") > 10);
        Assert.Equal(new[] { "enter:box" }, groundRec.Changes);

        var hit = rec.Enters[0];
        Assert.Equal("ground", hit.SceneObject.Name);
        // In a Collision2D the plain members describe the other side and the Other ones the
        // receiver's own: Rigidbody is null since the ground has no body, while OtherRigidbody is
        // the box.
        Assert.Same(box.GetComponent<BoxCollider2D>(), hit.OtherCollider);
        Assert.Null(hit.Rigidbody);
        Assert.Same(box, hit.OtherRigidbody);
        Assert.InRange(hit.ContactCount, 1, 2);
        foreach (var p in hit.Contacts)
        {
            Assert.Equal(0f, p.Point.Y, 0.1f);
            Assert.Equal(1f, p.Normal.Y, 3); // from the ground towards the box
        }
        // A drop of 2.5 units ends at about 7 units/s, so this must be the speed from before the
        // impact, not what is left after it.
        Assert.True(hit.RelativeVelocity.Y < -5f, "the box was falling fast when it hit");
        Assert.Equal(-1f, groundRec.Enters[0].Contacts[0].Normal.Y, 3);

        // After 0.3 s at this speed the box is about 5.5 units higher and still rising, so it
        // cannot land again and add a second enter.
        box.Velocity = new Vector2(0f, 20f);
        host.RunSeconds(0.3f);
        Assert.Equal(new[] { "enter:ground", "exit:ground" }, rec.Changes);
        Assert.Equal(new[] { "enter:box", "exit:box" }, groundRec.Changes);
    }

    [Fact]
    public void ATriggerStripReportsEnterAndExitOnceAndDoesNotStopTheBody()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var strip = new SceneObject("strip");
        strip.Transform.Position = new Vector3(5f, 0f, 0f);
        var sc = strip.AddComponent<BoxCollider2D>();
        sc.Size = new Vector2(0.5f, 4f);
        sc.IsTrigger = true;
        var stripRec = strip.AddComponent<ContactRecorder>();
        var ball = World2D.Ball(new Vector2(0f, 0f), 0.3f, name: "ball");
        ball.GravityScale = 0f;
        ball.Drag = 0f;
        ball.Velocity = new Vector2(5f, 0f);
        var ballRec = ball.SceneObject.AddComponent<ContactRecorder>();
        // Contact starts at x = 4.45, the strip's edge at 4.75 less the radius of 0.3, which takes
        // about 0.9 s at speed 5; the 3 s are only a limit.
        host.RunUntil(() => sc.IsTouching(ball.GetComponent<Collider2D>()!), 3f);
        // The argument is a bit mask: bit 0 stands for layer 0, where the strip is.
        Assert.True(ball.GetComponent<Collider2D>()!.IsTouchingLayers(1 << 0));
        host.RunSeconds(2f);
        Assert.Equal(new[] { "tenter:ball", "texit:ball" }, stripRec.Changes);
        Assert.Equal(new[] { "tenter:strip", "texit:strip" }, ballRec.Changes);
        Assert.Empty(ballRec.Enters);
        Assert.Equal(5f, ball.Velocity.X, 3);
        Assert.True(ball.Position.X > 10f);
    }

    [Fact]
    public void AKinematicTriggerOnAMovingParentNoticesStaticGround()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        World2D.Ground();
        var car = World2D.Box(new Vector2(0f, 3f), new Vector2(2f, 0.5f), name: "car");
        var piece = new SceneObject("piece", false, car.Transform);
        piece.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        var pc = piece.AddComponent<BoxCollider2D>();
        pc.Size = new Vector2(0.4f, 0.4f);
        pc.IsTrigger = true;
        // Neither partner is dynamic: the piece is kinematic and the ground has no body. Such a
        // pair still has to report the trigger contact.
        piece.AddComponent<Rigidbody2D>().IsKinematic = true;
        var rec = piece.AddComponent<ContactRecorder>();
        host.RunSeconds(2f);
        // the piece rode down with the car (its transform moves the kinematic body) and overlapped the ground
        Assert.Equal(car.Position.Y - 0.5f, piece.GetComponent<Rigidbody2D>()!.Position.Y, 2);
        Assert.Contains("tenter:ground", rec.Changes);
        // The car rests with its centre at 0.25, which holds the piece at -0.25, inside the
        // ground, so the overlap lasts to the end.
        Assert.DoesNotContain("texit:ground", rec.Changes);
    }

    [Fact]
    public void ChildCollidersBelongToTheParentBodyAndBothObjectsHearTheContact()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        World2D.Ground();
        var body = new SceneObject("body");
        body.Transform.Position = new Vector3(0f, 3f, 0f);
        var rb = body.AddComponent<Rigidbody2D>();
        var wheel = new SceneObject("wheelShape", false, body.Transform);
        wheel.Transform.LocalPosition = new Vector3(1f, -1f, 0f);
        // The body object has no collider of its own; the circle finds the body on its parent, and
        // does so as soon as it is added.
        var circle = wheel.AddComponent<CircleCollider2D>();
        circle.Radius = 0.5f;
        var bodyRec = body.AddComponent<ContactRecorder>();
        var childRec = wheel.AddComponent<ContactRecorder>();
        Assert.Same(rb, circle.AttachedRigidbody);
        host.RunSeconds(2f);
        Assert.Equal(new[] { "enter:ground" }, bodyRec.Changes);
        Assert.Equal(new[] { "enter:ground" }, childRec.Changes);
        Assert.True(rb.IsTouchingLayers());
        // the body came down until the child's circle rests on the ground
        Assert.Equal(0.5f, wheel.Transform.Position.Y, 1);
    }

    [Fact]
    public void ACollidersBodyFollowsItsPlaceInTheHierarchy()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var cart = World2D.Box(new Vector2(0f, 5f), Vector2.One, name: "cart");
        cart.GravityScale = 0f;
        var crate = new SceneObject("crate");
        crate.Transform.Position = new Vector3(0f, 6f, 0f);
        var crateCollider = crate.AddComponent<BoxCollider2D>();
        Assert.Null(crateCollider.AttachedRigidbody);
        // The collider is checked against its new place in the hierarchy only after a frame has
        // run, here and after the release below.
        crate.Transform.SetParent(cart.Transform, true);
        host.RunFrame();
        Assert.Same(cart, crateCollider.AttachedRigidbody);
        Assert.Contains(crateCollider, cart.AttachedColliders);
        cart.Velocity = new Vector2(3f, 0f);
        host.RunSeconds(1f);
        Assert.Equal(3f, crate.Transform.Position.X, 1);
        crate.Transform.SetParent(null, true);
        host.RunFrame();
        Assert.Null(crateCollider.AttachedRigidbody);
        Assert.DoesNotContain(crateCollider, cart.AttachedColliders);
    }

    [Fact]
    public void OnlyEnabledComponentsOfActiveObjectsReceiveCallbacks()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        World2D.Ground();
        var box = World2D.Box(new Vector2(0f, 1f), Vector2.One);
        var on = box.SceneObject.AddComponent<ContactRecorder>();
        var off = box.SceneObject.AddComponent<ContactRecorder>();
        off.Enabled = false;
        host.RunSeconds(1f);
        Assert.Equal(1, on.Count("enter"));
        // The log holds stay entries too, so an empty one means that nothing at all came through.
        Assert.Empty(off.Log);
    }

    [Fact]
    public void DisablingAColliderWhileTouchingEndsTheContact()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var zone = new SceneObject("zone");
        var zc = zone.AddComponent<BoxCollider2D>();
        zc.Size = new Vector2(10f, 10f);
        zc.IsTrigger = true;
        var zoneRec = zone.AddComponent<ContactRecorder>();
        var ball = World2D.Ball(Vector2.Zero, 0.5f, name: "ball");
        // Without gravity the ball stays inside the zone, so the changes below come from switching
        // its collider and not from movement.
        ball.GravityScale = 0f;
        host.RunFrames(3);
        Assert.Equal(new[] { "tenter:ball" }, zoneRec.Changes);
        ball.GetComponent<CircleCollider2D>()!.Enabled = false;
        host.RunFrames(2);
        Assert.Equal(new[] { "tenter:ball", "texit:ball" }, zoneRec.Changes);
        Assert.False(zc.IsTouchingLayers());
        ball.GetComponent<CircleCollider2D>()!.Enabled = true;
        host.RunFrames(2);
        Assert.Equal(new[] { "tenter:ball", "texit:ball", "tenter:ball" }, zoneRec.Changes);
        SceneObject.Destroy(ball.SceneObject);
        host.RunFrames(3);
        // Destroying the object ends the overlap just as disabling the collider does, and the exit
        // still names the ball.
        Assert.Equal("texit:ball", zoneRec.Changes[^1]);
    }

    [Fact]
    public void IgnoredPairsAndLayersPassThroughEachOther()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var ground = World2D.Ground();
        var pairBox = World2D.Box(new Vector2(-3f, 2f), Vector2.One, name: "pair");
        var layerBox = World2D.Box(new Vector2(0f, 2f), Vector2.One, name: "layer");
        var keptBox = World2D.Box(new Vector2(3f, 2f), Vector2.One, name: "kept");
        layerBox.SceneObject.Layer = 8;
        Physics2D.IgnoreCollision(pairBox.GetComponent<Collider2D>()!, ground.GetComponent<Collider2D>()!);
        Physics2D.IgnoreLayerCollision(8, 0);
        Assert.True(Physics2D.GetIgnoreLayerCollision(0, 8));
        // Both queries name the pair in the opposite order to the calls above, as ignoring has no
        // direction.
        Assert.True(Physics2D.GetIgnoreCollision(ground.GetComponent<Collider2D>()!, pairBox.GetComponent<Collider2D>()!));
        host.RunSeconds(1.5f);
        Assert.True(pairBox.Position.Y < -2f);
        Assert.True(layerBox.Position.Y < -2f);
        // This box shows that the ground itself stays solid for pairs that are not ignored.
        Assert.Equal(0.5f, keptBox.Position.Y, 1);

        // a body resting on the ground drops through once its layer stops colliding
        keptBox.SceneObject.Layer = 8;
        host.RunSeconds(1f);
        Assert.True(keptBox.Position.Y < -1f);
    }

    [Fact]
    public void IgnoringAPairThatTouchesEndsItsContact()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var ground = World2D.Ground();
        var box = World2D.Box(new Vector2(0f, 0.6f), Vector2.One, name: "box");
        var rec = box.SceneObject.AddComponent<ContactRecorder>();
        // The box starts 0.1 above the ground, so it lands well within this time and the pair is
        // touching when it gets ignored.
        host.RunSeconds(0.5f);
        Assert.Equal(new[] { "enter:ground" }, rec.Changes);
        Physics2D.IgnoreCollision(box.GetComponent<Collider2D>()!, ground.GetComponent<Collider2D>()!);
        host.RunSeconds(0.5f);
        Assert.Equal(new[] { "enter:ground", "exit:ground" }, rec.Changes);
        Assert.True(box.Position.Y < 0f);
    }

    [Fact]
    public void CallbacksMayDestroyAndDisableWithoutUpsettingTheWorld()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        World2D.Ground();
        // The boxes are 2 apart sideways, so they meet the ground and not each other, and they
        // land one after another; the highest falls 4.5 units in just under 1 s.
        var boxes = Enumerable.Range(0, 5).Select(i => World2D.Box(new Vector2(i * 2f, 1f + i), Vector2.One, name: "b" + i)).ToList();
        foreach (var b in boxes) b.SceneObject.AddComponent<Vandal>();
        host.RunSeconds(3f);
        // The list keeps the references, so IsDestroyed can be asked after the objects are gone.
        // The ground has no body, hence the count of 0.
        Assert.All(boxes, b => Assert.True(b.IsDestroyed));
        Assert.Equal(0, PhysicsWorld2D.Current.BodyCount);
    }

    /// <summary>
    /// Switches off, retypes and destroys its own object from inside the contact callback, so the
    /// world has to cope with a body that vanishes while contacts are being reported.
    /// </summary>
    private sealed class Vandal : Component
    {
        protected override void OnCollisionEnter2D(Collision2D c)
        {
            GetComponent<Collider2D>()!.Enabled = false;
            GetComponent<Rigidbody2D>()!.BodyType = RigidbodyType2D.Static;
            // Destruction comes last because the two lines above still look up components on this
            // object.
            SceneObject.DestroyImmediate(SceneObject);
        }
    }
}
