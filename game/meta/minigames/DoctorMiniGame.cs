using Platform.Core;
using Platform.Render;

namespace Game.Meta.MiniGames;

/// <summary>
/// The combined doctor mini-game, picking or (with <see cref="isDefibrillator"/>) placing electrodes. It starts on its
/// own: it is not registered as the running mini-game and asks for no tool, and in electrode form play begins at once.
/// </summary>
public sealed class DoctorMiniGame : ElectrodeMiniGame
{
    public bool USE_neighbor_progress;
    public List<SceneObject> enableOnTouch = new();
    public bool shuffleTargetsOrder;
    public bool isDefibrillator;

    protected override bool ElectrodeForm => isDefibrillator;
    protected override bool BeginsAnimations => false;
    protected override bool PlaysActiveAnimations => false;
    protected override float MaxAliveSounds => float.PositiveInfinity;

    protected override void StartStep()
    {
        if (toolProgressBar is not null) toolProgressBar.Color = Color.White;
        SetRing(360f);
        currTargets = new List<DoctorMiniGameTarget>();
        if (camera is not null) camera.Enabled = true;
        if (shuffleTargetsOrder) Shuffle(allMiniGameTargets);
        if (!isDefibrillator) return;
        HideTargets();
        defibrilatorActiveAudio?.PlayRandom();
        // its end ends the run, so the run begins with it
        if (MiniGameManager.Instance is { } manager) manager.StartMiniGame(this);
        else StartMiniGame();
    }

    private static void Shuffle(List<DoctorMiniGameTarget> list)
    {
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = Rng.Range(0, i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    protected override void UpdateStep()
    {
        if (!isDefibrillator)
        {
            bool pressed = Input.GetPointer(0);
            foreach (var o in enableOnTouch) o?.SetActive(pressed);
        }
        base.UpdateStep();
    }

    protected override void ShowProgress(float meanOfCurrent)
    {
        Progress = meanOfCurrent;
        if (USE_neighbor_progress)
        {
            if (lastTarget is not null) SetRing(360f - 360f * GroupProgress(lastTarget));
        }
        else SetRing(currTargets.Count > 0 ? 360f - 360f * meanOfCurrent : 360f);
    }

    protected override float ElectrodeRingProgress(DoctorMiniGameTarget current) =>
        USE_neighbor_progress ? GroupProgress(current) : current.progress;

    private static float GroupProgress(DoctorMiniGameTarget t) => t.neigborTargets.Count > 0 ? CalculateProgress(t.neigborTargets) : t.progress;
}
