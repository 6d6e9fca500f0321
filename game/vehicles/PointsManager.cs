using System.Collections;
using System.Globalization;
using System.Numerics;
using Game.Flow;
using Game.Level;
using Game.Meta;
using Game.Presentation;
using Platform.Core;
using Platform.Physics3D;
using Platform.UI;

namespace Game.Vehicles;

/// <summary>
/// The stunt points of one run: barrel rolls and flips counted from the vehicle's rotation in flight, a drift or
/// air-time streak, jump speed, landing and total distance, and hits. Each award shows in a notification panel (repeats
/// of one kind merge into one award with a count) or as a floating number, and is added to the run's reward.
/// </summary>
public sealed class PointsManager : Component
{
    public enum PointsType
    {
        barrelRolls = 0, frontFlips = 1, backFlips = 2, airTime = 3, jumpSpeed = 4, landingDistance = 5, totalDistance = 6,
        hit = 7, drift = 8, none = 9,
    }

    public sealed class PointsNotification
    {
        public PointsType pointsType;
        public int txtVal;

        public PointsNotification(PointsType pointsType, int txtVal)
        {
            this.pointsType = pointsType;
            this.txtVal = txtVal;
        }
    }

    private const int Kinds = 9;
    private const string HideDriftRoutine = "HideDriftNotification";
    private static PointsManager? instance;

    public bool[] enabledPointsType = Enumerable.Repeat(true, Kinds).ToArray();
    public float[] pointsToCoinsFactor = Enumerable.Repeat(1f, Kinds).ToArray();
    public int[] currentPoints = new int[Kinds];
    public string[] pointTypeLabelsKeys =
        { "barrel_roll", "front_flip", "back_flip", "airTime", "jump_speed", "landing_distance", "total_distance", "", "drift" };
    public List<PointsType> notSkippablePointsTypes = new() { PointsType.totalDistance };
    public bool useAirTimeInsteadDrift = true;
    public float driftPointsThreshold = 10f;
    public float driftPointsMultiuplier = 4f;
    public float value360f = 360f;
    public string stringForamt = "N0";
    public Text? notificationTxtLabel, notificationTxtValue;
    public GuiRectAnim? notificationAnim;
    public Text? driftNotificationTxtLabel, driftNotificationTxtValue;
    public GuiRectAnim? driftNotificationAnim;
    public HitPointAnim[] hitNotificationAnimBuffer = Array.Empty<HitPointAnim>();
    /// <summary>The HUD's badges (the top bar, the speed, notification and broken-bones panels): a floating number rises beside or below them, never over them.</summary>
    public RectTransform[] hitLabelsKeepClearOf = Array.Empty<RectTransform>();

    [NonSerialized] public Transform? targetParent;
    [NonSerialized] public Rigidbody? targetRigid;
    [NonSerialized] public float notificationAnimSpeed;
    [NonSerialized] public float sumOfRotationBarrelRollLeft, sumOfRotationBarrelRollRight, sumOfRotationFrontFlip, sumOfRotationBackFlip;
    [NonSerialized] public float barrelRollsRight, barrelRollsLeft, frontFlips, backFlips;
    [NonSerialized] public bool drifting;
    [NonSerialized] public float currentDriftPoints, totalDriftPoints;
    [NonSerialized] public bool addedTotalDistance;
    [NonSerialized] public int hitNotificationAnimBufferIndex;
    [NonSerialized] public Queue<PointsNotification> pointsNotificationQueue = new();
    [NonSerialized] public bool pointsNotificationRoutineRunning;
    [NonSerialized] public PointsType currentShownNotificationType = PointsType.none;
    [NonSerialized] public int currentPointsMultiplier = 1;
    [NonSerialized] public bool speedUp, allowSkipNotifications, itsFromSkip;

    private int paidDriftPoints;
    private GameManager? subscribedManager;

    static PointsManager() => Runtime.WorldReset += () => instance = null;

    public static PointsManager? Instance
    {
        get
        {
            if (instance is null || instance.IsDestroyed) instance = SceneObject.FindFirstOfType<PointsManager>();
            return instance;
        }
    }

    private static int Round(float v) => (int)Math.Clamp(Math.Round((double)v), int.MinValue, int.MaxValue);
    private string Format(float v) => ((double)v).ToString(stringForamt, CultureInfo.CurrentCulture);
    private bool IsEnabled(PointsType kind) => (int)kind < enabledPointsType.Length && enabledPointsType[(int)kind];
    private float Factor(PointsType kind) => (int)kind < pointsToCoinsFactor.Length ? pointsToCoinsFactor[(int)kind] : 0f;
    private PointsType StreakKind => useAirTimeInsteadDrift ? PointsType.airTime : PointsType.drift;
    private int _shownUnpaid;
    private bool _runOver;

