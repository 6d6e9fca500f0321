using Platform.Core;
using Platform.Render;

namespace Game.Flow;

/// <summary>
/// A piece of level geometry made from a built-in mesh in one flat colour: it gives its object the mesh filter and
/// renderer when it wakes. Pieces of one colour share one material.
/// </summary>
public sealed class LevelShape : Component
{
    private static readonly Dictionary<(Color, Color, bool), Material> Materials = new();

    static LevelShape() => Runtime.WorldReset += Materials.Clear;

    public BuiltinMesh shape = BuiltinMesh.Box;
    public Color color = Color.White;
    public Color emission = Color.Black;
    public bool unlit;

    protected override void Wake()
    {
        var filter = GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
        filter.SharedMesh = BuiltinMeshes.Get(shape);
        var renderer = GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = MaterialFor(color, emission, unlit);
    }

    public static Material MaterialFor(Color color, Color emission, bool unlit)
    {
        var key = (color, emission, unlit);
        if (!Materials.TryGetValue(key, out var m))
        {
            m = new Material("Level " + color) { Color = color, EmissionColor = emission };
            if (unlit) m.ShaderName = "Unlit";
            Materials[key] = m;
        }
        return m;
    }
}
