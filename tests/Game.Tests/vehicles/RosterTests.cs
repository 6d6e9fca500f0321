using Game.Ads;
using Game.Flow;
using Game.Vehicles;
using Platform.Core;
using Platform.Storage;

namespace Game.Tests.vehicles;

/// <summary>The roster: selection, loading of the selected template, the forced vehicle, unlocks and the bar values.</summary>
public sealed class RosterTests : VehicleWorld
{
    [Fact]
    public void AFirstLaunchSelectsTheDefaultVehicleAndAStartWaitsForItsModel()
    {
        Host.LoadScene("Main");
        var roster = NewCarCounterManager.Instance!;
        Assert.False(roster.IsCarLoaded);
        Host.RunUntil(() => LevelSelectController.Instance!.IsLevelLoaded, 2f);
        Game.StartGameplay();
        Assert.False(GameManager.inGameplay);

        Assert.True(Host.RunUntil(() => roster.IsCarLoaded, 20f));
        Assert.Equal(0, roster.SelectedCarID);
        Assert.False(StoredSettings.HasKey("selectedCar"));
        Assert.True(roster.IsCarUnlocked(0));
        var vehicle = roster.CarScript!;
        Assert.True(vehicle.IsSelected);
        Assert.False(vehicle.Enabled);
        Game.StartGameplay();
        Assert.True(GameManager.inGameplay);
        Assert.True(vehicle.Enabled);
    }

    [Fact]
    public void AFailedLoadLeavesNoVehicleAndATemplateWithoutAVehicleFailsCleanly()
    {
        Host.ExpectErrors("Resources: 'Cars/Missing' not loaded", "[Vehicles] vehicle 'Cars/Missing' failed to load", "NotACar");
        Roster = new[] { "TestCar", "Missing", "NotACar" };
        var roster = LaunchMain();
        var first = roster.CarScript!;

        foreach (int id in new[] { 1, 2 })
        {
            Errors.Clear();
            roster.ChangeCar(id, true);
            Assert.False(roster.IsCarLoaded);
            Assert.Null(roster.CarScript);
            Assert.True(Host.RunUntil(() => Errors.Count > 0, 20f));
            Host.RunFrames(2);
            Assert.Contains(Errors, e => e.Contains("[Vehicles]"));
            Assert.False(roster.IsCarLoaded);
            Assert.Null(roster.CarScript);
            Assert.True(first.IsDestroyed);
            Assert.Equal(id, roster.SelectedCarID);
        }
        Assert.Empty(SceneObject.FindAllOfType<RearWheelDrive>());
        Assert.Null(SceneObject.Find("NotACar(Clone)"));
        // with no vehicle an attempt cannot start; choosing a good one brings a vehicle back
        Game.StartGameplay();
        Assert.False(GameManager.inGameplay);
        roster.ChangeCar(0, true);
        Assert.True(Host.RunUntil(() => roster.IsCarLoaded));
        Assert.NotNull(roster.CarScript);
    }

    [Fact]
    public void ChangingTheVehicleSwapsTheModelsAndIsRefusedOnceAnAttemptRan()
    {
        Roster = new[] { "TestCar", "TestCar2" };
        WriteTemplate("TestCar2", CarTemplate().Replace("\"name\": \"TestCar\"", "\"name\": \"TestCar2\""));
        var roster = LaunchMain();
        var first = roster.CarScript!;
        var selected = new List<string>();
        NewCarCounterManager.SelectedCarEvent += e => selected.Add(e.name);

        roster.ChangeCar(5, true);
        roster.ChangeCar(-1, true);
        Assert.True(roster.IsCarLoaded);

        roster.ChangeCar(1, true);
        Assert.True(Host.RunUntil(() => roster.IsCarLoaded, 20f));
        Host.RunFrame();
        Assert.True(first.IsDestroyed);
        Assert.Equal((1, 1, 0), (roster.SelectedCarID, StoredSettings.GetInt("selectedCar"), NewCarCounterManager.lastSelectedCar));
        Assert.Equal(new[] { "TestCar2" }, selected);

        Game.StartGameplay();
        Game.EndGameplay();
        roster.ChangeCar(0, true);
        Assert.True(roster.IsCarLoaded);
        Assert.Equal(1, roster.SelectedCarID);
    }

    [Fact]
    public void ASecondInitDoesNotSubscribeTheVehicleTwice()
    {
        var roster = LaunchMain();
        var vehicle = roster.CarScript!;
        vehicle.Init(roster.SelectedCarSettings);
        vehicle.SelectCar();
        int starts = 0;
        vehicle.OnCarStartEvent.AddListener(() => starts++);
        Game.StartGameplay();
        Assert.Equal(1, starts);
    }

    [Fact]
    public void AForcedVehicleThatIsNotInTheRosterKeepsTheSelectionAndUnlocksNothing()
    {
        Host.ExpectErrors("[Vehicles] the level's forced vehicle 'Nobody' is not in the roster");
        Roster = new[] { "TestCar", "TestCar2" };
        var roster = LaunchMain();
        LevelSelectController.Instance!.levelParameters[0].forcedHero = "Nobody";
        roster.SelectForcedCar(true);
        Assert.Equal(0, roster.SelectedCarID);
        Assert.False(StoredSettings.HasKey("cu-1"));
        Assert.Contains(Errors, e => e.Contains("Nobody"));

        LevelSelectController.Instance!.levelParameters[0].forcedHero = "TestCar2";
        roster.SelectForcedCar(false);
        Assert.Equal((1, 1), (roster.SelectedCarID, StoredSettings.GetInt("cu1")));
    }