    private static void AddReward(int value) => ResultScreenManager.Instance?.AddTotalReward(value);

    private void SetPoints(PointsType kind, int value)
    {
        if ((int)kind < currentPoints.Length) currentPoints[(int)kind] = value;
    }

    protected override void Start()
    {
        notificationAnimSpeed = notificationAnim?.speed ?? 0.5f;
        subscribedManager = GameManager.Instance;
        if (subscribedManager is not null)
        {
            subscribedManager.OnGameplayStart += HandleGameplayStart;
            subscribedManager.OnGameplayStop += HandleGameplayStop;
        }
        if (driftNotificationTxtLabel is not null) driftNotificationTxtLabel.Value = PointLabelString((int)StreakKind, true);
        Enabled = false;
    }

    protected override void OnDestroy()
    {
        if (subscribedManager is { IsDestroyed: false })
        {
            subscribedManager.OnGameplayStart -= HandleGameplayStart;
            subscribedManager.OnGameplayStop -= HandleGameplayStop;
        }
        if (instance == this) instance = null;
    }

    public void HandleGameplayStart()
    {
        addedTotalDistance = false;
        _runOver = false;
    }

    public void HandleGameplayStop()
    {
        Enabled = false;
        EndOpenStreak();
        PayOpenNotifications();
        _runOver = true;
        if (notificationAnim is { show: true }) notificationAnim.Hide();
    }

    /// <summary>Books the streak still open as the run ends, so that the result page has it in its sums before it shows them.</summary>
    public void EndOpenStreak()
    {
        if (useAirTimeInsteadDrift) StopAirTimePoints();
        else CancelDrift();
    }

    public void ChangeTargetTrans(Rigidbody target)
    {
        targetRigid = target;
        targetParent = target.Transform;
    }

    /// <summary>The jump: rotation counting and streak growth start, when there is a vehicle to watch.</summary>
    public void StartCheckingPoints()
    {
        if (targetRigid is null || targetRigid.IsDestroyed) return;
        Enabled = true;
    }

    /// <summary>The label of a kind: its translation, else its key with spaces for underscores.</summary>
    public string PointLabelString(int pointType, bool upperCase)
    {
        string key = pointType >= 0 && pointType < pointTypeLabelsKeys.Length ? pointTypeLabelsKeys[pointType] : "";
        string text = LocalizeString.GetLocalizeOrReplaceKey(key);
        return upperCase ? text.ToUpper(CultureInfo.CurrentCulture) : text;
    }

