using Game.Vehicles;
using Platform.Core;

namespace Game.Characters;

/// <summary>Shows the child model named after the selected hero; with no such child, the ones named "Other".</summary>
public sealed class SuperheroActivator : Component
{
    public List<SceneObject> childs = new();

    protected override void OnEnable()
    {
        string? hero = NewCarCounterManager.Instance is { carParameters.Length: > 0 } roster ? roster.SelectedCarSettings.name : null;
        bool matched = false;
        foreach (var c in childs)
        {
            if (c is null) continue;
            bool on = c.Name == hero;
            c.SetActive(on);
            matched |= on;
        }
        if (matched) return;
        foreach (var c in childs)
            if (c?.Name == "Other") c.SetActive(true);
    }
}
