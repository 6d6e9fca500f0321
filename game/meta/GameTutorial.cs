using System.Numerics;
using Game.Characters;
using Game.Flow;
using Game.Level;
using Game.Presentation;
using Game.Vehicles;
using Platform.Core;
using AudioListener = Platform.Audio.AudioListener;

namespace Game.Meta;

/// <summary>
/// Guides the first three attempts: a hand asks the player to hold the screen during the first run (time freezes and
/// the sound fades while the finger is lifted), comes back on the second run until the first hit, and before the third
/// run the upgrade tutorial blocks the menu until the engine and the boost were upgraded once each, then starts the run.
/// Its static flags tell the rest of the game that a tutorial runs.
/// </summary>
public sealed class GameTutorial : Component
{
    /// <summary>A tutorial component has woken in this process.</summary>
    public static bool IsTutorialOnScene { get; private set; }
    /// <summary>A tutorial of the current attempt runs.</summary>
    public static bool IsAnyTutorialEnabled { get; private set; }
    public static bool IsHandTutorialEnabled { get; private set; }
    public static bool IsSecondTutorialEnabled { get; private set; }
    /// <summary>The upgrade tutorial runs; no attempt starts meanwhile.</summary>
    public static bool IsThirdTutorialEnabled { get; private set; }
    /// <summary>The upgrade tutorial gave the wallet what it lacked for the upgrades it asks for (the coins given).</summary>
    public static event Action<uint>? CoinsToppedUp;

    static GameTutorial() => Runtime.WorldReset += () =>
        IsTutorialOnScene = IsAnyTutorialEnabled = IsHandTutorialEnabled = IsSecondTutorialEnabled = IsThirdTutorialEnabled = false;

    public bool setZeroPosAtAwake = true;

    public List<GuiRectAnim?> handTutorialAnims = new();
    public List<GuiImageAnim?> handTutorialImageAnims = new();
    public bool handTutorialDisableWhenBoostEnd;

    public bool secondTutorialUseHandAnim = true;
    public bool secondTutorialHandDisableWhenBoostEnd = true;

    public bool thirdTutorialHandDisableWhenBoostEnd = true;
    public List<SceneObject?> thirdTutorialBlockInputs = new();
    public List<GuiRectAnim?> thirdTutorialAnims = new();
    public List<GuiImageAnim?> thirdTutorialImageAnims = new();
    public List<GuiImageAnim?> thirdTutorialShowWhenEngineUpgrade = new();
    public List<GuiImageAnim?> thirdTutorialShowWhenBoostUpgrade = new();
    public List<SceneObject?> thirdTutorialEnableForEngineUpgrade = new();
    public List<SceneObject?> thirdTutorialEnableForBoostUpgrade = new();

    [NonSerialized] public bool handTutorialAnimsState;
    [NonSerialized] public bool handTutorialDisableOnFirstHit;
    [NonSerialized] public float savedTimeScale = 1f;
    [NonSerialized] public bool thirdTutorialHandEnabled;
    [NonSerialized] public bool wasUpgradedEngine;
    [NonSerialized] public bool wasUpgradedBoost;

    private bool _perFrame, _subscribed, _boostGiven;
    private int _enginePrice, _boostPrice;

    protected override void Wake()
    {
        IsTutorialOnScene = true;
        IsAnyTutorialEnabled = false;
        if (setZeroPosAtAwake) Transform.LocalPosition = Vector3.Zero;
        _perFrame = false;
        IsHandTutorialEnabled = false;
        HideNow(handTutorialAnims);
        HideNow(handTutorialImageAnims);
        IsSecondTutorialEnabled = false;
        IsThirdTutorialEnabled = false;
        ThirdTutorialBlockInput(false);
        HideNow(thirdTutorialAnims);
        HideNow(thirdTutorialImageAnims);
        HideNow(thirdTutorialShowWhenEngineUpgrade);
        HideNow(thirdTutorialShowWhenBoostUpgrade);
        SetActive(thirdTutorialEnableForEngineUpgrade, false);
        SetActive(thirdTutorialEnableForBoostUpgrade, false);

        bool started = (GameManager.Instance?.AttemptsEndCounter ?? 0) switch
        {
            0 => HandTutorialEnable(false),
            1 => SecondTutorialEnable(),
            2 => ThirdTutorialEnable(),
            _ => false,
        };
        if (started) IsAnyTutorialEnabled = true;
    }

