using Game.Characters;
using Game.Flow;
using Game.Level;
using Game.Level.SetPieces;
using Game.Meta;
using Game.Tests.side2d;
using Game.Vehicles;
using Platform.Core;

namespace Game.Tests.characters;

/// <summary>Whole runs of the stunt titles in the real main scene and their levels.</summary>
public sealed class StuntTitleTests : Side2DWorld
{
    /// <summary>
    /// Each level: the roster gives the stuntman, the tap freezes the gauge, the show pushes him off, he flies, lands
    /// on the target (a film set's clapperboard pops up as he passes) and the distance bar fills toward the level's goal, with no error line.
    /// </summary>
    [Theory]
    [InlineData(VarionTypeEnum.Tervanti, 2001)]
    [InlineData(VarionTypeEnum.Tervanti, 2002)]
    [InlineData(VarionTypeEnum.Tervanti, 2003)]
    [InlineData(VarionTypeEnum.Tervanti, 2004)]
    [InlineData(VarionTypeEnum.Uvestra, 2101)]
    [InlineData(VarionTypeEnum.Uvestra, 2102)]
    [InlineData(VarionTypeEnum.Uvestra, 2103)]
    [InlineData(VarionTypeEnum.Uvestra, 2104)]
    [InlineData(VarionTypeEnum.Welvaro, 2301)]
    [InlineData(VarionTypeEnum.Welvaro, 2302)]
    [InlineData(VarionTypeEnum.Welvaro, 2303)]
    [InlineData(VarionTypeEnum.Welvaro, 2304)]
    [InlineData(VarionTypeEnum.Brevondo, 2801)]
    [InlineData(VarionTypeEnum.Brevondo, 2802)]
    [InlineData(VarionTypeEnum.Brevondo, 2803)]
    [InlineData(VarionTypeEnum.Brevondo, 2804)]
    [InlineData(VarionTypeEnum.Xandrel, 2401)]
    [InlineData(VarionTypeEnum.Xandrel, 2402)]
    [InlineData(VarionTypeEnum.Xandrel, 2403)]
    [InlineData(VarionTypeEnum.Xandrel, 2404)]
    [InlineData(VarionTypeEnum.Ardivane, 2701)]
    [InlineData(VarionTypeEnum.Ardivane, 2702)]
    [InlineData(VarionTypeEnum.Ardivane, 2703)]
    [InlineData(VarionTypeEnum.Ardivane, 2704)]
    public void TheTapStopsTheGaugeTheShowLaunchesTheStuntmanAndHeReachesTheTarget(VarionTypeEnum title, int prefsId)
    {
        Launch(title, prefsId);
        Assert.True(Host.RunUntil(() => NewCarCounterManager.Instance is { IsCarLoaded: true }, 5f));
        var rider = NewCarCounterManager.Instance!.CarScript!.ragdollController;
        Assert.NotNull(rider);
        var gauge = SceneObject.FindFirstOfType<PowerIndicator>()!;
        var show = SceneObject.FindFirstOfType<AnimationBeginningGame>()!;
        Host.RunSeconds(0.75f); // the needle near the centre of its swing
        GameManager.Instance!.StartGameplay();
        Assert.True(gauge.gameplayStarted);
        Assert.True(show.isDuring);
        Host.RunSeconds(0.3f);
        Assert.False(rider!.physicRagdollEnabled, "he waits for the truck");
        Assert.True(Host.RunUntil(() => rider.physicRagdollEnabled, 3f), "the truck's push throws him");
        Assert.True(Host.RunUntil(() => !GameManager.inGameplay, 40f), "the run ends");
        Assert.True(GameManager.win, $"he reached the target (power {PowerIndicator.power:F2}, at {rider.ragdollMainRigid!.Position})");
        Assert.True(DistanceManager.Instance!.barImage!.FillAmount > 0.2f, $"the bar filled ({DistanceManager.Instance.currentDistance} m)");
        if (SceneObject.FindFirstOfType<AnimController>() is { } clapper) Assert.False(clapper.playOnTrigger, "the film set's clapperboard popped up as he flew by");
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The space level's meteors rest where they hang until the truck starts its push, then rain down and to the left
    /// across the stuntman's flight, each at its own size.
    /// </summary>
    [Fact]
    public void TheSpaceLevelsMeteorsRainOnceTheTruckStartsItsPush()
    {
        Launch(VarionTypeEnum.Tervanti, 2004);
        Assert.True(Host.RunUntil(() => NewCarCounterManager.Instance is { IsCarLoaded: true }, 5f));
        var storm = SceneObject.FindFirstOfType<MeteorStorm>()!;
        Assert.True(storm.meteorsRigids.Length >= 5);
        var start = storm.meteorsTrans.Select(t => t.Position).ToArray();
        Host.RunSeconds(1f);
        Assert.All(storm.meteorsRigids, m => Assert.True(m.IsKinematic));
        Assert.Equal(start, storm.meteorsTrans.Select(t => t.Position));

        GameManager.Instance!.StartGameplay();
        Host.RunSeconds(1f);
        for (int i = 0; i < start.Length; i++)
        {
            var p = storm.meteorsTrans[i].Position;
            Assert.True(p.X < start[i].X - 3f && p.Y < start[i].Y - 3f, $"meteor {i} from {start[i]} to {p}");
            Assert.Equal(start[i].Z, p.Z);
        }
        Assert.True(storm.meteorsTrans.Select(t => t.LocalScale.X).Distinct().Count() > 1, "sizes of their own");
        Assert.True(Host.RunUntil(() => !GameManager.inGameplay, 40f), "the run ends");
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The bridge level runs endlessly: its lamps and sleepers stream past from the menu on, the piece left behind
    /// coming round to the front, until the stuntman hits the ground; then the world slows to a stop and the train
    /// beside it pulls away.
    /// </summary>
    [Fact]
    public void TheBridgeLevelStreamsPastUntilTheStuntmanHitsTheGroundThenTheTrainPullsAway()
    {
        Launch(VarionTypeEnum.Xandrel, 2402);
        var loop = SceneObject.FindFirstOfType<LevelLoop>()!;
        var first = loop.parts[0];
        Assert.True(Host.RunUntil(() => loop.parts[^1] == first, 10f), "the piece left behind comes round to the front");
        Assert.True(first.Position.Z > loop.parts[^2].Position.Z, "in front of the others");
        var train = loop.trainParent!.Position;
        Assert.True(Host.RunUntil(() => NewCarCounterManager.Instance is { IsCarLoaded: true }, 5f));
        GameManager.Instance!.StartGameplay();
        Assert.True(Host.RunUntil(() => loop.hit, 10f), "he hits the ground");
        Assert.True(loop.trainParent.Position.Z < train.Z + 1f, "the train stood until the hit");
        Host.RunSeconds(4.5f);
        float z = loop.parent!.Position.Z;
        Host.RunSeconds(0.5f);
        Assert.Equal(z, loop.parent.Position.Z, 2);
        Assert.True(loop.trainParent.Position.Z > train.Z + 50f, $"the train pulled away to {loop.trainParent.Position}");
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The development log looks at a thrown stuntman more often than once a second: from the throw on, several times
    /// in his flight, in lines of their own that say where he is in the picture and in the world (high above where he
    /// comes down), and none before it.
    /// </summary>
    [Fact]
    public void TheDevelopmentLogLooksAtTheThrownStuntmanSeveralTimesInHisFlight()
    {
        Launch(VarionTypeEnum.Tervanti, 2001);
        new SceneObject("DevLog").AddComponent<Game.Presentation.PlayerOnScreenLog>();
        Assert.True(Host.RunUntil(() => NewCarCounterManager.Instance is { IsCarLoaded: true }, 5f));
        var rider = NewCarCounterManager.Instance!.CarScript!.ragdollController!;
        var looks = new List<(bool thrown, float y)>();
        void Listen(LogLevel level, string m)
        {
            var match = System.Text.RegularExpressions.Regex.Match(m, @"^\[dev\] flight rider at \d+,\d+ size \d+x\d+ of \d+x\d+ world -?[\d.]+,(-?[\d.]+),-?[\d.]+$");
            if (match.Success) looks.Add((rider.physicRagdollEnabled, float.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)));
        }
        EngineLog.Message += Listen;
        try
        {
            Host.RunSeconds(0.75f);
            GameManager.Instance!.StartGameplay();
            Assert.True(Host.RunUntil(() => !GameManager.inGameplay, 40f), "the run ends");
        }
        finally { EngineLog.Message -= Listen; }
        Assert.True(looks.Count >= 8, $"{looks.Count} looks");
        Assert.All(looks, l => Assert.True(l.thrown));
        float rest = rider.ragdollMainRigid!.Position.Y;
        Assert.Contains(looks.Take(5), l => l.y > rest + 2f);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The crowd beside the stage: three spectators hop and wave, cheer in bubbles over their heads as the run starts,
    /// the stuntman's own bubble pops up in his flight, and a spectator his body flies into goes limp; Brevondo shows no
    /// bubble at all. With no speedometer on the HUD no jump speed is scored (it read 0), nor a landing distance (he is
    /// thrown where he stands: it read 0 as he took off).
    /// </summary>
    [Theory]
    [InlineData(VarionTypeEnum.Tervanti, 2001, true)]
    [InlineData(VarionTypeEnum.Brevondo, 2801, false)]
    public void TheCrowdCheersInBubblesAndASpectatorTheStuntmanFliesIntoGoesLimp(VarionTypeEnum title, int prefsId, bool bubbles)
    {
        Launch(title, prefsId);
        Assert.True(Host.RunUntil(() => NewCarCounterManager.Instance is { IsCarLoaded: true }, 5f));
        var rider = NewCarCounterManager.Instance!.CarScript!.ragdollController!;
        var crowd = SceneObject.FindAllOfType<RagdollAnimatedController>();
        Assert.Equal(3, crowd.Count);
        var manager = BubblesManager.Instance!;
        Host.RunSeconds(1f);
        Assert.All(crowd, fan => Assert.True(fan.ragdollContainer!.ActiveInHierarchy, "seen"));
        Assert.All(crowd, fan => Assert.False(fan.ragdollActivated));
        Assert.DoesNotContain(manager.otherBubbles, b => b.isShowed);

        GameManager.Instance!.StartGameplay();
        Host.RunFrame();
        Assert.Equal(bubbles ? 3 : 0, manager.otherBubbles.Count(b => b.isShowed));
        Assert.True(Host.RunUntil(() => rider.physicRagdollEnabled, 3f));
        var body = rider.ragdollMainRigid!;
        var fan = crowd[0];
        fan.Transform.Position = body.Position - new System.Numerics.Vector3(0f, 1.1f, 0f);
        Assert.True(Host.RunUntil(() => fan.ragdollActivated, 2f), "the spectator in his way goes limp");
        Assert.False(fan.animationComponent!.IsPlaying);
        Assert.Equal(bubbles, Host.RunUntil(() => manager.playerBubble!.isShowed, 2f));
        var points = PointsManager.Instance!;
        Host.RunSeconds(0.5f);
        Assert.NotEqual(points.PointLabelString((int)PointsManager.PointsType.jumpSpeed, true), points.notificationTxtLabel!.Value);
        Assert.NotEqual(points.PointLabelString((int)PointsManager.PointsType.landingDistance, true), points.notificationTxtLabel.Value);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Around the attempt: the HUD shows no speed and no boost bar (these titles have no boosts) but keeps its stunt
    /// notices; the play menu counts down to no new vehicle (the stuntman is the whole roster: it read NEW CAR IN with
    /// no time); each level card shows its own level's picture; the garage card shows the stuntman.
    /// </summary>
    [Theory]
    [InlineData(VarionTypeEnum.Tervanti, 2001)]
    [InlineData(VarionTypeEnum.Uvestra, 2101)]
    [InlineData(VarionTypeEnum.Welvaro, 2301)]
    [InlineData(VarionTypeEnum.Brevondo, 2801)]
    [InlineData(VarionTypeEnum.Xandrel, 2401)]
    [InlineData(VarionTypeEnum.Ardivane, 2701)]
    public void TheHudShowsNoSpeedOrBoostAndTheLevelAndGarageCardsShowTheirPictures(VarionTypeEnum title, int prefsId)
    {
        Launch(title, prefsId);
        Assert.Null(SceneObject.FindFirstOfType<Speedometer>(includeInactive: true));
        Assert.Null(BoostBar.Instance);
        Assert.NotNull(PointsManager.Instance!.notificationAnim);
        Assert.False(NewCarCounterManager.Instance!.AnyCarIsWaitingForUnlock);
        Assert.True(BoardManager.Instance!.CurrentBoardIs(BoardManager.Board.playMenu));
        Assert.Null(SceneObject.Find("Canvas/PlayMenu/NewCarTimer"));

        BoardManager.Instance.ShowBoard(BoardManager.Board.levelSelect);
        Host.RunSeconds(1f);
        var levels = LevelSelectController.Instance!.LevelParameters;
        var cards = SceneObject.FindAllOfType<LevelSelectButton>().Where(c => !c.itsComingSoon).OrderBy(c => c.Index).ToList();
        Assert.Equal(levels.Length, cards.Count);
        Assert.All(levels, l => Assert.NotNull(l.sprite));
        Assert.Equal(levels.Select(l => l.sprite), cards.Select(c => c.levelImage!.Sprite));
        Assert.Equal(levels.Length, levels.Select(l => l.sprite).Distinct().Count());

        BoardManager.Instance.ShowBoard(BoardManager.Board.carSelect);
        var picture = SceneObject.FindFirstOfType<VehiclePicture>(includeInactive: true)!;
        Assert.True(Host.RunUntil(() => picture.texture is not null, 5f), "the stuntman is drawn");
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The garage picture's copy of a vehicle: the rider's skinned body in his default clip's first pose, without the
    /// ragdoll he puts away when he wakes (its bone pieces drew a skeleton in place of the stuntman).
    /// </summary>
    [Theory]
    [InlineData("Cars/Stuntman", 1.5f)]
    [InlineData("Cars/Rocket", 0.5f)]
    public void TheGaragePictureDrawsTheRidersBodyInHisFirstPoseAndNotHisRagdoll(string path, float minHeight)
    {
        Launch(VarionTypeEnum.Tervanti, 2001);
        var stage = new SceneObject("Stage");
        var bounds = VehiclePicture.Pose(Platform.Content.Resources.Load<SceneObject>(path)!, stage);
        Assert.NotNull(bounds);
        Assert.True(bounds.Value.Size.Y > minHeight, $"height {bounds.Value.Size.Y}");
        var skins = stage.GetComponentsInChildren<Platform.Render.SkinnedMeshRenderer>();
        Assert.Single(skins);
        Assert.All(skins[0].Parts, p => Assert.True(p.bone is not null && p.bone.IsChildOf(stage.Transform)));
        Assert.DoesNotContain(stage.GetComponentsInChildren<Platform.Render.MeshFilter>(), f => f.SceneObject.Name.Contains("Bone", StringComparison.Ordinal));
        SceneObject.Destroy(stage);
    }
}
