using Game.Meta.Rewards;
using System.Collections;
using System.Globalization;
using System.Numerics;
using Game.Flow;
using Game.Presentation;
using Game.Vehicles;
using Platform.Audio;
using Platform.Content;
using Platform.Core;
using Platform.Particles;
using Platform.UI;
using Sdk.Core.Localization;

namespace Game.Meta;

/// <summary>
/// The play-menu widget of one upgrade kind: its level as a number, as lit chunks and as a tier icon, its price, its
/// coin, video or maximum face and its grey state, and the tier-up show that pays a coin bonus each time a row of
/// chunks is completed. It holds no price or level of its own: the upgrade manager pushes them on every board refresh
/// and hangs its buy action on <see cref="OnButtonAction"/>.
/// </summary>
public sealed class UpgradeButton : Component
{
    public enum UpgradeButtonTypeEnum { NONE = -1, ENGINE = 0, BOOST = 1, COINS = 2 }

    public enum State { forCoins = 0, forVideo = 1, customizeForCoins = 2, customizeForVideo = 3 }

    /// <summary>Coins a completed tier pays for each tier reached.</summary>
    public const int TierBonus = 500;
    private const string UpgradeRoutine = "UpgradeAnimationCor";

    public static event Action<UpgradeButtonTypeEnum>? OnButtonActionEvent;
    public static event Action<UpgradeButtonTypeEnum>? OnPlayDontEnoughCoinsAnimEvent;

    public UpgradeButtonTypeEnum buttonType = UpgradeButtonTypeEnum.NONE;
    public EventList OnUpgradeAdd = new();
    public Text? levelValueTxt;
    public bool useDirectlyText;
    public Text? coinValueTxt;
    public SceneObject? forCoins;
    public SceneObject? forVideoAd;
    public SceneObject? maxLevelContent;
    public Button? button;
    public List<Image> buttonImages = new();
    public List<UIColorChanger?> changeColorItems = new();
    public Transform? chunksParent;
    public Transform? iconsParent;
    public ParticleSystem? upgradeParticleSystem;
    public ButtonLevelUpParticle? buttonLevelUpParticle;
    /// <summary>A button without chunks sparkles at every level-up instead of at a completed row.</summary>
    public bool useLvlUpParticlesAlways;
    public AnimatedObject? dontEnoughCoinsAnim;
    public AnimatedObject? upgradeAnim;
    public RotateButton? rotateButton;
    public ButtonLabels? buttonLabels;
    public SceneObject? symmetricalButtons;
    public SceneObject? asymmetricalButtons;
    public AudioSource? overrideAudioEffect;
    public AudioSource? overrideLevelUpAudioEffect;
    /// <summary>Where the managers place their level-up floating text.</summary>
    public Vector2 notificationPos;

    /// <summary>The manager's buy action, run on every press.</summary>
    [NonSerialized] public Action? OnButtonAction;
    [NonSerialized] public List<SceneObject> chunkLights = new();
    [NonSerialized] public List<SceneObject> icons = new();
    [NonSerialized] public int myLevelIndex;
    [NonSerialized] public int price;
    [NonSerialized] public State state;
    [NonSerialized] public bool maxUpgrade;
    [NonSerialized] public bool isUpgradeAnimationCor;
    /// <summary>The companion on the same object.</summary>
    [NonSerialized] public UpgradeButtonAnim? buttonAnim;

    private bool _hooked;

    static UpgradeButton() => Runtime.WorldReset += () => { OnButtonActionEvent = null; OnPlayDontEnoughCoinsAnimEvent = null; };

    public bool IsUpgradeAnimationCor => isUpgradeAnimationCor;

    private static bool Is2DTitle => VarionTypeConfig.varionType is VarionTypeEnum.Fornaby or VarionTypeEnum.Hestrel;

    /// <summary>The level at which a kind is complete: the same for every kind.</summary>
    private static int MaxLevel => CarParameterManager.MaxEngineUpgradesLevels;

    protected override void Wake()
    {
        buttonAnim ??= GetComponent<UpgradeButtonAnim>();
        button ??= GetComponent<Button>();
        if (button is null) return;
        button.OnClick.AddListener(ButtonAction);
        _hooked = true;
    }

    // the show dies with the object when its board hides mid-show: the button must take requests again
    protected override void OnDisable() => isUpgradeAnimationCor = false;

    protected override void OnDestroy()
    {
        if (_hooked && button is { IsDestroyed: false }) button.OnClick.RemoveListener(ButtonAction);
    }

