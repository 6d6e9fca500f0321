using System.Numerics;
using Platform.Content;
using Platform.Core;
using Platform.Hosting;
using Platform.Render;
using Platform.Tests.content;

namespace Platform.Tests.render;

public class MeshRecipeTests
{
    private static Mesh Make(TempContent content, string recipe, string name = "t")
    {
        content.Write($"resources/meshes/{name}.json", recipe);
        return MeshRecipes.Load("meshes/" + name);
    }

    private static ContentException Refused(string recipe)
    {
        using var host = new HeadlessHost();
        using var content = new TempContent();
        return Assert.Throws<ContentException>(() => Make(content, recipe));
    }

    public static TheoryData<string, float, float, float> Solids => new()
    {
        // recipe, bounds size x, y, z: every shape is sized by its values (and centred, but for profiles: they are where they are drawn)
        { "{ 'type': 'box', 'size': [2, 1, 3] }", 2f, 1f, 3f },
        { "{ 'type': 'roundedBox', 'size': [2, 1, 3], 'radius': 0.25, 'segments': 4 }", 2f, 1f, 3f },
        { "{ 'type': 'roundedBox', 'size': [1, 1, 1], 'radius': 0.5 }", 1f, 1f, 1f },
        { "{ 'type': 'wedge', 'size': [4, 2, 6] }", 4f, 2f, 6f },
        { "{ 'type': 'cylinder', 'size': [1, 3, 2], 'segments': 12 }", 1f, 3f, 2f },
        { "{ 'type': 'sphere', 'size': [2, 1, 1], 'segments': 8, 'rings': 6 }", 2f, 1f, 1f },
        { "{ 'type': 'capsule', 'radius': 0.3, 'height': 2 }", 0.6f, 2f, 0.6f },
        // a side profile (z, y) with two rounded corners, across the x axis
        { "{ 'type': 'extrude', 'axis': 'x', 'length': 1.8, 'profile': [[-2, 0], [2, 0], [2, 0.8, 0.3], [-1, 1.2], [-2, 0.6, 0.2]] }", 1.8f, 1.2f, 4f },
        { "{ 'type': 'extrude', 'profile': [[0, 0], [1, 0], [1, 1], [0.5, 0.4], [0, 1]], 'length': 2 }", 1f, 1f, 2f },
        { "{ 'type': 'extrude', 'axis': 'y', 'profile': [[-1, -1], [1, -1, 0.2], [1, 1], [-1, 1]], 'length': 0.5 }", 2f, 0.5f, 2f },
        // a tyre: a closed cross-section with rounded corners turned around the axis
        { "{ 'type': 'lathe', 'closed': true, 'segments': 16, 'profile': [[0.2, -0.1], [0.35, -0.1, 0.05], [0.35, 0.1, 0.05], [0.2, 0.1]] }", 0.7f, 0.2f, 0.7f },
        // a cone: an open profile that starts and ends on the axis
        { "{ 'type': 'lathe', 'profile': [[0, 0], [0.5, 0], [0, 1.5]] }", 1f, 1.5f, 1f },
        { "{ 'type': 'merge', 'parts': [ { 'type': 'box' }, { 'type': 'sphere', 'position': [0, 1, 0] } ] }", 1f, 2f, 1f },
    };

    [Theory]
    [MemberData(nameof(Solids))]
    public void EveryShapeIsAClosedSurfaceFacingOutOfItsSize(string recipe, float sx, float sy, float sz)
    {
        using var host = new HeadlessHost();
        using var content = new TempContent();
        var mesh = Make(content, recipe);
        CameraTests.AssertNear(new Vector3(sx, sy, sz), mesh.Bounds.Size, 1E-4f);
        if (!recipe.Contains("profile") && !recipe.Contains("merge")) CameraTests.AssertNear(Vector3.Zero, mesh.Bounds.Center, 1E-4f);
        Assert.All(mesh.Normals, x => Assert.Equal(1f, x.Length(), 3));
        MeshChecks.AssertClosedAndOutward(mesh);
    }

