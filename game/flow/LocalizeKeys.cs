/*
 * Pairs each localization key with the English text to show when no translation is found. Both
 * halves suit LocalizeString.GetLocalize, which returns the default while the SDK is not
 * initialized, or when the translation is empty or equals the key. A mistyped key therefore raises
 * no error and just shows English.
 */
namespace Game.Flow;

/// <summary>Localization keys with their English default texts.</summary>
public static class LocalizeKeys
{
    public static readonly string FreeCoins_Key = "free_coins";
    /// <summary>
    /// GetLocalize does not format its result, so a placeholder such as {0} in these texts would be
    /// shown as it stands.
    /// </summary>
    public static readonly string FreeCoins_Default = "FREE COINS READY! Come and grab your offline earnings.";
    public static readonly string CarUnlocked_Key = "car_unlocked";
    public static readonly string CarUnlocked_Default = "NEW CAR UNLOCKED. Check how far it can jump!";
    public static readonly string VehicleJumpUnlocked_Key = "vehicle_unlocked_jump";
    public static readonly string VehicleJumpUnlocked_Default = "NEW VEHICLE UNLOCKED. Check how far it can jump!";
    public static readonly string SkinUnlocked_Key = "skin_unlocked";
    public static readonly string SkinUnlocked_Default = "NEW SKIN UNLOCKED. Check how far it can fly!";
    public static readonly string DrawUnlocked_Key = "draw_mode_unlocked";
    public static readonly string DrawUnlocked_Default = "DRAW MODE UNLOCKED. Have fun with drawing the ramp!";
    public static readonly string SlingshotUnlocked_Key = "slingshot_mode_unlocked";
    public static readonly string SlingshotUnlocked_Default = "SLINGSHOT MODE UNLOCKED. Have fun with the slingshot!";
    /// <summary>
    /// The key says ready where the field name says unlocked, so search for the string itself when
    /// tracing a translation.
    /// </summary>
    public static readonly string FortuneWheelUnlocked_Key = "fortune_wheel_ready";
    public static readonly string FortuneWheelUnlocked_Default = "FREE SPIN READY. Is it your Lucky Day?";
    public static readonly string Sorry_Key = "sorry";
    public static readonly string Sorry_Default = "Sorry";
    /// <summary>
    /// A translation that equals the key counts as missing: "ok" would be shown as "Ok".
    /// </summary>
    public static readonly string Ok_Key = "ok";
    public static readonly string Ok_Default = "Ok";
    public static readonly string WatchWholeVideo_Key = "watch_whole_video";
    public static readonly string WatchWholeVideo_Default = "You need to watch whole video";
    public static readonly string NoVideo_Key = "no_video";
    public static readonly string NoVideo_Default = "No video at the moment. Please try again.";
    /// <summary>
    /// Has its own key, so without a translation it falls back to the short English text, even if
    /// the long message is translated.
    /// </summary>
    public static readonly string VehicleJumpUnlockedShort_Key = "vehicle_unlocked_jump_short";
    public static readonly string VehicleJumpUnlockedShort_Default = "NEW VEHICLE UNLOCKED!";
    public static readonly string Congratulations_Key = "congratulations";
    public static readonly string Congratulations_Default = "CONGRATULATIONS!";
}
