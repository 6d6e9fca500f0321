/*
 * Checks the built-in shapes and the rules for editing a Mesh: what an assignment copies, what it
 * refuses, when its version rises and how its bounds follow. Each test builds its own mesh, writes
 * to it through whole-array properties or span and range setters, then reads the values back.
 * Vertices go in first, because triangle indices and normals are checked against the vertex count.
 * Tests that provoke refusals start a HeadlessHost and announce the expected error prefix before
 * the bad calls.
 */
using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.Render;

namespace Platform.Tests.render;

public class MeshTests
{
    public static TheoryData<BuiltinMesh, float, float, float> Shapes => new()
    {
        // kind, bounds size x, y, z
        { BuiltinMesh.Box, 1f, 1f, 1f },
        { BuiltinMesh.Wedge, 1f, 1f, 1f },
        { BuiltinMesh.Cylinder, 1f, 2f, 1f },
        { BuiltinMesh.Sphere, 1f, 1f, 1f },
        { BuiltinMesh.Capsule, 1f, 2f, 1f },
        { BuiltinMesh.Plane, 10f, 0f, 10f },
        { BuiltinMesh.Quad, 1f, 1f, 0f },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void BuiltinShapesHaveTheirSizeAndEveryFaceWindsOutwards(BuiltinMesh kind, float sx, float sy, float sz)
    {
        // Create gives a fresh mesh, so the shared instances play no part here.
        var mesh = BuiltinMeshes.Create(kind);
        Assert.Equal(Vector3.Zero, mesh.Bounds.Center);
        CameraTests.AssertNear(new Vector3(sx, sy, sz), mesh.Bounds.Size, 1E-4f);

        var v = mesh.Vertices;
        var n = mesh.Normals;
        var t = mesh.Triangles;
        Assert.Equal(v.Length, n.Length);
        Assert.Equal(v.Length, mesh.Uv.Length);
        Assert.NotEmpty(t);
        Assert.All(n, x => Assert.Equal(1f, x.Length(), 3));
        // outward: flat shapes face their normal (plane up, quad towards -z); solids face away from a point inside
        Vector3 facing = kind switch { BuiltinMesh.Plane => Vec3.Up, BuiltinMesh.Quad => Vec3.Back, _ => Vector3.Zero };
        // The mean of a convex solid's vertices lies inside it, which gives the outward test below
        // a reference point. Plane and quad have no inside, hence their fixed direction.
        var inside = v.Aggregate(Vector3.Zero, (s, p) => s + p) / v.Length;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            // The cross product follows the winding: for (0,0,0), (0,1,0), (1,0,0) it is (0,0,-1),
            // so triangles that look clockwise from -z face -z. Its length is twice the triangle's
            // area, and near zero the sign tests below would mean nothing.
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(face.Length() > 1E-7f, $"{kind}: degenerate triangle at {i}");
            var outward = facing != Vector3.Zero ? facing : (a + b + c) / 3f - inside;
            Assert.True(Vector3.Dot(face, outward) > 0f, $"{kind}: triangle {i / 3} faces inwards");
            // The three normals are summed because on a round shape they differ from corner to
            // corner; only their common direction has to agree with the face.
            Assert.True(Vector3.Dot(face, n[t[i]] + n[t[i + 1]] + n[t[i + 2]]) > 0f, $"{kind}: triangle {i / 3} disagrees with its normals");
        }
    }

    [Fact]
    public void SharedBuiltinsAreOneInstanceAndFoundByName()
    {
        Assert.Same(BuiltinMeshes.Box, BuiltinMeshes.Get(BuiltinMesh.Box));
        // Lookup takes aliases as well as the enum names: "ramp" finds the wedge and "Cube" the
        // box. An unknown name returns false instead of throwing.
        Assert.True(BuiltinMeshes.TryGet("ramp", out var ramp));
        Assert.Same(BuiltinMeshes.Wedge, ramp);
        Assert.True(BuiltinMeshes.TryGet("Cube", out var cube));
        Assert.Same(BuiltinMeshes.Box, cube);
        Assert.False(BuiltinMeshes.TryGet("teapot", out _));
        // Create must not hand out the shared instance, or editing its result would change the box
        // for every other user.
        Assert.NotSame(BuiltinMeshes.Box, BuiltinMeshes.Create(BuiltinMesh.Box));
    }

