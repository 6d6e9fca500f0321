using System.Numerics;
using Platform.Content;
using Platform.Core;

namespace Platform.Render;

/// <summary>
/// A body skin drawn over a skeleton: each part is a mesh that follows its bone rigidly (every vertex weighs on one
/// bone), so a figure of limbs bends at its joints however its bones are posed, by clips or by physics. All parts
/// draw with the same materials (one per sub-mesh), so swapping <see cref="Renderer.SharedMaterial"/> reskins the
/// whole body at once.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer, IContentCheck
{
    /// <summary>One piece of the skin: a mesh in its bone's local space.</summary>
    public sealed class Part
    {
        public Transform? bone;
        public Mesh? mesh;
    }

    private Part[] _parts = Array.Empty<Part>();

    /// <summary>The skin's pieces; a part without a bone or a mesh draws nothing.</summary>
    public Part[] Parts
    {
        get => _parts;
        set => _parts = value ?? Array.Empty<Part>();
    }

    /// <summary>The world box around every part that can draw; a point at the object's position when none can.</summary>
    private protected override bool IsMeshOfTheWorld => true;

    public override Bounds Bounds
    {
        get
        {
            bool any = false;
            var box = new Bounds(Transform.Position, default);
            foreach (var p in _parts)
            {
                if (p.bone is not { SceneObject.IsDestroyed: false } bone || p.mesh is null || p.mesh.VertexCount == 0) continue;
                var b = p.mesh.Bounds.Transformed(bone.LocalToWorld);
                if (any) box.Encapsulate(b);
                else box = b;
                any = true;
            }
            return box;
        }
    }

    internal override void AddToPicture(PictureKey key)
    {
        key.Add(_parts.Length);
        foreach (var p in _parts)
        {
            key.Add(p.bone);
            key.Add(p.mesh);
            if (p.bone is not { SceneObject.IsDestroyed: false } bone || p.mesh is null) continue;
            key.Add(p.mesh.Version);
            key.AddPose(bone.LocalToWorld);
        }
        AddMaterials(key);
    }

    protected internal override void Draw(RenderContext context)
    {
        foreach (var p in _parts)
        {
            if (p.bone is not { SceneObject.IsDestroyed: false } bone || p.mesh is not { VertexCount: > 0 } mesh) continue;
            Matrix4x4 world = bone.LocalToWorld;
            for (int i = 0; i < mesh.SubMeshCount; i++)
            {
                var m = MaterialAt(i);
                if (m is not null) context.DrawMesh(mesh, m, world, i);
            }
        }
    }

    string? IContentCheck.ContentProblem()
    {
        for (int i = 0; i < _parts.Length; i++)
        {
            if (_parts[i] is null) return $"part {i} is empty";
            if (_parts[i].bone is null) return $"part {i} has no bone";
            if (_parts[i].mesh is null) return $"part {i} has no mesh";
        }
        return null;
    }
}
