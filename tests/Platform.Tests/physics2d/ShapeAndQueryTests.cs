/*
 * Checks collider shapes, surface materials and ray queries in small headless scenes. Floor builds
 * one static shape by name, and both the closest-point test and the resting-ball test feed it
 * their kinds. The validation tests open a World2D.ErrorLog before assigning bad values, then
 * count the errors and look at what the object kept. Physics2D.QueriesHitTriggers is static, so
 * the raycast test has to set it back after changing it.
 */
using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.Physics2D;

namespace Platform.Tests.physics2d;

using Physics2D = Platform.Physics2D.Physics2D;

public class ShapeAndQueryTests
{
    /// <summary>A static shape whose top is at y = 1 around x = 0, built by kind.</summary>
    private static void Floor(string kind)
    {
        var o = new SceneObject("floor");
        // A kind that matches no case leaves the object without a collider, so names in the test
        // data must match these exactly. Each case adds exactly one collider, which the
        // closest-point test relies on.
        switch (kind)
        {
            case "box":
                o.Transform.Position = new Vector3(0f, 0.5f, 0f);
                o.AddComponent<BoxCollider2D>().Size = new Vector2(6f, 1f);
                break;
            case "scaled box":
                o.Transform.Position = new Vector3(0f, 0.5f, 0f);
                // Scale times size gives 2 * 3 = 6 wide and 2 * 0.5 = 1 high, the same box as
                // above, reached through the transform.
                o.Transform.LocalScale = new Vector3(3f, 0.5f, 1f);
                o.AddComponent<BoxCollider2D>().Size = new Vector2(2f, 2f);
                break;
            case "circle":
                // Centre -9 plus radius 10 puts the highest point at y = 1, directly above x = 0.
                o.Transform.Position = new Vector3(0f, -9f, 0f);
                o.AddComponent<CircleCollider2D>().Radius = 10f;
                break;
            case "capsule":
                o.Transform.Position = new Vector3(0f, 0.5f, 0f);
                var cap = o.AddComponent<CapsuleCollider2D>();
                cap.Direction = CapsuleDirection2D.Horizontal;
                // The rounded ends have radius 0.5, so the top is flat from x = -2.5 to 2.5, which
                // covers the tested points.
                cap.Size = new Vector2(6f, 1f);
                break;
            case "concave polygon":
                // a U-shaped cup: the ball must land on its inner floor at y = 1, between the walls
                o.AddComponent<PolygonCollider2D>().Points = new[]
                {
                    new Vector2(-3f, 0f), new Vector2(3f, 0f), new Vector2(3f, 4f), new Vector2(2f, 4f),
                    new Vector2(2f, 1f), new Vector2(-2f, 1f), new Vector2(-2f, 4f), new Vector2(-3f, 4f),
                    new Vector2(-3.5f, 2f),
                };
                break;
            case "many-sided polygon":
                o.Transform.Position = new Vector3(0f, -9f, 0f);
                // Sine for x and cosine for y put the first corner at (0, 10), world height 1,
                // instead of out to the side. The ball lands on that corner; its neighbours lie
                // about 0.34 lower at x = 2.6 either way.
                o.AddComponent<PolygonCollider2D>().Points = Enumerable.Range(0, 24)
                    .Select(i => new Vector2(MathF.Sin(i * MathF.Tau / 24f), MathF.Cos(i * MathF.Tau / 24f)) * 10f).ToArray();
                break;
            case "edge":
                // An open line without thickness. The inner points at x = -1 and 1 keep the ball
                // and the queried point on the middle segment.
                o.AddComponent<EdgeCollider2D>().Points = new[] { new Vector2(-5f, 1f), new Vector2(-1f, 1f), new Vector2(1f, 1f), new Vector2(5f, 1f) };
                break;
            case "offset box":
                o.Transform.Position = new Vector3(0f, 0f, 0f);
                var b = o.AddComponent<BoxCollider2D>();
                b.Size = new Vector2(6f, 1f);
                // The object stays at the origin and the offset alone lifts the box to span y 0 to
                // 1, so a shape that ignored Offset would have its top at 0.5.
                b.Offset = new Vector2(0f, 0.5f);
                break;
        }
    }

