/*
 * Tracks the enabled toggles that name it as their group and enforces the one-on rule among them.
 * A toggle's setter calls NotifyToggleOn, which switches the others off through their own setters,
 * and those ask AnyTogglesOn in turn.
 */
using Platform.Core;

namespace Platform.UI;

/// <summary>Keeps at most one of its toggles on (and, unless switching off is allowed, exactly one once any is on).</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = new();

    public bool AllowSwitchOff { get; set; }

    internal void Register(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void Unregister(Toggle t) => _toggles.Remove(t);

    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.IsOn && t.IsActiveAndEnabled).ToList();

    public bool AnyTogglesOn() => _toggles.Any(t => t.IsOn && t.IsActiveAndEnabled);

    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        foreach (var t in _toggles.ToArray())
        {
            if (t == toggle) continue;
            if (sendCallback) t.IsOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
    }

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        // Switching off is allowed during the loop, or the last toggle still on would find none on
        // and turn itself back on.
        bool old = AllowSwitchOff;
        AllowSwitchOff = true;
        foreach (var t in _toggles.ToArray())
        {
            if (sendCallback) t.IsOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
        AllowSwitchOff = old;
    }
}