    // ---- per frame: rotations and the streak ----

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (targetRigid is { IsDestroyed: false } body && targetParent is not null && IsEnabled(PointsType.barrelRolls))
        {
            var local = targetParent.InverseTransformDirection(body.AngularVelocity) * (57.29578f * dt);
            if (local.Z < 0f) sumOfRotationBarrelRollLeft -= local.Z;
            else sumOfRotationBarrelRollRight += local.Z;
            barrelRollsRight = MathF.Round(sumOfRotationBarrelRollLeft / value360f);
            barrelRollsLeft = MathF.Round(sumOfRotationBarrelRollRight / value360f);
            if (local.X < 0f) sumOfRotationFrontFlip -= local.X;
            else sumOfRotationBackFlip += local.X;
            backFlips = MathF.Round(sumOfRotationFrontFlip / value360f);
            frontFlips = MathF.Round(sumOfRotationBackFlip / value360f);
        }
        if (!GameManager.liveOps) AwardRotations();
        if (drifting) GrowStreak(dt);
    }

    private void AwardRotations()
    {
        for (int kind = 0; kind < 3 && kind < currentPoints.Length; kind++)
        {
            int count = (int)(kind switch { 0 => barrelRollsRight + barrelRollsLeft, 1 => frontFlips, _ => backFlips });
            if (count == currentPoints[kind]) continue;
            currentPoints[kind] = count;
            ShowPointsNotification((PointsType)kind, Round(Factor((PointsType)kind)));
            if (kind == 0) sumOfRotationFrontFlip = sumOfRotationBackFlip = 0f;
            else sumOfRotationBarrelRollLeft = sumOfRotationBarrelRollRight = 0f;
        }
    }

    private void GrowStreak(float dt)
    {
        currentDriftPoints += dt * driftPointsMultiuplier;
        if (currentDriftPoints <= driftPointsThreshold) return;
        ShowDriftPanel();
        if (driftNotificationTxtValue is not null) driftNotificationTxtValue.Value = Format(currentDriftPoints * Factor(StreakKind));
    }

    private void ShowDriftPanel()
    {
        if (driftNotificationAnim is null || driftNotificationAnim.show) return;
        if (useAirTimeInsteadDrift)
        {
            if (!IsEnabled(PointsType.airTime)) return;
        }
        else
        {
            if (!IsEnabled(PointsType.drift)) return;
            if (driftNotificationTxtLabel is not null) driftNotificationTxtLabel.Value = PointLabelString((int)PointsType.drift, true);
        }
        if (driftNotificationTxtValue is not null) driftNotificationTxtValue.Value = "";
        driftNotificationAnim.Show();
        SfxManager.Instance?.PlaySound(SfxManager.ClipType.pointsShow);
    }

    // ---- streaks ----

    public void StartAddAirTimePoints()
    {
        if (!useAirTimeInsteadDrift || !Enabled || !IsEnabled(PointsType.airTime) || drifting) return;
        StartStreak();
    }

    public void AddDriftPoints()
    {
        if (useAirTimeInsteadDrift || GameManager.liveOps || !Enabled || drifting) return;
        StartStreak();
    }

    private void StartStreak()
    {
        drifting = true;
        StopRoutine(HideDriftRoutine);
    }

    public void StopAirTimePoints()
    {
        if (useAirTimeInsteadDrift) EndStreak();
    }

    public void CancelDrift()
    {
        if (!useAirTimeInsteadDrift) EndStreak();
    }

    private void EndStreak()
    {
        if (!drifting) return;
        drifting = false;
        if (currentDriftPoints > driftPointsThreshold) totalDriftPoints += currentDriftPoints * Factor(StreakKind);
        currentDriftPoints = 0f;
        StopRoutine(HideDriftRoutine);
        StartRoutine(HideDriftNotification(), HideDriftRoutine);
        // only what the run has not been paid yet: an earlier streak is not paid again at a later one's end
        int total = Round(totalDriftPoints);
        AddReward(total - paidDriftPoints);
        paidDriftPoints = total;
    }

    private IEnumerator HideDriftNotification()
    {
        yield return Wait.Seconds(1f);
        driftNotificationAnim?.Hide();
        SfxManager.Instance?.PlaySound(SfxManager.ClipType.pointsHide);
    }

    // ---- one-off awards ----

    public void AddJumpSpeedPoints(float speedInKMPH)
    {
        if (GameManager.liveOps && LiveOpsManager.IsInstanceNotNull) return;
        if (!IsEnabled(PointsType.jumpSpeed)) return;
        int points = Round(Factor(PointsType.jumpSpeed) * speedInKMPH);
        SetPoints(PointsType.jumpSpeed, points);
        ShowPointsNotification(PointsType.jumpSpeed, points);
        if (GameManager.liveOps) BonusLevelCoin.AddTotalCoins(points);
    }

    public void AddDistancePoints(float meters)
    {
        if (GameManager.liveOps || !IsEnabled(PointsType.landingDistance)) return;
        int points = Round(Factor(PointsType.landingDistance) * meters);
        SetPoints(PointsType.landingDistance, points);
        ShowPointsNotification(PointsType.landingDistance, points);
    }

    public void AddTotalDistancePoints(float meters)
    {
        if (GameManager.liveOps || addedTotalDistance || !IsEnabled(PointsType.totalDistance)) return;
        addedTotalDistance = true;
        int points = Round(Factor(PointsType.totalDistance) * meters);
        SetPoints(PointsType.totalDistance, points);
        ShowPointsNotification(PointsType.totalDistance, points);
    }

    public int GetCurrentTotalDistance() => (int)PointsType.totalDistance < currentPoints.Length ? currentPoints[(int)PointsType.totalDistance] : 0;

    // ---- hits ----

    public void ShowHitNotification(Vector3 hitPos, int points)
    {
        if (FinishTarget.IsDone || !IsEnabled(PointsType.hit) || !GameManager.inGameplay) return;
        if (points <= 0) points = Round(Factor(PointsType.hit) * Rng.Range(0.5f, 1.5f));
        AddHit(hitPos, points);
        SfxManager.Instance?.PlaySound(SfxManager.ClipType.crashCoins, 0.4f, 1f, 0f, false);
    }

    public void ShowHitNotification(Vector3 hitPos)
    {
        if (!IsEnabled(PointsType.hit) || !GameManager.inGameplay) return;
        int points = Round(Factor(PointsType.hit)) + (Rng.Range(0, 2) == 0 ? 0 : 5);
        AddHit(hitPos, points);
        if (GameManager.liveOps) BonusLevelCoin.AddTotalCoins(points);
        SfxManager.Instance?.PlaySound(SfxManager.ClipType.crashCoins);
    }

    private void AddHit(Vector3 hitPos, int points)
    {
        int k = (int)PointsType.hit;
        if (k < currentPoints.Length) currentPoints[k] += points;
        AddReward(points);
        if (NextHitLabel() is not { } label) return;
        var p = GameManager.Instance?.GetWorldToCanvasPosition(hitPos) ?? Vector3.Zero;
        label.Show(p.X, p.Y, Format(points), false, false);
        KeepClearOfBadges(label);
    }

    /// <summary>
    /// Moves a floating number just shown the least way (down, left or right past a badge, staying on its canvas) so
    /// that its text, over the whole of its rise, covers none of the badges it keeps clear of; where no place is clear
    /// it stays where it was shown.
    /// </summary>
    private void KeepClearOfBadges(HitPointAnim label)
    {
        if (label.Transform is not RectTransform rt || hitLabelsKeepClearOf.Length == 0) return;
        var own = rt.WorldRect;
        var local = rt.Rect;
        if (local.Width <= 0f || local.Height <= 0f) return;
        var screen = label.SceneObject.GetComponentInParent<Canvas>()?.ScreenRect ?? new Rect(0f, 0f, Screen.Width, Screen.Height);
        float scale = own.Width / local.Width, rise = label.RiseDistance();
        // what shows is the text, not the whole rectangle: its width on its line
        float w = MathF.Min(local.Width, label.txt?.PreferredWidth ?? local.Width) * scale, h = own.Height;
        var badges = new List<Rect>(hitLabelsKeepClearOf.Length);
        foreach (var badge in hitLabelsKeepClearOf)
            if (badge is { IsDestroyed: false } && badge.SceneObject.ActiveInHierarchy && ShownRect(badge) is var r && r.Overlaps(screen)) badges.Add(r);
        Rect Swept(Vector2 at) => Rect.MinMax(at.X - w / 2f, at.Y - h / 2f, at.X + w / 2f, at.Y + h / 2f + rise);
        bool OnScreen(Vector2 at) => at.X - w / 2f >= screen.XMin && at.X + w / 2f <= screen.XMax && at.Y - h / 2f >= screen.YMin;

        // from where it was shown, each step leaves one badge it covers by one of its sides; three steps at most
        const float Gap = 2f;
        var start = own.Center;
        var places = new List<Vector2> { start };
        for (int step = 0, from = 0; step < 3; step++)
        {
            int end = places.Count;
            for (int i = from; i < end; i++)
                foreach (var b in badges)
                {
                    var at = places[i];
                    var swept = Swept(at);
                    if (!swept.Overlaps(b)) continue;
                    places.Add(new Vector2(at.X, at.Y - (swept.YMax - b.YMin + Gap)));
                    places.Add(new Vector2(at.X - (swept.XMax - b.XMin + Gap), at.Y));
                    places.Add(new Vector2(at.X + (b.XMax - swept.XMin + Gap), at.Y));
                }
            from = end;
        }
        var best = start;
        float nearest = float.PositiveInfinity;
        foreach (var at in places)
        {
            float d = Vector2.DistanceSquared(at, start);
            if (d >= nearest || !OnScreen(at) && at != start) continue;
            var swept = Swept(at);
            bool clear = true;
            foreach (var b in badges)
                if (swept.Overlaps(b)) { clear = false; break; }
            if (!clear) continue;
            best = at;
            nearest = d;
        }
        if (best != start) rt.Position += new Vector3(best - start, 0f);
    }

    /// <summary>Where a badge stands while shown: a panel that slides in and out counts at its shown place.</summary>
    private static Rect ShownRect(RectTransform badge)
    {
        var r = badge.WorldRect;
        if (badge.GetComponent<GuiRectAnim>() is not { } slide || badge.Parent is not { } parent) return r;
        var d = parent.TransformPoint(slide.showPosLocal) - parent.TransformPoint(badge.LocalPosition);
        return new Rect(r.X + d.X, r.Y + d.Y, r.Width, r.Height);
    }

    /// <summary>The label after the cursor; past the last one it starts again at index 1 (index 0 serves a pool of one only).</summary>
    private HitPointAnim? NextHitLabel()
    {
        int n = hitNotificationAnimBuffer.Length;
        if (n == 0) return null;
        if (n == 1) return hitNotificationAnimBuffer[0];
        hitNotificationAnimBufferIndex = hitNotificationAnimBufferIndex >= n - 1 ? 1 : hitNotificationAnimBufferIndex + 1;
        return hitNotificationAnimBuffer[hitNotificationAnimBufferIndex];
    }

    // ---- the notification queue ----

    public void ShowPointsNotification(PointsType kind, int value)
    {
        if (!IsEnabled(kind) || kind is PointsType.airTime or PointsType.hit or PointsType.drift) return;
        // an award that comes after the run was summed up (the vehicle landing after its thrown rider ended the run)
        // is neither shown nor paid: the result page has already shown what COLLECT pays
        if (_runOver) return;
        pointsNotificationQueue.Enqueue(new PointsNotification(kind, value));
        if (pointsNotificationRoutineRunning) return;
        pointsNotificationRoutineRunning = true;
        currentPointsMultiplier = 1;
        StartRoutine(ShowPointsNotificationCor(), nameof(ShowPointsNotificationCor));
    }

    /// <summary>
    /// Pays at once, as the run ends, what the notification routine still holds (the award on show and those queued,
    /// repeats of one kind merged as the panel would merge them), so the result page has it in its sums before it shows
    /// them; the routine stops with its panel.
    /// </summary>
    private void PayOpenNotifications()
    {
        if (!pointsNotificationRoutineRunning) return;
        StopRoutine(nameof(ShowPointsNotificationCor));
        var kind = currentShownNotificationType;
        int multiplier = currentPointsMultiplier, value = _shownUnpaid;
        while (pointsNotificationQueue.Count > 0)
        {
            var n = pointsNotificationQueue.Dequeue();
            if (n.pointsType == kind && kind != PointsType.none) multiplier++;
            else
            {
                AddReward(value);
                (kind, multiplier) = (n.pointsType, 1);
            }
            value = multiplier >= 2 ? n.txtVal * multiplier : n.txtVal;
        }
        AddReward(value);
        _shownUnpaid = 0;
        currentPointsMultiplier = 1;
        pointsNotificationRoutineRunning = false;
        currentShownNotificationType = PointsType.none;
    }

    private IEnumerator ShowPointsNotificationCor()
    {
        float s = 1f;
        var title = TitleGroups.Title;
        if (title == VarionTypeEnum.Kestrova || TitleGroups.IsRagdoll(title))
        {
            yield return Wait.EndOfFrame;
            if (GameManager.win) s = 0.15f;
        }
        while (pointsNotificationQueue.Count > 0)
        {
            var n = pointsNotificationQueue.Dequeue();
            currentShownNotificationType = n.pointsType;
            int value = currentPointsMultiplier >= 2 ? n.txtVal * currentPointsMultiplier : n.txtVal;
            string label = PointLabelString((int)n.pointsType, true);
            if (currentPointsMultiplier >= 2) label += " x" + currentPointsMultiplier.ToString(CultureInfo.InvariantCulture);
            if (itsFromSkip || (allowSkipNotifications && !notSkippablePointsTypes.Contains(n.pointsType)))
            {
                currentPointsMultiplier = 1;
                AddReward(value);
                continue;
            }
            _shownUnpaid = value;
            if (notificationTxtLabel is not null) notificationTxtLabel.Value = label;
            if (notificationTxtValue is not null) notificationTxtValue.Value = Format(value);
            notificationAnim?.Show();
            SfxManager.Instance?.PlaySound(SfxManager.ClipType.pointsShow);
            float end = Time.Elapsed + (speedUp ? s : 2f * s);
            bool merged = false;
            while (true)
            {
                yield return null;
                if (pointsNotificationQueue.Count > 0 && pointsNotificationQueue.Peek().pointsType == currentShownNotificationType)
                {
                    currentPointsMultiplier++;
                    merged = true;
                    break;
                }
                if (Time.Elapsed < end - 0.66f * pointsNotificationQueue.Count) continue;
                break;
            }
            if (merged) continue;
            _shownUnpaid = 0;
            AddReward(value);
            notificationAnim?.Hide();
            SfxManager.Instance?.PlaySound(SfxManager.ClipType.pointsHide);
            currentPointsMultiplier = 1;
            yield return Wait.RealSeconds(0.25f * s);
        }
        pointsNotificationRoutineRunning = false;
        currentShownNotificationType = PointsType.none;
    }

    /// <summary>The end of the run speeds the notifications up; with skipping, only total distance is still shown (nothing from skip).</summary>
    public void SetSpeedUp(bool state, bool skipNotifications, bool fromSkip)
    {
        speedUp = state;
        if (state)
        {
            allowSkipNotifications = skipNotifications;
            itsFromSkip = fromSkip;
            if (notificationAnim is not null) notificationAnim.speed = 4.5f * notificationAnimSpeed;
        }
        else if (notificationAnim is not null) notificationAnim.speed = notificationAnimSpeed;
    }
}
