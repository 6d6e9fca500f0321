using Platform.Animation;
using Platform.Hosting;

namespace Platform.Tests.animation;

public class AnimationCurveTests
{
    private const float Tol = 1e-4f;

    [Theory]
    // straight line (0,0)-(2,4): inside, and held outside the keys
    [InlineData("linear", 0.5f, 1f)]
    [InlineData("linear", 3f, 4f)]
    [InlineData("linear", -1f, 0f)]
    // ease-in-out (0,0)-(1,1): h01(s) = -2s^3 + 3s^2
    [InlineData("ease", 0.25f, 0.15625f)]
    [InlineData("ease", 0.5f, 0.5f)]
    // Hermite (0,0 out 1)-(2,2 in 0) at s = 0.5: h10 * dt * m0 + h01 * 2 = 0.125*2 + 0.5*2
    [InlineData("hermite", 1f, 1.25f)]
    // the tween step curve rises through 0.5 at 0.505
    [InlineData("step", 0.505f, 0.5f)]
    [InlineData("step", 0.4f, 0f)]
    [InlineData("step", 1f, 1f)]
    // weighted: out weight 1 on the first key, in weight 0 on the second: at u = 0.5, x = 0.875, y = 0.5
    [InlineData("weighted", 0.875f, 0.5f)]
    // infinite out tangent: a step that holds the first value
    [InlineData("stepped", 0.99f, 3f)]
    public void EvaluatesHandComputedValues(string kind, float t, float expected)
    {
        var curve = kind switch
        {
            "linear" => AnimationCurve.Linear(0, 0, 2, 4),
            "ease" => AnimationCurve.EaseInOut(0, 0, 1, 1),
            "hermite" => new AnimationCurve(new Keyframe(0, 0, 0, 1), new Keyframe(2, 2, 0, 0)),
            "step" => new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 0), new Keyframe(0.51f, 1), new Keyframe(2, 1)),
            "weighted" => new AnimationCurve(
                new Keyframe(0, 0) { OutWeight = 1f, WeightedMode = WeightedMode.Out },
                new Keyframe(1, 1) { InWeight = 0f, WeightedMode = WeightedMode.In }),
            "stepped" => new AnimationCurve(new Keyframe(0, 3, 0, float.PositiveInfinity), new Keyframe(1, 7)),
            _ => throw new ArgumentException(kind),
        };
        Assert.Equal(expected, curve.Evaluate(t), Tol);
    }

    [Theory]
    [InlineData(WrapMode.Clamp, 1.25f, 1f)]
    [InlineData(WrapMode.Loop, 1.25f, 0.25f)]
    [InlineData(WrapMode.PingPong, 1.25f, 0.75f)]
    [InlineData(WrapMode.Loop, -0.25f, 0.75f)]
    [InlineData(WrapMode.PingPong, -0.25f, 0.25f)]
    [InlineData(WrapMode.Clamp, -0.25f, 0f)]
    public void WrapModesMapTimeOutsideTheKeys(WrapMode mode, float t, float expected)
    {
        var curve = AnimationCurve.Linear(0, 0, 1, 1);
        curve.PreWrapMode = mode;
        curve.PostWrapMode = mode;
        Assert.Equal(expected, curve.Evaluate(t), Tol);
    }

    [Fact]
    public void EmptyAndSingleKeyCurvesAndBadKeys()
    {
        using var host = new HeadlessHost();
        host.ExpectErrors("AnimationCurve: key 1 dropped: time NaN");
        using var log = new LogCapture();
        Assert.Equal(0f, new AnimationCurve().Evaluate(3f));
        Assert.Equal(0f, AnimationCurve.FromKeys(null).Evaluate(1f));
        Assert.Equal(5f, new AnimationCurve(new Keyframe(1, 5)).Evaluate(-10f));

        // unsorted keys are sorted; a NaN key is dropped with an error
        var curve = AnimationCurve.FromKeys(new[] { new Keyframe(1, 2), new Keyframe(float.NaN, 9), new Keyframe(0, 0) });
        Assert.Equal(2, curve.Length);
        Assert.Equal(0f, curve[0].Time);
        Assert.Single(log.Errors);
        Assert.Equal(1f, curve.Evaluate(0.5f), Tol); // ease between (0,0) and (1,2)

        // keys sharing a time keep the order they were given in (a jump), wherever they stood
        var jump = AnimationCurve.FromKeys(new[] { new Keyframe(2, 7), new Keyframe(1, 3), new Keyframe(0, 0), new Keyframe(1, 5), new Keyframe(1, 4) });
        Assert.Equal(new[] { (0f, 0f), (1f, 3f), (1f, 5f), (1f, 4f), (2f, 7f) }, jump.Keys.Select(k => (k.Time, k.Value)));
    }

    [Fact]
    public void EditingKeysKeepsTimeOrder()
    {
        var curve = AnimationCurve.Linear(0, 0, 2, 1);
        Assert.Equal(1, curve.AddKey(1f, 5f));
        Assert.Equal(-1, curve.AddKey(1f, 6f)); // a key already sits there
        Assert.Equal(5f, curve.Evaluate(1f), Tol);

        // moving the last key before the others, as tweens rewrite their last key
        int moved = curve.MoveKey(2, new Keyframe(-1f, 3f));
        Assert.Equal(0, moved);
        Assert.Equal(new[] { -1f, 0f, 1f }, curve.Keys.Select(k => k.Time));
        Assert.Equal(5f, curve.Evaluate(99f));
        curve.RemoveKey(0);
        Assert.Equal(2, curve.Length);

        var copy = curve.Clone();
        curve.MoveKey(0, new Keyframe(0f, 100f));
        Assert.Equal(0f, copy.Evaluate(0f));
    }
}
