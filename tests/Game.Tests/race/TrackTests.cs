/*
 * Checks the race's number tables and the way a track is put together from chunk templates. The
 * table tests call a single method with worked figures; the others build a RaceWorld, whose Start
 * lays the track, and then look at the chunks, the error count or the finish. Level, templates,
 * excluded pairs and platforms have to be set before Start. Tests of random choices repeat over
 * several seeds, each with a world of its own.
 */
using System.Numerics;
using Game.Level;
using Game.Level.Chunks;
using Game.Meta;
using Game.Vehicles;
using Platform.Core;

namespace Game.Tests.race;

/// <summary>The race track: the worked figures, the assembly and its degenerate chunk sets, and the finish platforms.</summary>
public sealed class TrackTests
{
    /// <summary>
    /// The price is the base x (1 + used² / 8): three earlier uses give 1000 x (1 + 9/8) = 2125.
    /// </summary>
    [Theory]
    [InlineData(0, 1000)]
    [InlineData(1, 1125)]
    [InlineData(2, 1500)]
    [InlineData(3, 2125)]
    [InlineData(4, 3000)]
    public void ThePickersCoinReRollPriceRises(int used, int price) => Assert.Equal(price, ChunkPicker.PriceFor(1000, used));

    /// <summary>
    /// The steps fill the bar exactly after levels 0, 2 and 6: one whole, two halves, then four
    /// quarters. From level 7 on each win adds a tenth.
    /// </summary>
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(1, 0.5f)]
    [InlineData(2, 0.5f)]
    [InlineData(3, 0.25f)]
    [InlineData(6, 0.25f)]
    [InlineData(7, 0.1f)]
    [InlineData(30, 0.1f)]
    public void AWonLevelAddsItsProgressStep(int level, float step) => Assert.Equal(step, CarTypeController.AddLevelProgress_0_1(level));

    /// <summary>
    /// A win pays 500 + 150 x level, so level 3 gives 950; a loss at the same level pays the bare
    /// 500.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 500)]
    [InlineData(true, 3, 950)]
    [InlineData(false, 3, 500)]
    public void AFinishedLevelPaysItsCoins(bool victory, int level, int coins) =>
        Assert.Equal(coins, new SceneObject("Coins").AddComponent<CoinsPerfect>().LevelCoins(victory, level));

    /// <summary>
    /// The tolerance is 1.5 times the base of 5 up to level 4, then loses 0.5 a level until it
    /// meets the base at level 9: level 7 gives 7.5 - 1.5 = 6.
    /// </summary>
    [Theory]
    [InlineData(0, 7.5f)]
    [InlineData(4, 7.5f)]
    [InlineData(7, 6.0f)]
    [InlineData(9, 5.0f)]
    [InlineData(12, 5.0f)]
    public void ThePerfectToleranceNarrowsWithTheLevel(int level, float tolerance) =>
        Assert.Equal(tolerance, ChunkTypeController.ToleranceFor(level, 5f), 4);

    [Theory]
    [InlineData(0, 2, 3, 3)]
    [InlineData(1, 2, 4, 5)]
    [InlineData(4, 3, 4, 5)]
    [InlineData(7, 3, 4, 6)]
    [InlineData(12, 3, 5, 7)]
    public void ALevelHasItsKindsAndSlots(int level, int kinds, int minSlots, int maxSlots)
    {
        using var w = new RaceWorld(level);
        w.Chunk("Road", CarTypeEnum.Mustang);
        w.Chunk("Sand", CarTypeEnum.Jeep);
        w.Chunk("Snow", CarTypeEnum.Snowmobile);
        w.Start(CarTypeEnum.Mustang, CarTypeEnum.Jeep, CarTypeEnum.Snowmobile);
        Assert.Equal(kinds, w.Race.UniqueChunksPerLevel);
        // The slot count is drawn again at each read. Comparing sets fails both for a count
        // outside the range and for one inside it that never comes up; sixty reads make a chance
        // miss very unlikely.
        var seen = Enumerable.Range(0, 60).Select(_ => w.Race.ChunksLengthPerLevel).ToHashSet();
        Assert.Equal(Enumerable.Range(minSlots, maxSlots - minSlots + 1).ToHashSet(), seen);
    }

    [Fact]
    public void TheFirstLevelOpensWithShapeZerosChunkAndLaysEveryPickWithoutRepeats()
    {
        for (int seed = 0; seed < 12; seed++)
        {
            Rng.Seed(seed);
            using var w = new RaceWorld();
            // The Sand template is added first, so the Mustang's chunk cannot open the track
            // merely by being first in the list.
            w.Chunk("Sand", CarTypeEnum.Jeep);
            w.Chunk("Road", CarTypeEnum.Mustang);
            w.Chunk("Water", CarTypeEnum.Boat);
            w.Start(CarTypeEnum.Mustang, CarTypeEnum.Jeep, CarTypeEnum.Boat);
            var kinds = w.Track.chunks.Select(c => c.BestCarType).ToList();
            Assert.Equal(3, kinds.Count);
            Assert.Equal(CarTypeEnum.Mustang, kinds[0]);
            Assert.True(kinds[0] != kinds[1] && kinds[1] != kinds[2]);
            // Each kind picked for the level must be laid at least once, and no other kind may
            // appear.
            Assert.Equal(w.Track.AvailableChunks.Select(c => c.BestCarType).ToHashSet(), kinds.ToHashSet());
            // The first chunk begins at x = -15, behind the origin; each later piece, the finish
            // included, begins where the one before it ends.
            Assert.Equal(new Vector3(-15f, 0f, 0f), w.Track.chunks[0].Transform.Position);
            Assert.Equal(w.Track.chunks[0].EndPosition, w.Track.chunks[1].Transform.Position);
            Assert.Equal(w.Track.chunks[2].EndPosition, w.Finish.Transform.Position);
            Assert.Equal(CarTypeEnum.Mustang, w.Race.CurrentCarType);
        }
    }

    [Fact]
    public void AChunkThatMayNotOpenNeverOpensEvenWhenFeatured()
    {
        for (int seed = 0; seed < 12; seed++)
        {
            Rng.Seed(seed);
            using var w = new RaceWorld();
            // The Mustang's chunk is the one that would otherwise open level 0, so barring it
            // leaves the Jeep's as the only opener.
            w.Chunk("Road", CarTypeEnum.Mustang, notFirst: true);
            w.Chunk("Sand", CarTypeEnum.Jeep);
            w.Start(CarTypeEnum.Mustang, CarTypeEnum.Jeep);
            Assert.Equal(CarTypeEnum.Jeep, w.Track.chunks[0].BestCarType);
        }
    }

    /// <summary>Chunk sets the picks cannot satisfy: the track is still laid and the assembly ends.</summary>
    [Theory]
    [InlineData("one kind", 5)]
    [InlineData("no opener", 1)]
    public void ADegenerateChunkSetStillLaysItsTrack(string set, int level)
    {
        using var w = new RaceWorld(level);
        int errors = EngineLog.ErrorCount;
        // The expected message is registered before Start, because laying the track is what raises
        // it.
        if (set == "one kind") w.Host.ExpectErrors("Trying get more chunk");
        w.Chunk("Road", CarTypeEnum.Mustang, notFirst: set == "no opener");
        if (set == "no opener") w.Chunk("Sand", CarTypeEnum.Jeep, notFirst: true);
        w.Start(CarTypeEnum.Mustang, CarTypeEnum.Jeep);
        // Level 1 draws 4 or 5 slots and level 5 may draw up to 6, so one range serves both sets.
        Assert.InRange(w.Track.chunks.Count, 4, 6);
        Assert.Equal(w.Track.AvailableChunks.Count, w.Track.chunks.Select(c => c.BestCarType).Distinct().Count());
        // fewer kinds than the level asks for is the one error the content hears of
        Assert.Equal(errors + (set == "one kind" ? 1 : 0), EngineLog.ErrorCount);
    }

    [Fact]
    public void NoUnlockedChunkLeavesAnEmptyTrackWithOneError()
    {
        using var w = new RaceWorld(2);
        w.Chunk("Mud", CarTypeEnum.Tank);
        // The price makes the Tank locked, and with it the only chunk, so there is nothing to lay.
        w.BeforeWake = race => race.carParams.Add(new CarTypeParams { carType = CarTypeEnum.Tank, coinsPrice = 100 });
        int errors = EngineLog.ErrorCount;
        w.Host.ExpectErrors("Trying get more chunk");
        w.Start(CarTypeEnum.Tank);
        Assert.Empty(w.Track.chunks);
        Assert.Equal(errors + 1, EngineLog.ErrorCount);
        // The race must also start and run over an empty track without ending by itself.
        w.Race.ButtonPlay();
        w.Host.RunFrames(3);
        Assert.True(w.Race.IsGame);
    }

    [Fact]
    public void AnExcludedPairNeverSharesALevel()
    {
        for (int seed = 0; seed < 10; seed++)
        {
            Rng.Seed(seed);
            using var w = new RaceWorld(2);
            var road = w.Chunk("Road", CarTypeEnum.Mustang);
            var sand = w.Chunk("Sand", CarTypeEnum.Jeep);
            w.Chunk("Water", CarTypeEnum.Boat);
            // The track exists only once a first template has been added, so the pair is listed
            // after the Chunk calls and before Start.
            w.Track.ignoreChunkPairs.Add(new ChunkPair { chunk1 = sand, chunk2 = road });
            w.Start(CarTypeEnum.Mustang, CarTypeEnum.Jeep, CarTypeEnum.Boat);
            var kinds = w.Track.AvailableChunks.Select(c => c.BestCarType).ToList();
            Assert.False(kinds.Contains(CarTypeEnum.Mustang) && kinds.Contains(CarTypeEnum.Jeep));
        }
    }

    /// <summary>
    /// The index is perfects - 1, kept between 0 and the last platform: 2 perfects give 1, and 9
    /// with three platforms give 2. With no platforms it is 0 and the winner stops at the finish
    /// itself.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 0)]
    [InlineData(3, 1, 0)]
    [InlineData(3, 2, 1)]
    [InlineData(3, 9, 2)]
    [InlineData(0, 3, 0)]
    public void TheWinnerStopsAtThePlatformOfItsPerfectCount(int platforms, int perfects, int index)
    {
        using var w = new RaceWorld();
        w.Chunk("Road", CarTypeEnum.Mustang);
        w.Chunk("Sand", CarTypeEnum.Jeep);
        for (int i = 0; i < platforms; i++)
        {
            var p = new SceneObject("P" + i, false, w.Finish.Transform);
            p.Transform.LocalPosition = new Vector3(15f + 10f * i, 0f, 0f);
        }
        w.Finish.platforms = w.Finish.Transform.Children.ToArray();
        w.Start(CarTypeEnum.Mustang, CarTypeEnum.Jeep);
        w.Finish.EnableChunk(w.Player, perfects);
        Assert.Equal(index, w.Finish.multiplierCount);
        var stop = platforms == 0 ? w.Finish.Transform.Position.X : w.Finish.platforms[index].Position.X;
        Assert.Equal(stop, w.Finish.targetPos.X);
        // The check turns false about ten units before the stop: still true at 10.5 units away,
        // false at 9.5.
        w.Player.WorldPosition = new Vector3(stop - 10.5f, 0f, 0f);
        Assert.True(w.Finish.CheckPosition());
        w.Player.WorldPosition = new Vector3(stop - 9.5f, 0f, 0f);
        Assert.False(w.Finish.CheckPosition());
    }
}
