using Platform.Core;

namespace Game.Vehicles;

/// <summary>
/// A title's own choice of stunt kinds: placed in the title's own content, it switches the listed kinds off on the
/// shared scene's <see cref="PointsManager"/> (the stuntman titles score no landing distance: he is thrown where he
/// stands, so the distance from the launch to the throw is always 0).
/// </summary>
public sealed class TitlePointsKinds : Component
{
    public PointsManager.PointsType[] disabledKinds = Array.Empty<PointsManager.PointsType>();

    protected override void Wake()
    {
        if (PointsManager.Instance is not { } points) return;
        foreach (var kind in disabledKinds)
            if ((int)kind < points.enabledPointsType.Length) points.enabledPointsType[(int)kind] = false;
    }
}
