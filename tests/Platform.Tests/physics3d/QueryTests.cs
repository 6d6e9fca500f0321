using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.Physics3D;

namespace Platform.Tests.physics3d;

public class QueryTests
{
    private static void Row(HeadlessHost host)
    {
        // Three static boxes along +z at 5, 10 and 15, the middle one on layer 8, plus a trigger at 20.
        Scenes3D.Box("A", new Vector3(0, 0, 5), Vector3.One, body: false);
        Scenes3D.Box("B", new Vector3(0, 0, 10), Vector3.One, body: false).Layer = 8;
        Scenes3D.Box("C", new Vector3(0, 0, 15), Vector3.One, body: false);
        Scenes3D.Box("T", new Vector3(0, 0, 20), Vector3.One, body: false).GetComponent<BoxCollider>()!.IsTrigger = true;
        host.RunFrame();
    }

    [Fact]
    public void RaycastReportsTheNearestHitWithPointNormalAndDistance()
    {
        using var host = new HeadlessHost();
        Row(host);
        Assert.True(Physics.Raycast(Vector3.Zero, new Vector3(0, 0, 2), out var hit));
        Assert.Equal("A", hit.Collider.Name);
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.Equal(4.5f, hit.Point.Z, 3);
        Assert.True(Vector3.Distance(hit.Normal, -Vec3.Forward) < 1E-3f);
        Assert.Null(hit.Rigidbody);
        Assert.False(Physics.Raycast(Vector3.Zero, Vec3.Forward, 4f));
        Assert.False(Physics.Raycast(Vector3.Zero, -Vec3.Forward));
    }

    [Theory]
    [InlineData(Physics.AllLayers, QueryTriggerInteraction.UseGlobal, "A,B,C,T")]
    [InlineData(Physics.AllLayers, QueryTriggerInteraction.Ignore, "A,B,C")]
    [InlineData(~(1 << 8), QueryTriggerInteraction.UseGlobal, "A,C,T")]
    [InlineData(1 << 8, QueryTriggerInteraction.UseGlobal, "B")]
    public void RaycastAllFiltersByLayerAndTriggerAndSortsByDistance(int mask, QueryTriggerInteraction triggers, string expected)
    {
        using var host = new HeadlessHost();
        Row(host);
        var hits = Physics.RaycastAll(new Vector3(0, 0, -1), Vec3.Forward, 100f, mask, triggers);
        Assert.Equal(expected, string.Join(",", hits.Select(h => h.Collider.Name)));
        Assert.True(hits.Zip(hits.Skip(1)).All(p => p.First.Distance <= p.Second.Distance));
    }

    [Fact]
    public void LinecastSphereCastAndOverlapSphere()
    {
        using var host = new HeadlessHost();
        Row(host);
        Assert.True(Physics.Linecast(new Vector3(0, 0, 12), new Vector3(0, 0, 8), out var hit));
        Assert.Equal("B", hit.Collider.Name);
        Assert.Equal(1.5f, hit.Distance, 3);
        Assert.False(Physics.Linecast(new Vector3(0, 0, 6), new Vector3(0, 0, 9)));

        // A sphere of radius 1 passing 1.2 m beside the boxes still touches them; a ray there misses.
        var side = new Vector3(1.2f, 0, -1);
        Assert.Empty(Physics.RaycastAll(side, Vec3.Forward, 100f));
        var swept = Physics.SphereCastAll(side, 1f, Vec3.Forward, 12f, Physics.AllLayers, QueryTriggerInteraction.Ignore);
        Assert.Equal("A,B", string.Join(",", swept.Select(h => h.Collider.Name)));
        Assert.InRange(swept[0].Distance, 4.5f, 6f);

        var near = Physics.OverlapSphere(new Vector3(0, 0, 7.5f), 2.1f);
        Assert.Equal("A,B", string.Join(",", near.Select(c => c.Name).OrderBy(n => n)));
        Assert.Empty(Physics.OverlapSphere(new Vector3(0, 0, 7.5f), 1.9f));
    }

    [Fact]
    public void QueriesSeeCollidersMovedByCodeAndBoundsAndClosestPointFollow()
    {
        using var host = new HeadlessHost();
        var box = Scenes3D.Box("Mover", new Vector3(0, 0, 5), new Vector3(2, 2, 2), body: false);
        host.RunFrame();
        box.Transform.Position = new Vector3(0, 0, 50);
        Assert.True(Physics.Raycast(Vector3.Zero, Vec3.Forward, out var hit));
        Assert.Equal(49f, hit.Distance, 3);
        var col = box.GetComponent<BoxCollider>()!;
        Assert.True(Vector3.Distance(col.Bounds.Center, new Vector3(0, 0, 50)) < 1E-3f);
        Assert.True(Vector3.Distance(col.Bounds.Size, new Vector3(2, 2, 2)) < 0.05f);
        Assert.True(Vector3.Distance(col.ClosestPoint(new Vector3(0, 5, 50)), new Vector3(0, 1, 50)) < 0.01f);
        Assert.Equal(new Vector3(0, 0.5f, 50), col.ClosestPoint(new Vector3(0, 0.5f, 50)));

        col.Enabled = false;
        Assert.False(Physics.Raycast(Vector3.Zero, Vec3.Forward));
        col.Enabled = true;
        Assert.True(Physics.Raycast(Vector3.Zero, Vec3.Forward));
    }