    /// <summary>Stores the level, marks the maximum, shows level + 1 and updates the chunks and the tier icon.</summary>
    public void SetLevel(int level, bool afterButtonDown)
    {
        myLevelIndex = level;
        maxUpgrade = level >= MaxLevel;
        SetLevelTxt(level);
        UpdateLevelDisplay(afterButtonDown);
        if (afterButtonDown && upgradeParticleSystem is { } particles && particles.Emission.Bursts.Count > 0)
            particles.Emission.Bursts[0].Cycles = level;
    }

    public void SetLevelTxt(int level)
    {
        if (levelValueTxt is null) return;
        string text = ((long)level + 1).ToString("N0", CultureInfo.CurrentCulture);
        if (levelValueTxt is Label label)
        {
            if (useDirectlyText) label.SetTextDirectly(text);
            else label.SetParameter(0, text);
        }
        else levelValueTxt.Value = text;
    }

    /// <summary>Chunk i is lit when i is at most level modulo the chunk count.</summary>
    public void SetLevelChunks(int level)
    {
        if (chunksParent is null) return;
        CollectLights();
        if (chunkLights.Count == 0) return;
        int n = Mod(level, chunkLights.Count);
        for (int i = 0; i < chunkLights.Count; i++) chunkLights[i].SetActive(i <= n);
    }

    private void CollectLights()
    {
        if (chunksParent is null) return;
        if (chunkLights.Count > 0 && chunkLights.Count == chunksParent.ChildCount) return;
        chunkLights = ChildrenOf(chunksParent);
        icons = iconsParent is null ? new List<SceneObject>() : ChildrenOf(iconsParent);
    }

    private static List<SceneObject> ChildrenOf(Transform parent)
    {
        var list = new List<SceneObject>(parent.ChildCount);
        for (int i = 0; i < parent.ChildCount; i++) list.Add(parent.GetChild(i).SceneObject);
        return list;
    }

    private void UpdateLevelDisplay(bool afterButtonDown)
    {
        if (chunksParent is null)
        {
            if (afterButtonDown && myLevelIndex > 0 && useLvlUpParticlesAlways) buttonLevelUpParticle?.Show();
            return;
        }
        CollectLights();
        if (chunkLights.Count == 0) return;
        int n = Mod(myLevelIndex, chunkLights.Count);
        for (int i = 0; i < chunkLights.Count; i++) chunkLights[i].SetActive(i <= n);
        if (afterButtonDown && n == 0 && myLevelIndex > 0 && icons.Count > 0) ShowUpgradeAnimation();
        else ShowTierIcon();
        if (afterButtonDown) OnUpgradeAdd.Invoke();
    }

    private int Tier => icons.Count == 0 ? 0 : Math.Max(0, myLevelIndex) / icons.Count;

    private void ShowTierIcon()
    {
        if (icons.Count == 0) return;
        int shown = Tier % icons.Count;
        for (int i = 0; i < icons.Count; i++) icons[i].SetActive(i == shown);
    }

    public void SetPrice(int newPrice)
    {
        price = newPrice;
        if (coinValueTxt is not null) coinValueTxt.Value = newPrice.ToString("N0", CultureInfo.CurrentCulture);
    }

    /// <summary>The customize faces may first lay the labels out for a symmetric or an asymmetric face.</summary>
    public void SetState(State newState, bool symmetric)
    {
        if (newState is State.customizeForCoins or State.customizeForVideo && buttonLabels is not null)
        {
            buttonLabels.SetSymmetrical(symmetric);
            symmetricalButtons?.SetActive(symmetric);
            asymmetricalButtons?.SetActive(!symmetric);
        }
        SetState(newState);
    }

    /// <summary>Shows the coin, the video or, at the maximum level, the maximum face.</summary>
    public void SetState(State newState)
    {
        state = newState;
        if (maxUpgrade)
        {
            forCoins?.SetActive(false);
            forVideoAd?.SetActive(false);
            maxLevelContent?.SetActive(true);
            if (buttonLabels is not null)
            {
                symmetricalButtons?.SetActive(true);
                asymmetricalButtons?.SetActive(false);
            }
            return;
        }
        maxLevelContent?.SetActive(false);
        switch (newState)
        {
            case State.forCoins:
            case State.forVideo:
                forCoins?.SetActive(newState == State.forCoins);
                forVideoAd?.SetActive(newState == State.forVideo);
                if (buttonLabels is not null)
                {
                    symmetricalButtons?.SetActive(false);
                    asymmetricalButtons?.SetActive(false);
                }
                break;
            case State.customizeForCoins:
                forCoins?.SetActive(true);
                break;
            case State.customizeForVideo:
                forVideoAd?.SetActive(true);
                break;
        }
    }

