using Platform.Core;

namespace Game.Level.Buildings;

/// <summary>
/// The scene's stock of pre-built building interiors, one list per <see cref="BuildingType"/>: each crash into a facade
/// takes the next interior of its type, until the list is used up (interiors are never handed back).
/// </summary>
public sealed class BuildingsInsideBuffer : Component
{
    public sealed class InsideBuffer
    {
        /// <summary>Pre-placed, inactive interiors.</summary>
        public Transform?[] insidePrefabTrans = Array.Empty<Transform?>();
        [NonSerialized] public int bufferIndex;

        /// <summary>The next interior not yet handed out, or none once all are used.</summary>
        public Transform? GetPrefabTransform() => bufferIndex < insidePrefabTrans.Length ? insidePrefabTrans[bufferIndex++] : null;
    }

    private static BuildingsInsideBuffer? instance;

    /// <summary>One entry per building type, by the type's value.</summary>
    public InsideBuffer[] insidesBuffer = Array.Empty<InsideBuffer>();

    public static BuildingsInsideBuffer? Instance
    {
        get
        {
            if (instance is null || instance.IsDestroyed) instance = SceneObject.FindFirstOfType<BuildingsInsideBuffer>();
            return instance;
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The next interior of a building type, or none when its list is used up (or the type has none).</summary>
    public Transform? GetInside(int type) => type >= 0 && type < insidesBuffer.Length ? insidesBuffer[type].GetPrefabTransform() : null;
}
