using Platform.Core;

namespace Game.Level.Tanks;

/// <summary>Activates its formations of planes; bound to an event in a scene.</summary>
public sealed class PlanesTrigger : Component
{
    public List<PlaneController?> planes = new();

    public void Activate()
    {
        foreach (var p in planes) p?.Activate();
    }
}
