using System.Globalization;
using Platform.Core;
using Platform.Render;

namespace Game.Presentation.Shading;

/// <summary>The materials of one shader found below an object, with the number of objects using them.</summary>
public sealed class ShaderParams(string shaderName)
{
    public string shaderName = shaderName;
    public List<SceneObjectMat> materials = [];
    public int objectsCount;
    public string displayName = "";

    /// <summary>
    /// Records that <paramref name="go"/> uses <paramref name="m"/>. With <paramref name="onlyActiveObject"/> only an
    /// object active in the hierarchy whose renderer (if any) is on is listed, and it is not counted.
    /// </summary>
    public void AddMaterial(Material m, SceneObject go, bool onlyActiveObject)
    {
        int at = materials.FindIndex(r => ReferenceEquals(r.mat, m));
        if (at >= 0)
        {
            var objects = materials[at].objects;
            if (objects.Contains(go)) return;
            if (!onlyActiveObject) { objects.Add(go); IncreaseObjectCounter(); }
            else if (Visible(go)) objects.Add(go);
            return;
        }
        if (onlyActiveObject)
        {
            if (!Visible(go)) return;
            materials.Add(new SceneObjectMat(m.Name, m, [go]));
            return;
        }
        materials.Add(new SceneObjectMat(m.Name, m, [go]));
        IncreaseObjectCounter();
    }

    private static bool Visible(SceneObject go) =>
        go.ActiveInHierarchy && (go.GetComponent<MeshRenderer>() is not { } r || r.Enabled);

    public void IncreaseObjectCounter()
    {
        objectsCount++;
        displayName = string.Format(CultureInfo.InvariantCulture, "[{0}] {1}", objectsCount, shaderName);
    }
}
