/*
 * Loads the showcase scene into a seeded headless host, runs it for 1.5 seconds and checks that
 * its animation, particles, trail, line and sprites are present and working.
 */
using Fixtures;
using Platform.Animation;
using Platform.Core;
using Platform.Effects;
using Platform.Hosting;
using Platform.Particles;
using Platform.Tests.animation;

namespace Platform.Tests.effects;

using Animation = Platform.Animation.Animation;

public class EffectsShowcaseTests
{
    [Fact]
    public void TheShowcaseRunsHeadlessWithEveryPieceAlive()
    {
        using var host = new HeadlessHost(seed: 1);
        // Opened before the scene is registered, so errors logged during registration, loading or
        // running all reach the final check that none occurred.
        using var log = new LogCapture();
        EffectsShowcase.Register();
        Assert.NotNull(host.LoadScene(EffectsShowcase.SceneName));
        host.RunSeconds(1.5f);

        Assert.True(SceneObject.FindFirstOfType<Animation>()!.IsPlayingClip("Swing"));
        var sparks = SceneObject.FindFirstOfType<ParticleSystem>()!;
        Assert.InRange(sparks.ParticleCount, 1, 60);
        Assert.True(SceneObject.FindFirstOfType<TrailRenderer>()!.PositionCount > 5);
        Assert.Equal(5, SceneObject.FindFirstOfType<LineRenderer>()!.PositionCount);
        Assert.Equal(5, SceneObject.FindAllOfType<SpriteRenderer>().Count);
        Assert.Empty(log.Errors);
    }
}