    [Fact]
    public void DynamicMeshRecalculatesNormalsAndBoundsFromItsArrays()
    {
        var m = new Mesh("tri");
        // clockwise seen from -z: the face looks at a camera that looks along +z
        m.Vertices = new[] { new Vector3(0f, 0f, 2f), new Vector3(0f, 1f, 2f), new Vector3(3f, 0f, 2f) };
        m.Triangles = new[] { 0, 1, 2 };
        m.Colors = new[] { Color.Red, Color.Green, Color.Blue };
        m.RecalculateNormals();
        // The edges from the first vertex are (0,1,0) and (3,0,0); their cross product (0,0,-3)
        // normalises to -z for all three vertices.
        Assert.All(m.Normals, x => CameraTests.AssertNear(Vec3.Back, x, 1E-5f));
        // No RecalculateBounds call is needed after a whole-array assignment. The box is flat in z
        // because all three points have z = 2.
        Assert.Equal(Bounds.FromMinMax(new Vector3(0f, 0f, 2f), new Vector3(3f, 1f, 2f)), m.Bounds);

        int version = m.Version;
        // The getter returns a copy, so writing into it reaches neither the mesh nor its version;
        // a change has to be assigned back.
        var copy = m.Vertices;
        copy[0] = new Vector3(100f, 0f, 0f);
        Assert.Equal(new Vector3(0f, 0f, 2f), m.Vertices[0]);
        Assert.Equal(version, m.Version);
    }

    [Fact]
    public void AMeshRebuiltFromOneArrayKeepsItsOwnValuesAndItsCopiesTheirs()
    {
        // a mesh rebuilt every frame from the same arrays: each assignment takes the values, never the array
        var points = new[] { Vector3.Zero, Vec3.Up, Vec3.Right };
        var colors = new[] { Color.Red, Color.Green, Color.Blue };
        var m = new Mesh { Vertices = points, Colors = colors };
        // The copy is taken before the source arrays change, so the last asserts can show that it
        // shares no storage with the mesh.
        var before = m.Copy();
        points[0] = new Vector3(5f, 0f, 0f);
        colors[0] = Color.White;
        Assert.Equal(Vector3.Zero, m.Vertices[0]);
        Assert.Equal(Color.Red, m.Colors[0]);

        // Editing the source arrays is not a mesh change. Assigning the same array objects again
        // is, and raises the version by one per assignment.
        int version = m.Version;
        m.Vertices = points;
        m.Colors = colors;
        Assert.Equal(version + 2, m.Version);
        Assert.Equal(new Vector3(5f, 0f, 0f), m.Vertices[0]);
        Assert.Equal(Color.White, m.Colors[0]);
        Assert.Equal(Bounds.FromMinMax(Vector3.Zero, new Vector3(5f, 1f, 0f)), m.Bounds);
        Assert.Equal(Vector3.Zero, before.Vertices[0]);
        Assert.Equal(Color.Red, before.Colors[0]);
    }

    [Fact]
    public void BadArraysAreRefusedAndLeaveTheMeshAsItWas()
    {
        using var host = new HeadlessHost();
        host.ExpectErrors("Mesh 'm': ");
        var errors = new List<string>();
        void Listen(LogLevel l, string msg) { if (l == LogLevel.Error) errors.Add(msg); }
        // The event is static, so the finally block must remove the handler or it would go on
        // collecting messages from later tests.
        EngineLog.Message += Listen;
        try
        {
            var m = new Mesh("m") { Vertices = new[] { Vector3.Zero, Vec3.Up, Vec3.Right } };
            // This is the one valid triangle list, and the state that must survive the refusals
            // below.
            m.Triangles = new[] { 0, 1, 2 };
            // Five refusals follow: index 3 with only three vertices, a count that is no multiple
            // of three, one normal for three vertices, a NaN position, and a negative submesh.
            // Each logs exactly one error.
            m.Triangles = new[] { 0, 1, 3 };
            m.Triangles = new[] { 0, 1 };
            m.Normals = new[] { Vec3.Up };
            m.Vertices = new[] { new Vector3(float.NaN, 0f, 0f) };
            m.SetTriangles(new[] { 0, 1, 2 }, -1);
            Assert.Equal(new[] { 0, 1, 2 }, m.Triangles);
            Assert.Equal(3, m.VertexCount);
            Assert.Empty(m.Normals);
            Assert.Equal(5, errors.Count);
            Assert.All(errors, e => Assert.StartsWith("Mesh 'm'", e));
        }
        finally { EngineLog.Message -= Listen; }
    }

