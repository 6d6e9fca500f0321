/*
 * Runs one endless routine, started from Start, that eases the logo to the next quarter turn,
 * pauses and repeats. In review the object is switched off and the routine is not started.
 */
using System.Collections;
using System.Numerics;
using Game.Ads;
using Game.Flow;
using Platform.Core;

namespace Game.Presentation;

/// <summary>Turns a logo in quarter turns every two seconds until the game is won; hidden while the build is in store review.</summary>
public sealed class CircleLogo : Component
{
    public const string AnimCorName = "AnimCor";
    public Transform? trans;
    [NonSerialized] public int rotationIntex;

    protected override void Start()
    {
        _ = QVPluginsBinding.Instance;
        if (QVPluginsBinding.isInReview)
        {
            SceneObject.SetActive(false);
            return;
        }
        trans ??= Transform;
        StartRoutine(AnimCor(), AnimCorName);
    }

    private IEnumerator AnimCor()
    {
        var t = trans!;
        while (true)
        {
            // The index runs 1, 2, 3, 0, so the targets are 90, 180, 270 and 0 degrees.
            rotationIntex = rotationIntex >= 3 ? 0 : rotationIntex + 1;
            var target = Quat.Euler(t.EulerAngles.X, 0f, rotationIntex * 90f);
            while (Quat.Angle(t.Rotation, target) > 0.005f)
            {
                t.Rotation = Quaternion.Normalize(Quaternion.Lerp(t.Rotation, target, Mathf.Clamp01(2.5f * Time.DeltaTime)));
                yield return null;
            }
            // Easing stops just short of the target; snapping keeps that remainder from carrying
            // over.
            t.Rotation = target;
            yield return new WaitSeconds(2f);
            // The win is checked after the pause, so a turn under way still finishes.
            if (GameManager.win) yield break;
        }
    }
}
