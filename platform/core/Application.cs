namespace Platform.Core;

/// <summary>Application state and services.</summary>
public static class Application
{
    public static bool IsPaused { get; internal set; }
    public static bool IsFocused { get; internal set; } = true;
    public static bool IsQuitting { get; internal set; }

    /// <summary>Branches meant only for development builds run when this is set (the app's --dev switch).</summary>
    public static bool DevelopmentMode { get; set; }

    /// <summary>Raised when the game asks to quit; the host ends the loop.</summary>
    public static event Action? QuitRequested;

    public static void Quit()
    {
        IsQuitting = true;
        QuitRequested?.Invoke();
    }

    internal static void ResetInternal()
    {
        IsPaused = false;
        IsFocused = true;
        IsQuitting = false;
        QuitRequested = null;
    }
}
