using System.Globalization;
using System.Numerics;
using Game.Flow;
using Game.Level;
using Game.Presentation;
using Game.Vehicles;
using Platform.Content;
using Platform.Core;
using Platform.Hosting;
using Platform.Physics3D;
using Platform.Storage;
using Platform.UI;

namespace Game.Tests.vehicles;

/// <summary>
/// The bike title and its regional build, each played through one attempt in the real main scene: the same bikes and
/// levels, the bike's sound, speed and air time, the rider's figure
/// that cheers where the run ended with the camera closing in; only the regional build leaves out the cross-promotion.
/// </summary>
public sealed class CorvalleTitleTests : TitleRunFixture
{
    [Theory]
    [InlineData(VarionTypeEnum.Corvalle, false)]
    [InlineData(VarionTypeEnum.CorvalleChinese, true)]
    public void BothBuildsRideTheBikesToTheRidersHappyEnding(VarionTypeEnum title, bool regional)
    {
        // the regional build rides the same bikes on the same levels
        var roster = LoadTitle(title, "Corvalle/", "Corvalle0");
        var levels = LevelSelectController.Instance!;
        Assert.Equal(regional, VarionTypeConfig.ItsChineseBuild);
        Assert.Equal(!regional, SceneObject.Find("Canvas-CrossPromo") is { ActiveInHierarchy: true });

        // a bike changed in the garage takes its figure with it
        var first = roster.CarScript!.happyEndingObject!;
        roster.ChangeCar(1, wasFromClick: true);
        Assert.True(_host.RunUntil(() => roster.IsCarLoaded, 10f), "the second bike loads");
        _host.RunFrames(2);
        Assert.True(first.IsDestroyed, "the first bike's figure was left behind");

        var car = roster.CarScript!;
        var happy = car.happyEndingObject!;
        Assert.Null(happy.Transform.Parent);
        Assert.False(happy.ActiveSelf, "the figure waits for the end of the run");
        Assert.NotNull(car.ragdollController);
        Assert.Equal(SfxManager.ClipType.bikeEngineLoop, car.engineClipType);

        GameManager.Instance!.StartGameplay();
        _host.Press(Finger);
        Assert.True(_host.RunUntil(() => car.afterJump, 30f), "the bike leaves the ramp");
        _host.RunSeconds(0.5f);
        Assert.EndsWith(" MPH", SceneObject.Find("Canvas-Gameplay")!.Transform.Find("VehicleHud/SpeedPanel/Speed")!.GetComponent<Text>()!.Value);
        Assert.True(PointsManager.Instance!.drifting, "air-time points count from the jump");
        // held through the boost in the air, as a player does, until its tank is empty
        Assert.True(_host.RunUntil(() => car.addFlyingBoost, 10f), "the boost in the air starts");
        Assert.True(_host.RunUntil(() => !car.addFlyingBoost, 20f), "the boost in the air runs out");
        _host.Release(Finger);

        // where the run ends the figure stands on the ground and the camera closes in at once
        var rig = CameraMove.Instance!;
        var flagAtStart = FlagMarker.Instance!.Transform.Position;
        float fovAtEnd = float.NaN;
        Assert.True(_host.RunUntil(() =>
        {
            if (happy.ActiveSelf) fovAtEnd = rig.targetFieldOfView;
            return happy.ActiveSelf;
        }, 90f), "the happy ending shows");
        Assert.Equal(40f, fovAtEnd);
        Assert.NotNull(car.happyEndingAnimation);
        Assert.True(car.happyEndingAnimation!.IsPlayingClip("Start"));
        Assert.True(Physics.Raycast(happy.Transform.Position + Vector3.UnitY, -Vector3.UnitY, out var ground, 3f), "the figure stands on something");
        Assert.True(ground.Distance < 1.1f, $"the figure floats {ground.Distance - 1f:0.00} m above the ground");
        Assert.False(car.ragdollController!.ragdollObject is { ActiveSelf: true }, "the ragdoll gives way to the figure");
        // a run stopped by the finish target plants no flag; one that comes to rest plants it beside the figure
        var flag = FlagMarker.Instance!.Transform.Position;
        if (FinishTarget.IsDone) Assert.Equal(flagAtStart, flag);
        else
        {
            Assert.InRange(flag.X - happy.Transform.Position.X, 2.5f, 4.5f);
            Assert.InRange(flag.Z - happy.Transform.Position.Z, -1f, 1f);
        }
        _host.RunSeconds(1f);
        Assert.True(car.happyEndingAnimation.IsPlayingClip("Anim"), "the cheer follows the arms going up");

        // the air time and the run are paid as the result page says
        var boards = BoardManager.Instance!;
        Assert.True(_host.RunUntil(() => boards.CurrentBoardIs(BoardManager.Board.resultPage)
            && global::Game.Meta.ResultScreenManager.Instance is { getButtonAnim: { show: true, IsAnimating: false } }, 30f), "the result page offers to collect");
        var page = global::Game.Meta.ResultScreenManager.Instance!;
        long said = long.Parse(((Sdk.Core.Localization.Label)page.getButtonTxts[0]!).Parameters[0], NumberStyles.AllowThousands, CultureInfo.CurrentCulture);
        long before = global::Game.Meta.CoinsManager.Instance!.CoinValue;
        page.ButtonGet();
        Assert.Equal(said, global::Game.Meta.CoinsManager.Instance!.CoinValue - before);
    }
}
