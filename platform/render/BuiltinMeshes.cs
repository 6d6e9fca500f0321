using System.Numerics;

namespace Platform.Render;

public enum BuiltinMesh { Box, Wedge, Cylinder, Sphere, Capsule, Plane, Quad }

/// <summary>
/// The built-in shapes: a 1-unit box, a 1-unit wedge (a ramp rising towards +z), a cylinder and a capsule 2 units
/// tall with radius 0.5, a sphere of radius 0.5, a 10 x 10 plane facing up and a 1 x 1 quad facing -z. The shared
/// instances are meant to be drawn as they are; <see cref="Create"/> gives a copy to change.
/// </summary>
public static class BuiltinMeshes
{
    private static readonly Dictionary<BuiltinMesh, Mesh> Shared = new();
    private static readonly object Gate = new();

    public static Mesh Box => Get(BuiltinMesh.Box);
    public static Mesh Wedge => Get(BuiltinMesh.Wedge);
    public static Mesh Cylinder => Get(BuiltinMesh.Cylinder);
    public static Mesh Sphere => Get(BuiltinMesh.Sphere);
    public static Mesh Capsule => Get(BuiltinMesh.Capsule);
    public static Mesh Plane => Get(BuiltinMesh.Plane);
    public static Mesh Quad => Get(BuiltinMesh.Quad);

    public static Mesh Get(BuiltinMesh kind)
    {
        lock (Gate)
        {
            if (!Shared.TryGetValue(kind, out var m)) Shared[kind] = m = Create(kind);
            return m;
        }
    }

    /// <summary>The shared mesh named like the shape ("Box" or "Cube", "Wedge" or "Ramp", ...), ignoring case.</summary>
    public static bool TryGet(string? name, out Mesh mesh)
    {
        mesh = null!;
        BuiltinMesh kind;
        switch (name?.Trim().ToLowerInvariant())
        {
            case "box" or "cube": kind = BuiltinMesh.Box; break;
            case "wedge" or "ramp": kind = BuiltinMesh.Wedge; break;
            case "cylinder": kind = BuiltinMesh.Cylinder; break;
            case "sphere": kind = BuiltinMesh.Sphere; break;
            case "capsule": kind = BuiltinMesh.Capsule; break;
            case "plane": kind = BuiltinMesh.Plane; break;
            case "quad": kind = BuiltinMesh.Quad; break;
            default: return false;
        }
        mesh = Get(kind);
        return true;
    }

    public static Mesh Create(BuiltinMesh kind)
    {
        var b = new MeshBuilder();
        switch (kind)
        {
            case BuiltinMesh.Box: MeshShapes.Box(b, Vector3.One); break;
            case BuiltinMesh.Wedge: MeshShapes.Wedge(b, Vector3.One); break;
            case BuiltinMesh.Cylinder: MeshShapes.Cylinder(b, new Vector3(1f, 2f, 1f), 24); break;
            case BuiltinMesh.Sphere: MeshShapes.Round(b, 0.5f, 0f, 24, 16, Vector3.One); break;
            case BuiltinMesh.Capsule: MeshShapes.Round(b, 0.5f, 0.5f, 24, 16, Vector3.One); break;
            case BuiltinMesh.Plane: MeshShapes.Plane(b, new Vector2(10f, 10f), 10); break;
            case BuiltinMesh.Quad: MeshShapes.Quad(b, Vector2.One); break;
        }
        return b.ToMesh(kind.ToString());
    }
}
