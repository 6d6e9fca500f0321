using Platform.Core;

namespace Platform.UI;

/// <summary>
/// Fades and gates a UI subtree: <see cref="Alpha"/> multiplies the drawing of every element below it,
/// <see cref="Interactable"/> false makes the buttons, toggles and sliders below it unresponsive (their hits still
/// stop there), and <see cref="BlocksRaycasts"/> false lets pointer hits pass through to whatever lies beneath.
/// Groups multiply down the hierarchy unless one ignores its parents.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set
        {
            if (!float.IsFinite(value)) { EngineLog.Error($"CanvasGroup '{Name}': alpha {value} ignored"); return; }
            _alpha = Mathf.Clamp01(value);
        }
    }

    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    public bool IgnoreParentGroups { get; set; }

    /// <summary>The combined effect of every group on and above an object.</summary>
    public static (float alpha, bool interactable, bool blocksRaycasts) Combined(Transform t)
    {
        float alpha = 1f;
        bool interactable = true, blocks = true;
        for (var x = t; x is not null; x = x.Parent)
        {
            var comps = x.SceneObject.Components;
            bool stop = false;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || !g.IsActiveAndEnabled) continue;
                alpha *= g._alpha;
                interactable &= g.Interactable;
                blocks &= g.BlocksRaycasts;
                if (g.IgnoreParentGroups) stop = true;
            }
            if (stop) break;
        }
        return (alpha, interactable, blocks);
    }
}
