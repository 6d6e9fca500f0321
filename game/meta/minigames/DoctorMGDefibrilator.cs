using System.Collections;
using System.Numerics;
using Platform.Core;

namespace Game.Meta.MiniGames;

/// <summary>The defibrillator mini-game: the electrodes placed in turn bring the patient's heartbeat back; the defibrillator slides in as play begins.</summary>
public sealed class DoctorMGDefibrilator : ElectrodeMiniGame
{
    /// <summary>Where the defibrillator comes to rest, in its parent's space.</summary>
    public static readonly Vector3 DefibrillatorRest = new(0f, -11.3f, 22.91998f);

    protected override bool ElectrodeForm => true;

    protected override void StartStep()
    {
        base.StartStep();
        SetRing(360f);
        HideTargets();
        defibrilatorActiveAudio?.PlayRandom();
    }

    public override void StartMiniGame()
    {
        base.StartMiniGame();
        if (defibrilator is not null) StartRoutine(SlideIn(defibrilator), "SlideIn");
    }

    private static IEnumerator SlideIn(Transform moved)
    {
        yield return Wait.Seconds(1f);
        var from = moved.LocalPosition;
        for (float s = 0f; s < 1f; s += Time.DeltaTime)
        {
            moved.LocalPosition = Vector3.Lerp(from, DefibrillatorRest, Mathf.SmoothStep(0f, 1f, s));
            yield return null;
        }
        moved.LocalPosition = DefibrillatorRest;
    }
}
