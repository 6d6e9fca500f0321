/*
 * Runs a surgery game one target at a time on top of MiniGameBase. UpdateStep picks the first
 * unfinished target, fills its progress while the tool is within reach and hands a full one to
 * TakeOut, which starts the routine that carries the removed element to the tray. The step and the
 * routines share blockUpdate: while it is set the step returns at once, and the take-out routine
 * clears it so the next target can be picked. MiniGameWin can put a two-second move of one
 * transform before the base win.
 */
using System.Collections;
using System.Numerics;
using Game.Presentation;
using Game.Presentation.Clips;
using Platform.Core;

namespace Game.Meta.MiniGames;

/// <summary>
/// The surgery mini-game: the targets come one after another; the tool held at the current spot fills it, then
/// carries the removed thing to a random place on the tray before the next spot shows.
/// </summary>
public sealed class DoctorMGSurgery : MiniGameBase
{
    private const float Reach = 2f;

    [NonSerialized] public DoctorMiniGameTarget? lastTarget;
    public List<AnimatedObject> animatonsOnEndAction = new();
    public AudioClipPlayer? takeThingsAudio;
    /// <summary>
    /// Counts down only while a target is current, and nothing in this class refills it, so it
    /// holds back the first spot and later ones can fill at once.
    /// </summary>
    public float defDelay = 0.2f;
    public int toolDefaultSortingLayer = 22;
    public Transform? minPosStuff, maxPosStuff;
    [NonSerialized] public bool blockUpdate;
    public Transform? moveOnWinTran;
    public Vector3 moveOnWinOffset;

    private bool _movedOnWin;

    protected override void StartStep()
    {
        base.StartStep();
        if (toolProgressBar is not null) SetRing(360f);
        foreach (var t in allMiniGameTargets) t.target?.SceneObject.SetActive(false);
    }

    protected override void UpdateStep()
    {
        // while a thing is taken out nothing runs, not even the patience clock
        if (blockUpdate) return;
        BaseUpdate();
        if (!miniGameStarded || isEndGame || tool is null) return;
        if (lastTarget is null)
        {
            lastTarget = allMiniGameTargets.Find(t => !t.done);
            if (lastTarget is null) return;
            lastTarget.SceneObject.SetActive(true);
            lastTarget.target?.SceneObject.SetActive(true);
        }
        else
        {
            defDelay -= Time.DeltaTime;
            if (defDelay > 0f) return;
            var spot = lastTarget.target ?? lastTarget.Transform;
            if (PlaneDistance(tool.Transform.Position, spot.Position) < Reach)
            {
                allowTimeFlow = true;
                // With an action time of 2 s, a 0.02 s frame adds 0.01, so 100 frames fill the
                // spot; a time of zero or less fills it in one frame. Progress is kept when the
                // tool leaves.
                lastTarget.progress = Math.Clamp(lastTarget.progress + (currActionTime > 0f ? Time.DeltaTime / currActionTime : 1f), 0f, 1f);
                toolProgressBar?.SceneObject.SetActive(true);
                MoveRing(spot.Position);
                if (lastTarget.progress >= 1f && !lastTarget.done) TakeOut(lastTarget, spot);
            }
            else toolProgressBar?.SceneObject.SetActive(false);
        }
        // TakeOut has cleared lastTarget in the finishing frame, so progress returns to 0 and the
        // ring to 360 here, before blockUpdate stops the following steps.
        float p = lastTarget?.progress ?? 0f;
        Progress = lastTarget is null ? 0f : p;
        SetRing(lastTarget is null ? 360f : 360f - 360f * p);
    }

    private void TakeOut(DoctorMiniGameTarget t, Transform spot)
    {
        ElementDone(t.Transform.Position);
        blockUpdate = true;
        if (t.movableSprite is not null) t.movableSprite.SortingOrder = toolDefaultSortingLayer - 1;
        t.PlayFinishAnimations();
        StartRoutine(TakeOutRoutine(t));
        spot.SceneObject.SetActive(false);
        lastTarget = null;
        takeThingsAudio?.PlayRandom();
        OnDoneEvent.Invoke();
        Vibration.PlayMediumVibe(false);
        foreach (var a in animatonsOnEndAction) a?.Enable();
    }

    private IEnumerator TakeOutRoutine(DoctorMiniGameTarget t)
    {
        yield return Wait.Seconds(0.2f);
        var element = t.movableElement;
        // Without an element to carry, the block lasts only for the 0.2 s wait above.
        if (element is not null && tool is not null)
        {
            // The tool rides along as a child of the element, keeping its world pose; afterwards
            // it goes under this game's own transform, whatever its parent was before.
            tool.Transform.SetParent(element, true);
            var from = element.Position;
            var lo = minPosStuff?.Position ?? from;
            var hi = maxPosStuff?.Position ?? from;
            // Min and Max let the two tray corners be given in either order. A missing corner
            // counts as the element's own position, so with both missing it stays where it is; Z
            // is kept.
            var to = new Vector3(Rng.Range(Math.Min(lo.X, hi.X), Math.Max(lo.X, hi.X)), Rng.Range(Math.Min(lo.Y, hi.Y), Math.Max(lo.Y, hi.Y)), from.Z);
            for (float s = 0f; s < 0.35f; s += Time.DeltaTime)
            {
                element.Position = Vector3.Lerp(from, to, Mathf.SmoothStep(0f, 1f, s / 0.35f));
                yield return null;
            }
            element.Position = to;
            yield return Wait.Seconds(0.4f);
            tool.Transform.SetParent(Transform, true);
        }
        blockUpdate = false;
    }

    public override void MiniGameWin()
    {
        // The move is taken at most once, and only before a win or loss is recorded; otherwise the
        // base win runs directly.
        if (moveOnWinTran is null || _movedOnWin || isWin || isLose)
        {
            base.MiniGameWin();
            return;
        }
        _movedOnWin = true;
        blockUpdate = true;
        StartRoutine(MoveOnWin(moveOnWinTran));
    }

    private IEnumerator MoveOnWin(Transform moved)
    {
        var from = moved.LocalPosition;
        for (float s = 0f; s < 2f; s += Time.DeltaTime)
        {
            moved.LocalPosition = Vector3.Lerp(from, from + moveOnWinOffset, Mathf.SmoothStep(0f, 1f, s / 2f));
            yield return null;
        }
        moved.LocalPosition = from + moveOnWinOffset;
        // Calls the base method rather than this override, so the win is completed after the last
        // position is set.
        base.MiniGameWin();
    }
}
