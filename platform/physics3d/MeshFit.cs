using Platform.Core;
using Platform.Render;

namespace Platform.Physics3D;

/// <summary>Box, sphere and capsule colliders sized from the bounds of their object's mesh (their SizeFromMesh).</summary>
internal static class MeshFit
{
    /// <summary>The bounds of the mesh filter's mesh in the object's own space, or null with a logged error.</summary>
    public static Bounds? Of(Collider c)
    {
        var mesh = c.GetComponent<MeshFilter>()?.SharedMesh;
        if (mesh is { VertexCount: > 0 }) return mesh.Bounds;
        EngineLog.Error($"{c.GetType().Name} on '{c.SceneObject.Name}': SizeFromMesh, but the object has no mesh filter with a mesh; the collider is left without a shape");
        return null;
    }

    /// <summary>What contradicts SizeFromMesh in content: a size given as well, or no mesh to take it from.</summary>
    public static string? Problem(Collider c, bool fromMesh, bool sizeGiven, string what)
    {
        if (!fromMesh) return null;
        if (sizeGiven) return $"SizeFromMesh takes the {what} from the mesh; leave out the {what} given";
        if (c.GetComponent<MeshFilter>()?.SharedMesh is not { VertexCount: > 0 }) return "SizeFromMesh needs a MeshFilter with a mesh on the object";
        return null;
    }
}
