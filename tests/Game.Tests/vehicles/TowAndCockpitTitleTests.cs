/*
 * Plays whole attempts in the main scene and reads the results from the live vehicle, trailer,
 * camera and dashboard. Launch goes through the fixture's LoadTitle, which returns once level and
 * vehicle are in, and hands back the vehicle's script; a test then starts gameplay, holds the
 * screen and runs frames until something happens or a time limit passes. Tests that need remote
 * values pass a dictionary, which also starts the publisher layer. Those values are kept in a
 * static table, so Dispose takes the dashboard key out again.
 */
using System.Globalization;
using System.Numerics;
using Game.Flow;
using Game.Level;
using Game.Presentation.Dashboard;
using Game.Vehicles;
using Game.Vehicles.Trailers;
using Platform.Content;
using Platform.Core;
using Platform.Hosting;
using Platform.Standins;
using Platform.Storage;
using Platform.UI;
using ConstantForce = Platform.Physics3D.ConstantForce;

namespace Game.Tests.vehicles;

/// <summary>
/// The two titles that end a run at a brick wall, each played through one attempt in the real main scene: Pellasko's
/// cars tow trailers that come loose after the ramp's end, Rindavo's plane flies with a cockpit dashboard.
/// </summary>
public sealed class TowAndCockpitTitleTests : TitleRunFixture
{
    public override void Dispose()
    {
        base.Dispose();
        // This is the one key the tests here put in the table; a test that adds another has to
        // remove that one too, or it stays for later tests.
        RemoteConfigStandin.Values.Remove(DashboardController._GAME_DASHBOARD_DISABLE_KEY);
    }

    /// <summary>The main scene of a title with its level and first vehicle loaded; with remote values (even none), the
    /// publisher layer starts and fetches them.</summary>
    private RearWheelDrive Launch(VarionTypeEnum title, Dictionary<string, string>? remote = null)
    {
        // The callback runs after the host and the title are set up and just before the scene
        // loads. The values go in ahead of the startup hook, so they are there when the layer
        // fetches them. With null no layer starts, while an empty dictionary still starts it.
        var roster = LoadTitle(title, title + "/", title.ToString(), remote is null ? null : () =>
        {
            foreach (var (key, value) in remote) RemoteConfigStandin.Values[key] = value;
            Sdk.Core.Core.InstallStartupHook();
        });
        return roster.CarScript!;
    }

    /// <summary>A title's figures read from a run: the down-force on its vehicle and the camera's field of view in flight.</summary>
    public sealed record Figures(float DownForce, float JumpFov);

    /// <summary>
    /// The down-force is the y of the vehicle's relative force, so a negative value presses it down
    /// along its own axis. The field of view is the camera's target in the first frame after the
    /// jump.
    /// </summary>
    public static TheoryData<VarionTypeEnum, Figures> Titles => new()
    {
        { VarionTypeEnum.Pellasko, new(-10000f, 50f) },
        { VarionTypeEnum.Rindavo, new(-5000f, 100f) },
    };

