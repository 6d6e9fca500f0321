using Platform.Core;

namespace Game.Level;

/// <summary>The launch power gauge of the play menu: its published power, a factor the launching code multiplies in.</summary>
public sealed class PowerIndicator : Component
{
    /// <summary>The launch power, 0.1 to 1; full power until a gauge sets it.</summary>
    public static float power = 1f;

    static PowerIndicator() => Runtime.WorldReset += () => power = 1f;
}
