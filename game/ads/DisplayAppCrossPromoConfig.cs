using Platform.Content;
using Platform.Core;
using Sdk.GameServices;

namespace Game.Ads;

/// <summary>The settings of the sibling titles ("DisplayAppCrossPromoConfig" in the resources), loaded once per process.</summary>
public sealed class DisplayAppCrossPromoConfig
{
    public const string ResourceName = "DisplayAppCrossPromoConfig";

    public List<DisplayAppCrossPromoInfo> crossPromoSettings = new();
    public string editor_campaignName = "character_unlock";
    public List<DisplayAppEnumType> editor_generateFromAps = new();
    public List<DisplayAppEnumType> editor_generateTargetAps = new();

    private static DisplayAppCrossPromoConfig? instance;
    private static bool looked;
    private static int currentAppIndex = -999;

    static DisplayAppCrossPromoConfig() => Runtime.WorldReset += () =>
    {
        instance = null;
        looked = false;
        currentAppIndex = -999;
    };

    public static DisplayAppCrossPromoConfig? Instance
    {
        get
        {
            if (instance is null && !looked)
            {
                looked = true;
                instance = Resources.Load<DisplayAppCrossPromoConfig>(ResourceName);
            }
            return instance;
        }
        internal set
        {
            instance = value;
            looked = true;
            currentAppIndex = -999;
        }
    }

    /// <summary>This application's own entry, found by its application id (the last entry with it), or none.</summary>
    public static DisplayAppCrossPromoInfo? CurrentAppSettingsInfo
    {
        get
        {
            var settings = Instance?.crossPromoSettings;
            if (currentAppIndex == -999)
            {
                string id;
                try { id = QVSDK.GetAppId() ?? ""; }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    EngineLog.Error("[DRAVO] [DisplayAppCrossPromoConfig] ex: " + e.Message);
                    id = "";
                }
                currentAppIndex = id.Length == 0 || settings is null ? -1 : settings.FindLastIndex(s => s.AppID_GP == id);
            }
            return currentAppIndex >= 0 && settings is not null && currentAppIndex < settings.Count ? settings[currentAppIndex] : null;
        }
    }

    /// <summary>The first entry of the title that has an icon, or none.</summary>
    public static DisplayAppCrossPromoInfo? GetAppSettingsInfo(DisplayAppEnumType app) =>
        Instance?.crossPromoSettings.FirstOrDefault(s => s.AppEnumType == app && s.AppIcon is not null);

    public static bool IsDisplayAppSettingsAvailable(DisplayAppEnumType app) => GetAppSettingsInfo(app) is not null;
}
