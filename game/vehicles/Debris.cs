using System.Collections;
using System.Numerics;
using Platform.Core;

namespace Game.Vehicles;

/// <summary>A piece torn off a vehicle: it lies for a while, then shrinks away and is switched off.</summary>
public sealed class Debris : Component
{
    public float delay = 4f;
    public float shrinkTime = 0.6f;

    public static void FadeLater(SceneObject piece, float delay = 4f)
    {
        if (piece.GetComponent<Debris>() is not null) return;
        var d = piece.AddComponent<Debris>();
        d.delay = delay;
    }

    protected override void Start() => StartRoutine(Fade());

    private IEnumerator Fade()
    {
        yield return Wait.Seconds(delay);
        var start = Transform.LocalScale;
        for (float t = 0f; t < shrinkTime; t += Time.DeltaTime)
        {
            Transform.LocalScale = Vector3.Lerp(start, start * 0.05f, t / shrinkTime);
            yield return null;
        }
        SceneObject.SetActive(false);
    }
}
