/*
 * Start copies each layer's offset from the material, then Update moves those copies and writes
 * them back each frame.
 */
using Platform.Core;
using Platform.Render;

namespace Game.Level.Scenery;

/// <summary>A swimming pool's shimmer: each texture layer drifts at speeds drawn anew every frame and jumps back once it leaves [-1, 1).</summary>
public sealed class PoolWater : Component
{
    /// <summary>
    /// Offsets that x and y restart from after leaving the range.
    /// </summary>
    public float xVal, yVal;
    public List<TextureLayer> TextureLayers = new() { new TextureLayer() };
    [NonSerialized] public Material? mat;
    [NonSerialized] public float lr, fb;

    public static bool Between(float value, float min, float max) => min <= value && value < max;

    protected override void Start()
    {
        // Without a renderer mat stays null, and Update does nothing.
        if (GetComponent<Renderer>() is not { } r) return;
        mat = r.Material;
        foreach (var layer in TextureLayers) layer.vOffset = mat.GetTextureOffset(layer.layerName);
    }

    protected override void Update()
    {
        if (mat is null) return;
        float dt = Time.DeltaTime;
        for (int i = 0; i < TextureLayers.Count; i++)
        {
            var layer = TextureLayers[i];
            lr = Rng.Range(layer.ForwardBack.X, layer.ForwardBack.Y);
            fb = Rng.Range(layer.LeftRight.X, layer.LeftRight.Y);
            var o = layer.vOffset;
            // The test reads the offset before the step, so an overshoot is shown for one frame:
            // 0.99 plus 0.02 gives 1.01, and the next frame sets xVal.
            o.X = Between(o.X, -1f, 1f) ? o.X + lr * dt : xVal;
            o.Y = Between(o.Y, -1f, 1f) ? o.Y + fb * dt : yVal;
            layer.vOffset = o;
            mat.SetTextureOffset(layer.layerName, o);
        }
    }
}
