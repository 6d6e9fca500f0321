namespace Platform.Animation;

/// <summary>
/// What a curve or an animation state does outside its time range. <see cref="Clamp"/> and <see cref="Once"/>
/// hold the end values on a curve; an animation state in <see cref="Once"/> stops at the end, in
/// <see cref="ClampForever"/> holds the last pose and keeps playing.
/// </summary>
public enum WrapMode
{
    /// <summary>On an animation state: the clip's own mode. On a curve: clamp.</summary>
    Default = 0,
    Once = 1,
    Clamp = 1,
    Loop = 2,
    PingPong = 4,
    ClampForever = 8,
}
