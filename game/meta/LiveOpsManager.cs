using Game.Flow;

namespace Game.Meta;

/// <summary>The live-ops (bonus mission) mode's clock. Missions themselves come with the rewards screens.</summary>
public static class LiveOpsManager
{
    public static float _liveOpsTimeScale = 1.4f;

    /// <summary>The time scale of the live-ops mode while it is on (and always for Hestrel); otherwise 1.</summary>
    public static float liveOpsTimeScale =>
        GameManager.liveOps || VarionTypeConfig.varionType == VarionTypeEnum.Hestrel ? _liveOpsTimeScale : 1f;

    /// <summary>Whether a mission manager is in the scene; there is none until the missions are built.</summary>
    public static bool IsInstanceNotNull => false;
}
