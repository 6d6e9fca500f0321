using Game.Flow;
using Game.Meta;
using Game.Meta.Rewards;
using Game.Vehicles;
using Platform.Core;
using Platform.Standins;
using PlatformApplication = Platform.Core.Application;

namespace Game.Ads;

/// <summary>
/// The notification channel, push registration and reminders. Registration follows the remote mode
/// "_GAME_LOCAL_PUSH_REGISTER": "AUTO" registers as soon as the remote values are read, "MANUAL" (the default) after
/// <see cref="showAfterGames"/> main-scene starts (or when the game flow asks), anything else never. Once registered,
/// going to the background schedules the reminders (free coins in a day, the next vehicle, the next live-ops event,
/// the next free wheel spin) and coming back cancels every pending and displayed one.
/// </summary>
public sealed class LocalNotificationBinding : SceneSingleton<LocalNotificationBinding>
{
    public const string REGISTER_PUSH_KEY = "_GAME_LOCAL_PUSH_REGISTER";
    public const string REGISTER_PUSH_DEFAULT = "MANUAL";
    public const string androidChannelID = "AndroidChannelID";
    public const string androidSmallIcon = "android_icon_small";
    public const int ChannelImportance = 3;

    private static int _sags = -1;
    public static bool isInitedQV;
    public static bool isPushRegistered;
    public static string registerValue = "";
    public static bool isChannelInited;

    /// <summary>Main-scene starts to skip before asking to register.</summary>
    public int showAfterGames = 1;

    private bool subscribedToBinding, subscribedToPause;

    static LocalNotificationBinding() => Runtime.WorldReset += () =>
    {
        _sags = -1;
        isInitedQV = isPushRegistered = isChannelInited = false;
        registerValue = "";
    };

    public static int ShowAfterGamesStatic
    {
        get
        {
            if (_sags < 0) _sags = Instance?.showAfterGames ?? 0;
            return _sags;
        }
        set => _sags = value;
    }

    protected override void Wake()
    {
        base.Wake();
        if (!isChannelInited)
        {
            isChannelInited = true;
            NotificationsStandin.RegisterNotificationChannel(androidChannelID, PlatformApplication.ProductName, ChannelImportance, PlatformApplication.CompanyName);
        }
        if (isInitedQV) return;
        if (QVPluginsBinding.IsReady) ReadRegisterMode();
        else
        {
            QVPluginsBinding.InitializationEvent += ReadRegisterMode;
            subscribedToBinding = true;
        }
    }

    private void ReadRegisterMode()
    {
        if (subscribedToBinding) QVPluginsBinding.InitializationEvent -= ReadRegisterMode;
        subscribedToBinding = false;
        if (isInitedQV) return;
        isInitedQV = true;
        registerValue = RemoteValue.GetParameter(REGISTER_PUSH_KEY, REGISTER_PUSH_DEFAULT).ToUpperInvariant();
        if (registerValue == "AUTO") RegisterPush();
    }

    protected override void Start()
    {
        if (!isPushRegistered)
        {
            if (ShowAfterGamesStatic <= 0) TryRegisterPush();
            else ShowAfterGamesStatic--;
        }
        ClearNotifications();
        ApplicationPauseHelper.ApplicationPausedEvent += ApplicationPaused;
        subscribedToPause = true;
    }

    protected override void OnDestroy()
    {
        if (subscribedToBinding) QVPluginsBinding.InitializationEvent -= ReadRegisterMode;
        if (subscribedToPause) ApplicationPauseHelper.ApplicationPausedEvent -= ApplicationPaused;
        subscribedToBinding = subscribedToPause = false;
    }

    /// <summary>Registers push notifications when that has not happened yet and registration is manual.</summary>
    public void TryRegisterPush()
    {
        if (!isPushRegistered && registerValue == REGISTER_PUSH_DEFAULT) RegisterPush();
    }

    /// <summary>Registers with the messaging service, once per process.</summary>
    public void RegisterPush()
    {
        if (isPushRegistered) return;
        isPushRegistered = true;
        QVPluginsBinding.Instance?.RegisterPush();
    }

