using Platform.Core;
using Platform.Effects;

namespace Game.Level.Anchors;

/// <summary>Shows its objects and lets its trail emit exactly while a key, button or touch is held.</summary>
public sealed class SwitchOnInput : Component
{
    public List<SceneObject?> turnon = new();
    public TrailRenderer? trail;

    protected override void Update()
    {
        bool held = Input.AnyKey || Input.GetPointer();
        foreach (var o in turnon)
            if (o is not null && o.ActiveSelf != held) o.SetActive(held);
        if (trail is not null) trail.Emitting = held;
    }
}