    /// <summary>Greys the button when asked or at its maximum; ignored while the tier-up show runs. While the coins store may open, an unaffordable button stays pressable.</summary>
    public void SetGray(bool gray, bool itsFromAnimCor)
    {
        if (isUpgradeAnimationCor) return;
        bool g = gray || maxUpgrade;
        if (CoinsStorePanel.IsInstanceExists && !itsFromAnimCor && CoinsManager.Instance is { } wallet) g = g && !wallet.AllowToOpenCoinsStore;
        SetButtonInteractable(!g);
        if (rotateButton is null) return;
        // a greyed button rests; one that can be pressed wobbles
        var anim = buttonAnim ??= GetComponent<UpgradeButtonAnim>();
        if (g)
        {
            anim?.Reset();
            rotateButton.Reset();
        }
        else
        {
            rotateButton.Enable();
            anim?.Enable();
        }
    }


    public void SetButtonInteractable(bool on)
    {
        // the board may refresh a button whose panel has not been shown (and the button not woken) yet
        button ??= GetComponent<Button>();
        if (isUpgradeAnimationCor || button is null) return;
        button.Interactable = on;
        foreach (var c in changeColorItems) c?.SetState(on);
        if (button.TargetGraphic is not { } graphic || ReferenceEquals(graphic.Transform, button.Transform)) return;
        graphic.RaycastTarget = on;
        if (buttonImages.Count == 0 && graphic.Transform.ChildCount > 0)
            buttonImages.AddRange(graphic.SceneObject.GetComponentsInChildren<Image>(includeInactive: true).Where(i => !ReferenceEquals(i, graphic)));
        foreach (var image in buttonImages) image.RaycastTarget = on;
    }

    public void PlayDontEnoughCoinsAnim(bool withCoinsManager)
    {
        if (Is2DTitle && myLevelIndex >= MaxLevel) return;
        dontEnoughCoinsAnim?.Enable();
        if (withCoinsManager) CoinsManager.Instance?.PlayDontEnoughCoinsAnim();
        OnPlayDontEnoughCoinsAnimEvent?.Invoke(buttonType);
    }

    /// <summary>The press: plays the press animation, runs the buy action and tells the listeners.</summary>
    public void ButtonAction()
    {
        upgradeAnim?.Enable();
        OnButtonAction?.Invoke();
        OnButtonActionEvent?.Invoke(buttonType);
    }

    public void ButtonInactiveAction() { }
    public void ButtonDown() { }
    public void ButtonUp() { }

    /// <summary>Starts the tier-up show anew; a show stopped half way leaves the button taking requests again.</summary>
    public void ShowUpgradeAnimation()
    {
        StopRoutine(UpgradeRoutine);
        isUpgradeAnimationCor = false;
        StartRoutine(UpgradeAnimationCor(), UpgradeRoutine);
    }

    private IEnumerator UpgradeAnimationCor()
    {
        SetGray(true, true);
        isUpgradeAnimationCor = true;
        int count = icons.Count;
        int tier = Tier;
        int newIcon = tier % count;
        long bonus = (long)tier * TierBonus;
        if (CoinsManager.Instance is { } wallet)
        {
            var at = icons[newIcon].Transform.Position;
            wallet.addCoinsAnim?.Show(at.X, at.Y, "+" + bonus.ToString(CultureInfo.InvariantCulture), true, true);
            // saved at once: a tier bonus must survive the app being closed before the attempt ends
            wallet.AddCoins((uint)Math.Min(bonus, uint.MaxValue), true, true);
        }
        yield return Wait.EndOfFrame;
        foreach (var light in chunkLights) light.SetActive(true);
        buttonLevelUpParticle?.Show();
        if (overrideLevelUpAudioEffect is not null && (SfxManager.Instance?.sfxEnabled ?? SfxManager.AudioEnabled)) overrideLevelUpAudioEffect.Play();
        icons[newIcon].SetActive(true);
        int previous = newIcon == 0 ? count - 1 : newIcon - 1;
        if (previous != newIcon) icons[previous].SetActive(false);
        yield return Wait.Seconds(0.3f);
        int lights = chunkLights.Count;
        for (int i = 0; i < (int)MathF.Ceiling(lights * 0.5f); i++)
        {
            chunkLights[i].SetActive(false);
            chunkLights[lights - 1 - i].SetActive(false);
            yield return Wait.Seconds(0.15f);
        }
        yield return Wait.Seconds(0.15f);
        isUpgradeAnimationCor = false;
        if (lights > 0) chunkLights[0].SetActive(true);
        UpdateLevelDisplay(false);
        bool video = state is State.forVideo or State.customizeForVideo;
        SetGray(!video && !(CoinsManager.Instance?.HasCoins(price, false, false) ?? false), false);
    }

    private static int Mod(int a, int n) => ((a % n) + n) % n;
}
