using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Platform.Core;
using Platform.Render;

namespace Platform.Physics3D;

/// <summary>
/// A collider shaped like a mesh: <see cref="SharedMesh"/> when set (content gives a built-in name, a mesh file or
/// a recipe), else the mesh of the object's <see cref="MeshFilter"/>, taken when the collider is built. It is the
/// mesh's triangles on a static or kinematic object (ramps, terrain: faces meet without seams, as the triangles'
/// corners are joined by position) and its convex hull on a moving body or when <see cref="Convex"/> is set.
/// </summary>
public sealed class MeshCollider : Collider, Platform.Content.IContentCheck
{
    private const int MaxHullPoints = 256;

    private Mesh? _mesh;
    private bool _convex;

    public bool Convex { get => _convex; set { if (_convex == value) return; _convex = value; ShapeChanged(); } }

    /// <summary>The mesh the collider is made of; null takes the object's mesh filter's.</summary>
    public Mesh? SharedMesh
    {
        get => _mesh;
        set
        {
            if (ReferenceEquals(_mesh, value)) return;
            _mesh = value;
            ShapeChanged();
        }
    }

    /// <summary>The mesh in use: <see cref="SharedMesh"/>, else the mesh filter's (null when there is neither).</summary>
    public Mesh? UsedMesh => _mesh ?? GetComponent<MeshFilter>()?.SharedMesh;

    public IReadOnlyList<Vector3> Vertices => UsedMesh?.Vertices ?? Array.Empty<Vector3>();
    public IReadOnlyList<int> Indices => UsedMesh?.Triangles ?? Array.Empty<int>();

    /// <summary>Sets the mesh from arrays (local space; triangles as index triples). Bad data is logged and leaves the old mesh.</summary>
    public void SetMesh(Vector3[] vertices, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        foreach (var v in vertices)
            if (!v.IsFinite()) { Error("non-finite vertex; mesh ignored"); return; }
        if (indices.Length % 3 != 0) { Error($"{indices.Length} indices are not whole triangles; mesh ignored"); return; }
        foreach (int i in indices)
            if ((uint)i >= (uint)vertices.Length) { Error($"index {i} is out of range; mesh ignored"); return; }
        var mesh = new Mesh("MeshCollider") { Vertices = vertices };
        mesh.Triangles = indices;
        SharedMesh = mesh;
    }

    internal bool UsesHull => _convex || (Owner is not null && !Owner.IsKinematic);

    internal override bool IsTriangleMesh => !UsesHull;

    internal override RigidBodyShape? CreateLocalShape(Vector3 scale, out Vector3 localOffset)
    {
        localOffset = Vector3.Zero;
        var mesh = UsedMesh;
        if (mesh is null || mesh.VertexCount == 0) return null; // no mesh given yet
        // a hull's mass and inertia take a while to work out: it is made once per mesh, and each collider scales a copy
        var made = Made.GetOrCreateValue(mesh);
        if (made.Hull is not { } hull || hull.version != mesh.Version)
        {
            // the hull needs each point once; meshes repeat corners for their shading
            var points = new HashSet<Vector3>();
            foreach (var v in mesh.VertexSpan) points.Add(v);
            if (points.Count < 4) { Error("a convex mesh needs at least 4 distinct points"); return null; }
            var pts = points.Select(p => p.ToJ()).ToArray();
            try
            {
                if (pts.Length > MaxHullPoints) pts = ShapeHelper.SampleHull(pts, 3).ToArray();
                made.Hull = hull = (mesh.Version, new PointCloudShape(pts));
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                Error($"the vertices enclose no volume ({e.Message}); the collider is left without a shape");
                return null;
            }
        }
        var copy = hull.shape.Clone();
        return scale == Vector3.One ? copy : new TransformedShape(copy, JVector.Zero, JMatrix.CreateScale(scale.ToJ()));
    }

    internal override void CreateTriangles(Vector3 scale, Vector3 relPosition, Quaternion relRotation, Vector3 comShift, List<RigidBodyShape> into)
    {
        var mesh = UsedMesh;
        if (mesh is null || mesh.VertexCount == 0) return; // no mesh given yet
        int corners = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++) corners += mesh.SubMeshSpan(s).Length;
        if (corners < 3) { Error("the mesh has no triangles"); return; }
        // the usual case, a static object's own mesh, is shared by every collider of that mesh and scale (levels reload often)
        bool own = relPosition == Vector3.Zero && relRotation == Quaternion.Identity && comShift == Vector3.Zero;
        var shared = own ? Made.GetOrCreateValue(mesh).Triangles : null;
        if (shared is null || !shared.TryGetValue(scale, out var made) || made.version != mesh.Version)
        {
            var triangles = Triangulate(mesh, scale, relPosition, relRotation, comShift);
            if (triangles is null) return;
            made = (mesh.Version, triangles);
            if (shared is not null) shared[scale] = made;
        }
        int n = made.mesh.Indices.Length;
        for (int i = 0; i < n; i++) into.Add(new OwnedTriangle(this, made.mesh, i));
    }

    /// <summary>The collision shapes made of one mesh (its triangles by scale), kept as long as the mesh lives.</summary>
    private sealed class MadeShapes
    {
        public (int version, PointCloudShape shape)? Hull;
        public readonly Dictionary<Vector3, (int version, TriangleMesh mesh)> Triangles = new();
    }

    private static readonly ConditionalWeakTable<Mesh, MadeShapes> Made = new();

    private TriangleMesh? Triangulate(Mesh mesh, Vector3 scale, Vector3 relPosition, Quaternion relRotation, Vector3 comShift)
    {
        var v = mesh.VertexSpan;
        var pts = new JVector[v.Length];
        for (int i = 0; i < pts.Length; i++)
            pts[i] = (Vector3.Transform(v[i] * scale, relRotation) + relPosition - comShift).ToJ();
        var indices = mesh.Triangles;
        if (scale.X * scale.Y * scale.Z < 0f)
            for (int t = 0; t < indices.Length; t += 3) (indices[t + 1], indices[t + 2]) = (indices[t + 2], indices[t + 1]);
        try { return new TriangleMesh(pts, indices, true); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Error($"bad triangle mesh ({e.Message})");
            return null;
        }
    }

    string? Platform.Content.IContentCheck.ContentProblem() =>
        UsedMesh is { VertexCount: > 0 } ? null : "a MeshCollider needs a mesh: its SharedMesh or a MeshFilter with a mesh on the object";

    private void Error(string message) => EngineLog.Error($"MeshCollider on '{SceneObject.Name}': {message}");
}
