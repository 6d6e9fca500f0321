using Platform.Core;

namespace Game.Vehicles;

/// <summary>
/// A title's own roster: placed in the title's objects ahead of the shared roster, it hands its entries to the
/// scene's roster before that one wakes, so the title offers its own vehicles or characters.
/// </summary>
public sealed class TitleRoster : Component
{
    public NewCarCounterManager.CarSettings[] carParameters = Array.Empty<NewCarCounterManager.CarSettings>();

    protected override void Wake()
    {
        if (carParameters.Length == 0) return;
        if (SceneObject.FindFirstOfType<NewCarCounterManager>() is { } roster) roster.carParameters = carParameters;
        else EngineLog.Error($"TitleRoster '{SceneObject.Name}': no roster in the scene");
    }
}