    [Fact]
    public void ARoundedCornerIsAnArcTouchingBothEdges()
    {
        using var host = new HeadlessHost();
        using var content = new TempContent();
        // a 2 x 2 square whose corner at (1, 1) is rounded with radius 0.5: its arc is centred on (0.5, 0.5)
        var mesh = Make(content, "{ 'type': 'extrude', 'length': 1, 'profile': [[-1, -1], [1, -1], [1, 1, 0.5], [-1, 1]] }");
        var corner = mesh.Vertices.Where(p => p.X > 0.5f && p.Y > 0.5f).ToList();
        Assert.True(corner.Count > 8);
        Assert.All(corner, p => Assert.Equal(0.5f, Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(0.5f, 0.5f)), 4));
        Assert.Contains(mesh.Vertices, p => MathF.Abs(p.X - 1f) < 1E-5f && MathF.Abs(p.Y - 0.5f) < 1E-5f);
        Assert.Contains(mesh.Vertices, p => MathF.Abs(p.X - 0.5f) < 1E-5f && MathF.Abs(p.Y - 1f) < 1E-5f);
        Assert.DoesNotContain(mesh.Vertices, p => p.X > 0.99f && p.Y > 0.99f);
    }

    [Fact]
    public void GentleTurnsOfAProfileAreShadedSmoothAndSharpCornersStaySharp()
    {
        using var host = new HeadlessHost();
        using var content = new TempContent();
        // a ramp's side: flat, curving up by 30 degrees through a wide arc, then an upright back
        var mesh = Make(content, "{ 'type': 'extrude', 'axis': 'x', 'length': 4, 'profile': [[0, 0], [0, 0.2], [20, 0.2, 12], [30, 6], [30, 0]] }");
        var v = mesh.Vertices;
        var n = mesh.Normals;
        // side faces only (their normals have no x): where faces meet on the arc they share one normal
        var side = Enumerable.Range(0, v.Length).Where(i => MathF.Abs(n[i].X) < 1E-4f).ToList();
        var byPoint = side.GroupBy(i => (MathF.Round(v[i].Y, 3), MathF.Round(v[i].Z, 3), MathF.Round(v[i].X, 3)));
        int smooth = 0, sharp = 0;
        foreach (var g in byPoint)
        {
            var normals = g.Select(i => n[i]).Distinct().ToList();
            if (normals.Count == 1) smooth++;
            else sharp++;
        }
        Assert.True(smooth >= 2 * 6, $"{smooth} smooth points: the arc must be shaded smooth");
        Assert.Equal(2 * 4, sharp); // the four sharp corners at each end
        // the top surface climbs without a kink steeper than a few degrees between neighbouring faces
        var top = v.Where(p => p.X == 2f && p.Y > 0.1f).Select(p => new Vector2(p.Z, p.Y)).Distinct().OrderBy(p => p.X).ToList();
        for (int i = 1; i + 1 < top.Count; i++)
        {
            float a = MathF.Atan2(top[i].Y - top[i - 1].Y, top[i].X - top[i - 1].X), b = MathF.Atan2(top[i + 1].Y - top[i].Y, top[i + 1].X - top[i].X);
            if (top[i].X >= 30f - 1E-4f) break;
            Assert.True(MathF.Abs(b - a) * 180f / MathF.PI <= 4.01f, $"a kink of {(b - a) * 180f / MathF.PI} degrees at {top[i]}");
        }
    }

    [Fact]
    public void ARepaintedMeshChangesOnlyTheColoursItNames()
    {
        using var host = new HeadlessHost();
        using var content = new TempContent();
        // a body in red with a dark-red trim and a white roof, used again with its paint changed to orange
        Make(content, "{ 'type': 'merge', 'parts': [ { 'type': 'box', 'color': '#E23A2E' }, { 'type': 'box', 'position': [0, 2, 0], 'color': '#A5231B' }, { 'type': 'box', 'position': [0, 4, 0], 'color': '#FFFFFF' } ] }", "body");
        var painted = Make(content, "{ 'type': 'mesh', 'mesh': 'meshes/body', 'repaint': { '#E23A2E': '#F2A23C', '#A5231B': '#A9712A' } }");
        var v = painted.Vertices;
        var c = painted.Colors;
        Color At(float y) => c[Array.FindIndex(v, p => MathF.Abs(p.Y - y) < 0.6f)];
        Assert.Equal(Color.FromBytes(0xF2, 0xA2, 0x3C, 255), At(0f));
        Assert.Equal(Color.FromBytes(0xA9, 0x71, 0x2A, 255), At(2f));
        Assert.Equal(Color.White, At(4f));
        // the original keeps its paint
        Assert.Contains(MeshRecipes.Load("meshes/body").Colors, x => x == Color.FromBytes(0xE2, 0x3A, 0x2E, 255));
    }

    [Fact]
    public void PartsKeepTheirPlacesColoursAndSubMeshes()
    {
        using var host = new HeadlessHost();
        using var content = new TempContent();
        Make(content, "{ 'type': 'merge', 'color': '#808080', 'parts': [ { 'type': 'cylinder', 'color': '#FF0000' }, { 'type': 'box', 'size': [0.2, 0.2, 0.2] } ] }", "wheel");
        var car = Make(content, """
            { 'type': 'merge', 'color': '#0000FF', 'parts': [
              { 'type': 'box', 'size': [2, 1, 4], 'position': [0, 1, 0] },
              { 'type': 'box', 'size': [1.6, 0.6, 1.5], 'position': [0, 1.8, -0.3], 'submesh': 1, 'color': '#CCEEFF' },
              { 'type': 'mesh', 'mesh': 'meshes/wheel', 'position': [1.1, 0.5, 1.4], 'rotation': [0, 0, 90] },
              { 'type': 'mesh', 'mesh': 'meshes/wheel', 'position': [-1.1, 0.5, 1.4], 'rotation': [0, 0, 90], 'scale': [-1, 1, 1] } ] }
            """);
        Assert.Equal(2, car.SubMeshCount);
        var v = car.Vertices;
        var c = car.Colors;
        Assert.Equal(v.Length, c.Length);
        var glass = car.GetTriangles(1).Distinct().ToList();
        Assert.All(glass, i => Assert.Equal(Color.FromBytes(0xCC, 0xEE, 0xFF, 255), c[i]));
        Assert.All(glass, i => Assert.InRange(v[i].Y, 1.5f - 1E-4f, 2.1f + 1E-4f));
        // each wheel: a tyre of its own colour and a hub of the wheel's, turned onto the x axis (1 wide: 2 tall turned)
        var right = Enumerable.Range(0, v.Length).Where(i => v[i].X > 1.05f).ToList();
        Assert.Contains(right, i => c[i] == Color.Red);
        Assert.Contains(right, i => c[i] == Color.FromBytes(0x80, 0x80, 0x80, 255));
        Assert.DoesNotContain(right, i => c[i] == Color.Blue);
        Assert.Equal(2.1f, right.Max(i => v[i].X), 3);
        Assert.Equal(-2.1f, v.Min(p => p.X), 3);
        MeshChecks.AssertClosedAndOutward(car); // the mirrored wheel too
    }

    [Fact]
    public void NoiseMovesTheSurfaceWithoutTearingItAndRepeatsForASeed()
    {
        using var host = new HeadlessHost();
        using var content = new TempContent();
        const string rock = "{ 'type': 'sphere', 'segments': 7, 'rings': 5, 'size': [2, 1.2, 1.6], 'noise': 0.15, 'seed': SEED, 'flat': true }";
        var a = Make(content, rock.Replace("SEED", "3"), "a");
        var again = Make(content, rock.Replace("SEED", "3"), "again");
        var other = Make(content, rock.Replace("SEED", "4"), "other");
        Assert.Equal(a.Vertices, again.Vertices);
        Assert.NotEqual(a.Vertices, other.Vertices);
        MeshChecks.AssertClosedAndOutward(a);
        // flat: each face's corners carry the face's own normal
        var v = a.Vertices; var n = a.Normals; var t = a.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Normalize(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]));
            Assert.True(Vector3.Distance(face, n[t[i]]) < 1E-4f && n[t[i]] == n[t[i + 1]] && n[t[i]] == n[t[i + 2]]);
        }
    }

    [Fact]
    public void AFileIsBuiltOnceAndSharedUntilTheWorldResets()
    {
        Mesh first;
        using (new HeadlessHost())
        {
            using var content = new TempContent();
            first = Make(content, "{ 'type': 'box' }", "shared");
            Assert.Same(first, MeshRecipes.Load("meshes/shared"));
            Assert.Same(first, Resources.Load<Mesh>("meshes/shared"));
            Assert.Same(BuiltinMeshes.Box, Resources.Load<Mesh>("Box"));
        }
    }

    public static TheoryData<string, string, string> Broken => new()
    {
        // recipe, field named, problem
        { "{ 'type': 'teapot' }", "type", "unknown type 'teapot'" },
        { "{ 'size': [1, 1, 1] }", "type", "needs a \"type\"" },
        { "{ 'type': 'box', 'radius': 1 }", "radius", "a box has no \"radius\"" },
        { "{ 'type': 'box', 'size': [1, 1] }", "size", "[x, y, z]" },
        { "{ 'type': 'plane', 'size': [1, 1, 1] }", "size", "[x, z]" },
        { "{ 'type': 'box', 'size': [1, 0, 1] }", "size", "above 0" },
        { "{ 'type': 'box', 'sise': [1, 1, 1] }", "sise", "unknown field 'sise'" },
        { "{ 'type': 'roundedBox', 'size': [1, 2, 3] }", "radius", "needs the \"radius\"" },
        { "{ 'type': 'roundedBox', 'size': [1, 2, 3], 'radius': 0.6 }", "radius", "at most half the smallest side (0.5)" },
        { "{ 'type': 'capsule', 'radius': 1, 'height': 1 }", "height", "twice the radius" },
        { "{ 'type': 'cylinder', 'segments': 2 }", "segments", "3 to 256" },
        { "{ 'type': 'extrude', 'profile': [[0, 0], [1, 0]] }", "profile", "at least 3 points" },
        { "{ 'type': 'extrude', 'profile': [[0, 0], [1, 1], [1, 0], [0, 1]] }", "profile", "crosses itself" },
        { "{ 'type': 'extrude', 'profile': [[0, 0], [1, 0], [1, 0], [0, 1]] }", "profile[2]", "repeats" },
        { "{ 'type': 'extrude', 'profile': [[0, 0], [1, 0], [0, 1], [0, 0]] }", "profile[3]", "leave out the repeated point" },
        { "{ 'type': 'extrude', 'profile': [[0, 0], [1, 0, 0.8], [1, 1, 0.8], [0, 1]] }", "profile[2]", "use smaller radii" },
        { "{ 'type': 'extrude', 'axis': 'w', 'profile': [[0, 0], [1, 0], [0, 1]] }", "axis", "\"x\", \"y\" or \"z\"" },
        { "{ 'type': 'lathe', 'profile': [[0, 0, 0.1], [1, 0], [0, 1]] }", "profile[0]", "ends of an open profile" },
        { "{ 'type': 'lathe', 'profile': [[0, 0], [-1, 0], [0, 1]] }", "profile[1]", "cannot be below 0" },
        { "{ 'type': 'merge', 'parts': [ { 'type': 'box' }, { 'type': 'sphere', 'rings': 1 } ] }", "parts[1].rings", "2 to 256" },
        { "{ 'type': 'merge', 'parts': [] }", "parts", "needs a list" },
        { "{ 'type': 'box', 'submesh': 16 }", "submesh", "0 to 15" },
        { "{ 'type': 'box', 'seed': 4 }", "seed", "without \"noise\"" },
        { "{ 'type': 'box', 'repaint': { 'red': '#00FF00' } }", "repaint", "'red' is not a colour" },
        { "{ 'type': 'box', 'scale': [1, 0, 1] }", "scale", "flattens" },
        { "{ 'type': 'mesh', 'mesh': 'meshes/missing' }", "mesh", "no such resource" },
        { "{ 'type': 'merge', 'parts': [ { 'type': 'mesh', 'mesh': 'meshes/t' } ] }", "parts[0].mesh", "made of itself" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void ABrokenRecipeNamesItsFileAndField(string recipe, string field, string problem)
    {
        var e = Refused(recipe);
        Assert.Equal("resources/meshes/t.json", e.File);
        Assert.Equal(field, e.Field);
        Assert.Contains(problem, e.Message);
    }
}
