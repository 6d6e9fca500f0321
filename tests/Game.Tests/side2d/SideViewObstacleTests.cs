using System.Numerics;
using Game.Flow;
using Game.Level;
using Game.Vehicles;
using Platform.Core;

namespace Game.Tests.side2d;

/// <summary>The side-view levels' obstacles and finish as a player meets them.</summary>
public sealed class SideViewObstacleTests : Side2DWorld
{
    private static List<PartDisabler> Pieces() => SceneObject.FindAllOfType<PartDisabler>(includeInactive: true)
        .Where(p => p.GetComponent<Platform.Physics2D.Rigidbody2D>() is not null).ToList();

    private bool ResultScreenManagerFinished()
    {
        Host.RunSeconds(3f);
        return Game.Meta.ResultScreenManager.Instance is { finishedLevel: true };
    }

    [Theory]
    [InlineData(501)]
    [InlineData(502)]
    [InlineData(503)]
    [InlineData(504)]
    public void EveryObstacleStandsUntilTheCarReachesIt(int prefsId)
    {
        Launch(VarionTypeEnum.Fornaby, prefsId);
        var pieces = Pieces();
        Assert.True(pieces.Count >= 9, $"{pieces.Count} obstacle pieces");
        var start = pieces.ToDictionary(p => p, p => p.Transform.Position);
        Host.RunSeconds(10f);
        Assert.All(pieces, p =>
        {
            Assert.True(p.SceneObject.ActiveInHierarchy && !p.wasTriggered, $"{p.SceneObject.Name} stands");
            Assert.True(Vector3.Distance(start[p], p.Transform.Position) < 0.3f, $"{p.SceneObject.Name} moved from {start[p]} to {p.Transform.Position}");
        });
        Assert.Empty(Errors);
    }

    [Fact]
    public void ARunHeldThroughTheBoostFinishesTheFirstLevelAndItsStacksGoAsTheCarReachesThem()
    {
        Launch(VarionTypeEnum.Fornaby, 501);
        var pieces = Pieces();
        var car = CarController.Instance!;
        GameManager.Instance!.StartGameplay();
        Host.Press(Finger);
        Assert.True(Host.RunUntil(() => car.afterJumpDelay && car.AnyWheelsTouchingSomething, 30f), "the car jumps and lands");
        Host.Release(Finger);
        Assert.True(Host.RunUntil(() => !GameManager.inGameplay, 60f), $"the run ends (car at {car.MyPosition})");
        Assert.True(FinishTrigger.IsDone, $"the finish is reached (car at {car.MyPosition})");
        // one star for each mark of the finish the car passed
        Assert.InRange(FinishFlag2D.ReachedStars, 1, 3);
        Assert.True(ResultScreenManagerFinished(), "the result page counts the level finished");
        Assert.All(pieces.Where(p => p.Transform.Position.X < car.MyPosition.X - 5f), p => Assert.True(p.wasTriggered, p.SceneObject.Name + " went"));
        Assert.Empty(Errors);
    }
}
