using Platform.Core;
using Platform.Render;

namespace Game.Presentation;

/// <summary>Swaps one material slot of the renderer on its object between a high- and a low-quality material.</summary>
public sealed class MaterialQualityChanger : Component
{
    public Material? material_GP_HQ;
    public Material? material_GP_LQ;

    /// <summary>A second pair kept for the editor data; the first pair serves every platform.</summary>
    public Material? material_iOS_HQ;
    public Material? material_iOS_LQ;

    public int materialIndex;
    [NonSerialized] public Renderer? rend;

    protected override void Start()
    {
        rend = GetComponent<Renderer>();
        QualityManager.QualityChangeEvent += UpdateMaterial;
        UpdateMaterial(QualityManager.Instance?.HqEnabled ?? QualityManager.HqEnabledStatic);
    }

    protected override void OnDestroy() => QualityManager.QualityChangeEvent -= UpdateMaterial;

    public void UpdateMaterial(bool highQualityEnabled)
    {
        var mat = highQualityEnabled ? material_GP_HQ : material_GP_LQ;
        if (mat is not null) UpdateMaterialsTable(materialIndex, mat);
    }

    public void UpdateMaterialsTable(int index, Material mat)
    {
        if (rend is null) return;
        var list = rend.Materials;
        list[index] = mat;
        rend.Materials = list;
    }
}
