using System.Numerics;
using Platform.Core;

namespace Game.Presentation.Dashboard;

/// <summary>The crack across the cockpit's glass, shown at a random place, size and turn when the panel is wrecked.</summary>
public sealed class DashboardBrokenGlass : Component
{
    public Transform? brokenGlassTrans;
    public Vector3 maxRandomOffset;
    public float maxRandomScale = 1f;
    public float maxRandomRotation;

    public void Show()
    {
        if (brokenGlassTrans is null) return;
        brokenGlassTrans.LocalPosition = new Vector3(Spread(maxRandomOffset.X), Spread(maxRandomOffset.Y), Spread(maxRandomOffset.Z));
        brokenGlassTrans.LocalScale = new Vector3(Rng.Range(1f, MathF.Max(1f, maxRandomScale)));
        brokenGlassTrans.Rotation = Quat.Euler(0f, 0f, Rng.Range(0f, maxRandomRotation));
        brokenGlassTrans.SceneObject.SetActive(true);
    }

    private static float Spread(float max) => Rng.Range(-max, max);
}
