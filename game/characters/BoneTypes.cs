namespace Game.Characters;

/// <summary>The bones of a ragdoll that can break.</summary>
public enum BoneTypes
{
    None = 0,
    Skull = 1,
    Chest = 2,
    Pelvis = 3,
    LeftUpperArm = 4,
    LeftForeArm = 5,
    RightUpperArm = 6,
    RightForeArm = 7,
    LeftLeg = 8,
    LeftTibia = 9,
    RightLeg = 10,
    RightTibia = 11,
}
