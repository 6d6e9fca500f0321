using System.Collections;
using Platform.Content;
using Platform.Core;

namespace Game.Level.Switches;

/// <summary>After a delay, moves the object to another physics layer and, when asked, out of its parent.</summary>
public sealed class ChangeLayer : Component, IContentCheck
{
    public string newLayer = "Default";
    public float delay;
    public bool unparent;

    public string? ContentProblem() => Layers.NameToLayer(newLayer) < 0 ? $"newLayer \"{newLayer}\" names no layer" : null;

    protected override void Start() => StartRoutine(Change());

    private IEnumerator Change()
    {
        yield return Wait.Seconds(delay);
        int layer = Layers.NameToLayer(newLayer);
        if (layer >= 0) SceneObject.Layer = layer;
        if (unparent) Transform.SetParent(null, true);
    }
}
