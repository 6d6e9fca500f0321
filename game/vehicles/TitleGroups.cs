using Game.Flow;

namespace Game.Vehicles;

/// <summary>The title groups the vehicle code switches on.</summary>
public static class TitleGroups
{
    public static VarionTypeEnum Title => VarionTypeConfig.varionType;

    /// <summary>The flying titles: the vehicle carries a flyer and launches at the start.</summary>
    public static bool IsFlying(VarionTypeEnum t) => t is VarionTypeEnum.Elvasko or VarionTypeEnum.Gallivo or VarionTypeEnum.Kestrova;

    /// <summary>The ragdoll titles: the vehicle carries a stuntman and launches at the start.</summary>
    public static bool IsRagdoll(VarionTypeEnum t) => t is VarionTypeEnum.Quarvel or VarionTypeEnum.Tervanti or VarionTypeEnum.Uvestra
        or VarionTypeEnum.Welvaro or VarionTypeEnum.Xandrel or VarionTypeEnum.Yestova or VarionTypeEnum.Ardivane or VarionTypeEnum.Brevondo;

    /// <summary>Flying or ragdoll title: no ramp drive.</summary>
    public static bool IsFlyingOrRagdoll(VarionTypeEnum t) => IsFlying(t) || IsRagdoll(t);

    public static bool FlyingOrRagdoll => IsFlyingOrRagdoll(Title);
    public static bool Ragdoll => IsRagdoll(Title);

    /// <summary>The ragdoll titles without Quarvel: no jump boost and no flight boost.</summary>
    public static bool IsWithoutBoost(VarionTypeEnum t) => IsRagdoll(t) && t != VarionTypeEnum.Quarvel;

    /// <summary>The Corvalle pair (the normal build and the Chinese one).</summary>
    public static bool IsCorvalle(VarionTypeEnum t) => t is VarionTypeEnum.Corvalle or VarionTypeEnum.CorvalleChinese;

    /// <summary>The titles whose vehicle is held on the ramp's line (position x and z, rotation y and z frozen).</summary>
    public static bool IsRampLine(VarionTypeEnum t) => t is VarionTypeEnum.Alvetta or VarionTypeEnum.Brisko or VarionTypeEnum.Dunmere or VarionTypeEnum.Orvindo;

    /// <summary>The titles of the long canyon jumps: braking does not land again, skid marks lead further.</summary>
    public static bool IsLongJump(VarionTypeEnum t) => t is VarionTypeEnum.Lorvane or VarionTypeEnum.Norvesta or VarionTypeEnum.Zolvane
        or VarionTypeEnum.Orvindo or VarionTypeEnum.Rindavo or VarionTypeEnum.Vardello;

    /// <summary>The titles whose car hits play car sounds (the horn for heavy bodies) instead of body hits.</summary>
    public static bool HasCarHitSounds(VarionTypeEnum t) => t is VarionTypeEnum.Brisko or VarionTypeEnum.Dunmere or VarionTypeEnum.Fornaby
        or VarionTypeEnum.Hestrel or VarionTypeEnum.Jolvane or VarionTypeEnum.Mondrel or VarionTypeEnum.Pellasko or VarionTypeEnum.Salvoran;

    /// <summary>The titles whose skip button destroys the vehicle where it is.</summary>
    public static bool SkipDestroysVehicle(VarionTypeEnum t) => t is VarionTypeEnum.Alvetta or VarionTypeEnum.Brisko or VarionTypeEnum.Dunmere
        or VarionTypeEnum.Fornaby or VarionTypeEnum.Hestrel or VarionTypeEnum.Jolvane or VarionTypeEnum.Mondrel or VarionTypeEnum.Salvoran;
}
