/*
 * Adds a patient's face to the inherited picking rule: showing the game starts an endless blink
 * routine, and each step places the eyes by the tool's local position before the base step runs.
 */
using System.Collections;
using System.Numerics;
using Platform.Core;

namespace Game.Meta.MiniGames;

/// <summary>The picking mini-game: pluck or pick things off the patient, whose eyes follow the tool and blink.</summary>
public sealed class DoctorMGPicking : PickingMiniGame
{
    public SceneObject? eyelids;
    public Transform? eyes;
    public float eyeMovementFactor = 1f;
    public bool botox;

    /// <summary>
    /// Set at the first show and not cleared in this class, so showing the game again does not
    /// start a second blink loop on the same lids.
    /// </summary>
    private bool _blinking;

    public override void ShowMiniGame()
    {
        base.ShowMiniGame();
        if (eyelids is not null && !_blinking)
        {
            _blinking = true;
            StartRoutine(Blink(eyelids), "Blink");
        }
    }

    private static IEnumerator Blink(SceneObject lids)
    {
        while (true)
        {
            lids.SetActive(true);
            yield return Wait.Seconds(Rng.Range(0.13f, 0.25f));
            lids.SetActive(false);
            yield return Wait.Seconds(Rng.Range(0.13f, 2.5f));
        }
    }

    protected override void UpdateStep()
    {
        if (eyes is not null && tool is not null)
        {
            var t = tool.Transform.LocalPosition;
            float f = eyeMovementFactor;
            // With a factor of 1, tool X from -2.5 to 2.5 gives eye X from -1 to 1, and tool Y
            // from -10 to 10 gives -0.8 to 0.8; past those ends the eyes stay put.
            eyes.LocalPosition = new Vector3(
                Mathf.Lerp(-f, f, Mathf.Clamp01(t.X / 5f + 0.5f)),
                Mathf.Lerp(-0.8f * f, 0.8f * f, Mathf.Clamp01((t.Y / 10f + 1f) * 0.5f)),
                0f);
        }
        base.UpdateStep();
    }
}
