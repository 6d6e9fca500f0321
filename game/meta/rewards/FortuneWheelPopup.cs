/*
 * Runs a prize wheel and the wait between its free spins. StartUp settles a stored prize, starts
 * the countdown and may open the popup. ButtonGo leads to Spin directly or through a video that
 * ends in VideoSucces; Spin draws and stores the prize, and SpinRoutine only animates towards that
 * result. ButtonClaimReward then pays through AddReward and restarts the wait. Between Spin and
 * AddReward rewardID is 0 or more, which keeps the spin and close buttons from acting. The static
 * timer events carry the wait to whoever listens.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Game.Ads;
using Game.Flow;
using Game.Presentation;
using Game.Vehicles;
using Platform.Animation;
using Platform.Content;
using Platform.Core;
using Platform.Storage;
using Platform.UI;

namespace Game.Meta.Rewards;

/// <summary>
/// The fortune wheel: once the wait since the last claim has passed the player spins for free, otherwise a spin costs
/// a rewarded video; the wait grows with the spins ever made. The prize is drawn and stored with the spin count when
/// the spin starts, so a game quit before the claim pays it at the next start, once. The wheel opens from its
/// play-menu timer widget.
/// </summary>
public sealed class FortuneWheelPopup : SceneSingleton<FortuneWheelPopup>
{
    public delegate void TimerDelegate(int seconds);

    public const string SpinCountKey = "WheelFortuneSpinCount";
    public const string TimeStartKey = "WheelFortuneTimeStart";
    public const string SeenTimeKey = "WheelFortuneSeen";
    /// <summary>The prize of a spin not yet claimed: its id, value and the spin count it was drawn at.</summary>
    public const string PendingIdKey = "WheelFortunePendingId", PendingValueKey = "WheelFortunePendingValue", PendingSpinKey = "WheelFortunePendingSpin";

    private static readonly int[] DefaultIntervals = { 30, 180, 21600, 43200, 86400 };

    /// <summary>The popup is on screen.</summary>
    public static bool IsShowed;

    public static event TimerDelegate? UnlockTimerStartEvent, UnlockTimerEndEvent, UnlockTimerUpdateTimeEvent;

    /// <summary>
    /// Static state survives a world reset, so the instance, the shown flag and the event handlers
    /// are dropped together; handlers kept here would point at objects of the old world.
    /// </summary>
    static FortuneWheelPopup() => Runtime.WorldReset += () =>
    {
        instance = null;
        IsShowed = false;
        UnlockTimerStartEvent = UnlockTimerEndEvent = UnlockTimerUpdateTimeEvent = null;
    };

    public EventList OnShowEvent = new();
    public EventList OnHideEvent = new();
    public GuiImageAnim?[] guiImageAnims = Array.Empty<GuiImageAnim?>();
    public GuiRectAnim?[] guiRectAnims = Array.Empty<GuiRectAnim?>();
    public GuiRectAnim?[] spinButtonAnims = Array.Empty<GuiRectAnim?>();
    public Transform? rotateObject;
    public float rotateSpeed = 500f;
    public AnimationCurve rotateSoundPitchFactor = new(new[] { new Keyframe(0f, 0.5f), new Keyframe(1f, 1f) });
    /// <summary>
    /// When set, the slots keep an upright rotation while the wheel turns beneath them; otherwise
    /// they are fanned out once in Show and turn with it.
    /// </summary>
    public bool slotsAlwaysUp;
    public SceneObject?[] videoEnableContent = Array.Empty<SceneObject?>();
    public SceneObject?[] videoDisableContent = Array.Empty<SceneObject?>();
    public AnimatedObject?[] claimAnims = Array.Empty<AnimatedObject?>();
    public Text?[] claimRewardTexts = Array.Empty<Text?>();
    public Transform? claimObjectsParent;
    public GuiRectAnim? claimPanel;
    /// <summary>
    /// Seconds of wait by spin count: 30 seconds, 3 minutes, 6 hours, 12 hours and 24 hours.
    /// </summary>
    public int[] _timeIntervalSeconds = { 30, 180, 21600, 43200, 86400 };
    /// <summary>
    /// Length of the final slow-down measured in slots: with 8 slots of 45 degrees, 2 gives an arc
    /// of 90 degrees.
    /// </summary>
    public float slowDownFactor = 2f;

    /// <summary>
    /// In this cache, as in _tifs and _cip, a negative number means not worked out yet; the
    /// matching property fills it on first read.
    /// </summary>
    [NonSerialized] public int _sc = -1;
    [NonSerialized] public int _tifs = -1;
    /// <summary>
    /// Indexed by the wheel's child order, which is also the prize id, so reordering the children
    /// changes which slot the wheel stops at for a prize.
    /// </summary>
    [NonSerialized] public Transform?[] slotObjects = Array.Empty<Transform?>();
    [NonSerialized] public AnimatedObject?[] slotAnims = Array.Empty<AnimatedObject?>();
    [NonSerialized] public SceneObject?[] claimRewardObjects = Array.Empty<SceneObject?>();
    [NonSerialized] public int slotCounts;
    [NonSerialized] public float slotAngle;
    /// <summary>
    /// Prize drawn and not yet claimed, or -1 for none. It is set by Spin or LoadPending and
    /// cleared only by AddReward.
    /// </summary>
    [NonSerialized] public int rewardID = -1;
    [NonSerialized] public int rewardValue = -1;
    [NonSerialized] public string rewardValueText = "";
    [NonSerialized] public int _cip = -1;
    [NonSerialized] public bool spinning;
    private Routine? _timer;

    /// <summary>Spins ever started.</summary>
    public int SpinCounter
    {
        get
        {
            if (_sc < 0) _sc = Math.Max(0, StoredSettings.GetInt(SpinCountKey, 0));
            return _sc;
        }
        set
        {
            if (SpinCounter == value) return;
            _sc = value;
            // The wait depends on the spin count, so the cached interval is dropped and the next
            // read looks it up again.
            _tifs = -1;
            StoredSettings.SetInt(SpinCountKey, value);
        }
    }

    /// <summary>The wall-clock second the wait counts from; a first read stores now. A start ahead of the clock, or a clock set back, restarts the wait from now.</summary>
    public static int PopupTimeStart
    {
        get
        {
            // Reading this property can write to storage: the start is moved to now when it is
            // missing or can't be trusted, so every later check works from a start that is not
            // ahead of the clock.
            int now = RewardClock.Now(SeenTimeKey, out bool setBack);
            if (!StoredSettings.HasKey(TimeStartKey) || setBack || StoredSettings.GetInt(TimeStartKey, now) > now)
                StoredSettings.SetInt(TimeStartKey, now);
            return StoredSettings.GetInt(TimeStartKey, now);
        }
        set => StoredSettings.SetInt(TimeStartKey, value);
    }

    /// <summary>False for Alvetta in its first two attempts; decided once.</summary>
    public bool CanInitPopup
    {
        get
        {
            // A missing game manager counts as 0 attempts. The answer is kept for this instance,
            // so attempts made later don't switch the wheel on halfway through.
            if (_cip < 0) _cip = VarionTypeConfig.varionType == VarionTypeEnum.Alvetta && (GameManager.Instance?.AttemptsCounter ?? 0) <= 2 ? 0 : 1;
            return _cip == 1;
        }
    }

    /// <summary>The wait before the next free spin, by the spins made: the table's last entry once the count passes it.</summary>
    public int TimeIntervalForShow
    {
        get
        {
            if (_tifs < 0) _tifs = MysteryBox.TableEntry(_timeIntervalSeconds, DefaultIntervals, SpinCounter);
            return _tifs;
        }
    }

    public bool PopupWasUnlockedWhenOffline => TimeUtils.GetNowSeconds() - PopupTimeStart >= TimeIntervalForShow;

    /// <summary>
    /// Zero or less means the spin is free: an interval of 180 started at second 1000 leaves 80 at
    /// second 1100 and -20 at 1200.
    /// </summary>
    public int TimeToUnlock => TimeIntervalForShow + PopupTimeStart - TimeUtils.GetNowSeconds();

    public bool CanShowPopup => !QVPluginsBinding.isInReview && CanInitPopup && PopupWasUnlockedWhenOffline;

    protected override void Wake()
    {
        base.Wake();
        if (!CanInitPopup)
        {
            SceneObject.SetActive(false);
            return;
        }
        if (rotateObject is not null)
        {
            slotCounts = rotateObject.ChildCount;
            slotObjects = new Transform?[slotCounts];
            slotAnims = new AnimatedObject?[slotCounts];
            for (int i = 0; i < slotCounts; i++)
            {
                slotObjects[i] = rotateObject.GetChild(i);
                slotAnims[i] = slotObjects[i]!.SceneObject.GetComponent<AnimatedObject>();
            }
            // Eight children give 45 degrees a slot. A wheel without children gets 0 instead of a
            // division by zero, and Spin then refuses to draw.
            slotAngle = slotCounts > 0 ? 360f / slotCounts : 0f;
        }
        if (claimObjectsParent is not null)
        {
            // These are matched to prizes by child index too, so the child at position 3 is the
            // one shown for prize 3.
            claimRewardObjects = new SceneObject?[claimObjectsParent.ChildCount];
            for (int i = 0; i < claimRewardObjects.Length; i++) claimRewardObjects[i] = claimObjectsParent.GetChild(i).SceneObject;
        }
        foreach (var a in guiImageAnims) a?.HideImmediately();
        foreach (var a in guiRectAnims) a?.HideImmediately();
        foreach (var a in spinButtonAnims) a?.HideImmediately();
        claimPanel?.HideImmediately();
        Transform.LocalPosition = Vector3.Zero;
    }

    protected override void Start() => StartRoutine(StartUp());

    private IEnumerator StartUp()
    {
        // Paying comes before the timer because it moves the start of the wait; a countdown begun
        // first would announce the old remaining time.
        PayPendingFromAnEarlierGame();
        StartTimer();
        if (GameManager.PopupType != GameManager.PopupTypeEnum.FortuneWheel) yield break;
        while (MysteryBoxPanel.IsShowed) yield return null;
        yield return null;
        // Checked after the waiting above, since a run may have begun while the other popup was
        // open.
        if (!GameManager.inGameplay && !GameManager.wasInGameplay) Show();
    }

    protected override void OnDestroy()
    {
        // Only the current instance may clear the shared flag; an older popup destroyed later must
        // not mark its successor as hidden.
        if (instance == this) IsShowed = false;
        // Destruction can cut SpinRoutine off before it stops its looping tick. The prize itself
        // stays stored for the next StartUp to pay.
        if (spinning) SfxManager.Instance?.StopSound(SfxManager.ClipType.resultPageTick);
    }

    /// <summary>A prize drawn by a spin of an earlier game and never claimed is paid now, once, and restarts the wait.</summary>
    private void PayPendingFromAnEarlierGame()
    {
        if (!LoadPending()) return;
        AddReward();
        PopupTimeStart = TimeUtils.GetNowSeconds();
    }

    private bool LoadPending()
    {
        int id = StoredSettings.GetInt(PendingIdKey, -1), value = StoredSettings.GetInt(PendingValueKey, -1);
        int spin = StoredSettings.GetInt(PendingSpinKey, -1);
        if (id < 0 || value < 0) return false;
        // a prize belongs to the spin it was drawn at; a count that moved on without it is not paid twice
        if (spin != SpinCounter)
        {
            ClearPending();
            return false;
        }
        rewardID = id;
        rewardValue = value;
        return true;
    }

    private static void ClearPending()
    {
        StoredSettings.DeleteKey(PendingIdKey);
        StoredSettings.DeleteKey(PendingValueKey);
        StoredSettings.DeleteKey(PendingSpinKey);
    }

    public void StartTimer()
    {
        // Stopping first keeps a single countdown alive; two would raise each timer event twice.
        StopTimer();
        _timer = StartRoutine(Countdown());
    }

    public void StopTimer()
    {
        if (_timer is not null) StopRoutine(_timer);
        _timer = null;
    }

    private static BoardManager.Board CurrentBoard => BoardManager.Instance?.CurrentBoard ?? BoardManager.Board.none;

    private IEnumerator Countdown()
    {
        int left = TimeToUnlock;
        UnlockTimerStartEvent?.Invoke(left);
        while (true)
        {
            if (left <= 0)
            {
                // The end is not announced during a run or on the result page; the countdown
                // finishes silently there.
                if (CurrentBoard is not (BoardManager.Board.gamePlay or BoardManager.Board.resultPage)) UnlockTimerEndEvent?.Invoke(0);
                _timer = null;
                yield break;
            }
            // A run ends the countdown without an end event, and it doesn't resume by itself:
            // StartTimer has to be called again, as StartUp and the claim do.
            if (CurrentBoard == BoardManager.Board.gamePlay)
            {
                _timer = null;
                yield break;
            }
            left = TimeToUnlock;
            UnlockTimerUpdateTimeEvent?.Invoke(Math.Max(left, 0));
            yield return Wait.RealSeconds(1f);
            // The wait is recomputed from the clock rather than counted down by one, so late
            // wake-ups don't add up to an error.
            left = TimeToUnlock;
        }
    }

    public void Show()
    {
        if (spinning) return;
        IsShowed = true;
        foreach (var a in slotAnims) a?.SetStartPosition();
        for (int i = 0; i < slotObjects.Length; i++)
        {
            if (slotObjects[i] is not { } slot) continue;
            // Slot i is set back by i slots, so turning the wheel forward by the same angle brings
            // it upright: of 8 slots, slot 3 sits at -135 and is upright at wheel angle 135.
            // SpinRoutine's target relies on this layout.
            if (slotsAlwaysUp) slot.Rotation = Quaternion.Identity;
            else slot.LocalEulerAngles = new Vector3(0f, 0f, -slotAngle * i);
        }
        // Decided once per showing; the content switched here also tells ButtonGo which kind of
        // spin was offered.
        bool free = PopupWasUnlockedWhenOffline;
        foreach (var o in videoEnableContent) o?.SetActive(!free);
        foreach (var o in videoDisableContent) o?.SetActive(free);
        foreach (var a in guiRectAnims) a?.Show();
        foreach (var a in guiImageAnims) a?.Show();
        foreach (var a in spinButtonAnims) a?.Show();
        GameManager.PopupTypeShowed(GameManager.PopupTypeEnum.FortuneWheel);
        OnShowEvent.Invoke();
    }

    public void Hide()
    {
        IsShowed = false;
        foreach (var a in guiRectAnims) a?.Hide();
        foreach (var a in guiImageAnims) a?.Hide();
        foreach (var a in spinButtonAnims) a?.Hide();
        OnHideEvent.Invoke();
    }

    /// <summary>The close button; a spin under way or a prize not yet claimed keeps the popup.</summary>
    public void ButtonClose()
    {
        if (spinning || rewardID >= 0) return;
        SfxManager.Instance?.PlaySound(SfxManager.ClipType.buttonDown);
        Hide();
    }

    /// <summary>The spin button: free once the wait is over, otherwise through a fortune_Wheel video.</summary>
    public void ButtonGo()
    {
        if (spinning || rewardID >= 0 || !IsShowed) return;
        SfxManager.Instance?.PlaySound(SfxManager.ClipType.buttonDown);
        // Hidden at once against a second press while a video is pending; the next Show brings
        // them back.
        foreach (var a in spinButtonAnims) a?.Hide();
        // A spin offered for a video still costs one if the wait runs out while the popup is open,
        // until Show offers it anew. The second test covers a wait that is not over although no
        // video content is active.
        bool needsVideo = videoEnableContent.Length > 0 && videoEnableContent[0] is { ActiveSelf: true } || !PopupWasUnlockedWhenOffline;
        if (needsVideo)
        {
            EventManager.LogButtonEvent(EventManager.EventType.FORTUNE_WHEEL_VIDEO);
            QVPluginsBinding.ShowVideo(QVPluginsBinding.BonusType.fortune_Wheel);
        }
        else
        {
            EventManager.LogButtonEvent(EventManager.EventType.FORTUNE_WHEEL);
            Spin();
        }
    }

    public void VideoSucces()
    {
        // The video replaces the wait, so no check of the remaining time is made here.
        Spin();
        StartRoutine(RaiseShowLater());
    }

    public void VideoFail()
    {
        // Show restores the spin buttons hidden by ButtonGo. It raises OnShowEvent itself and the
        // routine below raises it again, so listeners must cope with a repeat.
        Show();
        StartRoutine(RaiseShowLater());
    }

    private IEnumerator RaiseShowLater()
    {
        yield return Wait.Seconds(0.035f);
        OnShowEvent.Invoke();
    }

    /// <summary>The ids a wheel of <paramref name="slots"/> slots can draw: 0, 1, 2, 3 and 5, those it has.</summary>
    public static int[] DrawableIds(int slots) => new[] { 0, 1, 2, 3, 5 }.Where(id => id < slots).ToArray();

    /// <summary>The value of a prize: 1 level for the upgrades, round((c + 1) n) or round(c n) coins, halves to even.</summary>
    public static int RewardValueFor(int id, float coinsMultiplier, int n) => id switch
    {
        0 or 1 or 2 => 1,
        3 => (int)Math.Clamp(Math.Round(((double)coinsMultiplier + 1) * n), 0, int.MaxValue),
        5 => (int)Math.Clamp(Math.Round((double)coinsMultiplier * n), 0, int.MaxValue),
        _ => -1,
    };

    /// <summary>Draws the prize and stores it with the spin count before the wheel turns.</summary>
    public void Spin()
    {
        if (spinning) return;
        int[] ids = DrawableIds(slotCounts);
        if (ids.Length == 0)
        {
            EngineLog.Error("FortuneWheelPopup: the wheel has no slots to draw from; the spin is refused");
            Show();
            return;
        }
        StopTimer();
        // Raised before the prize is stored, because the stored spin number must equal the new
        // count for LoadPending to accept it. It also selects the next, possibly longer, wait.
        SpinCounter += 1;
        rewardID = ids[RewardRandom.RangeInclusive(0, ids.Length - 1)];
        float c = GameManager.CoinsMultiplier;
        // With a multiplier of 1.5, prize 3 and a draw of 501 give 2.5 x 501 = 1252.5, paid as
        // 1252; prize 5 and a draw of 4001 give 6001.5, paid as 6002.
        rewardValue = rewardID switch
        {
            3 => RewardValueFor(3, c, RewardRandom.RangeInclusive(500, 1500)),
            5 => RewardValueFor(5, c, RewardRandom.RangeInclusive(4000, 6000)),
            _ => 1,
        };
        // Stored before the animation starts, so quitting during the spin can neither lose the
        // prize nor earn a new draw.
        StoredSettings.SetInt(PendingIdKey, rewardID);
        StoredSettings.SetInt(PendingValueKey, rewardValue);
        StoredSettings.SetInt(PendingSpinKey, SpinCounter);
        StartRoutine(SpinRoutine());
    }

    private float WheelAngle
    {
        get
        {
            if (rotateObject is null) return 0f;
            // Brings the angle into 0 up to but not including 360, the range the stopping test in
            // SpinRoutine compares against.
            float z = rotateObject.LocalEulerAngles.Z;
            while (z >= 360f) z -= 360f;
            while (z < 0f) z += 360f;
            return z;
        }
    }

    private void Turn(float degrees)
    {
        if (rotateObject is null) return;
        rotateObject.Rotate(new Vector3(0f, 0f, degrees));
        float z = WheelAngle;
        var e = rotateObject.LocalEulerAngles;
        // Writing the reduced angle back stops it from growing with every turn.
        rotateObject.LocalEulerAngles = new Vector3(e.X, e.Y, z);
        if (!slotsAlwaysUp) return;
        // The slots are children of the wheel and have just been turned with it, so they are set
        // upright again after each step.
        foreach (var s in slotObjects)
            if (s is not null) s.Rotation = Quaternion.Identity;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    private IEnumerator SpinRoutine()
    {
        spinning = true;
        var sfx = SfxManager.Instance;
        const SfxManager.ClipType tick = SfxManager.ClipType.resultPageTick;
        float R = rotateSpeed, a = 1f;
        // Random seconds at full speed. With one second each for speeding up and slowing, the
        // timed part lasts between 2.5 and 4 seconds, so its length says nothing about the prize.
        float m = RewardRandom.Range(0.5f, 2f);
        float t = 0f, v = 0f;
        // Wheel angle at which the prize's slot is upright, 135 for prize 3 of 8.
        float target = slotAngle * rewardID;
        sfx?.PlaySoundLoop(tick, 1f, 0f);
        while (t < 2 * a + m)
        {
            yield return null;
            float dt = Time.DeltaTime;
            t += dt;
            // The blend starts from the current speed, not from 0, so it rises faster than a
            // straight line. The extra 0.05 leaves room for a frame past one second, where the
            // factor is 1 and full speed is reached.
            if (t < a + 0.05f)
            {
                v = Lerp(v, R, t / a);
                sfx?.SetSoundVolume(tick, (t + 0.2f) / a, true);
            }
            else if (t >= a + m) v = Lerp(R, 0.33f * R, (t - a - m) / a);
            Turn(v * dt);
            sfx?.SetSoundPitch(tick, rotateSoundPitchFactor.Evaluate(v / R), true);
        }
        // Slot 0 lies at angle 0, so its approach would begin at negative angles that WheelAngle
        // never returns. Moving the target to 360 gives a slow-down from 270 to 360 with 8 slots.
        if (rewardID == 0) target += 360f;
        float span = slotAngle * slowDownFactor;
        float slowStart = target - span;
        // the slow-down ends where the prize's slot stops under the pointer; a turn past it comes round again
        while (v > 0.06f * R)
        {
            yield return null;
            float angle = WheelAngle;
            // An angle just past 0 has already gone by the target of 360; counted as 360 and more,
            // it falls outside the slow-down and the wheel makes another turn.
            if (rewardID == 0 && angle < slotAngle * 0.5f) angle += 360f;
            if (angle >= slowStart && angle <= target)
            {
                // Runs from 0 at the start of the arc to 1 at the target, taking the speed from
                // 33% to 5% of full. It drops to 6%, where the loop ends, at about 0.964, which is
                // some 3 degrees short of the target on a 90 degree arc.
                float k = 1f - (target - angle) / span;
                v = Lerp(0.33f * R, 0.05f * R, k);
                sfx?.SetSoundVolume(tick, 1f - 0.5f * k, true);
            }
            float step = v * Time.DeltaTime;
            // If this frame's step would reach or cross the target, the wheel turns just the
            // remainder, so a long frame can't carry it into the next slot.
            if (angle <= target && angle + step >= target && angle >= slowStart)
            {
                Turn(target - angle);
                break;
            }
            Turn(step);
            sfx?.SetSoundPitch(tick, rotateSoundPitchFactor.Evaluate(v / R), true);
        }
        sfx?.StopSound(tick);
        // Cleared before the claim panel appears, since ButtonClaimReward ignores presses during a
        // spin. rewardID is still set and goes on blocking close and another spin.
        spinning = false;
        rewardValueText = "+" + rewardValue.ToString("N0", CultureInfo.CurrentCulture);
        if (rewardID < slotAnims.Length) slotAnims[rewardID]?.Enable();
        foreach (var text in claimRewardTexts)
            if (text is not null) text.Value = rewardValueText;
        for (int i = 0; i < claimRewardObjects.Length; i++) claimRewardObjects[i]?.SetActive(i == rewardID);
        foreach (var anim in claimAnims) anim?.Enable();
        claimPanel?.Show();
        sfx?.PlaySound(SfxManager.ClipType.pointsShow);
    }

    /// <summary>The claim button: pays the prize once, restarts the wait and shows the wheel again.</summary>
    public void ButtonClaimReward()
    {
        if (spinning || rewardID < 0) return;
        // Paying clears rewardID, and the new start must be stored before StartTimer and Show,
        // which both read it to work out the remaining wait and whether the next spin is free.
        AddReward();
        PopupTimeStart = TimeUtils.GetNowSeconds();
        StartTimer();
        foreach (var anim in claimAnims) anim?.EnableRewers();
        claimPanel?.Hide();
        Show();
    }

    /// <summary>Pays the pending prize and forgets it, stored and in memory, so that it is paid once.</summary>
    public void AddReward()
    {
        int id = rewardID, value = rewardValue;
        // The prize is forgotten before it is paid, so a second call finds -1 and pays nothing,
        // and a failure while paying can't lead to a second payment at the next start.
        rewardID = rewardValue = -1;
        ClearPending();
        if (id == -1 || value == -1) return;
        var upgrades = CarParameterManager.Instance;
        switch (id)
        {
            case 0: upgrades?.ChangeTiresVal(value); break;
            case 1: upgrades?.ChangeOfflineEarningVal(value); break;
            case 2: upgrades?.ChangeEngineVal(value); break;
            case 3 or 5:
                CoinsManager.Instance?.AddCoins(value, true, true);
                SfxManager.Instance?.PlaySound(SfxManager.ClipType.pickupCoin);
                break;
        }
    }
}
