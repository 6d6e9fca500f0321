using System.Globalization;
using Game.Flow;

namespace Game.Ads;

/// <summary>
/// The links to the publisher's sibling titles and whether each may be promoted: an attribution link built from this
/// title's and the sibling's settings, or a fixed link for some pairs of titles. Off until remote configuration says
/// promotion is on.
/// </summary>
public static class DisplayAppCrossPromo
{
    /// <summary>The attribution service's click link: {0} the sibling's package, {1} the campaign, {2} this title's ad set, {3} its package.</summary>
    public const string GenericUrlScheme = "https://app.attribution.invalid/{0}?pid=af_cross_promotion&c={1}&af_click_lookback=7d&af_adset={2}&af_siteid={3}";
    public const string CharacterUnlockCampaign = "character_unlock";

    private static Dictionary<DisplayAppEnumType, string>? fixedLinks;

    static DisplayAppCrossPromo() => Platform.Core.Runtime.WorldReset += () => fixedLinks = null;

    /// <summary>Sibling promotion is on: "_GAME_CROSSPROMO_DISABLED" is false (it is true until remote configuration says otherwise).</summary>
    public static bool IsCrossPromoEnabled => !RemoteValue.GetParameter(DisplayAppController.CROSSPORMO_REMOTE_DISABLED, true);

    public static bool IsCrossPromoAvailable(DisplayAppEnumType app)
    {
        if (app == DisplayAppEnumType.NONE || !IsCrossPromoEnabled) return false;
        if (!RemoteValue.GetParameter(string.Format(CultureInfo.InvariantCulture, DisplayAppController.CROSSPROMO_REMOTE_AVAILABLE_FORMAT, app), true)) return false;
        var links = GetCrossPromoUrls();
        string link = links.TryGetValue(app, out var fixedLink) && fixedLink.Length > 0 ? fixedLink : GetGenericCrossPromoUrl(app, CharacterUnlockCampaign);
        return link.Length > 0;
    }

    /// <summary>The fixed link of the title when there is one, else the attribution link with the campaign.</summary>
    public static string GetCrossPromoUrl(DisplayAppEnumType app, string campaign) =>
        GetCrossPromoUrls().TryGetValue(app, out var link) ? link : GetGenericCrossPromoUrl(app, campaign);

    public static string GetGenericCrossPromoUrl(DisplayAppEnumType target, string campaign) =>
        GetGenericCrossPromoUrl(DisplayAppCrossPromoConfig.CurrentAppSettingsInfo, DisplayAppCrossPromoConfig.GetAppSettingsInfo(target), campaign);

    /// <summary>The attribution link from one title to another; empty when either is missing, both are the same or the target has no package.</summary>
    public static string GetGenericCrossPromoUrl(DisplayAppCrossPromoInfo? current, DisplayAppCrossPromoInfo? target, string campaign)
    {
        if (current is null || target is null || current.AppEnumType == target.AppEnumType || string.IsNullOrEmpty(target.AppID_GP)) return "";
        return string.Format(CultureInfo.InvariantCulture, GenericUrlScheme, Uri.EscapeDataString(target.AppID_GP),
            Uri.EscapeDataString(campaign.Length == 0 ? "empty_campaign" : campaign), Uri.EscapeDataString(current.AdsetName ?? ""),
            Uri.EscapeDataString(current.AppID_GP ?? ""));
    }

    /// <summary>The fixed links of the active title, made on first use.</summary>
    public static Dictionary<DisplayAppEnumType, string> GetCrossPromoUrls()
    {
        if (fixedLinks is not null) return fixedLinks;
        fixedLinks = new Dictionary<DisplayAppEnumType, string>();
        DisplayAppEnumType[] targets = VarionTypeConfig.VarionType switch
        {
            VarionTypeEnum.Lorvane => new[] { DisplayAppEnumType.RI_Rindavo },
            VarionTypeEnum.Quarvel => new[] { DisplayAppEnumType.ES_Estravel, DisplayAppEnumType.KE_Kestrova },
            VarionTypeEnum.Rindavo => new[] { DisplayAppEnumType.LO_Lorvane },
            VarionTypeEnum.Tervanti => new[] { DisplayAppEnumType.ES_Estravel, DisplayAppEnumType.KE_Kestrova, DisplayAppEnumType.QU_Quarvel },
            _ => Array.Empty<DisplayAppEnumType>(),
        };
        string self = VarionTypeConfig.VarionType.ToString().ToLowerInvariant();
        var current = new DisplayAppCrossPromoInfo { AppEnumType = DisplayAppEnumType.NONE, AdsetName = self, AppID_GP = "com.varion." + self };
        foreach (var t in targets)
        {
            string name = t.ToString();
            string package = "com.varion." + name[(name.IndexOf('_') + 1)..].ToLowerInvariant();
            fixedLinks[t] = GetGenericCrossPromoUrl(current, new DisplayAppCrossPromoInfo { AppEnumType = t, AppID_GP = package }, CharacterUnlockCampaign);
        }
        return fixedLinks;
    }
}
