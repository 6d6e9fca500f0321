using System.Globalization;
using Game.Ads;
using Game.Flow;
using Platform.Content;
using Platform.Core;
using Platform.UI;
using Sdk.Core.Localization;

namespace Game.Meta;

/// <summary>One entry of the level-select list: picture, number, stars and its locked, playable or coming-soon state.</summary>
public sealed class LevelSelectButton : Component
{
    public EventList ButtonClickedEvent = new();
    public Text? title;
    public Button? button;
    public Image? levelImage;
    public Color unlockColor = Color.White;
    public Color lockedColor = new(0.35f, 0.35f, 0.35f, 1f);
    public SceneObject? lockedContent;
    public SceneObject? unlockedContent;
    public SceneObject? comingSoonContent;
    public SceneObject? tryContent;
    public SceneObject? videoUnlockContent;
    public SceneObject? levelCompletedContent;
    public SceneObject? starsContent;
    /// <summary>Shown on the entry of the selected level.</summary>
    public SceneObject? selectedContent;
    public List<SceneObject> starsObjects = new();
    public bool hideLockedContentOnComingSoon;

    private int index;
    public int buttonStateValue = -1;
    public bool itsComingSoon;
    /// <summary>The level's scene is missing or failed to load: the entry is grey and locked, and cannot be pressed.</summary>
    [NonSerialized] public bool unavailable;
    private bool _hooked;
    private Game.Presentation.GuiRectAnim? _slide;

    public int Index => index;

    public void Init(int index, Sprite? sprite, bool itsComingSoon, int starsReached)
    {
        this.index = index;
        this.itsComingSoon = itsComingSoon;
        if (button is not null)
        {
            if (!_hooked)
            {
                button.OnClick.AddListener(ButtonClicked);
                // the entry's slide makes its button pressable once it is in: an unavailable level's stays as it is
                _slide = button.GetComponent<Game.Presentation.GuiRectAnim>();
                _slide?.OnShowEndEvent.AddListener(KeepUnavailable);
                _hooked = true;
            }
            button.Interactable = !itsComingSoon;
        }
        Show(comingSoonContent, itsComingSoon);
        if (starsContent is not null)
        {
            starsContent.SetActive(!itsComingSoon);
            for (int i = 0; i < starsObjects.Count; i++) Show(starsObjects[i], starsReached >= i + 1);
        }
        if (levelImage is not null && sprite is not null) levelImage.Sprite = sprite;
        string number = (index + 1).ToString(CultureInfo.InvariantCulture);
        if (title is Label label) label.SetParameter(0, number);
        else if (title is not null) title.Value = "LEVEL: " + number;
        Initialized = true;
        foreach (var badge in SceneObject.GetComponentsInChildren<LevelSelectButtonBadge>(includeInactive: true)) badge.ButtonInitialized(this);
    }

    /// <summary>Whether <see cref="Init"/> has given the entry its level.</summary>
    public bool Initialized { get; private set; }

    public void SetButtonState(bool isUnlocked, bool isUnlockedTemporary, bool isCompleted) =>
        ApplyState(isUnlocked, isUnlockedTemporary, isCompleted, force: false);

    public void SetForceButtonState(bool isUnlocked, bool isUnlockedTemporary, bool isCompleted) =>
        ApplyState(isUnlocked, isUnlockedTemporary, isCompleted, force: true);

    /// <summary>Marks the entry's level as playable or not (see <see cref="unavailable"/>); applied at the next state update.</summary>
    public void SetAvailable(bool available)
    {
        if (itsComingSoon || unavailable == !available) return;
        unavailable = !available;
        buttonStateValue = -1;
    }

    private void ApplyState(bool isUnlocked, bool isUnlockedTemporary, bool isCompleted, bool force)
    {
        if (button is not null) button.Interactable = !itsComingSoon && !unavailable;
        if (unavailable && !itsComingSoon)
        {
            buttonStateValue = 0;
            if (levelImage is not null) levelImage.Color = lockedColor;
            Show(lockedContent, true);
            Show(unlockedContent, false);
            Show(tryContent, false);
            Show(videoUnlockContent, false);
            Show(levelCompletedContent, false);
            Show(selectedContent, false);
            return;
        }
        if (itsComingSoon)
        {
            bool tintUnlocked = isUnlocked || hideLockedContentOnComingSoon;
            if (levelImage is not null) levelImage.Color = tintUnlocked ? unlockColor : lockedColor;
            Show(lockedContent, !isUnlocked && !hideLockedContentOnComingSoon);
            Show(unlockedContent, isUnlocked);
            Show(tryContent, false);
            Show(videoUnlockContent, false);
            Show(levelCompletedContent, false);
            Show(selectedContent, false);
            return;
        }
        Show(selectedContent, LevelSelectController.Instance is { } levels && levels.CurrentSelectedLevelIndex == index);
        int playable = isUnlocked || isUnlockedTemporary ? 1 : 0;
        if (!force && playable == buttonStateValue) return;
        buttonStateValue = playable;
        if (levelImage is not null) levelImage.Color = isUnlocked ? unlockColor : lockedColor;
        Show(lockedContent, !isUnlocked);
        Show(unlockedContent, playable == 1);
        Show(tryContent, playable == 0);
        bool video = isUnlocked && index == (LevelSelectController.Instance?.VideoIndexToUnlockLevel ?? -1);
        Show(videoUnlockContent, video);
        if (video) Show(unlockedContent, false);
        Show(levelCompletedContent, isCompleted);
    }

    public void ButtonClicked()
    {
        if (buttonStateValue != 1 || unavailable) return;
        var levels = LevelSelectController.Instance;
        if (levels is null) return;
        if (index == levels.VideoIndexToUnlockLevel) UnlockLevelByVideo();
        else
        {
            levels.ButtonLevel(index);
            ButtonClickedEvent.Invoke();
        }
    }

    private void KeepUnavailable()
    {
        if (button is not null && unavailable && !itsComingSoon) button.Interactable = false;
    }

    public void TryLevelByVideo() => LevelSelectController.Instance?.TryLevelByVideo(index);

    public void UnlockLevelByVideo() => LevelSelectController.Instance?.UnlockLevelByVideo(index, false);

    protected override void OnDestroy()
    {
        if (_hooked && button is not null && !button.IsDestroyed) button.OnClick.RemoveListener(ButtonClicked);
        if (_slide is not null && !_slide.IsDestroyed) _slide.OnShowEndEvent.RemoveListener(KeepUnavailable);
    }

    private static void Show(SceneObject? o, bool shown)
    {
        if (o is not null && !o.IsDestroyed) o.SetActive(shown);
    }
}
