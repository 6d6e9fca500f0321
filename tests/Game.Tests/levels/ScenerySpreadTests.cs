/*
 * Checks that scattered roadside props are placed by seed, within their ranges and in proportion
 * to their weights. Spread registers a scene whose builder configures a ScenerySpread, loads it,
 * runs a frame and returns the children created by then. ContentProblem is tested apart, on
 * components that are given bad values and asked directly, without running a frame.
 */
using System.Numerics;
using Game.Level.Scenery;
using Platform.Core;
using Platform.Hosting;
using Platform.Physics3D;
using Platform.Render;

namespace Game.Tests.levels;

public sealed class ScenerySpreadTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        // The registration is made through a static class, so it is taken back here rather than
        // left for later tests.
        SceneManager.Unregister("Spread");
        _host.Dispose();
    }

    private static ScenerySpread.PropKind Kind(string name, bool solid = false, float weight = 1f) => new()
    {
        name = name, mesh = BuiltinMeshes.Box, materials = new[] { new Material() }, scale = new Vector2(1f, 2f), solid = solid, weight = weight,
    };

    private List<Transform> Spread(int seed)
    {
        // One test loads the scene several times, so the previous builder, which captured the old
        // seed, must go before the new one is registered.
        SceneManager.Unregister("Spread");
        ScenerySpread? spread = null;
        SceneManager.Register("Spread", _ =>
        {
            spread = new SceneObject("Scenery").AddComponent<ScenerySpread>();
            // The fields are set inside the builder, so they are in place before the frame that
            // follows the load.
            spread.kinds = new[] { Kind("Tree"), Kind("Rock", solid: true, weight: 3f) };
            spread.count = 200;
            spread.seed = seed;
            spread.sideDistance = new Vector2(18f, 75f);
            spread.along = new Vector2(-40f, 640f);
        });
        _host.LoadScene("Spread");
        _host.RunFrame();
        return spread!.Transform.Children.ToList();
    }

    [Fact]
    public void PropsStandBesideTheRoadAlongTheRunTheSameForOneSeed()
    {
        var props = Spread(7);
        Assert.Equal(200, props.Count);
        Assert.All(props, p =>
        {
            var at = p.LocalPosition;
            Assert.InRange(MathF.Abs(at.X), 18f, 75f);
            Assert.InRange(at.Z, -40f, 640f);
            Assert.InRange(p.LocalScale.X, 1f, 2f);
        });
        Assert.Contains(props, p => p.LocalPosition.X < 0f);
        Assert.Contains(props, p => p.LocalPosition.X > 0f);
        // only the solid kind is hit, and it is picked about three times as often
        var rocks = props.Where(p => p.SceneObject.Name.StartsWith("Rock", StringComparison.Ordinal)).ToList();
        // Weights 1 and 3 give rocks 3/4 of 200, or 150; the margin of 30 allows for the random
        // draw.
        Assert.InRange(rocks.Count, 120, 180);
        Assert.All(rocks, p => Assert.NotNull(p.SceneObject.GetComponent<MeshCollider>()));
        Assert.All(props.Except(rocks), p => Assert.Null(p.SceneObject.GetComponent<MeshCollider>()));

        var again = Spread(7).Select(p => p.LocalPosition).ToList();
        Assert.Equal(props.Select(p => p.LocalPosition), again);
        Assert.NotEqual(again, Spread(8).Select(p => p.LocalPosition));
    }

    /// <summary>
    /// A scale range must start above zero and may not run backwards, so (0, 2) and (2, 1) are both
    /// refused; a negative count is refused even with a good kind.
    /// </summary>
    [Theory]
    [InlineData(5, false, 1f, 2f, "at least one kind")]
    [InlineData(5, true, 0f, 2f, "scale range")]
    [InlineData(5, true, 2f, 1f, "scale range")]
    [InlineData(-1, true, 1f, 2f, "count")]
    public void ASpreadThatCannotStandIsRefused(int count, bool withKind, float least, float most, string problem)
    {
        var spread = new SceneObject("Scenery").AddComponent<ScenerySpread>();
        spread.count = count;
        if (withKind) spread.kinds = new[] { Kind("Tree") };
        if (withKind) spread.kinds[0].scale = new Vector2(least, most);
        Assert.Contains(problem, spread.ContentProblem());
    }
}