    protected override void OnDestroy()
    {
        // a scene reload with the hand on screen must not leave the game frozen or silent
        if (handTutorialAnimsState) Time.TimeScale = savedTimeScale;
        if (IsHandTutorialEnabled) AudioListener.Volume = 1f;
        handTutorialAnimsState = false;
        IsAnyTutorialEnabled = IsHandTutorialEnabled = IsThirdTutorialEnabled = false;
        Unsubscribe();
    }

    private static void HideNow(List<GuiRectAnim?> slides)
    {
        foreach (var a in slides)
        {
            if (a is null) continue;
            a.disableObjectOnHide = true;
            a.HideImmediately();
        }
    }

    private static void HideNow(List<GuiImageAnim?> fades)
    {
        foreach (var f in fades)
        {
            if (f is null) continue;
            f.disableObjectOnHide = true;
            f.HideImmediately();
        }
    }

    private static void Show(List<GuiRectAnim?> slides) { foreach (var a in slides) a?.Show(); }
    private static void Show(List<GuiImageAnim?> fades) { foreach (var f in fades) f?.Show(); }
    private static void Hide(List<GuiRectAnim?> slides) { foreach (var a in slides) a?.Hide(); }
    private static void Hide(List<GuiImageAnim?> fades) { foreach (var f in fades) f?.Hide(); }

    private static void SetActive(List<SceneObject?> objects, bool active)
    {
        foreach (var o in objects) o?.SetActive(active);
    }

    // ---- the hand ----

    public bool HandTutorialEnable(bool disableOnFirstHit)
    {
        handTutorialDisableOnFirstHit = disableOnFirstHit;
        IsHandTutorialEnabled = true;
        _perFrame = true;
        return true;
    }

    public bool SecondTutorialEnable()
    {
        IsSecondTutorialEnabled = true;
        if (secondTutorialUseHandAnim) HandTutorialEnable(true);
        return true;
    }

    public void HandTutorialDisable()
    {
        IsHandTutorialEnabled = false;
        SetHandShown(false);
        AudioListener.Volume = 1f;
    }

    private void SetHandShown(bool shown)
    {
        if (handTutorialAnimsState == shown) return;
        handTutorialAnimsState = shown;
        if (shown)
        {
            savedTimeScale = Time.TimeScale;
            Time.TimeScale = 0f;
            Show(handTutorialAnims);
            Show(handTutorialImageAnims);
        }
        else
        {
            Time.TimeScale = savedTimeScale;
            Hide(handTutorialAnims);
            Hide(handTutorialImageAnims);
        }
    }

    private bool HandRunEnds()
    {
        if (GameManager.win || FinishTrigger.IsDone || TriggerReset.isReseted || RearWheelDrive.carStopped) return true;
        if (handTutorialDisableOnFirstHit && (RearWheelDrive.firstHitDone || RagdollController.firstHitDone)) return true;
        // the stuntman titles have no drive and no boost to hold for: the hand would freeze a run that no hold moves on
        if (RiderTitles.Ragdoll) return true;
        // the vehicle gets its boost on the run-up: until then it has none, which is not a boost used up
        if (RearWheelDrive.AvailableBoostTimeNormalized > 0f) _boostGiven = true;
        if (!_boostGiven || RearWheelDrive.AvailableBoostTimeNormalized > 0f) return false;
        return ((GameManager.Instance?.AttemptsEndCounter ?? 0) == 0 && handTutorialDisableWhenBoostEnd)
            || (IsSecondTutorialEnabled && secondTutorialHandDisableWhenBoostEnd)
            || (thirdTutorialHandEnabled && thirdTutorialHandDisableWhenBoostEnd);
    }

    protected override void Update()
    {
        if (!_perFrame || !IsHandTutorialEnabled || !GameManager.inGameplay) return;
        if (HandRunEnds())
        {
            HandTutorialDisable();
            return;
        }
        bool held = Input.AnyKey;
        SetHandShown(!held);
        float factor = Time.UnscaledDeltaTime * (held ? 7f : 5f);
        AudioListener.Volume = Mathf.Lerp(AudioListener.Volume, held ? 1f : 0f, factor);
    }

    // ---- the upgrade tutorial ----

