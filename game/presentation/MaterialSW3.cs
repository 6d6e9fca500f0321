using Platform.Core;
using Platform.Render;

namespace Game.Presentation;

/// <summary>A debug aid: each press of the space key puts the next material of its list on the renderer.</summary>
public sealed class MaterialSW3 : Component
{
    public Material?[] mats = Array.Empty<Material?>();
    [NonSerialized] public Renderer? rend;
    [NonSerialized] public int nextMat;

    protected override void Start() => rend = GetComponent<Renderer>();

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Space)) nextMaterial();
    }

    public void nextMaterial()
    {
        if (rend is null || mats.Length == 0) return;
        rend.SharedMaterial = mats[nextMat];
        nextMat = (nextMat + 1) % mats.Length;
    }
}
