namespace Game.Meta.MiniGames;

/// <summary>
/// The remove-mark mini-game: the picking rule without the patient's eyes and the progress animations; the ring shows
/// how far the group of the last target reached is done.
/// </summary>
public sealed class DoctorMGRemoveMark : PickingMiniGame
{
    protected override bool BeginsAnimations => false;

    protected override void ShowProgress(float meanOfCurrent)
    {
        if (lastTarget is null) return;
        var group = lastTarget.neigborTargets;
        float mean = group.Count > 0 ? CalculateProgress(group) : lastTarget.progress;
        SetRing(360f - 360f * mean);
    }
}