    public bool ThirdTutorialEnable()
    {
        int engineLevel, boostLevel;
        if (CarParameterManager.Instance is { } upgrades)
        {
            _enginePrice = upgrades.GetEngineUpgradePrice();
            _boostPrice = upgrades.GetBoostUpgradePrice();
            engineLevel = upgrades.engineUpgradeIndex;
            boostLevel = upgrades.tiresUpgradeIndex;
            CarParameterManager.EngineUpgradeEvent += EngineUpgraded;
            CarParameterManager.BoostUpgradeEvent += BoostUpgraded;
        }
        else if (Car2DParameters.Instance is { } upgrades2D)
        {
            // the side-view titles have no boost upgrade: it counts as bought, free
            _enginePrice = upgrades2D.GetEngineUpgradePrice();
            _boostPrice = 0;
            engineLevel = upgrades2D.engineUpgradeIndex;
            boostLevel = 1;
            Car2DParameters.EngineUpgradeEvent += EngineUpgraded;
        }
        else return false;
        _subscribed = true;
        if (_enginePrice == -1 || (engineLevel != 0 && boostLevel != 0))
        {
            Unsubscribe();
            return false;
        }
        IsThirdTutorialEnabled = true;
        ThirdTutorialBlockInput(true);
        SetActive(thirdTutorialEnableForEngineUpgrade, true);
        SetActive(thirdTutorialEnableForBoostUpgrade, true);
        if (engineLevel > 0) EngineUpgraded(engineLevel);
        if (boostLevel > 0) BoostUpgraded(boostLevel);
        if (CoinsManager.Instance is { } wallet && !wallet.HasCoins(_enginePrice, false, false) && !wallet.HasCoins(_boostPrice, false, false))
            TopUp(wallet, (long)_enginePrice + _boostPrice);
        TopUpForTheLastUpgrade();
        Show(thirdTutorialAnims);
        Show(thirdTutorialImageAnims);
        return true;
    }

    /// <summary>
    /// The menu stays blocked until both upgrades are bought: once one is done and the wallet cannot pay the other
    /// (coins enough for one only), it gets what it lacks, so the player is never locked out.
    /// </summary>
    private void TopUpForTheLastUpgrade()
    {
        if (!IsThirdTutorialEnabled || wasUpgradedEngine == wasUpgradedBoost || CoinsManager.Instance is not { } wallet) return;
        long due = wasUpgradedEngine ? _boostPrice : _enginePrice;
        if (due > wallet.coinValueFast) TopUp(wallet, due - wallet.coinValueFast);
    }

    private static void TopUp(CoinsManager wallet, long coins)
    {
        uint given = (uint)Math.Clamp(coins, 0L, uint.MaxValue);
        wallet.AddCoins(given, true, false);
        CoinsToppedUp?.Invoke(given);
    }

    private void EngineUpgraded(int level)
    {
        if (!IsThirdTutorialEnabled) return;
        wasUpgradedEngine = true;
        if (wasUpgradedBoost) Finish();
        else
        {
            Show(thirdTutorialShowWhenEngineUpgrade);
            SetActive(thirdTutorialEnableForEngineUpgrade, false);
            TopUpForTheLastUpgrade();
        }
    }

    private void BoostUpgraded(int level)
    {
        if (!IsThirdTutorialEnabled) return;
        wasUpgradedBoost = true;
        if (wasUpgradedEngine) Finish();
        else
        {
            Show(thirdTutorialShowWhenBoostUpgrade);
            SetActive(thirdTutorialEnableForBoostUpgrade, false);
            TopUpForTheLastUpgrade();
        }
    }

    private void Finish()
    {
        ThirdTutorialDisable();
        GameManager.Instance?.StartGameplay();
    }

    public void ThirdTutorialDisable()
    {
        IsThirdTutorialEnabled = false;
        thirdTutorialHandEnabled = true;
        HandTutorialEnable(true);
        ThirdTutorialBlockInput(false);
        Hide(thirdTutorialAnims);
        Hide(thirdTutorialImageAnims);
        Hide(thirdTutorialShowWhenEngineUpgrade);
        Hide(thirdTutorialShowWhenBoostUpgrade);
        SetActive(thirdTutorialEnableForEngineUpgrade, false);
        SetActive(thirdTutorialEnableForBoostUpgrade, false);
    }

    public void ThirdTutorialBlockInput(bool block) => SetActive(thirdTutorialBlockInputs, block);

    private void Unsubscribe()
    {
        if (!_subscribed) return;
        _subscribed = false;
        CarParameterManager.EngineUpgradeEvent -= EngineUpgraded;
        CarParameterManager.BoostUpgradeEvent -= BoostUpgraded;
        Car2DParameters.EngineUpgradeEvent -= EngineUpgraded;
    }
}
