/*
 * Turns the wheel's countdown events into a text, a fill and a finished state. Wake subscribes and
 * then hides the widget, so the wheel popup must already be the current instance and allowed to
 * run, or the widget stays hidden. The start event reveals it, ticks refresh it, and the end event
 * swaps the waiting content for the done content.
 */
using Game.Flow;
using Game.Presentation;
using Platform.Core;
using Platform.UI;

namespace Game.Meta.Rewards;

/// <summary>The play-menu widget of the fortune wheel: the wait left before the next free spin, and the wheel when clicked.</summary>
public sealed class FortuneUnlockTimer : SceneSingleton<FortuneUnlockTimer>
{
    static FortuneUnlockTimer() => Runtime.WorldReset += () => instance = null;

    public SceneObject? timerContent;
    public SceneObject? timerDoneContent;
    public AnimatedObject?[] doneAnimations = Array.Empty<AnimatedObject?>();
    public Text?[] timerTxts = Array.Empty<Text?>();
    public Image?[] timerImages = Array.Empty<Image?>();

    [NonSerialized] public int unlockTimeInterval;
    private bool _subscribed;

    protected override void Wake()
    {
        base.Wake();
        var wheel = FortuneWheelPopup.Instance;
        if (wheel is not null && wheel.CanInitPopup)
        {
            unlockTimeInterval = wheel.TimeIntervalForShow;
            FortuneWheelPopup.UnlockTimerStartEvent += TimerStarted;
            FortuneWheelPopup.UnlockTimerUpdateTimeEvent += TimerTicked;
            FortuneWheelPopup.UnlockTimerEndEvent += TimerEnded;
            _subscribed = true;
        }
        // the countdown's start shows the widget
        SceneObject.SetActive(false);
    }

    /// <summary>
    /// The events are static and outlive this widget, so handlers left attached would be called on
    /// a destroyed object.
    /// </summary>
    protected override void OnDestroy()
    {
        if (!_subscribed) return;
        FortuneWheelPopup.UnlockTimerStartEvent -= TimerStarted;
        FortuneWheelPopup.UnlockTimerUpdateTimeEvent -= TimerTicked;
        FortuneWheelPopup.UnlockTimerEndEvent -= TimerEnded;
    }

    private void TimerStarted(int seconds)
    {
        // The interval changes with the spin count, so it is read again for each countdown; the
        // fill would otherwise be measured against the previous wait.
        if (FortuneWheelPopup.Instance is { } wheel) unlockTimeInterval = wheel.TimeIntervalForShow;
        TimerTicked(seconds);
        foreach (var a in doneAnimations) a?.SetStartPosition();
        timerContent?.SetActive(true);
        timerDoneContent?.SetActive(false);
        SceneObject.SetActive(true);
    }

    private void TimerTicked(int seconds)
    {
        foreach (var t in timerTxts)
            if (t is not null) t.Value = TimeUtils.GetTimeString(seconds);
        // With 45 seconds left of 180 the fill is 0.75. A start event may carry a negative wait,
        // which the clamp below holds at 1.
        float fill = unlockTimeInterval > 0 ? 1f - seconds / (float)unlockTimeInterval : 1f;
        foreach (var image in timerImages)
            if (image is not null) image.FillAmount = Math.Clamp(fill, 0f, 1f);
    }

    private void TimerEnded(int seconds)
    {
        timerContent?.SetActive(false);
        timerDoneContent?.SetActive(true);
        foreach (var a in doneAnimations) a?.Enable();
    }

    /// <summary>The widget's button: the wheel.</summary>
    public void Clicked()
    {
        SfxManager.Instance?.PlaySound(SfxManager.ClipType.buttonDown);
        FortuneWheelPopup.Instance?.Show();
    }
}
