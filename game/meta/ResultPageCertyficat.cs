using System.Collections;
using Game.Flow;
using Platform.Core;
using Platform.UI;

namespace Game.Meta;

/// <summary>The result page's certificate: one stamp and checkmark per completed pass through the level list, three at most.</summary>
public sealed class ResultPageCertyficat : Component
{
    public List<Image?> checkmarks = new();
    public List<SceneObject?> stempelAnim = new();
    public SceneObject? toDisable;
    public SceneObject? container;

    protected override void Wake()
    {
        foreach (var s in stempelAnim) s?.SetActive(false);
        foreach (var c in checkmarks) c?.SceneObject.SetActive(false);
        int loops = LevelSelectController.Instance?.TotalLoopCount ?? 0;
        if (loops >= 1) ShowStempel(loops - 1);
    }

    public void ShowStempel(int index) => StartRoutine(Stamp(index));

    private IEnumerator Stamp(int index)
    {
        if (index < 0 || index >= checkmarks.Count) yield break;
        container?.SetActive(true);
        foreach (var s in stempelAnim) s?.SetActive(false);
        for (int i = 0; i < checkmarks.Count; i++) checkmarks[i]?.SceneObject.SetActive(i < index);
        if (toDisable is not null)
        {
            yield return Wait.Seconds(0.3f);
            toDisable.SetActive(false);
            yield return Wait.Seconds(0.2f);
        }
        else yield return Wait.Seconds(0.5f);
        if (index < stempelAnim.Count) stempelAnim[index]?.SetActive(true);
        var check = checkmarks[index];
        if (check is null) yield break;
        check.SceneObject.SetActive(true);
        check.Enabled = false;
        yield return Wait.Seconds(1.5f);
        check.Enabled = true;
    }
}
