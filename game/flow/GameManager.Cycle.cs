using System.Collections;
using System.Numerics;
using Game.Ads;
using Game.Meta;
using Game.Presentation;
using Game.Vehicles;
using Platform.Content;
using Platform.Core;
using Platform.Device;
using Platform.Render;
using Platform.UI;

namespace Game.Flow;

/// <summary>The attempt cycle: start routine, start, end and restart of an attempt, and the buttons bound to it.</summary>
public sealed partial class GameManager
{
    /// <summary>Looping sounds an ended run stops, in this order.</summary>
    private static readonly SfxManager.ClipType[] RunLoops =
    {
        SfxManager.ClipType.boostLoop, SfxManager.ClipType.skidmarksLoop, SfxManager.ClipType.flyLoop,
        SfxManager.ClipType.engineLoop, SfxManager.ClipType.bikeEngineLoop, SfxManager.ClipType.engineElectricLoop,
        SfxManager.ClipType.enginePlaneLoop, SfxManager.ClipType.skateboardLoop, SfxManager.ClipType.planeHelicopter,
    };

    /// <summary>Titles that keep their own clock when leaving the ramp.</summary>
    private static readonly VarionTypeEnum[] OwnClockAfterJump =
    {
        VarionTypeEnum.Elvasko, VarionTypeEnum.Gallivo, VarionTypeEnum.Kestrova, VarionTypeEnum.Quarvel,
        VarionTypeEnum.Tervanti, VarionTypeEnum.Uvestra, VarionTypeEnum.Welvaro, VarionTypeEnum.Xandrel,
        VarionTypeEnum.Yestova, VarionTypeEnum.Ardivane, VarionTypeEnum.Brevondo,
    };

    /// <summary>Camera used to place world points on the canvas.</summary>
    public Camera? cam;

    /// <summary>The main UI canvas's rectangle.</summary>
    public RectTransform? canvasRect;

    public event Action? OnGameInited;
    public event Action? OnGameplayStart;
    public event Action? OnGameplayStop;

    /// <summary>The start routine has finished.</summary>
    public bool IsInited { get; private set; }

    private static VarionTypeEnum Title => VarionTypeConfig.varionType;

    protected override void Wake()
    {
        _instance ??= this;
        IsInited = false;
        inGameplay = wasInGameplay = triggerResetInvoked = win = skipWasUsed = false;
    }

    protected override void Start() => StartRoutine(StartRoutineCor(), "StartRoutine");

    protected override void OnDestroy()
    {
        IsInited = false;
        wasInGameplay = false;
        if (_instance == this) _instance = null;
    }

    private IEnumerator StartRoutineCor()
    {
        Time.TargetFrameRate = 60;
        Time.TimeScale = 1f;
        Screen.SleepTimeout = SleepTimeout.SystemSetting;
        if (!appStart)
        {
            Resources.UnloadUnused();
            // the whole heap, in the background and only when the collector finds it worth its time: a forced one on
            // every reload would collect the whole heap each time for little, and a blocking one hold the play menu back
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Optimized, blocking: false);
        }
        while (StartLogoController.IsShowed) yield return null;

