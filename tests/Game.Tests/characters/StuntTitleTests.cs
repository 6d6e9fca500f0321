using Game.Characters;
using Game.Flow;
using Game.Level;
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
}
