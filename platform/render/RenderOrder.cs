namespace Platform.Render;

/// <summary>
/// Orders of the drawing modules within the frame's render phase (lower runs first). The window host installs
/// <see cref="Begin"/> (begin drawing, clear), <see cref="Scene"/> (every camera's 3D pass) and <see cref="End"/>
/// (screenshot, present); the UI canvas draws at <see cref="Overlay"/>, on top of the scene.
/// </summary>
public static class RenderOrder
{
    public const int Begin = -1000;
    public const int Scene = 0;
    public const int Overlay = 1000;
    public const int End = 10000;
}
