namespace Platform.Window;

/// <summary>How the window host opens its window and runs its loop.</summary>
public sealed record WindowOptions
{
    /// <summary>The window's title; the product's name unless told.</summary>
    public string Title { get; init; } = Platform.Core.Application.ProductName;
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public int Seed { get; init; }
    public bool Resizable { get; init; } = true;

    /// <summary>Waits for the display's refresh (a target frame rate of -1 then means "as fast as vsync allows").</summary>
    public bool VSync { get; init; } = true;

    /// <summary>
    /// When set, every frame advances the game by this many seconds whatever the real time was, so a scripted run
    /// reaches the same state as the headless host after the same number of frames.
    /// </summary>
    public float? FixedFrameTime { get; init; }
}
