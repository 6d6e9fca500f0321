using System.Globalization;
using System.Numerics;
using Game.Flow;
using Game.Presentation;
using Game.Vehicles;
using Platform.Audio;
using Platform.Core;
using Platform.UI;

namespace Game.Meta;

/// <summary>
/// The play-menu widget of one upgrade track: its level as a number and as lit chunks, its price, its coin, video or
/// maximum face and its grey state. It holds no price or level of its own: the upgrade manager pushes them on every
/// board refresh and hangs its buy action on <see cref="OnButtonAction"/>. The tier-up show and its coin bonus come
/// with the wallet's rewards.
/// </summary>
public sealed class UpgradeButton : Component
{
    public enum UpgradeButtonTypeEnum { NONE = -1, ENGINE = 0, BOOST = 1, COINS = 2 }

    public enum State { forCoins = 0, forVideo = 1, customizeForCoins = 2, customizeForVideo = 3 }

    public static event Action<UpgradeButtonTypeEnum>? OnButtonActionEvent;
    public static event Action<UpgradeButtonTypeEnum>? OnPlayDontEnoughCoinsAnimEvent;

    public UpgradeButtonTypeEnum buttonType = UpgradeButtonTypeEnum.NONE;
    public Text? levelValueTxt;
    public Text? coinValueTxt;
    public SceneObject? forCoins;
    public SceneObject? forVideoAd;
    public SceneObject? maxLevelContent;
    public Button? button;
    public Transform? chunksParent;
    public Transform? iconsParent;
    public AnimatedObject? dontEnoughCoinsAnim;
    public AnimatedObject? upgradeAnim;
    public AudioSource? overrideAudioEffect;
    public Vector2 notificationPos;

    /// <summary>The manager's buy action, run on every press.</summary>
    [NonSerialized] public Action? OnButtonAction;
    [NonSerialized] public int myLevelIndex;
    [NonSerialized] public int price;
    [NonSerialized] public State state;
    [NonSerialized] public bool maxUpgrade;
    [NonSerialized] public bool isUpgradeAnimationCor;

    static UpgradeButton() => Runtime.WorldReset += () => { OnButtonActionEvent = null; OnPlayDontEnoughCoinsAnimEvent = null; };

    public bool IsUpgradeAnimationCor => isUpgradeAnimationCor;

    protected override void Wake()
    {
        button ??= GetComponent<Button>();
        button?.OnClick.AddListener(ButtonAction);
    }

    protected override void OnDestroy() => button?.OnClick.RemoveListener(ButtonAction);

    /// <summary>Stores the level, marks the maximum, shows level + 1 and lights the chunks.</summary>
    public void SetLevel(int level, bool afterButtonDown)
    {
        myLevelIndex = level;
        maxUpgrade = level >= CarParameterManager.MaxEngineUpgradesLevels;
        SetLevelTxt(level);
        SetLevelChunks(level);
        ShowTierIcon(level);
    }

    public void SetLevelTxt(int level)
    {
        if (levelValueTxt is not null)
            levelValueTxt.Value = ((long)level + 1).ToString("N0", CultureInfo.CurrentCulture);
    }

    /// <summary>Chunk i is lit when i is at most level modulo the chunk count.</summary>
    public void SetLevelChunks(int level)
    {
        if (chunksParent is null || chunksParent.ChildCount == 0) return;
        int n = Mod(level, chunksParent.ChildCount);
        for (int i = 0; i < chunksParent.ChildCount; i++) chunksParent.GetChild(i).SceneObject.SetActive(i <= n);
    }

    private void ShowTierIcon(int level)
    {
        if (chunksParent is null || chunksParent.ChildCount == 0 || iconsParent is null || iconsParent.ChildCount == 0) return;
        int tier = Math.Max(0, level) / chunksParent.ChildCount;
        int shown = tier % iconsParent.ChildCount;
        for (int i = 0; i < iconsParent.ChildCount; i++) iconsParent.GetChild(i).SceneObject.SetActive(i == shown);
    }

    public void SetPrice(int newPrice)
    {
        price = newPrice;
        if (coinValueTxt is not null) coinValueTxt.Value = newPrice.ToString("N0", CultureInfo.CurrentCulture);
    }

    public void SetState(State newState, bool symmetric) => SetState(newState);

    /// <summary>Shows the coin, the video or, at the maximum level, the maximum face.</summary>
    public void SetState(State newState)
    {
        state = newState;
        if (maxUpgrade)
        {
            forCoins?.SetActive(false);
            forVideoAd?.SetActive(false);
            maxLevelContent?.SetActive(true);
            return;
        }
        maxLevelContent?.SetActive(false);
        bool coins = newState is State.forCoins or State.customizeForCoins;
        forCoins?.SetActive(coins);
        forVideoAd?.SetActive(!coins);
    }

    /// <summary>Greys the button when asked or at its maximum; ignored while its upgrade show runs.</summary>
    public void SetGray(bool gray, bool itsFromAnimCor)
    {
        if (isUpgradeAnimationCor) return;
        if (button is not null) button.Interactable = !(gray || maxUpgrade);
    }

    public void PlayDontEnoughCoinsAnim(bool withCoinsManager)
    {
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

    private static int Mod(int a, int n) => ((a % n) + n) % n;
}
