using System.Numerics;
using Game.Meta;
using Game.Tests.flow;
using Platform.Core;
using Platform.UI;

namespace Game.Tests.meta;

/// <summary>The multiplier bar on its own: bar types, the special top segment, the swinging marker, the settle motion and the train.</summary>
public sealed class MultiplierBarTests : MetaFixture
{
    private Text[] _texts = Array.Empty<Text>();
    private SceneObject _blocker = null!, _special = null!;

    private MultiplierIndicator Bar(Action<MultiplierIndicator>? configure = null)
    {
        MultiplierIndicator? bar = null;
        UiFixture.Build(() =>
        {
            var canvas = UiFixture.Canvas();
            var root = UiFixture.Rect("Bar", canvas, new Vector2(900f, 200f));
            bar = root.SceneObject.AddComponent<MultiplierIndicator>();
            _texts = Enumerable.Range(0, 5).Select(i => UiFixture.Rect("X" + i, root, new Vector2(100f, 60f)).SceneObject.AddComponent<Text>()).ToArray();
            bar.multiplierTexts = _texts;
            _blocker = new SceneObject("Blocker");
            _special = new SceneObject("Special");
            bar.inputBlockers = new SceneObject?[] { _blocker };
            bar.enableOnSpecialMultiplier = new SceneObject?[] { _special };
            bar.indicatorMoveTrans = UiFixture.Rect("Marker", root, new Vector2(20f, 60f));
            configure?.Invoke(bar);
        });
        return bar!;
    }

    [Fact]
    public void ABarOfTypeZeroNeitherStartsNorStops()
    {
        var bar = Bar(b => b.multiplierTypeID = 0);
        bar.StartCounter(100);
        Host.RunFrames(10);
        bar.StopCounter(true);
        Assert.Equal(0f, bar.PositionNormalized);
        Assert.False(_blocker.ActiveSelf);
    }

    [Fact]
    public void EveryThirdBarOfTheProcessCarriesTheSpecialTopSegment()
    {
        MultiplierIndicator.specialMultiplierAttempt = 0;
        PublisherReady();
        var shown = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            var bar = Bar(b => b.specialMultiplierInterval = 3);
            Host.RunFrame();
            shown.Add(_texts[4].Value + (_special.ActiveSelf ? "*" : ""));
        }
        Assert.Equal(new[] { "X6", "X6", "X10*", "X6" }, shown);
        Assert.Equal(1, MultiplierIndicator.specialMultiplierAttempt);
    }

    [Fact]
    public void ASpecialValueNotAboveTheTopSegmentNeverCounts()
    {
        MultiplierIndicator.specialMultiplierAttempt = 0;
        PublisherReady();
        Bar(b => { b.specialMultiplierInterval = 1; b.specialMultiplierValue = 6; });
        Host.RunFrame();
        Assert.Equal((0, "X6"), (MultiplierIndicator.specialMultiplierAttempt, _texts[4].Value));
    }

    [Theory]
    [InlineData(0.40f, 3)]
    [InlineData(0.42f, 4)]
    [InlineData(0.5f, 4)]
    [InlineData(0.58f, 4)]
    [InlineData(0.60f, 3)]
    [InlineData(0.95f, 0)]
    public void TheSegmentFollowsTheIndexCurveWithTheBestSegmentInTheNarrowMiddle(float position, int segment)
    {
        var bar = Bar();
        bar.StartCounter(10);
        bar.positionFactor = position;
        Host.RunFrame();
        Assert.Equal(segment, bar.CurrentPowerIndex);
    }

    [Fact]
    public void ThePlainMarkerWrapsAroundAndStoppingShowsTheBlockers()
    {
        var bar = Bar();
        bar.StartCounter(10);
        bar.positionFactor = 0.99f;
        Host.RunFrames(3);
        Assert.InRange(bar.PositionNormalized, 0f, 0.05f);
        bar.StopCounter(false);
        Assert.True(_blocker.ActiveSelf);
        float stopped = bar.PositionNormalized;
        Host.RunFrames(3);
        Assert.Equal(stopped, bar.PositionNormalized);
        bar.DisableInputBlockers();
        Assert.False(_blocker.ActiveSelf);
    }

    [Fact]
    public void TheSettleMotionTakesAMarkerPastTheQuarterLineToTheNextSegmentBeforeTheStopReturns()
    {
        var bar = Bar(b => b.indicatorMoveFinallyPos = new[] { -200f, -100f, 0f, 100f, 200f });
        bar.StartCounter(10);
        bar.positionFactor = 0.3f;
        Host.RunFrame();
        Assert.Equal(2, bar.CurrentPowerIndex);
        bar.indicatorMoveTrans!.LocalPosition = new Vector3(30f, 0f, 0f);
        bar.StopCounter(true);
        Assert.Equal((3, 5), (bar.CurrentPowerIndex, bar.GetCurrentMultiplier()));
        Host.RunSeconds(1.5f);
        Assert.Equal(100f, bar.indicatorMoveTrans.LocalPosition.X);
    }

    [Fact]
    public void EachFallenTrainCarTakesTheMultiplierOneSegmentDown()
    {
        Transform train = null!, fall = null!;
        var bar = Bar(b =>
        {
            b.indicatorMoveTrans = null;
            var anim = new SceneObject("Train", false, b.Transform).AddComponent<EndScreenTrainAnim>();
            train = new SceneObject("Cars", false, anim.Transform).Transform;
            for (int i = 0; i < 6; i++) new SceneObject("Car" + i, false, train).Transform.LocalPosition = new Vector3(-10f * i, 0f, 0f);
            fall = new SceneObject("Fall", false, anim.Transform).Transform;
            fall.Position = new Vector3(1000f, 0f, 0f);
            anim.trainParent = train;
            anim.fallTrigger = fall;
            b.endScreenTrainAnim = anim;
        });
        Host.RunFrame();
        Assert.Equal(4, bar.CurrentPowerIndex);
        var anim = bar.endScreenTrainAnim!;
        var seen = new List<int>();
        for (int car = 0; car < 6; car++)
        {
            fall.Position = new Vector3(train.Find("Car" + car)!.Position.X - 1f, 0f, 0f);
            anim.Drive(0.5f);
            Host.RunFrames(6);
            seen.Add(bar.CurrentPowerIndex);
        }
        Assert.Equal(new[] { 4, 3, 2, 1, 0, 0 }, seen);
    }
}
