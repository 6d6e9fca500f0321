using System.Numerics;
using Platform.Core;
using Platform.Render;

namespace Platform.Effects;

/// <summary>
/// A dynamic mesh deformed by blend shapes (the dents of a vehicle body): holds the base <see cref="SharedMesh"/>
/// and the <see cref="BlendShapes"/> over its vertices, answers the weight calls, and draws the deformed copy
/// with one material per sub-mesh. Without a mesh it still keeps the weights (the vertex data alone).
/// </summary>
public sealed class BlendShapeRenderer : Renderer
{
    private Mesh? _deformed;
    private Mesh? _deformedFrom;
    private int _deformedVersion = -1, _deformedMeshVersion = -1;
    private bool _mismatchReported;

    public BlendShapes? Shapes { get; set; }

    /// <summary>The undeformed mesh; its vertex count must match <see cref="Shapes"/>.</summary>
    public Mesh? SharedMesh { get; set; }

    /// <summary>Takes <paramref name="mesh"/> as the base and starts an empty shape set over its vertices.</summary>
    public BlendShapes UseMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        SharedMesh = mesh;
        Shapes = new BlendShapes(mesh.Vertices);
        return Shapes;
    }

    public int BlendShapeCount => Shapes?.ShapeCount ?? 0;

    public int GetBlendShapeIndex(string name) => Shapes?.GetShapeIndex(name) ?? -1;

    public float GetBlendShapeWeight(int index) => Shapes?.GetBlendShapeWeight(index) ?? 0f;

    public void SetBlendShapeWeight(int index, float weight)
    {
        if (Shapes is null) { EngineLog.Error($"BlendShapeRenderer '{SceneObject.Path}': no blend shapes; weight ignored"); return; }
        Shapes.SetBlendShapeWeight(index, weight);
    }

    /// <summary>The mesh as drawn now: the base with the weighted shapes applied (rebuilt when a weight changed).</summary>
    public Mesh? DeformedMesh
    {
        get
        {
            var mesh = SharedMesh;
            if (mesh is null || Shapes is null) return mesh;
            if (Shapes.VertexCount != mesh.VertexCount)
            {
                if (!_mismatchReported)
                {
                    _mismatchReported = true;
                    EngineLog.Error($"BlendShapeRenderer '{SceneObject.Path}': the shapes have {Shapes.VertexCount} vertices, the mesh {mesh.VertexCount}; drawn undeformed");
                }
                return mesh;
            }
            if (_deformed is null || _deformedFrom != mesh || _deformedVersion != Shapes.Version || _deformedMeshVersion != mesh.Version)
            {
                _deformed = mesh.Copy(mesh.Name + " (Deformed)");
                _deformed.Vertices = Shapes.DeformedVertices.ToArray();
                _deformed.RecalculateNormals();
                _deformedFrom = mesh;
                _deformedVersion = Shapes.Version;
                _deformedMeshVersion = mesh.Version;
            }
            return _deformed;
        }
    }

    private protected override bool IsMeshOfTheWorld => true;

    public override Bounds Bounds
    {
        get
        {
            var mesh = DeformedMesh;
            return mesh is null ? new Bounds(Transform.Position, Vector3.Zero) : mesh.Bounds.Transformed(Transform.LocalToWorld);
        }
    }

    internal override void AddToPicture(PictureKey key)
    {
        var mesh = DeformedMesh;
        key.Add(mesh);
        if (mesh is null) return;
        key.Add(mesh.Version);
        key.AddPose(Transform.LocalToWorld);
        AddMaterials(key);
    }

    protected internal override void Draw(RenderContext context)
    {
        var mesh = DeformedMesh;
        if (mesh is null || mesh.VertexCount == 0) return;
        var world = Transform.LocalToWorld;
        for (int i = 0; i < mesh.SubMeshCount; i++)
        {
            var m = MaterialAt(i);
            if (m is not null) context.DrawMesh(mesh, m, world, i);
        }
    }
}