    [Fact]
    public void LayerAndPairIgnoresAreReversibleAndLoadFromData()
    {
        using var host = new HeadlessHost();
        Layers.SetName(9, "Car");
        Layers.SetName(10, "Ragdoll0");
        Scenes3D.Ground();
        var ball = Scenes3D.Sphere("Ball", new Vector3(0, 2, 0), 0.5f);
        ball.Layer = 9;
        Physics.IgnoreLayerCollision(0, 9);
        Assert.True(Physics.GetIgnoreLayerCollision(9, 0));
        host.RunSeconds(1f);
        Assert.True(ball.Transform.Position.Y < -1f, "an ignored layer pair must pass through");

        Physics.IgnoreLayerCollision(0, 9, false);
        ball.Transform.Position = new Vector3(0, 2, 0);
        ball.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
        host.RunSeconds(1.5f);
        Assert.InRange(ball.Transform.Position.Y, 0.4f, 0.6f);

        var ground = SceneObject.Find("Ground")!.GetComponent<BoxCollider>()!;
        Physics.IgnoreCollision(ball.GetComponent<SphereCollider>()!, ground);
        host.RunSeconds(1f);
        Assert.True(ball.Transform.Position.Y < 0f, "an ignored collider pair must pass through");

        Assert.True(Physics.LoadLayerCollisionMatrix("""{"ignore": [["Car", "Ragdoll0"], [3, 4]]}"""));
        Assert.True(Physics.GetIgnoreLayerCollision(10, 9));
        Assert.True(Physics.GetIgnoreLayerCollision(4, 3));
        Assert.False(Physics.GetIgnoreLayerCollision(0, 9));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("""{"ignore": [["Car"]]}""")]
    [InlineData("""{"ignore": [["NoSuchLayer", 1]]}""")]
    [InlineData("""{"ignore": [[40, 1]]}""")]
    [InlineData("[]")]
    public void BadCollisionMatrixIsLoggedAndChangesNothing(string json)
    {
        using var host = new HeadlessHost();
        host.ExpectErrors("Physics: layer collision matrix");
        Physics.IgnoreLayerCollision(1, 2);
        var errors = new List<string>();
        void OnMessage(LogLevel l, string m) { if (l == LogLevel.Error) errors.Add(m); }
        EngineLog.Message += OnMessage;
        try { Assert.False(Physics.LoadLayerCollisionMatrix(json)); }
        finally { EngineLog.Message -= OnMessage; }
        Assert.Single(errors);
        Assert.True(Physics.GetIgnoreLayerCollision(1, 2));
        Assert.False(Physics.GetIgnoreLayerCollision(0, 1));
    }
}

public class ColliderShapeTests
{
    private static readonly Vector3[] CubeVertices =
    {
        new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(-0.5f, 0.5f, -0.5f), new(0.5f, 0.5f, -0.5f),
        new(-0.5f, -0.5f, 0.5f), new(0.5f, -0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f), new(0.5f, 0.5f, 0.5f),
    };

    private static readonly int[] CubeIndices =
    {
        0, 2, 1, 1, 2, 3, 4, 5, 6, 5, 7, 6, 0, 1, 4, 1, 5, 4, 2, 6, 3, 3, 6, 7, 0, 4, 2, 2, 4, 6, 1, 3, 5, 3, 7, 5,
    };

    /// <summary>Top surface height of each collider kind, found by a ray from above; the object is scaled by 2 in y.</summary>
    [Theory]
    [InlineData("box", 1f)]            // size 1, scale 2: top at 1
    [InlineData("sphere", 1f)]         // radius 0.5 × largest scale 2
    [InlineData("capsule y", 2f)]      // height 2 × 2 = 4: top at 2
    [InlineData("capsule z", 0.5f)]    // unscaled, lying along z: only its radius rises above the centre
    [InlineData("convex", 1f)]
    [InlineData("mesh", 1f)]
    public void ShapesAreBuiltWithTheirCentreSizeDirectionAndScale(string kind, float top)
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("Shape");
        o.Transform.Position = new Vector3(0, 0, 0);
        o.Transform.LocalScale = new Vector3(1, 2, 1);
        switch (kind)
        {
            case "box": o.AddComponent<BoxCollider>(); break;
            case "sphere": o.AddComponent<SphereCollider>(); break;
            case "capsule y": o.AddComponent<CapsuleCollider>(); break;
            case "capsule z":
                o.Transform.LocalScale = Vector3.One;
                var c = o.AddComponent<CapsuleCollider>();
                c.Direction = 2;
                c.Height = 4f;
                break;
            case "convex":
                var m = o.AddComponent<MeshCollider>();
                m.Convex = true;
                m.SetMesh(CubeVertices, CubeIndices);
                break;
            default:
                o.AddComponent<MeshCollider>().SetMesh(CubeVertices, CubeIndices);
                break;
        }
        host.RunFrame();
        // Off the centre: a ray exactly along a mesh's shared diagonal edge may slip between its two triangles.
        Assert.True(Physics.Raycast(new Vector3(0.05f, 10, 0.03f), -Vec3.Up, out var hit));
        Assert.Equal(top, hit.Point.Y, 2);
        if (kind == "capsule z")
        {
            Assert.True(Physics.Raycast(new Vector3(0.05f, 0.03f, -10), Vec3.Forward, out var end));
            Assert.Equal(-2f, end.Point.Z, 2);
        }
    }

    [Fact]
    public void ConvexMeshBodyFallsAndRestsOnTheGround()
    {
        using var host = new HeadlessHost();
        Scenes3D.Ground();
        var o = new SceneObject("Crate");
        o.Transform.Position = new Vector3(0, 3, 0);
        var m = o.AddComponent<MeshCollider>();
        m.Convex = true;
        m.SetMesh(CubeVertices, CubeIndices);
        o.AddComponent<Rigidbody>();
        host.RunSeconds(3f);
        Assert.InRange(o.Transform.Position.Y, 0.45f, 0.55f);
    }
}
