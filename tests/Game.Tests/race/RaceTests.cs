/*
 * Runs whole races in a RaceWorld and checks the switch rules, the single race end, the unlocks,
 * the opponent's choices and the bodies' motion. A test adds its chunk templates, calls Start to
 * wake the scene and lay the track, and then ButtonPlay, before which a switch is refused. Bodies
 * are mostly moved by setting their position, and the track learns of it through PlayerAt or
 * through the frames the host runs. Outcomes are read from static events, stored settings and the
 * controller's properties.
 */
using System.Numerics;
using Game.Level.Chunks;
using Game.Vehicles;
using Game.Vehicles.Match;
using Platform.Core;
using Platform.Storage;

namespace Game.Tests.race;

/// <summary>The race: switches and their perfect chain, the end of a race, the unlocks, and the bodies' movement.</summary>
public sealed class RaceTests
{
    /// <summary>Level 0: road (Mustang), then sand (Jeep), then road again; three slots.</summary>
    private static RaceWorld RoadSandRoad()
    {
        // The seed is set before the world is built, so the random choices made while the track is
        // laid repeat on each run.
        Rng.Seed(3);
        var w = new RaceWorld();
        w.Chunk("Road", CarTypeEnum.Mustang);
        w.Chunk("Sand", CarTypeEnum.Jeep);
        // The Boat has a body but no chunk of its own, which gives the tests a shape that is the
        // best one nowhere on this track.
        return w.Start(CarTypeEnum.Mustang, CarTypeEnum.Jeep, CarTypeEnum.Boat);
    }

    [Fact]
    public void SwitchesAtTheBordersChainPerfectsAndAWrongOneResetsTheChain()
    {
        using var w = RoadSandRoad();
        var kinds = w.Track.chunks.Select(c => c.BestCarType).ToArray();
        // The layout is checked first because the positions and the expected perfects below rest
        // on it.
        Assert.Equal(new[] { CarTypeEnum.Mustang, CarTypeEnum.Jeep, CarTypeEnum.Mustang }, kinds);
        var events = new List<(CarTypeEnum, bool, int)>();
        CarTypeController.CarTypeChangedEvent += (car, perfect, count) => events.Add((car.MyCarType, perfect, count));

        Assert.False(w.Race.ChangeCar(CarTypeEnum.Jeep, false)); // before the race
        w.Race.ButtonPlay();
        Assert.False(w.Race.ChangeCar(CarTypeEnum.Mustang, false)); // the current shape
        // Refused switches raise no event, so they can neither lengthen nor break the chain.
        Assert.Empty(events);

        Assert.True(w.PlayerAt(w.EndOf(0) - 3f));
        Assert.True(w.Race.ChangeCar(CarTypeEnum.Jeep, false)); // at the border ahead, the shape of the chunk entered
        Assert.True(w.PlayerAt(w.EndOf(0) + 1f));
        Assert.Same(w.Track.chunks[1], w.Track.CurrentChunk);
        Assert.True(w.PlayerAt(w.EndOf(1) + 2f)); // just across the next border
        Assert.True(w.Race.ChangeCar(CarTypeEnum.Mustang, false));
        Assert.True(w.PlayerAt(w.EndOf(1) + 20f)); // mid-chunk
        Assert.True(w.Race.ChangeCar(CarTypeEnum.Boat, false));
        Assert.True(w.PlayerAt(w.EndOf(2) - 6f)); // near the finish every shape is perfect
        Assert.True(w.Race.ChangeCar(CarTypeEnum.Jeep, false));
        // The count stands at 1 before any perfect, so the first perfect reports 2. The Boat, 20
        // units into a 40-unit chunk, puts it back to 1, and the next perfect reports 2 again.
        Assert.Equal(new[]
        {
            (CarTypeEnum.Jeep, true, 2), (CarTypeEnum.Mustang, true, 3), (CarTypeEnum.Boat, false, 1), (CarTypeEnum.Jeep, true, 2),
        }, events);
    }

