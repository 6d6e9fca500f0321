using System.Numerics;
using Platform.Content;
using Platform.Core;

namespace Platform.Render;

/// <summary>
/// Makes meshes from <see cref="MeshRecipe"/>s: <see cref="Load"/> reads content/resources/meshes/NAME.json (any path
/// below resources/), builds it once and shares it until the world resets; <see cref="Build"/> makes a recipe
/// given in place. Safe on any thread (scenes are read in the background).
/// </summary>
public static class MeshRecipes
{
    public const int MaxVertices = 500_000;
    private const int MaxDepth = 16;

    private static readonly Dictionary<string, Mesh> Cache = new(StringComparer.Ordinal);
    private static readonly object Gate = new();
    [ThreadStatic] private static HashSet<string>? _building;

    static MeshRecipes() => Runtime.WorldReset += () => { lock (Gate) Cache.Clear(); };

    /// <summary>The mesh of a recipe file ("meshes/rock"); throws a <see cref="ContentException"/> naming the file and field when it cannot be made.</summary>
    public static Mesh Load(string path)
    {
        var (file, bytes) = Resources.ReadResource(path, ".json");
        lock (Gate)
            if (Cache.TryGetValue(file, out var hit)) return hit;
        var building = _building ??= new HashSet<string>(StringComparer.Ordinal);
        var display = ContentLoader.Display(file);
        if (!building.Add(file)) throw new ContentException(display, null, null, $"the mesh '{path}' is made of itself");
        try
        {
            var mesh = Resources.MakeFromRecipeFile<Mesh, MeshRecipe>(display, bytes, path, Build);
            lock (Gate) return Cache.TryAdd(file, mesh) ? mesh : Cache[file];
        }
        finally { building.Remove(file); }
    }

    /// <summary>The mesh of a recipe; throws a <see cref="RecipeException"/> naming the field when it cannot be made.</summary>
    internal static Mesh Build(MeshRecipe recipe, string name)
    {
        var b = Part(recipe, "", 0);
        if (b.TriangleCount == 0) throw new RecipeException("", "the mesh has no faces");
        return b.ToMesh(name);
    }

    private static readonly string[] Shapes =
        { "box", "roundedBox", "wedge", "cylinder", "sphere", "capsule", "plane", "quad", "extrude", "lathe", "merge", "mesh" };

