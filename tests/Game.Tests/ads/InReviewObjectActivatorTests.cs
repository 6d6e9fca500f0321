using System.Numerics;
using Game.Ads;
using Platform.Core;

namespace Game.Tests.ads;

/// <summary>Screen objects switched by store review, checked again while remote configuration may still end it.</summary>
public sealed class InReviewObjectActivatorTests : IDisposable
{
    private readonly AdsWorld _world = new(frameTime: 1f / 20f);

    public void Dispose() => _world.Dispose();

    private sealed record Screen(InReviewObjectActivator Activator, SceneObject Review, SceneObject Shop, Transform Scaled, List<string> Fired);

    private Screen Build(bool inReview)
    {
        _world.Start();
        QVPluginsBinding.isInReview = inReview;
        var review = new SceneObject("ReviewOnly");
        var shop = new SceneObject("Shop");
        var scaled = new SceneObject("Scaled").Transform;
        scaled.LocalScale = new Vector3(2, 2, 2);
        var fired = new List<string>();
        var activator = new SceneObject("Activator").AddComponent<InReviewObjectActivator>();
        activator.gameObjectToEnableIfInReview.Add(review);
        activator.gameObjectToDisableIfInReview.Add(shop);
        activator.reviewTransform.Add(new InReviewObjectActivator.ReviewTransform { trans = scaled, inReviewScale = new Vector3(0.5f, 0.5f, 0.5f) });
        activator.OnReviewEnabled.AddListener(() => fired.Add("enabled"));
        activator.OnReviewDisabled.AddListener(() => fired.Add("disabled"));
        return new Screen(activator, review, shop, scaled, fired);
    }

    [Fact]
    public void In_review_the_screen_switches_once_checks_five_times_a_second_apart_and_stays()
    {
        var s = Build(inReview: true);
        _world.Host.RunFrames(1);
        Assert.True(s.Review.ActiveSelf);
        Assert.False(s.Shop.ActiveSelf);
        Assert.Equal(new Vector3(0.5f), s.Scaled.LocalScale);
        _world.Host.RunSeconds(3.5f);
        Assert.Equal(1, s.Activator.checkCount); // started with 5: the start's check and one a second after
        Assert.True(s.Activator.Enabled);
        _world.Host.RunSeconds(1f);
        Assert.False(s.Activator.Enabled);
        QVPluginsBinding.isInReview = false;
        _world.Host.RunSeconds(3f);
        Assert.True(s.Review.ActiveSelf);
        Assert.Equal(new[] { "enabled" }, s.Fired);
    }

    [Fact]
    public void Review_ending_while_the_checks_run_switches_the_screen_back_and_stops_checking()
    {
        var s = Build(inReview: true);
        _world.Host.RunSeconds(1.5f);
        QVPluginsBinding.isInReview = false;
        _world.Host.RunSeconds(1f);
        Assert.False(s.Review.ActiveSelf);
        Assert.True(s.Shop.ActiveSelf);
        Assert.Equal(new Vector3(2f), s.Scaled.LocalScale);
        Assert.Equal(new[] { "enabled", "disabled" }, s.Fired);
        Assert.False(s.Activator.Enabled);
    }

    [Fact]
    public void Outside_review_the_first_check_shows_the_screen_as_it_is_and_is_the_last()
    {
        var s = Build(inReview: false);
        _world.Host.RunFrames(1);
        Assert.Equal((false, true, false), (s.Review.ActiveSelf, s.Shop.ActiveSelf, s.Activator.Enabled));
        Assert.Equal(new[] { "disabled" }, s.Fired);
    }
}
