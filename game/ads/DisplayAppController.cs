using Platform.Core;

namespace Game.Ads;

/// <summary>Opening a promoted sibling title; raises <see cref="AppDisplayedEvent"/> once the player stayed on its page.</summary>
public static class DisplayAppController
{
    /// <summary>The player stayed at least 3 s on the opened page of a promoted title.</summary>
    public static event Action<DisplayAppEnumType>? AppDisplayedEvent;

    static DisplayAppController() => Runtime.WorldReset += () => AppDisplayedEvent = null;

    /// <summary>The player came back from the promoted title's page after staying there long enough.</summary>
    internal static void RaiseAppDisplayed(DisplayAppEnumType app) => AppDisplayedEvent?.Invoke(app);
}
