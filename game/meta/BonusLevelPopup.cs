using System.Collections;
using Game.Ads;
using Game.Flow;
using Game.Meta.Rewards;
using Game.Presentation;
using Game.Vehicles;
using Platform.Core;

namespace Game.Meta;

/// <summary>
/// The bonus level offer: an after-game popup that, at the fourth attempt and every tenth after it (both remote), offers
/// the live-ops mode for a rewarded video. The game queues it after a run when <see cref="CanShowPopup"/> says so; it
/// shows at the start of the next main scene.
/// </summary>
public sealed class BonusLevelPopup : SceneSingleton<BonusLevelPopup>
{
    public const string FIRST_ATTEMPT_KEY = "_GAME_BONUS_LEVEL_FIRST_ATTEMPT";
    public const string INTERVAL_KEY = "_GAME_BONUS_LEVEL_INTERVAL";

    /// <summary>The popup is shown.</summary>
    public static bool IsShowed;

    static BonusLevelPopup() => Runtime.WorldReset += () => { instance = null; IsShowed = false; };

    public int FIRST_ATTEMPT = 4;
    public int INTERVAL = 10;
    public GuiRectAnim?[] guiRectAnims = Array.Empty<GuiRectAnim?>();
    public GuiImageAnim?[] guiImageAnims = Array.Empty<GuiImageAnim?>();

    private bool _subscribed;

    protected override void Wake()
    {
        base.Wake();
        if (guiRectAnims.Length == 0) guiRectAnims = GetComponentsInChildren<GuiRectAnim>(includeInactive: true).ToArray<GuiRectAnim?>();
        if (guiImageAnims.Length == 0) guiImageAnims = GetComponentsInChildren<GuiImageAnim>(includeInactive: true).ToArray<GuiImageAnim?>();
        foreach (var a in guiRectAnims) a?.HideImmediately();
        foreach (var a in guiImageAnims) a?.HideImmediately();
        Transform.LocalPosition = System.Numerics.Vector3.Zero;
    }

    protected override void OnDestroy()
    {
        if (_subscribed) QVPluginsBinding.InitializationEvent -= ReadRemoteValues;
        _subscribed = false;
        if (instance == this)
        {
            instance = null;
            IsShowed = false;
        }
    }

    /// <summary>The remote schedule, now when the publisher layer is ready, else once it is.</summary>
    public void Init()
    {
        if (QVPluginsBinding.IsReady)
        {
            ReadRemoteValues();
            return;
        }
        if (_subscribed) return;
        QVPluginsBinding.InitializationEvent += ReadRemoteValues;
        _subscribed = true;
    }

    private void ReadRemoteValues()
    {
        if (_subscribed)
        {
            QVPluginsBinding.InitializationEvent -= ReadRemoteValues;
            _subscribed = false;
        }
        FIRST_ATTEMPT = RemoteValue.GetParameter(FIRST_ATTEMPT_KEY, FIRST_ATTEMPT);
        INTERVAL = RemoteValue.GetParameter(INTERVAL_KEY, INTERVAL);
    }

    protected override void Start() => StartRoutine(StartCor());

    private IEnumerator StartCor()
    {
        Init();
        if (GameManager.PopupType != GameManager.PopupTypeEnum.BonusLevel) yield break;
        while (NewCarCounterManager.Instance is { IsInitialized: false }) yield return null;
        while (MysteryBoxPanel.IsShowed) yield return null;
        yield return null;
        if (!GameManager.inGameplay && !GameManager.wasInGameplay) Show();
    }

    /// <summary>Due after the current attempt: at <see cref="FIRST_ATTEMPT"/>, then every <see cref="INTERVAL"/> attempts.</summary>
    public bool CanShowPopup
    {
        get
        {
            if (QVPluginsBinding.isInReview || FIRST_ATTEMPT <= 0) return false;
            if (VarionTypeConfig.varionType == VarionTypeEnum.Yestova && MiniGameManager.Instance is { IsMiniGameUnlocked: true }) return false;
            int n = GameManager.Instance?.AttemptsCounter ?? 0;
            if (n == FIRST_ATTEMPT) return true;
            if (INTERVAL <= 0 || n <= FIRST_ATTEMPT) return false;
            return (n - FIRST_ATTEMPT) % INTERVAL == 0;
        }
    }

    public void Show()
    {
        IsShowed = true;
        foreach (var a in guiRectAnims) a?.Show();
        foreach (var a in guiImageAnims) a?.Show();
    }

    public void ForceShow() => Show();

    public void Hide()
    {
        GameManager.PopupTypeShowed(GameManager.PopupTypeEnum.BonusLevel);
        IsShowed = false;
        foreach (var a in guiRectAnims) a?.Hide();
        foreach (var a in guiImageAnims) a?.Hide();
    }

    /// <summary>Yes: a rewarded video opens the bonus level (the doctor title's mini-game there).</summary>
    public void ButtonOk()
    {
        if (VarionTypeConfig.varionType == VarionTypeEnum.Yestova && MiniGameManager.Instance is { } miniGames) miniGames.PlayMiniGameVideoButton();
        else QVPluginsBinding.ShowVideo(QVPluginsBinding.BonusType.live_ops_unlocked);
    }

    public void ButtonCancel()
    {
        Hide();
        SfxManager.Instance?.PlaySound(SfxManager.ClipType.buttonDown);
    }

    /// <summary>The video was watched where no cooldown governs the mode: the popup goes and live-ops mode starts.</summary>
    public void OpenLiveOps()
    {
        Hide();
        BonusLevelSwitch.EnterBonusLevel();
        GameManager.Instance?.ButtonLiveOps();
    }
}
