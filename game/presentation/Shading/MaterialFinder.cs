using Platform.Core;
using Platform.Render;

namespace Game.Presentation.Shading;

/// <summary>
/// A scene tool: lists the materials below its object by shader, and can put one mobile material in place of every
/// material of a "standard" shader.
/// </summary>
public sealed class MaterialFinder : Component
{
    public List<ShaderParams> shaderParams = [];
    public List<ShaderParams> standardShaderParams = [];
    public List<ShaderParams> visibleStandardShaderParams = [];
    public Material? replaceStandardMaterial;

    protected override void Wake() => CollectMaterials(SceneObject, true);

    public void Clear()
    {
        shaderParams.Clear();
        standardShaderParams.Clear();
        visibleStandardShaderParams.Clear();
    }

    /// <summary>Walks <paramref name="go"/> and its children depth first, listing each mesh renderer's materials.</summary>
    public void CollectMaterials(SceneObject go, bool itsFirstCall)
    {
        if (itsFirstCall) Clear();
        if (go.GetComponent<MeshRenderer>() is { SharedMaterial: not null } renderer)
            foreach (var m in renderer.SharedMaterials)
                AddMat(m, go);
        foreach (var child in go.Transform.Children) CollectMaterials(child.SceneObject, false);
    }

    public void AddMat(Material? material, SceneObject go)
    {
        if (material is null) return;
        string name = material.ShaderName;
        var entry = GetShaderParam(shaderParams, name);
        if (entry is null)
        {
            entry = new ShaderParams(name);
            shaderParams.Add(entry);
            if (name.ToLowerInvariant().Contains("standard", StringComparison.Ordinal))
            {
                standardShaderParams.Add(entry);
                visibleStandardShaderParams.Add(new ShaderParams(name));
            }
        }
        entry.AddMaterial(material, go, false);
        GetShaderParam(visibleStandardShaderParams, name)?.AddMaterial(material, go, true);
    }

    public static ShaderParams? GetShaderParam(List<ShaderParams> list, string name) =>
        list.Find(p => string.Equals(p.shaderName, name, StringComparison.Ordinal));

    /// <summary>Puts <see cref="replaceStandardMaterial"/> on every object that uses a standard-shader material.</summary>
    public void ReplaceStandards()
    {
        if (replaceStandardMaterial is null)
        {
            EngineLog.Error("We don't have material for replace!");
            return;
        }
        foreach (var entry in standardShaderParams)
            foreach (var record in entry.materials)
                foreach (var go in record.objects)
                    if (go.GetComponent<MeshRenderer>() is { } r) r.SharedMaterial = replaceStandardMaterial;
        CollectMaterials(SceneObject, true);
    }
}