    [Fact]
    public void SubMeshesKeepTheirOwnIndices()
    {
        var m = new Mesh { Vertices = new[] { Vector3.Zero, Vec3.Up, Vec3.Right, Vec3.Forward } };
        m.SetTriangles(new[] { 0, 1, 2 }, 0);
        // Writing submesh 2 while only 0 exists also creates submesh 1, which stays empty.
        // Triangles then joins the submeshes in order.
        m.SetTriangles(new[] { 0, 2, 3 }, 2);
        Assert.Equal(3, m.SubMeshCount);
        Assert.Empty(m.GetTriangles(1));
        Assert.Equal(new[] { 0, 2, 3 }, m.GetTriangles(2));
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3 }, m.Triangles);
    }

    [Fact]
    public void AMeshRebuiltInVaryingSizesAllocatesNothingOnceItHeldItsLargestShape()
    {
        var m = new Mesh("churn");
        var points = new Vector3[64];
        var colors = new Color[64];
        var tris = new int[96];
        for (int i = 0; i < points.Length; i++) points[i] = new Vector3(i, i % 3, 0f);
        // Indices stay below 32, the smallest size built, so they are valid at every size.
        for (int i = 0; i < tris.Length; i++) tris[i] = i % 32;
        void Build(int n)
        {
            // Clearing first keeps the old indices from meeting a smaller vertex count; vertices
            // then precede the triangles that refer to them.
            m.Clear();
            m.SetVertices(points.AsSpan(0, n));
            m.SetColors(colors.AsSpan(0, n));
            // Integer division makes the index count step: 32 to 63 vertices give 48 indices, 64
            // give 96.
            m.SetTriangles(tris.AsSpan(0, n / 32 * 48), 0);
        }
        var sizes = new[] { 32, 64, 40, 63, 64, 33 };
        // The largest build makes the storage grow and the smaller one runs the shrinking path
        // once, both before measuring starts.
        Build(64);
        Build(32);
        // The counter covers this thread only. The array getters allocate their copies, so the
        // contents are checked after the measurement.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < sizes.Length; i++) Build(sizes[i]);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(33, m.VertexCount);
        Assert.Equal(points[..33], m.Vertices);
        Assert.Equal(tris[..48], m.Triangles);
        Assert.Equal(Bounds.FromMinMax(Vector3.Zero, new Vector3(32f, 2f, 0f)), m.Bounds);
    }

    [Fact]
    public void ARangeWriteChangesOnlyItsValuesAndGrowsTheBounds()
    {
        using var host = new HeadlessHost();
        host.ExpectErrors("Mesh 'strip': ");
        var m = new Mesh("strip") { Vertices = new[] { Vector3.Zero, Vec3.Up, Vec3.Right, Vec3.Forward } };
        m.Colors = new[] { Color.Red, Color.Red, Color.Red, Color.Red };
        m.Triangles = new[] { 0, 1, 2, 0, 2, 3 };
        int version = m.Version;
        // The first argument is the index where writing starts: this replaces vertex 2 alone, and
        // the colour call replaces entries 1 and 2. Each call counts as one version step.
        m.SetVertices(2, new[] { new Vector3(5f, 0f, 0f) });
        m.SetColors(1, new[] { Color.Blue, Color.Green });
        Assert.Equal(version + 2, m.Version);
        Assert.Equal(new[] { Vector3.Zero, Vec3.Up, new Vector3(5f, 0f, 0f), Vec3.Forward }, m.Vertices);
        Assert.Equal(new[] { Color.Red, Color.Blue, Color.Green, Color.Red }, m.Colors);
        // the bounds take the new point in and keep the old ones' room until fitted again
        Assert.Equal(Bounds.FromMinMax(Vector3.Zero, new Vector3(5f, 1f, 1f)), m.Bounds);
        // Moving the point back inwards does not shrink the bounds; only RecalculateBounds brings
        // x down from 5 to 0.5.
        m.SetVertices(2, new[] { new Vector3(0.5f, 0f, 0f) });
        Assert.Equal(Bounds.FromMinMax(Vector3.Zero, new Vector3(5f, 1f, 1f)), m.Bounds);
        m.RecalculateBounds();
        Assert.Equal(Bounds.FromMinMax(Vector3.Zero, new Vector3(0.5f, 1f, 1f)), m.Bounds);

        // past the end, or non-finite: refused, the mesh as it was
        version = m.Version;
        // Two values from index 3 would need a fifth vertex. The write is refused whole, so vertex
        // 3 keeps its value although the first of the two would have fitted.
        m.SetVertices(3, new[] { Vector3.Zero, Vector3.Zero });
        m.SetVertices(-1, new[] { Vector3.Zero });
        m.SetVertices(0, new[] { new Vector3(float.NaN, 0f, 0f) });
        m.SetColors(4, new[] { Color.White });
        Assert.Equal(version, m.Version);
        Assert.Equal(Vec3.Forward, m.Vertices[3]);
        Assert.Equal(6, m.Triangles.Length);
    }
}
