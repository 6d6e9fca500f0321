/*
 * Drives one button of the vehicle list in either of two forms. A roster vehicle is set up by the
 * Init that takes CarSettings and painted by the SetButtonState with two flags; a match-the-car
 * shape is set up by the Init that takes a sprite and painted by the one with a single flag. Init
 * must come first, since it sets the index, type or entry the other methods use. buttonStateValue
 * remembers the last painted state: it spares repeated repaints and decides whether a press
 * counts. Selecting and unlocking are passed on to the roster or CarTypeController.
 */
using System.Globalization;
using System.Numerics;
using Game.Ads;
using Game.Flow;
using Game.Vehicles;
using Platform.Content;
using Platform.Core;
using Platform.UI;
using Sdk.Core.Localization;

namespace Game.Meta;

/// <summary>
/// One vehicle of the vehicle-select list: picture, title, value bars, and whether it is unlocked, granted for one run
/// or locked with the videos it still needs. Pressing a playable vehicle selects it.
/// </summary>
public sealed class CarSelectButton : Component
{
    public const string CarRareTitleLocalKey = "rare_id";
    public const string CarTitleLocalKey = "car_id";
    public const string VideoCountTextFormat = "{0}/{1}";

    /// <summary>Decorations bound to one kind of special vehicle (a social network or a promoted sibling title).</summary>
    public sealed class SceneObjectsPerKind
    {
        public EventList OnEnableObjects = new();
        public SocialTypeEnum socialType = SocialTypeEnum.NONE;
        public DisplayAppEnumType crossPromoType = DisplayAppEnumType.NONE;
        public Vector3 iconPosDiff = new(75f, 0f, 0f);
        public List<SceneObject?> decorationObjects = new();

        public void SwitchOff()
        {
            foreach (var o in decorationObjects) o?.SetActive(false);
        }

        /// <summary>Shows the decoration for a vehicle of its kind (moving the picture aside), else puts it away.</summary>
        public void EnableForProduct(NewCarCounterManager.CarSettings entry, Transform? picture)
        {
            // NONE is ruled out on both sides. Otherwise a decoration for one social network, with
            // its other kind left at NONE, would match a vehicle of another network through NONE
            // == NONE.
            bool applies = (socialType != SocialTypeEnum.NONE && socialType == entry.socialType)
                || (crossPromoType != DisplayAppEnumType.NONE && crossPromoType == entry.crossPromoType);
            if (!applies)
            {
                // Moved out of the button to the shared trash object rather than destroyed; false
                // keeps the local placement.
                foreach (var o in decorationObjects) o?.Transform.SetParent(CarSelectPanel.Trash.Transform, false);
                return;
            }
            if (picture is not null) picture.LocalPosition += iconPosDiff;
            foreach (var o in decorationObjects)
            {
                if (o is null) continue;
                // A decoration under the picture has already moved with it; shifting it again
                // would carry it 150 instead of 75 at the default offset.
                if (picture is null || !o.Transform.IsChildOf(picture)) o.Transform.LocalPosition += iconPosDiff;
                o.SetActive(true);
            }
            OnEnableObjects.Invoke();
        }
    }

    public EventList ButtonClickedEvent = new();
    public Text? title;
    public Button? button;
    public Image? carImage;
    public Image? carImageTall;
    public List<CarTypeEnum> carTypeEnumTall = new();
    public Color unlockColor = Color.White;
    public Color lockedColor = new(0.35f, 0.35f, 0.35f, 1f);
    public List<SceneObject?> lockedObjects = new();
    public List<SceneObject?> unlockedObjects = new();
    public SceneObject? lockedContent, unlockedContent, temporaryLockedContent, temporaryUnlockedContent;
    public SceneObject? lockedSocialContent, lockedCrossPromoContent;
    public Text? videoCountTxt;
    public List<CarValueBar?> valueBars = new();
    public List<SceneObject?> socialObjects = new();
    public List<SceneObject?> crossPromoObjects = new();
    public List<SceneObject?> selectedObjects = new();
    public List<SceneObject?> unselectedObjects = new();
    public List<SceneObjectsPerKind> decorationsPerKind = new();