    [Fact]
    public void ATrialLastsOneAttemptAndTheNextStartFallsBackToTheLastUnlockedVehicle()
    {
        Roster = new[] { "TestCar", "TestCar2", "TestCar3" };
        WriteTemplate("TestCar2", CarTemplate());
        WriteTemplate("TestCar3", CarTemplate());
        var roster = LaunchMain();
        StoredSettings.SetInt("cu2", 1);
        roster.ChangeCar(2, true);
        Assert.True(Host.RunUntil(() => roster.IsCarLoaded, 20f));

        Assert.True(roster.CanTryCarByVideo(1));
        roster.TryCarByVideo(1);
        roster.TryCarByVideoSuccess();
        Assert.True(roster.IsCarUnlockedTemporary(1));
        Assert.False(roster.CanTryCarByVideo(1));
        Assert.True(Host.RunUntil(() => roster.IsCarLoaded, 20f));
        Game.StartGameplay();
        Assert.False(roster.IsCarUnlockedTemporary(1));

        Game.RestartLevel();
        Host.RunFrames(2);
        Assert.Equal(2, NewCarCounterManager.Instance!.SelectedCarID);
    }

    [Fact]
    public void ASpecialVehicleNeedsThreeVideosAndTheWaitingQueueSkipsAVideoUnlock()
    {
        Roster = new[] { "TestCar", "Normal1", "Normal2", "Social" };
        ConfigureRoster = r => r.carParameters[3].socialType = SocialTypeEnum.INSTAGRAM;
        foreach (var n in new[] { "Normal1", "Normal2", "Social" }) WriteTemplate(n, CarTemplate());
        var roster = LaunchMain();
        // out of store review (in review a social vehicle counts as unlocked)
        QVPluginsBinding.isInReview = false;
        var watched = new List<int>();
        NewCarCounterManager.WatchedVideoCarEvent += (_, count) => watched.Add(count);

        for (int i = 0; i < 3; i++)
        {
            roster.UnlockCarByVideo(3);
            Assert.Equal(i == 2, roster.UnlockCarByVideoSuccess());
        }
        Assert.Equal(new[] { 1, 2 }, watched);
        Assert.Equal((1, 2), (StoredSettings.GetInt("cu3"), StoredSettings.GetInt("cuvc3")));
        Assert.False(roster.UnlockCarByVideoSuccess());

        Assert.Equal(1, roster.WaitingForUnlockCarID);
        roster.UnlockCarByVideo(2);
        Assert.True(roster.UnlockCarByVideoSuccess());
        Assert.Equal(1, roster.WaitingForUnlockCarID);
        Assert.Equal(3, roster.FindNextCarToUnlockAfterWaiting(1));
    }

    [Fact]
    public void AWaitThatRanOutWhileTheAppWasClosedUnlocksAtTheNextStart()
    {
        Roster = new[] { "TestCar", "Normal1", "Normal2" };
        foreach (var n in new[] { "Normal1", "Normal2" }) WriteTemplate(n, CarTemplate());
        ConfigureRoster = r => r.selectCarAfterUnlocked = false;
        int now = TimeUtils.GetNowSeconds();
        StoredSettings.SetInt("ncts", now - 43201);
        var roster = LaunchMain();

        Assert.Equal(1, StoredSettings.GetInt("cu1"));
        Assert.Equal(2, roster.WaitingForUnlockCarID);
        Assert.InRange(StoredSettings.GetInt("ncts"), now - 5, now + 5);
        Assert.True(roster.IsCarUnlockedAfterWaiting);
        Assert.Equal(5, StoredSettings.GetInt("IsCarUnlockedAfterWaiting"));
        Assert.InRange(roster.GetSecondsToNextCarUnlock(), 43190, 43200);
    }

    [Theory]
    [InlineData(new[] { 1f, 2f, 3f }, new[] { 500f, 1000f, 1500f }, new[] { 0f, 0.5f, 1f }, new[] { 1f, 0.5f, 0f })]
    [InlineData(new[] { 1f, 1f }, new[] { 900f, 900f }, new[] { 1f, 1f }, new[] { 1f, 1f })]
    [InlineData(new[] { 0f, 2f }, new[] { 800f, 1200f }, new[] { 0f, 1f }, new[] { 1f, 0f })]
    public void BarValuesSpreadOverTheRosterAndAnEmptyRangeDoesNotDivideByZero(float[] speeds, float[] weights, float[] speedBars, float[] weightBars)
    {
        CarParameterValues.Init();
        for (int i = 0; i < speeds.Length; i++)
        {
            CarParameterValues.AddValue(i, CarParameterValues.ValueType.SPEED, speeds[i]);
            CarParameterValues.AddValue(i, CarParameterValues.ValueType.WEIGHT, weights[i]);
        }
        for (int i = 0; i < speeds.Length; i++)
        {
            Assert.Equal(speedBars[i], CarParameterValues.GetValuePercent(i, CarParameterValues.ValueType.SPEED), 4);
            Assert.Equal(weightBars[i], CarParameterValues.GetValuePercent(i, (int)CarParameterValues.ValueType.WEIGHT), 4);
            Assert.Equal(0f, CarParameterValues.GetValuePercent(i, CarParameterValues.ValueType.LENGTH));
        }
    }
}