    public void ApplicationPaused(bool paused)
    {
        if (paused) ScheduleNotifications();
        else ClearNotifications();
    }

    /// <summary>Cancels every displayed and every scheduled notification (only once registered).</summary>
    public void ClearNotifications()
    {
        if (!isPushRegistered) return;
        NotificationsStandin.CancelAllDisplayedNotifications();
        NotificationsStandin.CancelAllScheduledNotifications();
    }

    /// <summary>The reminders of the moment the game goes to the background (only once registered).</summary>
    public void ScheduleNotifications()
    {
        if (!isPushRegistered) return;
        ClearNotifications();
        var now = Clock.UtcNow;
        var day = DebugController.IsDebugEnabled ? TimeSpan.FromSeconds(24) : TimeSpan.FromHours(24);
        var title = VarionTypeConfig.varionType;
        if (title == VarionTypeEnum.Jolvane)
        {
            string key = "", text = "";
            ShareKeys.GetRandomNotificationMessage(ref key, ref text);
            ScheduleGameNotification(LocalizeString.GetLocalize(key, text), now + day);
            return;
        }
        ScheduleGameNotification(LocalizeString.GetLocalize("free_coins", "FREE COINS READY! Come and grab your offline earnings."), now + day);
        if (NewCarCounterManager.Instance is { } roster && roster.GetSecondsToNextCarUnlock() is var toCar and > 0 && roster.AnyCarIsWaitingForUnlock)
        {
            var (key, text) = VehicleText(title);
            ScheduleGameNotification(LocalizeString.GetLocalize(key, text), now.AddSeconds(toCar));
        }
        if (LiveOpsManager.Instance is { } liveOps && LiveOpsTimer.Instance is { } timer && timer.TimeToUnlock is var toEvent and > 0 && timer.TimeStart > 0)
        {
            var text = liveOps.liveOpsType switch
            {
                LiveOpsManager.LiveOpsEnumType.DrawMode => LocalizeString.GetLocalize("draw_mode_unlocked", "DRAW MODE UNLOCKED. Have fun with drawing the ramp!"),
                LiveOpsManager.LiveOpsEnumType.Slingshot2D => LocalizeString.GetLocalize("slingshot_mode_unlocked", "SLINGSHOT MODE UNLOCKED. Have fun with the slingshot!"),
                _ => null,
            };
            if (text is not null) ScheduleGameNotification(text, now.AddSeconds(toEvent));
        }
        if (FortuneWheelPopup.Instance is { } wheel && wheel.TimeToUnlock is var toSpin and > 0)
            ScheduleGameNotification(LocalizeString.GetLocalize("fortune_wheel_ready", "FREE SPIN READY. Is it your Lucky Day?"), now.AddSeconds(toSpin));
    }

    /// <summary>The key and default text of the vehicle-unlock reminder of a title.</summary>
    public static (string key, string text) VehicleText(VarionTypeEnum title) => title switch
    {
        VarionTypeEnum.Alvetta or VarionTypeEnum.Brisko or VarionTypeEnum.Dunmere => ("car_unlocked", "NEW CAR UNLOCKED. Check how far it can jump!"),
        VarionTypeEnum.Elvasko or VarionTypeEnum.Gallivo or VarionTypeEnum.Kestrova or VarionTypeEnum.Quarvel or VarionTypeEnum.Tervanti
            or VarionTypeEnum.Uvestra or VarionTypeEnum.Welvaro or VarionTypeEnum.Xandrel or VarionTypeEnum.Yestova or VarionTypeEnum.Ardivane
            or VarionTypeEnum.Brevondo => ("skin_unlocked", "NEW SKIN UNLOCKED. Check how far it can fly!"),
        _ => ("vehicle_unlocked_jump", "NEW VEHICLE UNLOCKED. Check how far it can jump!"),
    };

    /// <summary>A notification on the game's channel: the message as its title, no text, the small icon, at the fire time.</summary>
    public void ScheduleGameNotification(string message, DateTime fireDate)
    {
        if (!isPushRegistered) return;
        NotificationsStandin.SendNotification(androidChannelID, message, "", androidSmallIcon, fireDate);
    }
}
