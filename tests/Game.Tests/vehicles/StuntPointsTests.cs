/*
 * Feeds a PointsManager with spins, streaks, distances and hits and follows them to two places:
 * its own point counts and the coins in ResultScreenManager.totalReward. The constructor builds
 * both managers and the two notification labels, runs a frame and then switches gameplay on.
 * Awards that get a panel are paid when the panel leaves or when the run stops, so several tests
 * check the sum both before and after that moment. The gameplay, finish and title flags are static
 * and are put back in Dispose.
 */
using System.Numerics;
using Game.Flow;
using Game.Level;
using Game.Meta;
using Game.Vehicles;
using Platform.Core;
using Platform.Hosting;
using Platform.Physics3D;
using Platform.UI;
using T = Game.Vehicles.PointsManager.PointsType;

namespace Game.Tests.vehicles;

/// <summary>Stunt points: rotations counted in flight, the merging notification queue, streaks, distances and hits.</summary>
public sealed class StuntPointsTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly PointsManager _points;
    private readonly ResultScreenManager _result;
    private readonly Text _label, _value;

    public StuntPointsTests()
    {
        VarionTypeConfig.varionType = VarionTypeEnum.Salvoran;
        new SceneObject("GameManager").AddComponent<GameManager>();
        _result = new SceneObject("Result").AddComponent<ResultScreenManager>();
        _label = new SceneObject("Label", true).AddComponent<Text>();
        _value = new SceneObject("Value", true).AddComponent<Text>();
        var o = new SceneObject("Points");
        // Kept inactive until the factors and labels are set, so that the manager wakes with its
        // settings in place.
        o.SetActive(false);
        _points = o.AddComponent<PointsManager>();
        // The sums below rest on these factors: 10 of distance pay 30 (factor 3) and 100 of total
        // distance pay 400 (factor 4).
        _points.pointsToCoinsFactor = new[] { 10f, 20f, 30f, 1f, 2f, 3f, 4f, 10f, 1f };
        _points.notificationTxtLabel = _label;
        _points.notificationTxtValue = _value;
        o.SetActive(true);
        _host.RunFrame();
        GameManager.inGameplay = true;
    }

    public void Dispose()
    {
        GameManager.inGameplay = false;
        FinishTarget.IsDone = false;
        VarionTypeConfig.varionType = VarionTypeEnum.Unknown;
        _host.Dispose();
    }

    private Rigidbody Spinning()
    {
        var body = new SceneObject("Car").AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.AngularDrag = 0f;
        _points.ChangeTargetTrans(body);
        _points.StartCheckingPoints();
        return body;
    }

    /// <summary>
    /// The expected count is the whole part of (degrees + 180) / 360: 190 gives 1.03 and counts 1,
    /// 450 gives 1.75 and still counts 1, 540 gives 2. Rounding up to whole frames turns 170 into
    /// 171 and 190 into 192, which crosses no limit.
    /// </summary>
    [Theory]
    [InlineData(170f, 0)]
    [InlineData(190f, 1)]
    [InlineData(450f, 1)]
    [InlineData(540f, 2)]
    public void ARollCountsOnceMoreThanHalfATurnWasTurned(float degrees, int rolls)
    {
        var body = Spinning();
        // 180 degrees a second about the forward axis: 3 degrees a frame
        int frames = (int)MathF.Ceiling(degrees / 3f);
        for (int i = 0; i < frames; i++)
        {
            // Set again before each frame, so that the turn keeps its rate whatever the last step
            // did to it.
            body.AngularVelocity = new Vector3(0f, 0f, MathF.PI);
            _host.RunFrame();
        }
        Assert.Equal(rolls, _points.currentPoints[(int)T.barrelRolls]);
        Assert.Equal(0, _points.currentPoints[(int)T.frontFlips]);
    }

    [Fact]
    public void RepeatsOfOneKindMergeIntoOnePanelPaidWhenItLeaves()
    {
        for (int i = 0; i < 3; i++)
        {
            _points.ShowPointsNotification(T.barrelRolls, 10);
            // Short enough for the panel to be still on show when the next roll arrives; otherwise
            // that roll would open a panel of its own and the count would start again.
            _host.RunFrames(20);
        }
        Assert.Equal("BARREL ROLL x3", _label.Value);
        Assert.Equal("30", _value.Value);
        Assert.Equal(0, _result.totalReward);
        Assert.True(_host.RunUntil(() => !_points.pointsNotificationRoutineRunning, 5f));
        Assert.Equal(30, _result.totalReward);
        Assert.Equal(T.none, _points.currentShownNotificationType);
    }

    [Fact]
    public void AtTheEndOnlyTotalDistanceIsShownAndFromSkipNothingIsShownYetAllIsPaid()
    {
        _points.SetSpeedUp(true, true, false);
        _points.AddDistancePoints(10f);
        _host.RunFrame();
        Assert.Equal("", _label.Value);
        _points.AddTotalDistancePoints(100f);
        _host.RunFrames(2);
        Assert.Equal("TOTAL DISTANCE", _label.Value);
        Assert.True(_host.RunUntil(() => !_points.pointsNotificationRoutineRunning, 5f));
        // The 30 belong to the distance award whose label stayed empty: hiding an award does not
        // cancel its payment.
        Assert.Equal(30 + 400, _result.totalReward);

        // Emptied by hand, since the text of the last panel would otherwise hide whether a new one
        // was shown.
        _label.Value = "";
        _points.SetSpeedUp(true, true, true);
        _points.HandleGameplayStart();
        _points.AddTotalDistancePoints(10f);
        _host.RunFrames(2);
        Assert.Equal("", _label.Value);
        Assert.Equal(430 + 40, _result.totalReward);
    }

    [Fact]
    public void AwardsStillOnShowOrQueuedWhenTheRunEndsArePaidAtTheEndOnce()
    {
        _points.ShowPointsNotification(T.barrelRolls, 10);
        _host.RunFrames(5);
        _points.ShowPointsNotification(T.barrelRolls, 10);   // merges with the roll on show: 20
        _points.ShowPointsNotification(T.frontFlips, 7);
        _points.AddTotalDistancePoints(100f);                // 400
        _host.RunFrames(2);
        Assert.Equal(0, _result.totalReward);

        _points.HandleGameplayStop();
        Assert.Equal(20 + 7 + 400, _result.totalReward);    // in the sums before the result page shows them
        Assert.False(_points.pointsNotificationRoutineRunning);
        _points.AddDistancePoints(50f);                      // the vehicle lands after the run ended: not paid
        // Long enough for a panel that had outlived the stop to leave and pay a second time.
        _host.RunSeconds(6f);
        Assert.Equal(427, _result.totalReward);
    }

    [Fact]
    public void TotalDistanceCountsOncePerAttempt()
    {
        _points.SetSpeedUp(true, true, true);
        _points.AddTotalDistancePoints(10f);
        _points.AddTotalDistancePoints(50f);
        _host.RunFrames(2);
        Assert.Equal(40, _points.GetCurrentTotalDistance());
        _points.HandleGameplayStart();
        _points.AddTotalDistancePoints(50f);
        // 50 x 4 = 200 and not 240: a new start drops the earlier 40 as well as allowing another
        // award.
        Assert.Equal(200, _points.GetCurrentTotalDistance());
    }

    [Fact]
    public void EachStreakIsPaidOnceAndAShortOneNotAtAll()
    {
        // Called for its target and for starting the checks; the body does not turn here.
        Spinning();
        for (int streak = 0; streak < 2; streak++)
        {
            _points.StartAddAirTimePoints();
            _host.RunSeconds(3f);
            _points.StopAirTimePoints();
        }
        _points.StartAddAirTimePoints();
        _host.RunSeconds(1f);
        _points.StopAirTimePoints();
        // 3 s at 4 points a second is 12 points a streak (factor 1); the 1 s streak stays below the threshold
        Assert.Equal(24f, _points.totalDriftPoints, 0);
        Assert.InRange(_result.totalReward, 23, 25);
    }

    [Fact]
    public void HitsPayFromThePoolOfLabelsEvenWithASingleLabel()
    {
        var labels = Enumerable.Range(0, 3).Select(i => new SceneObject("Hit" + i).AddComponent<HitPointAnim>()).ToArray();
        _points.hitNotificationAnimBuffer = labels;
        var used = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            _points.ShowHitNotification(Vector3.Zero, 7);
            used.Add(_points.hitNotificationAnimBufferIndex);
        }
        // After slot 2 the index goes back to 1, not to 0.
        Assert.Equal(new[] { 1, 2, 1, 2 }, used);
        Assert.Equal(28, _points.currentPoints[(int)T.hit]);

        _points.hitNotificationAnimBuffer = new[] { labels[0] };
        // An amount of 0 leaves the value to the manager, which picks one from 5 to 15. It is
        // added to the 28 from four hits of 7, even though the pool now has a single label.
        _points.ShowHitNotification(Vector3.Zero, 0);
        Assert.InRange(_points.currentPoints[(int)T.hit], 28 + 5, 28 + 15);
        FinishTarget.IsDone = true;
        int before = _result.totalReward;
        _points.ShowHitNotification(Vector3.Zero, 0);
        Assert.Equal(before, _result.totalReward);
    }
}