    [Theory]
    [MemberData(nameof(Titles))]
    public void ATitleFliesItsOwnVehiclesOnItsOwnLevelsAndWinsAtTheBrickWall(VarionTypeEnum title, Figures expected)
    {
        var car = Launch(title);
        // Looked up before the run: once unhitched, the trailer has no parent and a search below
        // the car would not find it. It is null for a vehicle that tows nothing.
        var trailer = car.GetComponentInChildren<DetachTrailer>();
        bool boosted = false, released = false;
        // NaN means "not seen yet" and lets the condition below, which is run again and again,
        // record the first moment alone. If the jump or the unhitching is missed, the NaN left
        // behind fails the checks at the end.
        float jumpedAt = float.NaN, unhitchedAt = float.NaN, jumpFov = float.NaN;

        GameManager.Instance!.StartGameplay();
        _host!.Press(Finger);
        _host.RunSeconds(2f);
        Assert.EndsWith(" MPH", SceneObject.Find("Canvas-Gameplay")!.Transform.Find("VehicleHud/SpeedPanel/Speed")!.GetComponent<Text>()!.Value);
        Assert.Equal(expected.DownForce, car.GetComponent<ConstantForce>()!.RelativeForce.Y);

        Assert.True(_host.RunUntil(() =>
        {
            if (car.afterJump && float.IsNaN(jumpedAt)) (jumpedAt, jumpFov) = (Time.Elapsed, Presentation.CameraMove.Instance!.targetFieldOfView);
            if (trailer is not null && trailer.Transform.Parent is null && float.IsNaN(unhitchedAt)) unhitchedAt = Time.Elapsed;
            // the finger lets go once the flying boost is spent, as a player does
            boosted |= car.addFlyingBoost;
            // The boost flag has to rise and then fall before the finger lifts; "released" keeps
            // the release from being repeated in later frames.
            if (boosted && !car.addFlyingBoost && !released) { _host.Release(Finger); released = true; }
            return GameManager.win;
        }, 40f), $"the vehicle reaches the brick wall (it is at {car.Transform.Position})");
        Assert.Equal(expected.JumpFov, jumpFov);
        // Bricks that are no longer kinematic can be moved by the physics, so one such brick shows
        // that the wall was broken and not just reached.
        Assert.Contains(SceneObject.FindAllOfType<FinishBrick>(), b => b.rigid is { IsKinematic: false });
        if (title == VarionTypeEnum.Pellasko)
        {
            Assert.NotNull(trailer);
            // The trailer comes loose 1.5 to 2.5 seconds after the jump; the 0.05 allows for both
            // moments being read once per frame.
            Assert.InRange(unhitchedAt - jumpedAt, 1.5f - 0.05f, 2.5f + 0.05f);
        }
    }

    /// <summary>Every vehicle of the roster comes into the garage; in Pellasko the wide one and all but one of the
    /// others tow a trailer.</summary>
    [Theory]
    [InlineData(VarionTypeEnum.Pellasko, 4)]
    [InlineData(VarionTypeEnum.Rindavo, 0)]
    public void EveryVehicleOfTheRosterLoads(VarionTypeEnum title, int trailers)
    {
        Launch(title);
        var roster = NewCarCounterManager.Instance!;
        int towing = 0;
        for (int i = 0; i < roster.CarParameters.Length; i++)
        {
            string name = roster.CarParameters[i].name.Split('/')[1];
            roster.ChangeCar(i, false);
            // The loaded flag alone could still speak for the previous vehicle, so the name is
            // compared too. Roster names have the form title/vehicle; the part after the slash has
            // to begin the object's name.
            Assert.True(_host!.RunUntil(() => roster is { IsCarLoaded: true, CarScript: { } car } && car.SceneObject.Name.StartsWith(name, StringComparison.Ordinal), 10f), name + " loads");
            _host.RunFrames(3);
            if (roster.CarScript!.GetComponentInChildren<DetachTrailer>() is not null) towing++;
        }
        Assert.Equal(trailers, towing);
    }

    [Fact]
    public void PellaskosWideVehicleGetsAWiderStartGateAndEveryTrailerALowCentreOfMass()
    {
        Launch(VarionTypeEnum.Pellasko);
        var roster = NewCarCounterManager.Instance!;
        var gate = SceneObject.Find("StartGate")!.Transform;
        Assert.Equal(1f, gate.LocalScale.X);
        // The wide vehicle comes first and an ordinary one second, so the width of 1 in the second
        // round shows that the gate goes back and does not keep 1.4.
        foreach (var (index, width) in new[] { (2, 1.4f), (0, 1f) })
        {
            roster.ChangeCar(index, false);
            Assert.True(_host!.RunUntil(() => roster is { IsCarLoaded: true, CarScript: { } car } && car.SceneObject.Name.StartsWith(roster.CarParameters[index].name.Split('/')[1], StringComparison.Ordinal), 10f));
            _host.RunFrames(2);
            Assert.Equal(width, gate.LocalScale.X);
            Assert.Equal(new Vector3(0f, 0f, 4f), gate.LocalPosition);
            var trailer = roster.CarScript!.GetComponentInChildren<DetachTrailer>()!;
            Assert.Equal(new Vector3(0f, 0.55f, -0.2f), trailer.GetComponent<Platform.Physics3D.Rigidbody>()!.CenterOfMass);
        }
    }

