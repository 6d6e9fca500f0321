/*
 * Checks the rotating logo and the Animatrix pose blender by advancing a headless host in 0.05 s
 * frames and reading the resulting transforms and colours. Each test builds its own scene objects,
 * lets the host run, then inspects the component's public state. The logo reacts to two static
 * flags, QVPluginsBinding.isInReview and GameManager.win. The first is captured when the test
 * object is created, and Dispose puts both back before closing the host.
 */
using System.Numerics;
using Game.Ads;
using Game.Flow;
using Game.Presentation;
using Platform.Core;
using Platform.Effects;
using Platform.Hosting;

namespace Game.Tests.presentation;

/// <summary>The turning logo and the pose blender on the headless host.</summary>
public sealed class SmallUiAnimationTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.05f);
    private readonly bool _review = QVPluginsBinding.isInReview;

    public void Dispose()
    {
        QVPluginsBinding.isInReview = _review;
        GameManager.win = false;
        _host.Dispose();
    }

    [Fact]
    public void TheLogoTurnsInQuarterStepsBackToZeroAndStopsOnceWon()
    {
        QVPluginsBinding.isInReview = false;
        var logo = new SceneObject("Logo").AddComponent<CircleLogo>();
        var seen = new List<int>();
        for (int turn = 0; turn < 5; turn++)
        {
            // Waits for the index and the rotation together, so a sample is taken only when a
            // quarter turn has settled. The modulo makes the fourth wait expect index 0 and the
            // fifth index 1.
            Assert.True(_host.RunUntil(() => logo.rotationIntex == (turn + 1) % 4 && Quat.Angle(logo.Transform.Rotation, Quat.Euler(0f, 0f, logo.rotationIntex * 90f)) < 0.01f, 10f));
            // Adding 360 before the modulo folds negative and nearly full angles into range: -90
            // becomes 270, and 359.999 rounds to 720 and then gives 0.
            seen.Add((int)MathF.Round(logo.Transform.EulerAngles.Z + 360f) % 360);
        }
        Assert.Equal(new[] { 90, 180, 270, 0, 90 }, seen);

        GameManager.win = true;
        // A step already under way when the win is flagged may still finish, so the index is
        // sampled after 2.5 s and compared again 10 s later.
        _host.RunSeconds(2.5f);
        int stopped = logo.rotationIntex;
        _host.RunSeconds(10f);
        Assert.Equal(stopped, logo.rotationIntex);
    }

    [Fact]
    public void TheLogoHidesWhileTheBuildIsInReview()
    {
        QVPluginsBinding.isInReview = true;
        var logo = new SceneObject("Logo").AddComponent<CircleLogo>();
        _host.RunFrames(3);
        Assert.False(logo.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1.7f, 1f)]
    [InlineData(-0.4f, 0f)]
    public void TheBlendHoldsItsEndPosesOutsideZeroToOne(float progress, float expected)
    {
        var sprite = new SceneObject("Sprite").AddComponent<SpriteRenderer>();
        sprite.Color = new Color(1f, 0.5f, 0.25f, 1f);
        var blend = new SceneObject("Blend").AddComponent<Animatrix>();
        var pose = new AnimationParams
        {
            transform = sprite.Transform,
            useLocalPosition = true, useScale = true, useAlpha = true, useLocRotation = true,
            startLocPosition = Vector3.Zero, endLocPosition = new Vector3(10f, 0f, 0f),
            startScale = Vector3.One, endScale = new Vector3(3f, 3f, 3f),
            startAlpha = 0f, endAlpha = 1f,
            startLocRotation = Quaternion.Identity, endLocRotation = Quat.Euler(0f, 0f, 90f),
        };
        blend.animatedObjects.Add(pose);
        // Progress 0.5 should give x 5, scale 2, alpha 0.5 and 45 degrees, while 1.7 must land
        // exactly on the end pose and -0.4 on the start pose.
        blend.Progress = progress;
        _host.RunFrame();
        Assert.Equal(10f * expected, sprite.Transform.LocalPosition.X, 3);
        Assert.Equal(1f + 2f * expected, sprite.Transform.LocalScale.X, 3);
        Assert.Equal(expected, sprite.Color.A, 3);
        Assert.Equal((1f, 0.5f, 0.25f), (sprite.Color.R, sprite.Color.G, sprite.Color.B)); // the colour stays
        Assert.Equal(90f * expected, Quat.Angle(Quaternion.Identity, sprite.Transform.LocalRotation), 1);

        sprite.Transform.LocalPosition = new Vector3(4f, 0f, 0f);
        // Saving takes the sprite's present x of 4 as the end pose in place of 10, and the load
        // that follows must leave the stored value alone.
        blend.SaveEndParameters();
        blend.LoadEndParameters();
        Assert.Equal(4f, pose.endLocPosition.X);
    }
}
