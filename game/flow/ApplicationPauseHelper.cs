using Platform.Core;

namespace Game.Flow;

public delegate void ApplicationPausedDelegate(bool paused);

/// <summary>One process-wide pause event: a pause and a loss of focus both count as paused.</summary>
public sealed class ApplicationPauseHelper : Component
{
    public static bool IsApplicationPaused { get; set; }

    public static event ApplicationPausedDelegate? ApplicationPausedEvent;

    protected override void OnApplicationPause(bool paused) => SetPauseState(paused);

    protected override void OnApplicationFocus(bool focused) => SetPauseState(!focused);

    public static void SetPauseState(bool paused)
    {
        if (IsApplicationPaused == paused) return;
        IsApplicationPaused = paused;
        ApplicationPausedEvent?.Invoke(paused);
    }
}
