using Platform.Core;

namespace Game.Level.Gates;

/// <summary>One row of math gates: it acts once, with the gate nearest to the vehicle, then the whole row vanishes.</summary>
public sealed class MathWallRow : Component
{
    [NonSerialized] public bool isInited, isTriggered;
    [NonSerialized] public Action<MathMultiplierController.MathActionParams>? mathActionMethod;

    public MathWall[] walls { get; private set; } = Array.Empty<MathWall>();

    public void Init(Action<MathMultiplierController.MathActionParams> callback)
    {
        if (isInited) return;
        isInited = true;
        mathActionMethod = callback;
        walls = MathMultiplierController.ActiveBelow<MathWall>(this);
        foreach (var w in walls) w.Init(DoMath);
    }

    /// <summary>The vehicle passed a gate of this row: the nearest gate's operation counts (it settles a straddle).</summary>
    public void DoMath(MathMultiplierController.MathActionParams mathParams, Transform vehicle)
    {
        if (isTriggered) return;
        isTriggered = true;
        var chosen = mathParams;
        float best = float.PositiveInfinity;
        var at = vehicle.Position;
        foreach (var w in walls)
        {
            float d = System.Numerics.Vector3.Distance(w.Pos, at);
            if (d < best && w.mathActionParams is { } p)
            {
                best = d;
                chosen = p;
            }
        }
        mathActionMethod?.Invoke(chosen);
        SceneObject.SetActive(false);
    }
}