    private static MeshBuilder Part(MeshRecipe r, string where, int depth)
    {
        if (depth > MaxDepth) throw new RecipeException(where, $"parts are nested more than {MaxDepth} deep");
        var b = new MeshBuilder();
        var sized = Matrix4x4.Identity; // the unit shapes are made once and sized by this
        switch (r.type)
        {
            case "box":
                Takes(r, where, "size");
                b.Append(Unit("box", 0, 0, u => MeshShapes.Box(u, Vector3.One)));
                sized = Matrix4x4.CreateScale(Size3(r, where, Vector3.One));
                break;
            case "wedge":
                Takes(r, where, "size");
                b.Append(Unit("wedge", 0, 0, u => MeshShapes.Wedge(u, Vector3.One)));
                sized = Matrix4x4.CreateScale(Size3(r, where, Vector3.One));
                break;
            case "roundedBox":
            {
                Takes(r, where, "size", "radius", "segments");
                var size = Size3(r, where, Vector3.One);
                float radius = r.radius ?? throw new RecipeException(Join(where, "radius"), "a roundedBox needs the \"radius\" of its edges");
                float most = MathF.Min(size.X, MathF.Min(size.Y, size.Z)) / 2f;
                if (!(radius > 0f) || radius > most)
                    throw new RecipeException(Join(where, "radius"), Invariant($"the radius must be above 0 and at most half the smallest side ({most:0.###})"));
                MeshShapes.RoundedBox(b, size, radius, Count(r.segments, where, "segments", 3, 1, 32));
                break;
            }
            case "cylinder":
            {
                Takes(r, where, "size", "segments");
                int segments = Count(r.segments, where, "segments", 24, 3, 256);
                b.Append(Unit("cylinder", segments, 0, u => MeshShapes.Cylinder(u, Vector3.One, segments)));
                sized = Matrix4x4.CreateScale(Size3(r, where, new Vector3(1f, 2f, 1f)));
                break;
            }
            case "sphere":
            {
                Takes(r, where, "size", "segments", "rings");
                int segments = Count(r.segments, where, "segments", 24, 3, 256), rings = Count(r.rings, where, "rings", 16, 2, 256);
                b.Append(Unit("sphere", segments, rings, u => MeshShapes.Round(u, 0.5f, 0f, segments, rings, Vector3.One)));
                sized = Matrix4x4.CreateScale(Size3(r, where, Vector3.One));
                break;
            }
            case "capsule":
            {
                Takes(r, where, "radius", "height", "segments", "rings");
                float radius = Positive(r.radius ?? 0.5f, where, "radius");
                float height = Positive(r.height ?? 2f, where, "height");
                if (height < 2f * radius) throw new RecipeException(Join(where, "height"), "a capsule is at least as tall as its two half spheres (twice the radius)");
                int rings = Count(r.rings, where, "rings", 16, 2, 256);
                if (rings % 2 != 0) throw new RecipeException(Join(where, "rings"), "a capsule has an even number of rings (half for each end)");
                MeshShapes.Round(b, radius, height / 2f - radius, Count(r.segments, where, "segments", 24, 3, 256), rings, Vector3.One);
                break;
            }
            case "plane":
                Takes(r, where, "size", "segments");
                MeshShapes.Plane(b, Size2(r, where, new Vector2(10f, 10f)), Count(r.segments, where, "segments", 10, 1, 256));
                break;
            case "quad":
                Takes(r, where, "size");
                MeshShapes.Quad(b, Size2(r, where, Vector2.One));
                break;
            case "extrude":
            {
                Takes(r, where, "profile", "axis", "length", "crease");
                var profile = Profile(r, where, 3, closed: true);
                if (Profiles.SelfIntersects(profile)) throw new RecipeException(Join(where, "profile"), "the profile crosses itself");
                if (MathF.Abs(Profiles.SignedArea(profile)) < 1E-8f) throw new RecipeException(Join(where, "profile"), "the profile encloses no area");
                int axis = r.axis switch
                {
                    null or "z" => 2,
                    "x" => 0,
                    "y" => 1,
                    _ => throw new RecipeException(Join(where, "axis"), $"the axis is \"x\", \"y\" or \"z\", not \"{r.axis}\""),
                };
                MeshShapes.Extrude(b, profile, axis, Positive(r.length ?? 1f, where, "length"), Crease(r, where));
                break;
            }
            case "lathe":
            {
                Takes(r, where, "profile", "segments", "closed", "crease");
                bool closed = r.closed ?? false;
                var profile = Profile(r, where, closed ? 3 : 2, closed);
                for (int i = 0; i < r.profile!.Length; i++)
                    if (r.profile[i].X < 0f) throw new RecipeException(Join(where, $"profile[{i}]"), "a lathe's points are a distance from the axis (x) and a height (y); the distance cannot be below 0");
                MeshShapes.Lathe(b, profile, Count(r.segments, where, "segments", 24, 3, 256), closed, Crease(r, where));
                break;
            }
            case "merge":
                Takes(r, where, "parts");
                if (r.parts is not { Length: > 0 }) throw new RecipeException(Join(where, "parts"), "a merge needs a list of \"parts\"");
                for (int i = 0; i < r.parts.Length; i++)
                {
                    if (r.parts[i] is null) throw new RecipeException(Join(where, $"parts[{i}]"), "a part cannot be null");
                    b.Append(Part(r.parts[i], Join(where, $"parts[{i}]"), depth + 1));
                    if (b.Count > MaxVertices) throw new RecipeException(where, $"the mesh has more than {MaxVertices} vertices");
                }
                break;
            case "mesh":
                Takes(r, where, "mesh");
                b.Append(Other(r.mesh, Join(where, "mesh")));
                break;
            case "":
                throw new RecipeException(Join(where, "type"), $"a part needs a \"type\" ({string.Join(", ", Shapes)})");
            default:
                throw new RecipeException(Join(where, "type"), $"unknown type '{r.type}' ({string.Join(", ", Shapes)})");
        }
        if (b.Count > MaxVertices) throw new RecipeException(where, $"the mesh has more than {MaxVertices} vertices");
        Finish(b, r, where, sized);
        return b;
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(string, int, int), MeshBuilder> Units = new();

    /// <summary>A shape of unit size, made once for every part that uses it (parts copy it).</summary>
    private static MeshBuilder Unit(string type, int segments, int rings, Action<MeshBuilder> make) =>
        Units.GetOrAdd((type, segments, rings), _ =>
        {
            var u = new MeshBuilder();
            make(u);
            return u;
        });

    /// <summary>Size, noise, facets, colour, sub-mesh and placement of a part.</summary>
    private static void Finish(MeshBuilder b, MeshRecipe r, string where, Matrix4x4 sized)
    {
        if (r.noise != 0f)
        {
            b.Transform(sized); // the noise is a distance at the part's own size
            sized = Matrix4x4.Identity;
            if (!(r.noise > 0f) || !float.IsFinite(r.noise)) throw new RecipeException(Join(where, "noise"), "the noise is a distance above 0");
            var (min, max) = b.Extent();
            var centre = (min + max) / 2f;
            b.Displace(p => (p - centre).Normalized() * (r.noise * Noise(p, r.seed)));
            if (!r.flat) b.SmoothNormals();
        }
        else if (r.seed != 0) throw new RecipeException(Join(where, "seed"), "a seed does nothing without \"noise\"");
        if (r.flat) b.Facet();
        if (r.repaint is { } repaint)
            foreach (var (from, to) in repaint)
            {
                if (!Color.TryParse(from, out var key)) throw new RecipeException(Join(where, "repaint"), $"'{from}' is not a colour (\"#RRGGBB\")");
                b.Repaint(key, to);
            }
        if (r.submesh is < 0 or > 15) throw new RecipeException(Join(where, "submesh"), "sub-meshes are 0 to 15");
        b.Fill(r.color, r.submesh);
        if (r.scale.X == 0f || r.scale.Y == 0f || r.scale.Z == 0f) throw new RecipeException(Join(where, "scale"), "a scale of 0 flattens the part away");
        b.Transform(sized * Matrix4x4.CreateScale(r.scale) * Matrix4x4.CreateFromQuaternion(r.rotation) * Matrix4x4.CreateTranslation(r.position));
    }

    /// <summary>A value from -1 to 1 that depends only on the point and the seed.</summary>
    private static float Noise(Vector3 p, int seed)
    {
        uint h = (uint)seed * 0x9E3779B9u;
        foreach (float f in stackalloc[] { p.X, p.Y, p.Z })
        {
            h ^= (uint)BitConverter.SingleToInt32Bits(MathF.Round(f, 4) + 0f);
            h *= 0x85EBCA6Bu;
            h ^= h >> 13;
        }
        h *= 0xC2B2AE35u;
        h ^= h >> 16;
        return h / (float)uint.MaxValue * 2f - 1f;
    }

    private static Mesh Other(string? path, string where)
    {
        if (string.IsNullOrEmpty(path)) throw new RecipeException(where, "a mesh part names a built-in shape (\"Box\") or a mesh file (\"meshes/wheel\")");
        if (BuiltinMeshes.TryGet(path, out var builtin)) return builtin;
        try { return Load(path); }
        catch (ContentException e) { throw new RecipeException(where, $"the mesh '{path}' cannot be used: {e.Message}"); }
    }

    // ---- values ----

    private static readonly (string name, Func<MeshRecipe, bool> given)[] Optional =
    {
        ("size", r => r.size is not null), ("radius", r => r.radius is not null), ("height", r => r.height is not null),
        ("segments", r => r.segments is not null), ("rings", r => r.rings is not null), ("profile", r => r.profile is not null),
        ("axis", r => r.axis is not null), ("length", r => r.length is not null), ("closed", r => r.closed is not null),
        ("crease", r => r.crease is not null), ("parts", r => r.parts is not null), ("mesh", r => r.mesh is not null),
    };

    /// <summary>Refuses values the shape does not take (they would do nothing).</summary>
    private static void Takes(MeshRecipe r, string where, params string[] takes)
    {
        foreach (var (name, given) in Optional)
            if (given(r) && Array.IndexOf(takes, name) < 0)
                throw new RecipeException(Join(where, name), $"a {r.type} has no \"{name}\"; it takes {(takes.Length == 0 ? "none" : string.Join(", ", takes.Select(t => "\"" + t + "\"")))}");
    }

    private static Vector3 Size3(MeshRecipe r, string where, Vector3 fallback)
    {
        if (r.size is null) return fallback;
        if (r.size.Length != 3) throw new RecipeException(Join(where, "size"), $"a {r.type}'s size is [x, y, z]");
        var s = new Vector3(r.size[0], r.size[1], r.size[2]);
        if (!(s.X > 0f && s.Y > 0f && s.Z > 0f)) throw new RecipeException(Join(where, "size"), "every side must be above 0");
        return s;
    }

    private static Vector2 Size2(MeshRecipe r, string where, Vector2 fallback)
    {
        if (r.size is null) return fallback;
        if (r.size.Length != 2) throw new RecipeException(Join(where, "size"), r.type == "plane" ? "a plane's size is [x, z]" : $"a {r.type}'s size is [x, y]");
        var s = new Vector2(r.size[0], r.size[1]);
        if (!(s.X > 0f && s.Y > 0f)) throw new RecipeException(Join(where, "size"), "every side must be above 0");
        return s;
    }

    private static List<Vector2> Profile(MeshRecipe r, string where, int least, bool closed)
    {
        if (r.profile is null || r.profile.Length < least)
            throw new RecipeException(Join(where, "profile"), $"a {r.type} needs a \"profile\" of at least {least} points [x, y]");
        for (int i = 1; i < r.profile.Length; i++)
            if (r.profile[i].X == r.profile[i - 1].X && r.profile[i].Y == r.profile[i - 1].Y)
                throw new RecipeException(Join(where, $"profile[{i}]"), "the point repeats the one before it");
        var (first, last) = (r.profile[0], r.profile[^1]);
        if (closed && first.X == last.X && first.Y == last.Y)
            throw new RecipeException(Join(where, $"profile[{r.profile.Length - 1}]"), "a closed profile joins its last point to its first; leave out the repeated point");
        return Profiles.Round(r.profile, closed, Join(where, "profile"));
    }

    private static float Crease(MeshRecipe r, string where)
    {
        float c = r.crease ?? 30f;
        if (!(c >= 0f && c <= 180f)) throw new RecipeException(Join(where, "crease"), "the crease angle is 0 to 180 degrees");
        return c;
    }

    private static int Count(int? value, string where, string field, int fallback, int min, int max)
    {
        int v = value ?? fallback;
        if (v < min || v > max) throw new RecipeException(Join(where, field), $"{field} are {min} to {max}");
        return v;
    }

    private static float Positive(float v, string where, string field) =>
        v > 0f && float.IsFinite(v) ? v : throw new RecipeException(Join(where, field), $"the {field} must be above 0");

    private static string Join(string where, string field) => RecipeException.Join(where, field);

    private static string Invariant(FormattableString s) => FormattableString.Invariant(s);
}
