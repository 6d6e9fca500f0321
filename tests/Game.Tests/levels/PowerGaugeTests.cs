using System.Numerics;
using Game.Flow;
using Game.Level;
using Game.Meta;
using Game.Tests.flow;
using Platform.Animation;
using Platform.Content;
using Platform.Core;
using Platform.Hosting;
using Platform.Storage;
using Platform.UI;

namespace Game.Tests.levels;

/// <summary>The launch power gauge: the power its needle gives, its texts, the perfect-stop bonus and the segments.</summary>
public sealed class PowerGaugeTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "varion-gauge-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;

    public PowerGaugeTests()
    {
        _host = new HeadlessHost();
        Paths.SetPersistentData(_dir);
    }

    public void Dispose()
    {
        GameManager.inGameplay = false;
        _host.Dispose();
        StoredSettings.Close();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>A needle whose angle is the swing time itself times <paramref name="deflection"/> (full deflection at 1).</summary>
    private static PowerIndicator Gauge(float deflection = 60f)
    {
        var gauge = new SceneObject("Gauge").AddComponent<PowerIndicator>();
        gauge.angleCurve = AnimationCurve.Linear(0f, 0f, 1f, deflection);
        return gauge;
    }

    [Theory]
    [InlineData(0f, 1f)]        // the centre
    [InlineData(0.03f, 1f)]     // inside the sweet spot
    [InlineData(0.05f, 0.994f)] // just outside it
    [InlineData(0.5f, 0.76f)]
    [InlineData(1f, 0.5f)]      // full deflection
    public void TheNeedlesPlaceSetsThePower(float t, float expected)
    {
        var gauge = Gauge(-60f); // a deflection to either side counts alike
        gauge.t = t;
        gauge.CalculatePower();
        Assert.Equal(expected, PowerIndicator.power, 3);
    }

    [Theory]
    [InlineData(-3f, 0.1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 1f)]
    public void APowerCurveGivesThePowerWithinItsBounds(float curveValue, float expected)
    {
        var gauge = Gauge();
        gauge.powerFromCurve = true;
        gauge.minPower = -1f;
        gauge.maxPower = 2f;
        gauge.powerCurve = AnimationCurve.Constant(0f, 1f, curveValue);
        gauge.CalculatePower();
        Assert.Equal(expected, PowerIndicator.power, 3);
    }

    /// <summary>A swing with no deflection at its end gives a defined, least power, and the content refuses it.</summary>
    [Fact]
    public void ASwingWithoutDeflectionGivesTheLeastPowerAndIsAContentError()
    {
        var gauge = Gauge(0f);
        gauge.t = 0.4f;
        gauge.CalculatePower();
        Assert.Equal(0.5f, PowerIndicator.power);
        Assert.NotNull(gauge.ContentProblem());
        gauge.powerFromCurve = true;
        Assert.Null(gauge.ContentProblem());
        Assert.Null(Gauge().ContentProblem());
    }

    /// <summary>
    /// The content's gauge on a menu: the needle swings on past the curve's end, the text reads in tens; the start
    /// freezes it, reads in units, and only an exact 1 pays the bonus, which the development log tells a check from outside.
    /// </summary>
    [Theory]
    [InlineData(1.02f, 0.1875f, "89%", false)] // a quarter of the way from the centre: 0.5 + 0.52 x 0.75
    [InlineData(1.02f, 0.25f, "100%", true)]   // the centre
    [InlineData(0.99f, 0.25f, "99%", false)]   // a maximum below 1 never pays
    public void TheStartFreezesTheNeedleAndPaysOnlyAnExactFullPower(float maxPower, float stopAt, string text, bool paid)
    {
        ContentLoader.Install();
        PowerIndicator gauge = null!;
        CoinsManager coins = null!;
        UiFixture.Build(() =>
        {
            new SceneObject("GameManager").AddComponent<GameManager>();
            coins = new SceneObject("Coins").AddComponent<CoinsManager>();
            new SceneObject("DevLog").AddComponent<Game.Presentation.PlayerOnScreenLog>();
            var canvas = UiFixture.Canvas();
            gauge = SceneObject.Instantiate(Resources.Load<SceneObject>("Hud/PowerGauge")!, canvas).GetComponent<PowerIndicator>()!;
            gauge.maxPower = maxPower;
            // the content's swing with straight strokes, so a time names a known angle
            gauge.angleCurve = new AnimationCurve(new Keyframe(0f, 60f, -240f, -240f), new Keyframe(0.5f, -60f, -240f, 240f), new Keyframe(1f, 60f, 240f, 240f));
        });
        var needle = gauge.indicator!;
        var percent = gauge.powetTxt!;
        _host.RunSeconds(1.3f);
        Assert.True(gauge.t > 1.2f);
        Assert.NotEqual(0f, gauge.currentAngle);
        Assert.EndsWith("0%", percent.Value);
        Assert.Equal(gauge.currentAngle, Quat.ToEuler(needle.Rotation).Z is var z && z > 180f ? z - 360f : z, 1);

        uint before = coins.coinValueFast;
        gauge.t = 1f + stopAt; // the swing repeats every second: the same place one swing on
        _host.RunFrame();
        gauge.t -= Platform.Core.Time.DeltaTime;
        var told = new List<string>();
        void Listen(LogLevel level, string m) { if (m.StartsWith("[dev] coins ", StringComparison.Ordinal)) told.Add(m); }
        EngineLog.Message += Listen;
        try { GameManager.Instance!.StartGameplay(); }
        finally { EngineLog.Message -= Listen; }
        Assert.Equal(paid ? new[] { "[dev] coins bonus " + gauge.perfectHitCoins } : Array.Empty<string>(), told);
        Assert.True(gauge.gameplayStarted);
        float frozen = gauge.currentAngle;
        _host.RunFrames(10);
        Assert.Equal(frozen, gauge.currentAngle);
        Assert.Equal(text, percent.Value);
        Assert.Equal(paid ? before + (uint)gauge.perfectHitCoins : before, coins.coinValueFast);
        Assert.Equal(paid, gauge.perfectHitRewardAnim!.show);
    }

    /// <summary>A segment flashes once per entry of the needle; at the start only the segment holding the needle grows.</summary>
    [Fact]
    public void ASegmentFlashesOnEachEntryAndOnlyTheHeldOneGrowsAtTheStart()
    {
        PowerIndicator gauge = null!;
        PowerIndicatorChunks left = null!, right = null!;
        UiFixture.Build(() =>
        {
            var canvas = UiFixture.Canvas();
            gauge = UiFixture.Rect("Gauge", canvas, new Vector2(400f, 200f)).SceneObject.AddComponent<PowerIndicator>();
            gauge.angleCurve = AnimationCurve.Linear(0f, 0f, 1f, 100f);
            gauge.speed = 0f; // the test moves the needle
            left = Segment("Left", -50f, -10f);
            right = Segment("Right", 10f, 50f);
            PowerIndicatorChunks Segment(string name, float min, float max)
            {
                var image = UiFixture.Rect(name, gauge.Transform, new Vector2(40f, 20f)).SceneObject.AddComponent<Image>();
                var segment = image.SceneObject.AddComponent<PowerIndicatorChunks>();
                segment.angleRangeMin = min;
                segment.angleRangeMax = max;
                return segment;
            }
        });
        _host.RunFrame();
        Assert.Equal(0f, right.image!.Color.A);

        var flashes = 0;
        float last = 0f;
        foreach (var t in new[] { 0.2f, 0.3f, 0.4f, 0.6f, 0.6f, 0.3f, 0f })
        {
            gauge.t = t;
            _host.RunFrame();
            if (right.alphaFactor > last) flashes++;
            last = right.alphaFactor;
        }
        Assert.Equal(2, flashes); // entered at 0.2 and again at 0.3 after leaving at 0.6
        Assert.True(right.image.Color.A < 1f, "the flash fades");

        gauge.t = 0.3f;
        _host.RunFrame();
        GameManager.inGameplay = true;
        _host.RunFrames(2);
        _host.RunSeconds(1f);
        Assert.True(right.scaleAnim);
        Assert.False(left.scaleAnim);
        Assert.True(right.Transform.LocalScale.X > 3f, "the held segment grows");
        Assert.Equal(1f, left.Transform.LocalScale.X);
    }
}
