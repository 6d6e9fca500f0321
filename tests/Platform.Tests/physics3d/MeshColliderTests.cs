using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.Physics3D;
using Platform.Render;
using Platform.Tests.content;

namespace Platform.Tests.physics3d;

/// <summary>Colliders shaped by meshes: a mesh collider from its mesh filter or its own mesh, and colliders sized from the mesh.</summary>
public class MeshColliderTests
{
    private static Mesh Recipe(TempContent content, string name, string recipe)
    {
        content.Write($"resources/meshes/{name}.json", recipe);
        return MeshRecipes.Load("meshes/" + name);
    }

    private static SceneObject Shaped(string name, Vector3 position, Mesh mesh)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        return o;
    }

    [Fact]
    public void AStaticMeshIsItsTrianglesAndAMovingOneItsHull()
    {
        using var host = new HeadlessHost();
        using var content = new TempContent();
        // a trough: a U-shaped profile 4 wide with walls 1 high, along z
        var trough = Recipe(content, "trough", "{ 'type': 'extrude', 'length': 6, 'profile': [[-2, 0], [2, 0], [2, 1], [1.8, 1], [1.8, 0.2], [-1.8, 0.2], [-1.8, 1], [-2, 1]] }");
        var ground = Shaped("Trough", Vector3.Zero, trough);
        ground.AddComponent<MeshCollider>();
        // a ball dropped into the trough rests on its floor (the triangles), not on its hull's top
        var ball = Scenes3D.Sphere("Ball", new Vector3(0.5f, 3f, 0f), 0.3f);
        // the same trough on a moving body is its hull: a block the size of the whole trough
        var crate = Shaped("Crate", new Vector3(10f, 2f, 0f), trough);
        crate.AddComponent<Rigidbody>();
        crate.AddComponent<MeshCollider>();
        Scenes3D.Ground(-0.01f);
        host.RunSeconds(3f);
        Assert.Equal(0.5f, ball.Transform.Position.Y, 1);
        Assert.True(Physics.Raycast(new Vector3(10.5f, 5f, 0f), Vec3.Down, out var top));
        Assert.Equal("Crate", top.Collider.Name);
        Assert.Equal(1f, top.Point.Y, 1); // the hull closes the trough's top
        Assert.Equal(0f, crate.Transform.Position.Y, 1);
    }

    [Fact]
    public void ItsOwnMeshWinsOverTheFiltersAndAMirroredObjectKeepsItsFacesUp()
    {
        using var host = new HeadlessHost();
        using var content = new TempContent();
        var slab = Recipe(content, "slab", "{ 'type': 'box', 'size': [4, 1, 4], 'position': [0, -0.5, 0] }");
        var o = Shaped("Floor", Vector3.Zero, BuiltinMeshes.Sphere);
        var mc = o.AddComponent<MeshCollider>();
        Assert.Same(BuiltinMeshes.Sphere, mc.UsedMesh);
        mc.SharedMesh = slab;
        o.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
        host.RunFrame();
        // (off the faces' diagonals: a ray exactly along an edge between two triangles meets neither)
        Assert.True(Physics.Raycast(new Vector3(1.3f, 3f, 0.7f), Vec3.Down, out var hit));
        Assert.Equal(0f, hit.Point.Y, 3);
        Assert.True(Vector3.Distance(hit.Normal, Vec3.Up) < 1E-3f);
    }

    [Fact]
    public void BoxSphereAndCapsuleTakeTheirSizeFromTheMesh()
    {
        using var host = new HeadlessHost();
        using var content = new TempContent();
        // a car body 2 x 1 x 4 standing on its origin, a ball, a post lying along x
        var body = Shaped("Body", new Vector3(0f, 3f, 0f), Recipe(content, "body", "{ 'type': 'roundedBox', 'size': [2, 1, 4], 'radius': 0.2, 'position': [0, 0.5, 0] }"));
        var box = body.AddComponent<BoxCollider>();
        box.SizeFromMesh = true;
        body.AddComponent<Rigidbody>();
        var ball = Shaped("Ball", new Vector3(5f, 0f, 0f), Recipe(content, "ball", "{ 'type': 'sphere', 'size': [1.2, 1, 0.8] }"));
        var sphere = ball.AddComponent<SphereCollider>();
        sphere.SizeFromMesh = true;
        var post = Shaped("Post", new Vector3(-5f, 0f, 0f), Recipe(content, "post", "{ 'type': 'capsule', 'radius': 0.25, 'height': 3, 'rotation': [0, 0, 90] }"));
        var capsule = post.AddComponent<CapsuleCollider>();
        capsule.SizeFromMesh = true;
        Scenes3D.Ground();
        host.RunSeconds(2f);

        render.CameraTests.AssertNear(new Vector3(0f, 0.5f, 0f), box.Center, 1E-4f);
        render.CameraTests.AssertNear(new Vector3(2f, 1f, 4f), box.Size, 1E-4f);
        Assert.Equal(0f, body.Transform.Position.Y, 1); // it rests on the bottom of its mesh
        Assert.Equal(0.6f, sphere.Radius, 4);
        Assert.Equal(0, capsule.Direction);
        Assert.Equal(3f, capsule.Height, 4);
        Assert.Equal(0.25f, capsule.Radius, 4);
        Assert.True(Physics.Raycast(new Vector3(-3.6f, 5f, 0f), Vec3.Down, out var end) && end.Collider == capsule);
        Assert.False(Physics.Raycast(new Vector3(-3.4f, 5f, 0f), Vec3.Down, out var past) && past.Collider == capsule);
    }
}