    [Fact]
    public void ASwitchKeepsPlaceAndSpeedAndStartsAtGroundHeight()
    {
        using var w = RoadSandRoad();
        w.Race.ButtonPlay();
        // The height of 1.5 is there to be dropped: the new body takes over x = 12 and the speed
        // of 7 but starts at y = 0.
        w.Player.LocalPosition = new Vector3(12f, 1.5f, 0f);
        w.Player.Velocity = 7f;
        w.Race.ChangeCar(CarTypeEnum.Boat, false);
        Assert.Equal((CarTypeEnum.Boat, new Vector3(12f, 0f, 0f), 7f), (w.Player.MyCarType, w.Player.LocalPosition, w.Player.Velocity));
        Assert.False(w.Race.GetCar(CarTypeEnum.Mustang, false)!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void BothRacersPassingTheEndInOneFrameEndTheRaceOnceAsAWin()
    {
        using var w = RoadSandRoad();
        var ends = new List<bool>();
        CarTypeController.LevelEndedEvent += (_, _, victory, _) => ends.Add(victory);
        w.Race.ButtonPlay();
        // Both bodies are placed one unit past the last chunk before any frame runs, so the two
        // finishes compete within the same frame.
        var past = new Vector3(w.EndOf(2) + 1f, 0f, 0f);
        w.Player.WorldPosition = past;
        w.Race.OpponentCurrentCar!.WorldPosition = past;
        // the opponent crosses every border in the frames that follow; the race is over already
        w.Host.RunFrames(3);
        Assert.Equal(new[] { true }, ends);
        Assert.False(w.Race.IsGame);
        // Once the race is over a check reports false, and asking again gives the same answer.
        Assert.False(w.Track.CheckPosition(w.Player));
        Assert.False(w.Track.CheckPosition(w.Player));
    }

    [Fact]
    public void ProgressPastAFullBarUnlocksExactlyOneShapeAndStartsAgain()
    {
        using var w = new RaceWorld();
        w.Chunk("Road", CarTypeEnum.Mustang);
        w.Chunk("Sand", CarTypeEnum.Jeep);
        // The prices must be in the catalogue before the controller wakes; a priced shape begins
        // locked, so Tank and Train are there to be won.
        w.BeforeWake = race =>
        {
            race.carParams.Add(new CarTypeParams { carType = CarTypeEnum.Tank, coinsPrice = 900 });
            race.carParams.Add(new CarTypeParams { carType = CarTypeEnum.Train, coinsPrice = 900 });
        };
        w.Start(CarTypeEnum.Mustang, CarTypeEnum.Jeep, CarTypeEnum.Tank, CarTypeEnum.Train);
        var unlocked = new List<CarTypeEnum>();
        CarTypeController.CarUnlockedEvent += unlocked.Add;
        w.Race.CurrentProgress_0_1 = 0.75f;
        // 0.75 + 0.5 = 1.25 passes the full bar. The extra 0.25 is not carried over: the stored
        // progress is 0, and the default of -1 in the read below proves that the key was written.
        w.Race.CurrentProgress_0_1 = w.Race.CurrentProgress_0_1 + 0.5f;
        Assert.Equal(0f, StoredSettings.GetFloat(CarTypeController.CarProgressToNextUnlockName, -1f));
        Assert.Equal(new[] { CarTypeEnum.Tank }, unlocked);
        Assert.Equal((int)CarTypeEnum.Tank, ChunkTypeController.LastUnlockedCarValue);
        ChunkTypeController.LastUnlockedCarValue = -1;
    }

    [Fact]
    public void AShapesUnlockKeyIsTheRostersKeyOfTheSameNumber()
    {
        using var w = new RaceWorld();
        w.Chunk("Road", CarTypeEnum.Mustang);
        w.Chunk("Sand", CarTypeEnum.Jeep);
        w.BeforeWake = race => race.carParams.Add(new CarTypeParams { carType = CarTypeEnum.Tank, coinsPrice = 900 });
        w.Start(CarTypeEnum.Mustang, CarTypeEnum.Jeep, CarTypeEnum.Tank);
        // The shape has to read as locked first, so that the later change can come only from the
        // key written by hand.
        Assert.False(w.Race.IsCarUnlocked(CarTypeEnum.Tank));
        // the roster's unlock of its vehicle 4 is written as "cu4": in this title it reads as the Tank's
        StoredSettings.SetInt(NewCarCounterManager.CarUnlockedPrefsName + "4", 1);
        Assert.True(w.Race.IsCarUnlocked(CarTypeEnum.Tank));
        Assert.Equal("cu4", CarTypeController.UnlockKey(CarTypeEnum.Tank));
    }

    [Fact]
    public void TheOpponentsRandomChoiceEndsWhenItsShapesAreAllTheBest()
    {
        using var w = RoadSandRoad();
        // Every shape on offer is the best one, so a draw repeated until it differs from the best
        // would never end; the call has to return the Jeep.
        w.Race.OpponentAvailableCarTypes = new List<CarTypeEnum> { CarTypeEnum.Jeep, CarTypeEnum.Jeep };
        Assert.Equal(CarTypeEnum.Jeep, w.Race.GetRandomOpponentCarType(0f, CarTypeEnum.Jeep));
        w.Race.OpponentAvailableCarTypes = new List<CarTypeEnum> { CarTypeEnum.Jeep, CarTypeEnum.Boat };
        // With another shape on offer and a first argument of 0, the best shape is passed over.
        Assert.Equal(CarTypeEnum.Boat, w.Race.GetRandomOpponentCarType(0f, CarTypeEnum.Jeep));
    }

    [Fact]
    public void FromLevelTenTheOpponentWaitsLongerAfterChoosingTheBestShape()
    {
        Rng.Seed(7);
        using var w = new RaceWorld(10);
        w.Chunk("Road", CarTypeEnum.Mustang);
        w.Chunk("Sand", CarTypeEnum.Jeep);
        w.Chunk("Water", CarTypeEnum.Boat);
        w.Start(CarTypeEnum.Mustang, CarTypeEnum.Jeep, CarTypeEnum.Boat);
        w.Race.ButtonPlay();
        // the opponent behind the player always takes the best shape
        w.Race.OpponentCurrentCar!.WorldPosition = new Vector3(-30f, 0f, 0f);
        // The wait is drawn anew by each decision, so twenty of them are held against the range,
        // not one.
        for (int i = 0; i < 20; i++)
        {
            float wait = w.Race.OpponentDecision();
            Assert.Equal(w.Race.bestOpponentCarType, w.Race.OpponentCurrentCarType);
            Assert.InRange(wait, 4.375f, 7.5f);
        }
    }

    /// <summary>
    /// Gives the current chunk an entry for the Boat, then switches the player to it. The entry
    /// goes in before the switch, and ButtonPlay comes first because a switch is refused until the
    /// race runs. The returned body is disabled, so frames do not move it and only Step does.
    /// </summary>
    private static CarType Body(RaceWorld w, float speedFactor, float targetHeight, float sinking = 1f)
    {
        var chunk = w.Track.CurrentChunk!;
        chunk.vehicleParams.Add(new ChunkType.VehicleChunkParams { carType = CarTypeEnum.Boat, speedMultiplier = speedFactor, targetHeight = targetHeight });
        chunk.heightDownSpeedFactor = sinking;
        w.Race.ButtonPlay();
        w.Race.ChangeCar(CarTypeEnum.Boat, false);
        var body = w.Player;
        body.Enabled = false; // stepped by hand
        return body;
    }

    [Fact]
    public void ABodyOnASlowChunkBrakesAtTheFastRateAndItsWheelsPause()
    {
        using var w = RoadSandRoad();
        var body = Body(w, 0.5f, 0f);
        body.Velocity = 10f;
        body.RefreshChunkParameters(w.Track.CurrentChunk!, null, w.Track.NextChunk);
        Assert.Equal(5f, body.targetVelocity);
        Assert.Equal(Time.Elapsed + 0.35f, body.wheelStopTime, 4);
        body.Step(1f / 60f);
        // One step closes 12/60 = 0.2 of the gap to the target speed: 10 + (5 - 10) x 0.2 = 9.
        Assert.Equal(10f + (5f - 10f) * 12f / 60f, body.Velocity, 4);
    }

    [Fact]
    public void ASinkingBodySinksFasterEachFrameUntilItsDepthAndItsPitchStaysWithinSixtyDegrees()
    {
        using var w = RoadSandRoad();
        var body = Body(w, 0.3f, -1.6f);
        body.RefreshChunkParameters(w.Track.CurrentChunk!, null, w.Track.NextChunk);
        var heights = new List<float>();
        // 240 steps make four seconds, enough for the body to reach its depth and rest there.
        for (int i = 0; i < 240; i++)
        {
            body.Step(1f / 60f);
            heights.Add(body.LocalPosition.Y);
            Assert.InRange(body.targetHeightRot.Z, -60f, 60f);
        }
        var drops = heights.Zip(heights.Skip(1), (a, b) => a - b).Where(d => d > 0f).SkipLast(1).ToList(); // the last step snaps to the depth
        // Resting frames were filtered out above as zero drops. Asking for more than three drops
        // keeps the comparison from passing on an empty list.
        Assert.True(drops.Count > 3 && drops.Zip(drops.Skip(1), (a, b) => b >= a).All(x => x));
        Assert.Equal(-1.6f, heights[^1]);
        // These fields are set by hand, without a chunk refresh, to force a climb so steep that
        // the pitch must stop at exactly 60.
        body.heightUpLerpFactor = 1000f;
        body.targetHeight = 50f;
        body.isUnderZeroHeight = false;
        body.Step(1f / 60f);
        Assert.Equal(60f, body.targetHeightRot.Z);
    }
}
