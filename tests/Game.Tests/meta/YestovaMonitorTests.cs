using Game.Ads;
using Game.Flow;
using Game.Meta;
using Game.Presentation;
using Game.Presentation.Preview;
using Game.Vehicles;
using Platform.Core;
using Platform.Render;
using Platform.UI;

namespace Game.Tests.meta;

/// <summary>
/// The doctor title's first-attempt board in the real main scene: a monitor films the patient with a camera of its own
/// into a texture while the board shows, and its heart badge turns in quarter turns unless the build is in store review.
/// </summary>
public sealed class YestovaMonitorTests : Game.Tests.side2d.Side2DWorld
{
    public override void Dispose()
    {
        QVPluginsBinding.isInReview = true;
        base.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheFirstAttemptsBoardFilmsThePatientUntilTheTapAndItsBadgeTurnsOutOfReview(bool inReview)
    {
        Launch(VarionTypeEnum.Yestova, 2501);
        Assert.True(Host.RunUntil(() => NewCarCounterManager.Instance is { IsCarLoaded: true }, 10f));
        var board = PreGameplayBoard.Instance!;
        var monitor = board.tapToPlay!.Transform.Find("Monitor")!.SceneObject;
        var preview = monitor.GetComponent<RenderToTextureScript>()!;
        var camera = preview.previewCamera!;
        Assert.False(camera.Enabled, "the monitor's camera never draws on the screen");

        // the board of a first attempt, as the upgrade manager shows it
        QVPluginsBinding.isInReview = inReview;
        GameManager.Instance!.AttemptsCounter = 0;
        board.StartPreGameplay();
        Host.RunSeconds(2.5f);
        Assert.True(preview.SceneObject.ActiveInHierarchy);
        Assert.True(preview.isRendering, "the monitor shows live from its first showing");
        Assert.True(camera.Enabled);
        Assert.Same(preview.previewRender, camera.TargetTexture);
        Assert.Same(preview.previewRender, monitor.Transform.Find("Screen")!.SceneObject.GetComponent<RawImage>()!.Texture);
        Assert.Equal((256, 256), (preview.previewRender!.Width, preview.previewRender.Height));

        var logo = monitor.Transform.Find("Logo")!.SceneObject;
        if (inReview) Assert.False(logo.ActiveSelf, "the badge hides while the build is in store review");
        else
        {
            var turning = logo.GetComponent<CircleLogo>()!;
            Assert.True(logo.ActiveSelf);
            Assert.Equal(1, turning.rotationIntex);
            Assert.InRange(logo.Transform.EulerAngles.Z, 60f, 90.01f);
        }

        // the tap launches the patient: the board goes and the camera stops, its texture kept for the next showing
        board.PreButtonAction(0);
        Host.RunFrames(3);
        Assert.False(preview.SceneObject.ActiveInHierarchy);
        Assert.False(preview.isRendering);
        Assert.False(camera.Enabled);
        Assert.Null(camera.TargetTexture);
        Assert.NotNull(preview.previewRender);
        Assert.Empty(Errors);
    }
}
