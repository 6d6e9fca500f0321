using Platform.Content;
using Platform.Core;

namespace Platform.Render;

/// <summary>
/// Holds the mesh a <see cref="MeshRenderer"/> on the same object draws. Content sets <see cref="SharedMesh"/>: a
/// built-in shape by name ("Box"), a mesh recipe file ("meshes/rock") or a recipe in place.
/// </summary>
public sealed class MeshFilter : Component
{
    private Mesh? _mesh;
    private bool _instanced;

    /// <summary>The mesh, possibly shared with other objects.</summary>
    public Mesh? SharedMesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            _instanced = false;
        }
    }

    /// <summary>This object's own copy of the mesh, made on first access (an empty mesh when there is none).</summary>
    [NotContent]
    public Mesh Mesh
    {
        get
        {
            if (!_instanced || _mesh is null)
            {
                _mesh = _mesh is null ? new Mesh() : _mesh.Copy(_mesh.Name + " (Instance)");
                _instanced = true;
            }
            return _mesh;
        }
        set => SharedMesh = value;
    }
}
