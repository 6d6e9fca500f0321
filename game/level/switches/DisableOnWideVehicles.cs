/*
 * Toggles scenery by the width of the chosen vehicle, in Wake for the current choice and again on
 * each SelectedCarEvent. SetObject gives this object and toDisable one state and toEnable the
 * opposite.
 */
using Game.Vehicles;
using Platform.Core;

namespace Game.Level.Switches;

/// <summary>Scenery that gives way to wide vehicles: hidden (with its list) while one is chosen, its alternatives shown instead.</summary>
public sealed class DisableOnWideVehicles : Component
{
    public SceneObject?[] toDisable = Array.Empty<SceneObject?>();
    public SceneObject?[] toEnable = Array.Empty<SceneObject?>();
    private bool _subscribed;

    protected override void Wake()
    {
        NewCarCounterManager.SelectedCarEvent += SelectedCar;
        _subscribed = true;
        if (NewCarCounterManager.Instance is { } cars) SetObject(cars.ItsWideVehicle);
    }

    /// <summary>
    /// The subscription lasts until destruction, not deactivation: SetObject can switch off this
    /// very object, and the event must still reach it to switch it back on.
    /// </summary>
    protected override void OnDestroy()
    {
        if (_subscribed) NewCarCounterManager.SelectedCarEvent -= SelectedCar;
    }

    public void SelectedCar(NewCarCounterManager.CarSettings settings) => SetObject(settings.itsWideVehicle);

    public void SetObject(bool wide)
    {
        SceneObject.SetActive(!wide);
        foreach (var o in toDisable) o?.SetActive(!wide);
        foreach (var o in toEnable) o?.SetActive(wide);
    }
}
