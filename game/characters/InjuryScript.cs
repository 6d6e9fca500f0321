using Platform.Core;

namespace Game.Characters;

/// <summary>Per-bone injuries of the rider; the vehicle's braking reads when the rider was last hit.</summary>
public static class InjuryScript
{
    /// <summary>Time since level load of the rider's last bone hit; far in the past while there is no rider.</summary>
    public static float lastHitTime = -1000f;

    static InjuryScript() => Runtime.WorldReset += () => lastHitTime = -1000f;
}
