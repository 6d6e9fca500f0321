using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.Physics2D;

namespace Platform.Tests.physics2d;

/// <summary>Who hears the contact callbacks, and what they carry, when listeners come and go.</summary>
public class DeliveryTests
{
    /// <summary>A box resting on the ground, settled, with nobody listening to it; awake (a contact of two sleeping
    /// bodies raises no stays).</summary>
    private static Rigidbody2D RestingBox(HeadlessHost host)
    {
        World2D.Ground();
        var box = World2D.Box(new Vector2(0f, 0.6f), Vector2.One, name: "box");
        host.RunSeconds(1f);
        box.WakeUp();
        return box;
    }

    [Fact]
    public void AListenerAddedByACallbackOfTheStepHearsTheStaysOfThatStepWithTheirContactDetails()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var box = RestingBox(host);
        // a weak weld that breaks in the next step; its break callback comes before the step's contact callbacks
        var hanger = World2D.Box(new Vector2(10f, 5f), Vector2.One, name: "hanger");
        hanger.SceneObject.AddComponent<FixedJoint2D>().BreakForce = 0.01f;
        var adder = hanger.SceneObject.AddComponent<ListenerAdder>();
        adder.Target = box.SceneObject;
        host.RunFrame();

        var rec = adder.Added!;
        Assert.NotNull(rec);
        Assert.Equal(new[] { "stay:ground" }, rec.Log);
        var stay = rec.Stays[0];
        Assert.Equal(2, stay.ContactCount);
        Assert.Equal(new[] { -0.5f, 0.5f }, stay.Contacts.Select(p => MathF.Round(p.Point.X, 2)).Order());
        foreach (var p in stay.Contacts)
        {
            Assert.Equal(0f, p.Point.Y, 0.02f);
            Assert.Equal(1f, p.Normal.Y, 3); // from the ground towards the box
        }
        Assert.True(stay.RelativeVelocity.Length() < 0.05f, $"the box rests ({stay.RelativeVelocity})");
    }

    [Fact]
    public void StayDetailsAreThoseOfTheStepInWhichTheyAreDelivered()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var box = RestingBox(host);
        var boxRec = box.SceneObject.AddComponent<ContactRecorder>();
        var groundRec = SceneObject.Find("ground")!.AddComponent<ContactRecorder>();
        box.Velocity = new Vector2(3f, 0f);
        host.RunFrame();

        var mine = boxRec.Stays.Single();
        var theirs = groundRec.Stays.Single();
        Assert.InRange(mine.RelativeVelocity.X, 2.5f, 3f); // the box slides, a little slower for the friction
        Assert.Equal(-mine.RelativeVelocity, theirs.RelativeVelocity);
        Assert.Equal(mine.ContactCount, theirs.ContactCount);
        for (int i = 0; i < mine.ContactCount; i++)
        {
            Assert.Equal(mine.GetContact(i).Point, theirs.GetContact(i).Point);
            Assert.Equal(-mine.GetContact(i).Normal, theirs.GetContact(i).Normal);
        }
        // the corners of the box where it is now
        var xs = mine.Contacts.Select(p => p.Point.X).Order().ToArray();
        Assert.Equal(new[] { box.Position.X - 0.5f, box.Position.X + 0.5f }, xs, (a, b) => MathF.Abs(a - b) < 0.02f);
        // what a callback was given keeps its values after later steps
        host.RunSeconds(0.5f);
        Assert.InRange(mine.RelativeVelocity.X, 2.5f, 3f);
    }

    [Fact]
    public void AComponentDisabledByAnEarlierCallbackOfTheStepGetsNoMore()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        World2D.Ground();
        var box = World2D.Box(new Vector2(0f, 2f), Vector2.One);
        var disabler = box.SceneObject.AddComponent<Disabler>();
        var rec = box.SceneObject.AddComponent<ContactRecorder>();
        disabler.Target = rec;
        host.RunSeconds(1f);
        Assert.Equal(1, disabler.Enters);
        Assert.Empty(rec.Log);

        rec.Enabled = true; // and it hears again once enabled
        box.WakeUp();
        host.RunFrame();
        Assert.Equal(new[] { "stay:ground" }, rec.Log);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ListenersAddedOrRemovedBetweenStepsAreHeardFromTheNextStep(bool trigger)
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        World2D.Ground();
        var body = World2D.Box(new Vector2(0f, 0.6f), Vector2.One, name: "body");
        // a collider on a child object belongs to the parent's body: the parent's object hears its contacts too
        var probe = new SceneObject("probe", false, body.Transform);
        probe.Transform.LocalPosition = new Vector3(0f, -0.3f, 0f);
        var probeCollider = probe.AddComponent<BoxCollider2D>();
        probeCollider.Size = new Vector2(0.5f, 0.5f);
        probeCollider.IsTrigger = trigger;
        host.RunSeconds(0.3f);
        string stay = trigger ? "tstay:ground" : "stay:ground";

        var own = probe.AddComponent<ContactRecorder>();
        host.RunFrame();
        Assert.Equal(new[] { stay }, own.Log);

        var parent = body.SceneObject.AddComponent<ContactRecorder>();
        host.RunFrame();
        Assert.Contains(stay, parent.Log);

        SceneObject.Destroy(own);
        host.RunFrame();
        int heard = own.Log.Count;
        host.RunFrame();
        Assert.Equal(heard, own.Log.Count);
        Assert.Contains(stay, parent.Log);
    }

    [Fact]
    public void AFastBounceThatBeginsAndEndsWithinAStepEntersWithItsImpactThenExits()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        World2D.Ground();
        var ball = World2D.Ball(new Vector2(0f, 1.5f), 0.25f, name: "ball");
        ball.GetComponent<CircleCollider2D>()!.SharedMaterial = new PhysicsMaterial2D("rubber") { Bounciness = 1f };
        ball.Velocity = new Vector2(0f, -150f);
        var rec = ball.SceneObject.AddComponent<ContactRecorder>();
        host.RunFrames(3);

        Assert.Equal(new[] { "enter:ground", "exit:ground" }, rec.Changes);
        Assert.True(rec.Enters[0].RelativeVelocity.Y < -100f, $"the impact ({rec.Enters[0].RelativeVelocity})");
        Assert.True(rec.Exits[0].RelativeVelocity.Y > 100f, $"the bounce ({rec.Exits[0].RelativeVelocity})");
        Assert.Equal(0, rec.Exits[0].ContactCount);
    }

    [Fact]
    public void AnExitCarriesTheVelocityOfTheSeparation()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var box = RestingBox(host);
        var rec = box.SceneObject.AddComponent<ContactRecorder>();
        box.Velocity = new Vector2(0f, 20f);
        host.RunSeconds(0.2f);
        var exit = rec.Exits.Single();
        Assert.InRange(exit.RelativeVelocity.Y, 19f, 20f);
        Assert.Empty(exit.Contacts);
    }

    /// <summary>Adds a recorder to its target when its joint breaks.</summary>
    private sealed class ListenerAdder : Component
    {
        public SceneObject? Target;
        public ContactRecorder? Added;

        protected override void OnJointBreak2D(Joint2D joint) => Added = Target!.AddComponent<ContactRecorder>();
    }

    /// <summary>Switches its target off at the first collision it hears.</summary>
    private sealed class Disabler : Component
    {
        public Component? Target;
        public int Enters;

        protected override void OnCollisionEnter2D(Collision2D collision)
        {
            Enters++;
            Target!.Enabled = false;
        }
    }
}
