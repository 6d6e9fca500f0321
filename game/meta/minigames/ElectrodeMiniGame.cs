using System.Numerics;
using Game.Presentation;
using Game.Presentation.Clips;
using Platform.Core;
using Platform.Effects;

namespace Game.Meta.MiniGames;

/// <summary>
/// The electrode rule of the defibrillator mini-games: the electrodes come one after another from their start place;
/// the held finger drags the current one toward the tool, a released one drifts back; held on its spot it fills, and
/// a placed electrode sends a heartbeat along the monitor's trace. The trace scrolls from the moment the game exists.
/// </summary>
public abstract class ElectrodeMiniGame : PickingMiniGame
{
    /// <summary>An electrode nearer its spot than this works on it.</summary>
    private const float Reach = 1f;
    /// <summary>Trace pieces left of this are still coming in: the one nearest the middle shows a new heartbeat.</summary>
    private const float IncomingX = -3.4f;

    public float defMaxX = 4f;
    public float defDelta = 2.2f;
    public List<SpriteRenderer> defLines = new();
    public string? defLifeSignal, defNoLifeSignal;
    public float defSpeed = 5f;
    public Transform? defibrilattoStartPos;
    public List<AnimatedObject> animatonsOnEndAction = new();
    public AudioClipPlayer? takeElectrodeAudio, defibrilatorUseAudio, ekgAliveAudio, electrodeActiveAudio, defibrilatorActiveAudio;
    public float defDelay;
    public Transform? defibrilator;
    [NonSerialized] public SpriteRenderer? line;
    [NonSerialized] public float defTime, aliveAudioCounter;

    /// <summary>The game plays the electrode rule (else the picking rule).</summary>
    protected abstract bool ElectrodeForm { get; }

    /// <summary>Heartbeat sounds a won game plays as its trace wraps, in all.</summary>
    protected virtual float MaxAliveSounds => 7f;

    /// <summary>The current electrode plays its active-state animations.</summary>
    protected virtual bool PlaysActiveAnimations => true;

    /// <summary>Hides every electrode until its turn.</summary>
    protected void HideTargets()
    {
        foreach (var t in allMiniGameTargets) t.SceneObject.SetActive(false);
    }

    protected override void UpdateStep()
    {
        MoveTrace();
        if (!ElectrodeForm)
        {
            base.UpdateStep();
            return;
        }
        BaseUpdate();
        if (!miniGameStarded || isEndGame || tool is null) return;
        ElectrodeStep(tool.Transform.Position);
    }

    private void MoveTrace()
    {
        float dx = defSpeed * Time.DeltaTime;
        for (int i = 0; i < defLines.Count; i++)
        {
            var piece = defLines[i];
            if (piece is null) continue;
            var p = piece.Transform.LocalPosition;
            p.X += dx;
            if (p.X > defMaxX)
            {
                // it goes in again behind the piece after it (the last one behind the first)
                var next = defLines[(i + 1) % defLines.Count];
                p.X = (next?.Transform.LocalPosition.X ?? p.X) - defDelta;
                if (isWin)
                {
                    piece.SpritePath = defLifeSignal;
                    if (aliveAudioCounter < MaxAliveSounds)
                    {
                        aliveAudioCounter++;
                        ekgAliveAudio?.PlayRandom();
                    }
                }
                else piece.SpritePath = defNoLifeSignal;
            }
            piece.Transform.LocalPosition = p;
        }
    }

    private void ElectrodeStep(Vector3 toolPos)
    {
        if (lastTarget is null)
        {
            lastTarget = allMiniGameTargets.Find(t => !t.done && !t.SceneObject.ActiveSelf);
            if (lastTarget is not null)
            {
                lastTarget.SceneObject.SetActive(true);
                if (lastTarget.movableElement is { } e && defibrilattoStartPos is not null) e.Position = defibrilattoStartPos.Position;
                electrodeActiveAudio?.PlayRandom();
            }
        }
        else
        {
            if (PlaysActiveAnimations) lastTarget.TargetIsActive();
            defDelay -= Time.DeltaTime;
            if (defDelay > 0f) return;
            if (lastTarget.movableElement is { } electrode) Drag(lastTarget, electrode, toolPos);
        }
        if (lastTarget?.movableElement is { } current)
        {
            MoveRing(current.Position);
            SetRing(360f - 360f * ElectrodeRingProgress(lastTarget));
        }
        else SetRing(360f);
    }

    /// <summary>The share the ring shows for the current electrode.</summary>
    protected virtual float ElectrodeRingProgress(DoctorMiniGameTarget current) => current.progress;

    private void Drag(DoctorMiniGameTarget t, Transform electrode, Vector3 toolPos)
    {
        if (Input.GetPointerDown(0)) electrodeActiveAudio?.PlayRandom();
        if (Input.GetPointer(0))
            electrode.Position = Vector3.Lerp(electrode.Position, toolPos with { Z = toolPos.Z - 2f }, Mathf.Clamp01(60f * Time.DeltaTime));
        else if (defibrilattoStartPos is not null)
            electrode.Position = Vector3.Lerp(electrode.Position, defibrilattoStartPos.Position, Mathf.Clamp01(3f * Time.DeltaTime));

        var spot = t.target ?? t.Transform;
        if (PlaneDistance(electrode.Position, spot.Position) >= Reach) return;
        allowTimeFlow = true;
        t.progress = Math.Clamp(t.progress + (currActionTime > 0f ? Time.DeltaTime / currActionTime : 1f), 0f, 1f);
        if (t.progress < 1f || t.done) return;

        electrode.Position = spot.Position with { Z = spot.Position.Z - 1f };
        t.PlayFinishAnimations();
        ElementDone(electrode.Position);
        lastTarget = null;
        defibrilatorUseAudio?.PlayRandom();
        OnDoneEvent.Invoke();
        Vibration.PlayMediumVibe(false);
        Heartbeat();
        foreach (var a in animatonsOnEndAction) a?.Enable();
    }

    /// <summary>The trace piece coming in nearest the middle shows a heartbeat.</summary>
    private void Heartbeat()
    {
        SpriteRenderer? best = null;
        foreach (var piece in defLines)
        {
            if (piece is null) continue;
            float x = piece.Transform.LocalPosition.X;
            if (x < IncomingX && (best is null || MathF.Abs(x) < MathF.Abs(best.Transform.LocalPosition.X))) best = piece;
        }
        if (best is null) return;
        line = best;
        best.SpritePath = defLifeSignal;
        ekgAliveAudio?.PlayRandom();
    }
}
