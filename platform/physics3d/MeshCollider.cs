using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Platform.Core;

namespace Platform.Physics3D;

/// <summary>
/// A collider from vertex and index arrays: convex (the hull of the vertices; works on moving bodies) or a triangle
/// mesh (static only: ramps and terrain). A triangle mesh under a non-kinematic moving body is used as its hull.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private int[] _indices = Array.Empty<int>();
    private bool _convex;

    public bool Convex { get => _convex; set { if (_convex == value) return; _convex = value; ShapeChanged(); } }
    public IReadOnlyList<Vector3> Vertices => _vertices;
    public IReadOnlyList<int> Indices => _indices;

    /// <summary>Sets the mesh (local space; triangles as index triples). Bad data is logged and leaves the old mesh.</summary>
    public void SetMesh(Vector3[] vertices, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        foreach (var v in vertices)
            if (!v.IsFinite()) { EngineLog.Error($"MeshCollider on '{SceneObject.Name}': non-finite vertex; mesh ignored"); return; }
        if (indices.Length % 3 != 0) { EngineLog.Error($"MeshCollider on '{SceneObject.Name}': {indices.Length} indices are not whole triangles; mesh ignored"); return; }
        foreach (int i in indices)
            if ((uint)i >= (uint)vertices.Length) { EngineLog.Error($"MeshCollider on '{SceneObject.Name}': index {i} is out of range; mesh ignored"); return; }
        _vertices = (Vector3[])vertices.Clone();
        _indices = (int[])indices.Clone();
        ShapeChanged();
    }

    internal bool UsesHull => _convex || (Owner is not null && !Owner.IsKinematic);

    internal override bool IsTriangleMesh => !UsesHull;

    internal override RigidBodyShape? CreateLocalShape(Vector3 scale, out Vector3 localOffset)
    {
        localOffset = Vector3.Zero;
        if (_vertices.Length == 0) return null; // no mesh given yet
        if (_vertices.Length < 4) { EngineLog.Error($"MeshCollider on '{SceneObject.Name}': a convex mesh needs at least 4 vertices"); return null; }
        var pts = new JVector[_vertices.Length];
        for (int i = 0; i < pts.Length; i++) pts[i] = (_vertices[i] * scale).ToJ();
        try { return new PointCloudShape(pts); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            EngineLog.Error($"MeshCollider on '{SceneObject.Name}': the vertices enclose no volume ({e.Message}); the collider is left without a shape");
            return null;
        }
    }

    internal override void CreateTriangles(Vector3 scale, Vector3 relPosition, Quaternion relRotation, Vector3 comShift, List<RigidBodyShape> into)
    {
        if (_vertices.Length == 0) return; // no mesh given yet
        if (_indices.Length < 3) { EngineLog.Error($"MeshCollider on '{SceneObject.Name}': the mesh has no triangles"); return; }
        var pts = new JVector[_vertices.Length];
        for (int i = 0; i < pts.Length; i++)
            pts[i] = (Vector3.Transform(_vertices[i] * scale, relRotation) + relPosition - comShift).ToJ();
        TriangleMesh mesh;
        try { mesh = new TriangleMesh(pts, _indices, true); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            EngineLog.Error($"MeshCollider on '{SceneObject.Name}': bad triangle mesh ({e.Message})");
            return;
        }
        int n = mesh.Indices.Length;
        for (int i = 0; i < n; i++) into.Add(new OwnedTriangle(this, mesh, i));
    }
}
