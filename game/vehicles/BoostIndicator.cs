using Platform.Content;
using Platform.Core;
using Platform.UI;

namespace Game.Vehicles;

/// <summary>A HUD indicator that lights while the flight boost runs and flashes on each tap after the jump.</summary>
public sealed class BoostIndicator : Component
{
    public EventList OnBoostEnabled = new();
    public EventList OnBoostDisabled = new();
    public Image? indicatorImage;
    public SceneObject? indicatorObject;
    [NonSerialized] public float enableTime;

    protected override void Update()
    {
        var vehicle = NewCarCounterManager.Instance?.CarScript;
        bool boosting = vehicle is { addFlyingBoost: true };
        bool on = indicatorImage is { Enabled: true };
        if (boosting && !on) SetIndicatorEnabled(true);
        else if (Input.GetPointerDown(0) && vehicle is { afterJump: true }) SetIndicatorEnabled(true);
        else if (!boosting && on && Time.Elapsed - enableTime > 0.15f) SetIndicatorEnabled(false);
    }

    public void SetIndicatorEnabled(bool state)
    {
        if (indicatorImage is not null) indicatorImage.Enabled = state;
        indicatorObject?.SetActive(state);
        if (state)
        {
            enableTime = Time.Elapsed;
            OnBoostEnabled.Invoke();
        }
        else OnBoostDisabled.Invoke();
    }
}