    [Fact]
    public void RindavosCockpitCountsItsLevelRunsItsGaugesAndIsWreckedAtTheFirstHit()
    {
        // The empty dictionary sets no remote value and is passed to get the publisher layer
        // started, which the label checks below depend on.
        var car = Launch(VarionTypeEnum.Rindavo, new());
        Assert.True(_host!.RunUntil(() => Sdk.Core.Core.IsInitialized, 10f), "the publisher layer starts (labels show their texts)");
        var dash = SceneObject.FindFirstOfType<DashboardController>(includeInactive: true)!;
        GameManager.Instance!.StartGameplay();
        _host!.Press(Finger);
        _host.RunSeconds(5f);

        Assert.False(dash.IsRemoved);
        Assert.Equal("LEVEL 1", dash.levelNumberLabel!.Value);
        Assert.EndsWith("%", dash.levelCompletedPercentage!.Value);
        Assert.True(dash.throttleFactor > 0.99f, $"the held screen opens the throttle ({dash.throttleFactor})");
        Assert.True(dash.Transform.Find("Panel/Lights/Throttle/On")!.SceneObject.ActiveSelf, "the throttle lamp is lit while the screen is held");
        Assert.False(dash.Transform.Find("Panel/Lights/Throttle/Off")!.SceneObject.ActiveSelf);
        // the boost bar has filled: the needle rests at (1 + 0.105) x 0.82 of its sweep
        Assert.Equal(0.9061f, dash.boostFactor, 0.005f);
        Assert.False(dash.enableWhiteNoise);

        Assert.True(_host.RunUntil(() => car.afterFirstHit, 30f), "the plane hits something");
        _host.RunSeconds(0.2f);
        Assert.True(dash.enableWhiteNoise);
        Assert.True(dash.whiteNoiseObjectsToEnable[0]!.ActiveSelf && dash.brokenGlass!.brokenGlassTrans!.SceneObject.ActiveSelf);
        Assert.All(dash.dashboardWunderTarvoxBaums, o => Assert.True(o!.crashed));
        // the share of the level flown, up to the brick wall at its end
        int percent = int.Parse(dash.levelCompletedPercentage!.Value.TrimEnd('%'), CultureInfo.InvariantCulture);
        // A broad range, because the first hit may come well before the wall; it rules out a
        // figure stuck near the start or one above 100.
        Assert.InRange(percent, 50, 100);
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("false", false)]
    [InlineData("yes", false)] // not a bool: the content's own value
    public void ARemoteValueTakesTheCockpitAwayAndLeavesTheSteeringWheel(string remote, bool removed)
    {
        Launch(VarionTypeEnum.Rindavo, new() { [DashboardController._GAME_DASHBOARD_DISABLE_KEY] = remote });
        // Gameplay must not start earlier, as the cockpit's fate is read from these values.
        Assert.True(_host!.RunUntil(() => Ads.QVPluginsBinding.IsReady, 10f), "the remote values arrive");
        var dash = SceneObject.FindFirstOfType<DashboardController>(includeInactive: true)!;
        var wheel = dash.steeringWheelTrans!;
        var rim = wheel.GetComponent<SteeringWheel>()!.rotTrans!;
        // Noted before gameplay starts, because removing the cockpit enlarges the rim and the
        // check below needs the size from before.
        var rimScale = rim.LocalScale;
        GameManager.Instance!.StartGameplay();
        _host.RunFrames(3);

        Assert.Equal(removed, dash.IsRemoved);
        Assert.Equal(!removed, dash.Enabled);
        Assert.Equal(!removed, dash.Transform.GetChild(0).SceneObject.ActiveSelf);
        Assert.Equal(!removed, dash.GetComponent<DashboardAltitudeController>()!.Enabled);
        // The checks that follow concern a wheel taken out of the cockpit: it hangs below its new
        // parent, centred sideways, with a rim 1.5 times as large.
        if (!removed) return;
        Assert.Same(dash.steeringWheelParentTrans, wheel.Parent);
        Assert.Equal(0f, wheel.LocalPosition.X);
        Assert.Equal(rimScale * 1.5f, rim.LocalScale);
        Assert.True(wheel.SceneObject.ActiveInHierarchy, "the steering wheel stays in view");
    }
}
