using Platform.Core;

namespace Game.Level.Anchors;

/// <summary>A named anchor in a level that other pieces find by its key.</summary>
public sealed class GOTarget : Component
{
    public string key = "";

    /// <summary>The transform of an anchor with exactly this key in the loaded scenes, inactive ones included; none without one.</summary>
    public static Transform? FindTarget(string key)
    {
        foreach (var t in SceneObject.FindAllOfType<GOTarget>(true))
            if (t.key == key) return t.Transform;
        return null;
    }
}