    /// <summary>The shape type the button offers in the match-the-car title.</summary>
    public CarTypeEnum carTypeEnum = CarTypeEnum.None;
    /// <summary>Where the shape's coin price is written (the match-the-car title).</summary>
    public List<Text> priceTexts = new();
    /// <summary>
    /// Null for a shape, which makes CleanUp and the two-flag SetButtonState do nothing.
    /// </summary>
    [NonSerialized] public NewCarCounterManager.CarSettings? carSettings;
    /// <summary>
    /// -1 before the first paint, 0 locked, 1 playable, whether owned or granted for one run.
    /// </summary>
    [NonSerialized] public int buttonStateValue = -1;
    /// <summary>
    /// -1 when no price is known: it is shown as 0, and BuyCarByCoins refuses it.
    /// </summary>
    [NonSerialized] public int coinsPrice = -1;
    private bool _hooked;

    /// <summary>The roster index of the vehicle.</summary>
    public int Index { get; private set; }

    private static NewCarCounterManager? Roster => NewCarCounterManager.Instance;

    public void Init(int index, int displayIndex, NewCarCounterManager.CarSettings entry)
    {
        Index = index;
        carSettings = entry;
        // If Init runs again, a second listener would handle each press twice; both forms of Init
        // share the flag.
        if (button is not null && !_hooked)
        {
            button.OnClick.AddListener(ButtonClicked);
            _hooked = true;
        }
        if (carImage is not null && entry.sprite is not null) carImage.Sprite = entry.sprite;
        if (carImageTall is not null) carImageTall.Enabled = false;
        // The place in the list counts from 0 and the title from 1, so displayIndex 0 reads "CAR:
        // 1" on a plain text.
        ShowTitle(displayIndex + 1, entry);
        // Bar k shows value k of the vehicle, so the order of valueBars must match the numbering
        // GetValuePercent uses.
        for (int k = 0; k < valueBars.Count; k++) valueBars[k]?.RefreshBar(CarParameterValues.GetValuePercent(index, k));
        // All go off first, then the fitting ones come on. An ordinary vehicle skips the second
        // step, so its decorations stay in the button, hidden.
        foreach (var d in decorationsPerKind) d.SwitchOff();
        foreach (var o in socialObjects) o?.SetActive(entry.ItsSocial);
        foreach (var o in crossPromoObjects) o?.SetActive(entry.ItsCrossPromo);
        if (entry.ItsSpecial)
            foreach (var d in decorationsPerKind) d.EnableForProduct(entry, carImage?.Transform);
    }

    /// <summary>A shape of the match-the-car title: its picture (the tall one for tall shapes), its price, no decorations.</summary>
    public void Init(int type, Sprite? sprite)
    {
        Index = type;
        carTypeEnum = (CarTypeEnum)type;
        carSettings = null;
        if (button is not null && !_hooked)
        {
            button.OnClick.AddListener(ButtonClicked);
            _hooked = true;
        }
        bool tall = carTypeEnumTall.Contains(carTypeEnum);
        if (carImage is not null)
        {
            carImage.Sprite = sprite;
            carImage.Enabled = !tall;
        }
        if (carImageTall is not null)
        {
            carImageTall.Sprite = sprite;
            carImageTall.Enabled = tall;
        }
        coinsPrice = CarTypeController.Instance?.GetCoinsPrice(carTypeEnum) ?? -1;
        RefreshPrice();
        // a shape is named by its kind, on a localized title as well
        if (title is Label label) label.SetTextDirectly(Vehicles.Match.CarTypeNames.Of(carTypeEnum));
        else if (title is not null) title.Value = Vehicles.Match.CarTypeNames.Of(carTypeEnum);
        foreach (var d in decorationsPerKind) d.SwitchOff();
    }

