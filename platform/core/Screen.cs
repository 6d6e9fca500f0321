namespace Platform.Core;

/// <summary>The window's (or the headless host's) drawing surface.</summary>
public static class Screen
{
    public static int Width { get; private set; } = 540;
    public static int Height { get; private set; } = 960;
    public static float Dpi { get; set; } = 96f;

    /// <summary>Seconds until the screen dims; -1 never sleeps (the phone's "never sleep" setting).</summary>
    public static int SleepTimeout { get; set; } = -2;

    public static event Action<int, int>? Resized;

    /// <summary>Hosts set the size when the window opens or changes.</summary>
    public static void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Resized?.Invoke(width, height);
    }
}
