namespace Platform.Effects;

/// <summary>
/// A dynamic mesh deformed by blend shapes (the dents of a vehicle body): holds the <see cref="BlendShapes"/>
/// and answers the weight calls; the renderer draws <see cref="BlendShapes.DeformedVertices"/>.
/// </summary>
public sealed class BlendShapeRenderer : Platform.Core.Component
{
    public BlendShapes? Shapes { get; set; }

    public int BlendShapeCount => Shapes?.ShapeCount ?? 0;

    public int GetBlendShapeIndex(string name) => Shapes?.GetShapeIndex(name) ?? -1;

    public float GetBlendShapeWeight(int index) => Shapes?.GetBlendShapeWeight(index) ?? 0f;

    public void SetBlendShapeWeight(int index, float weight)
    {
        if (Shapes is null) { Platform.Core.EngineLog.Error($"BlendShapeRenderer '{SceneObject.Path}': no blend shapes; weight ignored"); return; }
        Shapes.SetBlendShapeWeight(index, weight);
    }
}