    public void RefreshPrice()
    {
        foreach (var t in priceTexts) t.Value = Math.Max(0, coinsPrice).ToString("N0", CultureInfo.CurrentCulture);
    }

    /// <summary>A shape's state: locked or unlocked; a shape is never granted for one run.</summary>
    public void SetButtonState(bool isUnlocked)
    {
        // Selection is refreshed ahead of the early return, as it can change while the lock state
        // does not. Without a controller the button counts as unselected.
        bool selected = CarTypeController.Instance?.CurrentCarType == carTypeEnum;
        Show(selectedObjects, selected);
        Show(unselectedObjects, !selected);
        int state = isUnlocked ? 1 : 0;
        if (state == buttonStateValue) return;
        buttonStateValue = state;
        Tint(isUnlocked ? unlockColor : lockedColor);
        Show(lockedObjects, !isUnlocked);
        Show(unlockedObjects, isUnlocked);
        Show(unlockedContent, isUnlocked);
        Show(lockedContent, !isUnlocked);
        Show(lockedSocialContent, false);
        Show(lockedCrossPromoContent, false);
        Show(temporaryLockedContent, false);
        Show(temporaryUnlockedContent, false);
    }

    /// <summary>Buys the shape for its coin price; a free shape or too few coins only sound the inactive button.</summary>
    public void BuyCarByCoins()
    {
        var bank = Presentation.SfxManager.Instance;
        // The price is tested first, so the wallet isn't asked about a free or unknown one. Coins
        // are spent before the unlock is requested, and this method repaints nothing itself: that
        // is SetButtonState's part.
        if (coinsPrice > 0 && CoinsManager.Instance is { } wallet && wallet.HasCoins(coinsPrice, true, true))
        {
            wallet.SpendCoins(coinsPrice);
            CarTypeController.Instance?.UnlockCar(carTypeEnum);
            bank?.PlaySound(Presentation.SfxManager.ClipType.upgrade);
            return;
        }
        bank?.PlaySound(Presentation.SfxManager.ClipType.buttonInactive);
    }

    private void ShowTitle(int number, NewCarCounterManager.CarSettings entry)
    {
        if (title is null) return;
        string n = number.ToString(CultureInfo.InvariantCulture);
        // A name key wins over the number; on a plain text the key is also handed over as its own
        // fallback.
        if (entry.displayNameKey.Length > 0)
        {
            // a label translates its key itself, also once the language is known and whenever it changes
            if (title is Label named) named.SetText(entry.displayNameKey);
            else title.Value = LocalizeString.GetLocalize(entry.displayNameKey, entry.displayNameKey);
        }
        else if (title is Label label)
        {
            // A special vehicle swaps the label's key for the rare one; an ordinary vehicle keeps
            // the label's key and changes only its parameter.
            if (entry.ItsSpecial) label.SetText(CarRareTitleLocalKey, n);
            else label.SetParameter(0, n);
        }
        else title.Value = (entry.ItsSpecial ? "RARE: " : "CAR: ") + n;
    }

    /// <summary>Puts away the decorations that do not fit the vehicle's kind.</summary>
    public void CleanUp()
    {
        if (carSettings is null) return;
        if (!carSettings.ItsSocial) PutAway(socialObjects);
        if (!carSettings.ItsCrossPromo) PutAway(crossPromoObjects);
    }

    private static void PutAway(List<SceneObject?> objects)
    {
        foreach (var o in objects) o?.Transform.SetParent(CarSelectPanel.Trash.Transform, false);
    }

    private static void Show(SceneObject? o, bool shown) => o?.SetActive(shown);

    private static void Show(List<SceneObject?> objects, bool shown)
    {
        foreach (var o in objects) o?.SetActive(shown);
    }

