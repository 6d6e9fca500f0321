using Game.Flow;

namespace Game.Characters;

/// <summary>The title sets the rider, its ragdoll and its voice switch on.</summary>
public static class RiderTitles
{
    public static VarionTypeEnum Title => VarionTypeConfig.varionType;

    /// <summary>The flyer titles; Quarvel runs on foot first, then flies.</summary>
    public static bool IsFlying(VarionTypeEnum t) => t is VarionTypeEnum.Elvasko or VarionTypeEnum.Gallivo or VarionTypeEnum.Kestrova or VarionTypeEnum.Quarvel;

    /// <summary>The stuntman titles: the character is thrown as a ragdoll at the launch.</summary>
    public static bool IsRagdoll(VarionTypeEnum t) => t is VarionTypeEnum.Tervanti or VarionTypeEnum.Uvestra or VarionTypeEnum.Welvaro
        or VarionTypeEnum.Xandrel or VarionTypeEnum.Yestova or VarionTypeEnum.Ardivane or VarionTypeEnum.Brevondo;

    public static bool IsRunningOrRagdoll(VarionTypeEnum t) => t == VarionTypeEnum.Quarvel || IsRagdoll(t);

    public static bool IsFlyingOrRagdoll(VarionTypeEnum t) => IsFlying(t) || IsRagdoll(t);

    public static bool Flying => IsFlying(Title);
    public static bool Ragdoll => IsRagdoll(Title);
    public static bool RunningOrRagdoll => IsRunningOrRagdoll(Title);
    public static bool FlyingOrRagdoll => IsFlyingOrRagdoll(Title);
}