        if (liveOps && LiveOpsManager.IsInstanceNotNull)
        {
            Time.TimeScale = LiveOpsManager.liveOpsTimeScale;
            LiveOpsManager.Instance!.InitMissions(false);
            ShowBoard(BoardManager.Board.liveOps_playMenu);
        }
        else if (Title == VarionTypeEnum.Hestrel)
        {
            Time.TimeScale = LiveOpsManager.liveOpsTimeScale;
            ShowBoard(BoardManager.Board.playMenu);
            LiveOpsManager.Instance?.InitMissions(false);
        }
        else
        {
            ShowBoard(BoardManager.Board.playMenu);
        }
        appStart = false;
        yield return Wait.EndOfFrame;
        IsInited = true;
        OnGameInited?.Invoke();
    }

    private static void ShowBoard(BoardManager.Board board) => BoardManager.Instance?.ShowBoard(board);

    private static void PlaySound(SfxManager.ClipType clip) => SfxManager.Instance?.PlaySound(clip);

    /// <summary>Starts an attempt; refused silently while a tutorial runs, the vehicle or the level is still loading or an attempt runs.</summary>
    public void StartGameplay()
    {
        if (GameTutorial.IsThirdTutorialEnabled) return;
        if (Title != VarionTypeEnum.Jolvane && (!VehicleReady() || !LevelReady())) return;
        if (inGameplay) return;
        if (liveOps) CameraMove.Instance?.SetState(CameraMove.State.start);

        Screen.SleepTimeout = SleepTimeout.NeverSleep;
        inGameplay = true;
        wasInGameplay = true;
        // the ended-attempts key is created from the started count on first read: read it before this start
        // counts, or a device without the key would end its first attempt with one more ended than started
        _ = AttemptsEndCounter;
        AttemptsCounter += 1;
        AttemptsPerLevel += 1;
        ShowBoard(Title switch
        {
            VarionTypeEnum.Fornaby => liveOps ? BoardManager.Board.gamePlayLO : BoardManager.Board.gamePlay,
            VarionTypeEnum.Hestrel => BoardManager.Board.gamePlayLO,
            _ => BoardManager.Board.gamePlay,
        });
        Vibration.PlayMediumVibe(false);
        EventManager.LogGameplayEvent(EventManager.EventType.LEVEL_START);
        NewCarCounterManager.Instance?.GameStarted();
        if (Title == VarionTypeEnum.Alvetta) CameraMove.Instance?.SetState(CameraMove.State.afterClick);
        OnGameplayStart?.Invoke();
        if (!DebugController.GetDebugValue(DebugValueType.HUD_ENABLED))
        {
            SceneObject.Find("Canvas-Dynamic")?.SetActive(false);
            SceneObject.Find("Canvas-Gameplay")?.SetActive(false);
        }
    }

    /// <summary>Whether the selected vehicle is loaded; a scene without a vehicle roster has nothing to wait for.</summary>
    private static bool VehicleReady() => NewCarCounterManager.Instance is not { } roster || roster.IsCarLoaded;

    /// <summary>The coin multiplier of the current vehicle (never below 0.001 where it is not fixed).</summary>
    public static float CoinsMultiplier => Title switch
    {
        VarionTypeEnum.Jolvane => 1f,
        VarionTypeEnum.Fornaby or VarionTypeEnum.Hestrel => MathF.Max(Car2DParameters.Instance?.GetCurrentCoinMultiplier(-1) ?? 0f, 0.001f),
        _ => MathF.Max(CarParameterManager.Instance?.GetCurrentCoinMultiplier() ?? 0f, 0.001f),
    };

    /// <summary>Whether the scene's level is loaded; a scene without a level catalogue has nothing to wait for.</summary>
    private static bool LevelReady() => LevelSelectController.Instance is not { } levels || levels.IsLevelLoaded;

    public void EndGameplay() => EndGameplay(true);

    /// <summary>Ends the running attempt (a no-op outside one), optionally showing the result board.</summary>
    public void EndGameplay(bool showResutPage)
    {
        if (!inGameplay) return;
        AttemptsEndCounter += 1;
        Screen.SleepTimeout = SleepTimeout.SystemSetting;
        QVPluginsBinding.ManualInitInterstitials();
        if (showResutPage)
            ShowBoard(liveOps || Title == VarionTypeEnum.Hestrel ? BoardManager.Board.liveOps_resultPage : BoardManager.Board.resultPage);
        CoinsManager.Instance?.Save();
        EventManager.LogGameplayEvent(EventManager.EventType.LEVEL_END);
        if (Title != VarionTypeEnum.Jolvane)
        {
            var bank = SfxManager.Instance;
            if (bank is not null)
                foreach (var clip in RunLoops) bank.StopSound(clip);
        }
        inGameplay = false;
        OnGameplayStop?.Invoke();
    }

    /// <summary>Ends the attempt without a result page and reloads "Main".</summary>
    public void RestartLevel()
    {
        EndGameplay(false);
        SceneManager.Load("Main", SceneLoadMode.Single);
    }

    /// <summary>A fresh attempt after a failed or skipped run.</summary>
    public void ResetGameplay()
    {
        LocalNotificationBinding.Instance?.TryRegisterPush();
        QVPluginsBinding.ManualInitInterstitials();
        PrepareRateMeOrInterstitial();
        RestartLevel();
    }

    public void ButtonResetGameplay()
    {
        EventManager.LogButtonEvent(EventManager.EventType.SKIP_BUTTON);
        PlaySound(SfxManager.ClipType.buttonDown);
        ResetGameplay();
    }

    /// <summary>The skip button during a run.</summary>
    public void ButtonSoftResetGameplay()
    {
        skipWasUsed = true;
        EventManager.LogButtonEvent(EventManager.EventType.SKIP_BUTTON);
        PlaySound(SfxManager.ClipType.buttonDown);
        switch (Title)
        {
            case VarionTypeEnum.Fornaby or VarionTypeEnum.Hestrel:
                if (liveOps || Title == VarionTypeEnum.Hestrel) SlingshotController.Instance?.CurrentCar?.TryGameOver();
                else if (CarController.Instance is { } car) car.TryGameOver();
                else ResetGameplay();
                return;
            case VarionTypeEnum.Orvindo:
                ResetGameplay();
                return;
            default:
                if (NewCarCounterManager.Instance?.CarScript is { } vehicle) vehicle.TrySoftResetGameplay();
                else ResetGameplay();
                return;
        }
    }

    /// <summary>Enters live-ops mode: its clock, its arena loaded beside "Main", its play menu.</summary>
    public void ButtonLiveOps()
    {
        liveOps = true;
        Time.TimeScale = LiveOpsManager.liveOpsTimeScale;
        CarParameterManager.Instance?.UpdateCurrentCarParameters();
        LevelSelectController.Instance?.LoadLiveOpsScene();
        ShowBoard(BoardManager.Board.liveOps_playMenu);
        PlaySound(SfxManager.ClipType.buttonDown);
        if (LiveOpsManager.IsInstanceNotNull) LiveOpsManager.Instance!.InitMissions(false);
        StartRoutine(StartLiveOpsCameraMode());
    }

    private static IEnumerator StartLiveOpsCameraMode()
    {
        yield return Wait.EndOfFrame;
        CameraMove.Instance?.SetState(CameraMove.State.startLiveOps);
    }

    /// <summary>Leaves live-ops mode and reloads "Main".</summary>
    public void ButtonExitLiveOps(bool playButtonSound)
    {
        liveOps = false;
        Time.TimeScale = 1f;
        CarParameterManager.Instance?.UpdateCurrentCarParameters();
        LevelSelectController.Instance?.DisableLiveOps();
        RestartLevel();
        if (playButtonSound) PlaySound(SfxManager.ClipType.buttonDown);
    }

    public void ButtonShowLevelSelect()
    {
        PlaySound(SfxManager.ClipType.buttonDown);
        ShowBoard(BoardManager.Board.levelSelect);
    }

    /// <summary>Queues the after-game popups that are due; with none due, allows an interstitial at the next start.</summary>
    public void PrepareRateMeOrInterstitial()
    {
        if (RateMeController.Instance is { CanShowRateMe: true }) PopupType = PopupTypeEnum.RateMe;
        if (BonusLevelPopup.IsInstanceNotNull && BonusLevelPopup.Instance!.CanShowPopup) PopupType = PopupTypeEnum.BonusLevel;
        if (PopupType == PopupTypeEnum.None) QVPluginsBinding.showInterstitialAd = true;
    }

    public void ClearRateMeOrInterstitial() => PopupType = PopupTypeEnum.None;

    /// <summary>Eases the global time scale back after the vehicle leaves the ramp.</summary>
    public void SetTimescaleAfterJump()
    {
        if (Array.IndexOf(OwnClockAfterJump, Title) >= 0) return;
        StopRoutine("SetTimescaleAfterJumpCor");
        StartRoutine(SetTimescaleAfterJumpCor(), "SetTimescaleAfterJumpCor");
    }

    private IEnumerator SetTimescaleAfterJumpCor()
    {
        if (Title == VarionTypeEnum.Jolvane) yield break;
        if (Title is VarionTypeEnum.Fornaby or VarionTypeEnum.Hestrel)
        {
            float current = Time.TimeScale;
            do
            {
                current = MathF.Max(current - Time.UnscaledDeltaTime * 0.66f, 1f);
                Time.TimeScale = current;
                if (!inGameplay) yield break;
                yield return null;
            }
            while (current > 1f);
            Time.TimeScale = 1f;
            yield break;
        }
        Time.TimeScale = 1f;
        yield return null;
        if (inGameplay) Time.TimeScale = 1f;
    }

    /// <summary>Canvas position of a world point, through <see cref="cam"/> and the size of <see cref="canvasRect"/>.</summary>
    public Vector3 GetWorldToCanvasPosition(Vector3 worldPos)
    {
        if (cam is null || canvasRect is null) return Vector3.Zero;
        var v = cam.WorldToViewportPoint(worldPos);
        var r = canvasRect.Rect;
        return new Vector3(v.X * r.Width - r.Width / 2f, v.Y * r.Height - r.Height / 2f, 0f);
    }
}