    public void SetButtonState(bool isUnlocked, bool isUnlockedTemporary)
    {
        if (carSettings is not { } entry) return;
        if (entry.ItsSocial || entry.ItsCrossPromo)
        {
            bool offered = entry.ItsSocial ? entry.IsSocialAvailable : entry.IsCrossPromoAvailable;
            // Hides the whole button, and shows it again once the vehicle is on offer; while it
            // isn't, selection and lock state are left untouched.
            SceneObject.SetActive(offered);
            if (!offered) return;
        }
        bool selected = Roster?.SelectedCarID == Index;
        Show(selectedObjects, selected);
        Show(unselectedObjects, !selected);
        // A grant for one run counts as playable, so the flags (false, true) and (true, false)
        // both give 1.
        int playable = isUnlocked || isUnlockedTemporary ? 1 : 0;
        // This skips the video count too, so a count that changes while the vehicle stays locked
        // needs its own RefreshVideoCount call.
        if (playable == buttonStateValue) return;
        buttonStateValue = playable;
        Tint(playable == 1 ? unlockColor : lockedColor);
        RefreshVideoCount();
        if (entry.ItsSpecial)
        {
            // Overrides the tint set just above: a special vehicle keeps the unlocked colour even
            // while locked, and shows its lock through the objects below.
            Tint(unlockColor);
            Show(lockedObjects, !isUnlocked);
            Show(unlockedObjects, isUnlocked);
            Show(lockedSocialContent, !isUnlocked && entry.ItsSocial);
            Show(lockedCrossPromoContent, !isUnlocked && entry.ItsCrossPromo);
            Show(unlockedContent, isUnlocked);
            Show(lockedContent, !isUnlocked);
            Show(temporaryLockedContent, false);
            Show(temporaryUnlockedContent, false);
            foreach (var bar in valueBars) bar?.RefreshState(true, true);
            return;
        }
        Show(lockedObjects, !isUnlocked);
        Show(unlockedObjects, isUnlocked);
        Show(lockedSocialContent, false);
        Show(lockedCrossPromoContent, false);
        // Owning outranks the grant. For a vehicle that is only granted, the temporary unlocked
        // content shows, lockedObjects show as well since it isn't owned, and both locked contents
        // are hidden.
        bool temporary = !isUnlocked && isUnlockedTemporary;
        Show(unlockedContent, isUnlocked);
        Show(temporaryUnlockedContent, temporary);
        Show(lockedContent, playable == 0);
        Show(temporaryLockedContent, playable == 0);
        foreach (var bar in valueBars) bar?.RefreshState(isUnlocked, false);
    }

    private void Tint(Color color)
    {
        if (carImage is not null) carImage.Color = color;
        if (carImageTall is not null) carImageTall.Color = color;
    }

    public void RefreshVideoCount()
    {
        if (Roster is { } roster) RefreshVideoCount(roster.GetWatchedVideoCount(Index));
    }

    public void RefreshVideoCount(int watched)
    {
        if (videoCountTxt is null || Roster is not { } roster) return;
        // With 2 videos watched of 5 needed this writes "2/5"; without a roster the old text
        // stays.
        videoCountTxt.Value = string.Format(CultureInfo.InvariantCulture, VideoCountTextFormat, watched, roster.GetVideoCountToUnlock(Index));
    }

    /// <summary>A press on a playable vehicle selects it.</summary>
    public void ButtonClicked()
    {
        // Also drops a press that comes before the first SetButtonState, while the value is still
        // -1.
        if (buttonStateValue != 1) return;
        Roster?.ChangeCar(Index, true);
        ButtonClickedEvent.Invoke();
    }

    public void TryCarByVideo() => Roster?.TryCarByVideo(Index);

    public void BuyCarByVideo()
    {
        // Jolvane unlocks by shape type, the other titles by roster index, so the form of Init
        // used must suit the title.
        if (VarionTypeConfig.varionType == VarionTypeEnum.Jolvane) CarTypeController.Instance?.UnlockCarByVideo(carTypeEnum);
        else Roster?.UnlockCarByVideo(Index);
    }

    protected override void OnDestroy()
    {
        // The button may be destroyed before this component, and is then left alone.
        if (_hooked && button is { IsDestroyed: false }) button.OnClick.RemoveListener(ButtonClicked);
    }
}
