using System.Numerics;

namespace Game.Level.Scenery;

/// <summary>One drifting texture of a <see cref="PoolWater"/>: its property name, the ranges its speeds are drawn from and its current offset.</summary>
public sealed class TextureLayer
{
    public string layerName = "_MainTex";
    public Vector2 LeftRight = new(0f, 1f);
    public Vector2 ForwardBack = new(0f, 1f);
    [NonSerialized] public Vector2 vOffset;
}
