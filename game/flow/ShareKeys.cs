using Platform.Core;

namespace Game.Flow;

/// <summary>Localization keys and English texts of the share titles, share messages and notification messages; one is picked at random.</summary>
public static class ShareKeys
{
    public static readonly string[] ShareTitle_Keys = { "play_now", "download_now" };
    public static readonly string[] ShareTitle_Defaults = { "Play now", "Download now" };
    public static readonly string[] ShareMessages_Keys = { "try_not_to_crash", "how_far_can_you_jump", "break_the_wall" };
    public static readonly string[] ShareMessages_Defaults = { "Try not to crash", "How far can you jump?", "Break the wall with the car" };
    public static readonly string[] NotificationMessages_Keys = { "notification_msg_1", "notification_msg_2" };
    public static readonly string[] NotificationMessages_Defaults =
    {
        "Want to show your unique driving skills? Try the game now!", "Time to beat one more record. Hop in!",
    };

    public static void GetRandomShareTitle(ref string key, ref string defaultText) => Pick(ShareTitle_Keys, ShareTitle_Defaults, ref key, ref defaultText);

    public static void GetRandomShareKey(ref string key, ref string defaultText) => Pick(ShareMessages_Keys, ShareMessages_Defaults, ref key, ref defaultText);

    public static void GetRandomNotificationMessage(ref string key, ref string defaultText) =>
        Pick(NotificationMessages_Keys, NotificationMessages_Defaults, ref key, ref defaultText);

    /// <summary>A uniformly drawn pair; an empty table leaves both as the caller set them.</summary>
    private static void Pick(string[] keys, string[] defaults, ref string key, ref string defaultText)
    {
        int count = Math.Min(keys.Length, defaults.Length);
        if (count == 0) return;
        int i = Rng.Range(0, count);
        key = keys[i];
        defaultText = defaults[i];
    }
}
