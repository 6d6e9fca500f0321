using Platform.Core;

namespace Game.Meta.MiniGames;

/// <summary>
/// The picking rule shared by the mini-games whose tool works on every target within its reach: near targets join
/// the current ones in list order, fill together while the patience clock runs, and leave when done or out of reach.
/// </summary>
public abstract class PickingMiniGame : MiniGameBase
{
    [NonSerialized] public List<DoctorMiniGameTarget> currTargets = new();
    [NonSerialized] public DoctorMiniGameTarget? lastTarget;
    [NonSerialized] public float dist;
    [NonSerialized] public float newDist = float.MaxValue;

    /// <summary>A target that joins starts its progress animations.</summary>
    protected virtual bool BeginsAnimations => true;

    protected override void UpdateStep()
    {
        if (!miniGameStarded) return;
        BaseUpdate();
        if (tool is null) return;
        var toolPos = tool.Transform.Position;

        currTargets.RemoveAll(t => t.IsDestroyed || t.done || !t.SceneObject.ActiveInHierarchy
            || PlaneDistance(t.Transform.Position, toolPos) > 1.6f * currRadius);

        if (isDuring)
        {
            dist = float.MaxValue;
            foreach (var t in allMiniGameTargets)
            {
                if (t.done || currTargets.Contains(t) || !t.SceneObject.ActiveInHierarchy) continue;
                float d = PlaneDistance(t.Transform.Position, toolPos);
                if (d > currRadius || d > dist) continue;
                currTargets.Add(t);
                dist = d;
                allowTimeFlow = true;
                lastTarget = t;
                if (BeginsAnimations) t.BeginAnimations(currActionTime);
            }
        }

        if (!allowTimeFlow || isEndGame) return;
        float step = currActionTime > 0f ? Time.DeltaTime / currActionTime : 1f;
        float sum = 0f;
        foreach (var t in currTargets)
        {
            t.progress = Math.Clamp(t.progress + step, 0f, 1f);
            sum += t.progress;
            if (t.progress >= 1f && !t.done)
            {
                ElementDone(t.Transform.Position);
                t.PlayFinishAnimations();
                OnDoneEvent.Invoke();
            }
        }
        float mean = currTargets.Count > 0 ? sum / currTargets.Count : 0f;
        ShowProgress(mean);
    }

    /// <summary>The mean progress of the current targets on the ring (and, for the picking game, the tool's pose).</summary>
    protected virtual void ShowProgress(float meanOfCurrent)
    {
        Progress = meanOfCurrent;
        SetRing(currTargets.Count > 0 ? 360f - 360f * meanOfCurrent : 360f);
    }

    /// <summary>Every target among the children, inactive ones too.</summary>
    public void GetGameTargets() => allMiniGameTargets = GetComponentsInChildren<DoctorMiniGameTarget>(includeInactive: true);

    public void DisableTargets()
    {
        GetGameTargets();
        foreach (var t in allMiniGameTargets)
            foreach (var o in t.objectsToEnable) o?.SetActive(false);
    }

    public void ShowMask() => SetMasks(true);
    public void HideMask() => SetMasks(false);

    private void SetMasks(bool on)
    {
        foreach (var t in allMiniGameTargets)
            foreach (var o in t.objectsToEnable) o?.SetActive(on);
    }

    /// <summary>One draw: every target's hint marker shows, or none does.</summary>
    public void ToggleMarker()
    {
        bool on = Rng.Value < 0.5f;
        foreach (var t in allMiniGameTargets) t.marker?.SetActive(on);
    }
}
