using Platform.Content;
using Platform.Core;

namespace Platform.Render;

/// <summary>
/// Draws the <see cref="MeshFilter"/>'s mesh of its object, one material per sub-mesh (sub-meshes past the last
/// material use the last one).
/// </summary>
public sealed class MeshRenderer : Renderer, IContentCheck
{
    private MeshFilter? _filter;
    private int _boundsVersion = -1;
    private int _boundsMeshVersion = -1;
    private Mesh? _boundsMesh;
    private Bounds _bounds;

    private MeshFilter? Filter
    {
        get
        {
            if (_filter is null || _filter.IsDestroyed) _filter = GetComponent<MeshFilter>();
            return _filter;
        }
    }

    /// <summary>The mesh's bounds in world space; a point at the object's position when it has no mesh.</summary>
    private protected override bool IsMeshOfTheWorld => true;

    public override Bounds Bounds
    {
        get
        {
            var mesh = Filter?.SharedMesh;
            var t = Transform;
            if (mesh is null) return new Bounds(t.Position, default);
            if (_boundsVersion != t.Version || _boundsMesh != mesh || _boundsMeshVersion != mesh.Version)
            {
                _bounds = mesh.Bounds.Transformed(t.LocalToWorld);
                _boundsVersion = t.Version;
                _boundsMesh = mesh;
                _boundsMeshVersion = mesh.Version;
            }
            return _bounds;
        }
    }

    internal override bool DrawsMeshesOnly => true;

    protected internal override void Draw(RenderContext context)
    {
        var mesh = Filter?.SharedMesh;
        if (mesh is null || mesh.VertexCount == 0) return;
        var world = Transform.LocalToWorld;
        for (int i = 0; i < mesh.SubMeshCount; i++)
        {
            var m = MaterialAt(i);
            if (m is not null) context.DrawMesh(mesh, m, world, i);
        }
    }

    internal override void AddToPicture(PictureKey key)
    {
        var mesh = Filter?.SharedMesh;
        key.Add(mesh);
        if (mesh is null) return;
        key.Add(mesh.Version);
        key.AddPose(Transform.LocalToWorld);
        AddMaterials(key);
    }

    string? IContentCheck.ContentProblem()
    {
        int subMeshes = Filter?.SharedMesh?.SubMeshCount ?? 0;
        return MaterialCount > Math.Max(1, subMeshes)
            ? $"{MaterialCount} materials for a mesh of {subMeshes} sub-mesh(es); the extra materials would draw nothing"
            : null;
    }
}