    /// <summary>
    /// The rows cover three situations. A point above projects straight down to the top; (10, 0.5)
    /// lies beside the box and maps to its side at x = 3; (0.3, 0.5) is inside and comes back
    /// unchanged. The circle is queried at x = 0, because off centre the nearest point would also
    /// shift sideways and down.
    /// </summary>
    [Theory]
    [InlineData("box", 0.3f, 5f, 0.3f, 1f)]
    [InlineData("scaled box", 0.3f, 5f, 0.3f, 1f)]
    [InlineData("capsule", 0.3f, 5f, 0.3f, 1f)]
    [InlineData("offset box", 0.3f, 5f, 0.3f, 1f)]
    [InlineData("edge", 0.3f, 5f, 0.3f, 1f)]
    [InlineData("circle", 0f, 5f, 0f, 1f)]
    [InlineData("box", 10f, 0.5f, 3f, 0.5f)]
    [InlineData("box", 0.3f, 0.5f, 0.3f, 0.5f)]
    public void TheClosestPointOfAShapeLiesOnItsOutlineOrIsThePointInsideIt(string kind, float x, float y, float closestX, float closestY)
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        Floor(kind);
        host.RunFrame();
        // Single throws unless exactly one collider exists, so nothing else with a collider may be
        // added to this scene.
        var collider = SceneObject.FindAllOfType<Collider2D>().Single();
        var p = collider.ClosestPoint(new Vector2(x, y));
        Assert.Equal(closestX, p.X, 0.02f);
        Assert.Equal(closestY, p.Y, 0.02f);
    }

    [Theory]
    [InlineData("box")]
    [InlineData("scaled box")]
    [InlineData("circle")]
    [InlineData("capsule")]
    [InlineData("concave polygon")]
    [InlineData("many-sided polygon")]
    [InlineData("edge")]
    [InlineData("offset box")]
    public void ABallComesToRestOnTopOfEachKindOfShape(string kind)
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        Floor(kind);
        var ball = World2D.Ball(new Vector2(0f, 3f), 0.25f);
        host.RunSeconds(3f);
        // The ball's centre rests one radius above the top: 1 + 0.25. The fall takes about 0.6 of
        // the 3 seconds, and the rest is for settling.
        Assert.Equal(1.25f, ball.Position.Y, 0.02f);
        Assert.Equal(0f, ball.Position.X, 1);
    }

    [Fact]
    public void BouncinessAndFrictionComeFromTheSharedMaterial()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var slope = new SceneObject("slope");
        // A negative angle makes the surface fall towards the right.
        slope.Transform.EulerAngles = new Vector3(0f, 0f, -20f);
        slope.AddComponent<BoxCollider2D>().Size = new Vector2(100f, 1f);
        var ice = new PhysicsMaterial2D("ice") { Friction = 0f };
        var glue = new PhysicsMaterial2D("glue") { Friction = 1f };
        var a = World2D.Box(new Vector2(0f, 0.6f), Vector2.One, name: "a");
        // Going 20 units left along the slope raises the surface by 20 * tan(20°), about 7.3.
        // Adding that gives b the same height relative to the surface as a.
        var b = World2D.Box(new Vector2(-20f, 0.6f + 20f * MathF.Tan(20f * Mathf.Deg2Rad)), Vector2.One, name: "b");
        a.Transform.EulerAngles = b.Transform.EulerAngles = new Vector3(0f, 0f, -20f);
        a.GetComponent<Collider2D>()!.SharedMaterial = ice;
        b.GetComponent<Collider2D>()!.SharedMaterial = glue;
        host.RunSeconds(2f);
        // Without friction the pull along the slope is 9.81 * sin(20°), about 3.4, so two seconds
        // give some 6.7.
        Assert.True(a.Velocity.Length() > 3f, "on ice the box slides down");
        Assert.True(b.Velocity.Length() < 0.1f, "with friction 1 the box stays on a 20 degree slope");

        // a material changed at run time reaches the collider
        glue.Friction = 0f;
        // A box at rest may have fallen asleep, and it must be awake to respond to the new
        // friction.
        b.WakeUp();
        host.RunSeconds(1f);
        Assert.True(b.Velocity.Length() > 1f);

        var floor = World2D.Ground(width: 10f, y: -40f, name: "floor");
        var ball = World2D.Ball(new Vector2(200f, -35f), 0.5f, name: "ball");
        // Moves the floor under the ball, far from the slope so that the two setups cannot touch.
        // The centre is half a unit below -40, which keeps the top at -40.
        floor.Transform.Position = new Vector3(200f, -40.5f, 0f);
        ball.GetComponent<Collider2D>()!.SharedMaterial = new PhysicsMaterial2D("rubber") { Bounciness = 1f };
        // The ball's lowest point falls 4.5 units, which takes about 0.96 seconds and ends at a
        // speed near 9.4. Stopping at 1.05 catches it just after the bounce, still rising at about
        // 8.5; a much longer run would find it slowed or falling again.
        host.RunSeconds(1.05f);
        Assert.True(ball.Velocity.Y > 5f, $"a fully bouncy ball comes back up ({ball.Velocity.Y})");
    }

    [Fact]
    public void MaterialsRejectBadValues()
    {
        using var host = new HeadlessHost();
        host.ExpectErrors("PhysicsMaterial2D 'm': ");
        using var log = new World2D.ErrorLog();
        var m = new PhysicsMaterial2D("m") { Friction = 0.7f };
        m.Friction = float.NaN;
        m.Bounciness = -1f;
        // Friction was set to 0.7 beforehand to show that a refused NaN keeps the earlier value
        // and does not reset it.
        Assert.Equal(0.7f, m.Friction);
        Assert.Equal(0f, m.Bounciness);
        Assert.Equal(2, log.Errors.Count);
    }

    [Fact]
    public void RaycastsFindTheNearestColliderOnTheMaskedLayers()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        World2D.Ground();
        var wall = World2D.Box(new Vector2(5f, 1f), new Vector2(1f, 2f), name: "wall", type: RigidbodyType2D.Static);
        wall.SceneObject.Layer = 9;
        var zone = new SceneObject("zone");
        zone.Transform.Position = new Vector3(2f, 1f, 0f);
        var zc = zone.AddComponent<BoxCollider2D>();
        // The zone stands at x = 2, between the ray's start and the wall, so whether triggers
        // count decides which of them is hit first.
        zc.IsTrigger = true;

        // No frame has run since the objects were made, so queries must see new colliders without
        // waiting for a step.
        var down = Physics2D.Raycast(new Vector2(-3f, 10f), new Vector2(0f, -1f));
        Assert.True(down);
        Assert.Equal("ground", down.Collider!.Name);
        Assert.Equal(10f, down.Distance, 3);
        Assert.Equal(0f, down.Point.Y, 3);
        Assert.Equal(1f, down.Normal.Y, 3);

        var right = Physics2D.Raycast(new Vector2(0f, 1f), Vector2.UnitX, 20f);
        Assert.Equal("zone", right.Collider!.Name);
        Physics2D.QueriesHitTriggers = false;
        right = Physics2D.Raycast(new Vector2(0f, 1f), Vector2.UnitX, 20f);
        Assert.Equal("wall", right.Collider!.Name);
        Assert.Same(wall, right.Rigidbody);
        // The wall is centred at 5 and is 1 wide, so its near face is at 4.5.
        Assert.Equal(4.5f, right.Point.X, 3);
        // The mask clears only bit 9, the wall's layer. The zone is still ignored as a trigger and
        // the ray runs level above the ground, so nothing is left to hit.
        Assert.False(Physics2D.Raycast(new Vector2(0f, 1f), Vector2.UnitX, 20f, ~(1 << 9)));
        // A range of 4 ends half a unit short of the wall's face.
        Assert.False(Physics2D.Raycast(new Vector2(0f, 1f), Vector2.UnitX, 4f));
        // Needed before RaycastAll, which is expected to return the zone too, and so that the
        // static setting does not leak into other tests.
        Physics2D.QueriesHitTriggers = true;

        var all = Physics2D.RaycastAll(new Vector2(0f, 1f), Vector2.UnitX, 20f);
        // The comparison is ordered: hits must come nearest first.
        Assert.Equal(new[] { "zone", "wall" }, all.Select(h => h.Collider!.Name));
    }

    [Fact]
    public void BadRaysAreReportedAndHitNothing()
    {
        using var host = new HeadlessHost();
        host.ExpectErrors("Physics2D.Raycast: ");
        World2D.Ground();
        using var log = new World2D.ErrorLog();
        Assert.False(Physics2D.Raycast(new Vector2(0f, 5f), Vector2.Zero));
        Assert.False(Physics2D.Raycast(new Vector2(float.NaN, 5f), -Vector2.UnitY));
        Assert.False(Physics2D.Raycast(new Vector2(0f, 5f), -Vector2.UnitY, -1f));
        Assert.Empty(Physics2D.RaycastAll(new Vector2(0f, 5f), new Vector2(float.PositiveInfinity, 0f)));
        // One error for each bad ray: zero direction, NaN origin, negative length and infinite
        // direction.
        Assert.Equal(4, log.Errors.Count);
        Assert.False(Physics2D.Raycast(new Vector2(0f, 5f), -Vector2.UnitY, 0f)); // a zero-length ray is fine and finds nothing
        // The count is unchanged, so a length of 0 is accepted where -1 was refused.
        Assert.Equal(4, log.Errors.Count);
    }

    [Fact]
    public void DegenerateOutlinesAreRejected()
    {
        using var host = new HeadlessHost();
        host.ExpectErrors("PolygonCollider2D on 'o': ", "EdgeCollider2D on 'o': ");
        using var log = new World2D.ErrorLog();
        var o = new SceneObject("o");
        var poly = o.AddComponent<PolygonCollider2D>();
        // Two points cannot enclose an area.
        poly.Points = new[] { Vector2.Zero, Vector2.One };
        poly.Points = new[] { Vector2.Zero, Vector2.One, new Vector2(2f, 2f) };                               // no area
        poly.Points = new[] { Vector2.Zero, new Vector2(1f, 1f), new Vector2(1f, 0f), new Vector2(0f, 1f) };  // crosses itself
        var edge = o.AddComponent<EdgeCollider2D>();
        // Both points coincide, so the edge would have no length.
        edge.Points = new[] { Vector2.Zero, Vector2.Zero };
        // Three refused polygon outlines and one refused edge, each logged once at the assignment,
        // with no frame run.
        Assert.Equal(4, log.Errors.Count);
        // Still four points: the two-point and three-point arrays did not replace the outline the
        // component began with.
        Assert.Equal(4, poly.Points.Length);
        Assert.Equal(2, edge.PointCount);
    }
}
