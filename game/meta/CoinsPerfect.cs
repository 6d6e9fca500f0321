using System.Collections;
using System.Globalization;
using System.Numerics;
using Game.Flow;
using Game.Presentation;
using Game.Vehicles;
using Game.Vehicles.Match;
using Platform.Core;
using Platform.Effects;
using Platform.Particles;

namespace Game.Meta;

/// <summary>The coins of the race: some for each perfect switch of a chain, and a sum for the finished level, paid on the result page.</summary>
public sealed class CoinsPerfect : Component
{
    public Transform? coinsContent;
    public Vector3 coinsContentShift;
    public int coinsForVictory = 500;
    public int coinsForVictoryPerLevel = 150;
    public int[] coinsPerPerfect = Array.Empty<int>();
    public List<TextMesh> texts = new();
    public List<AnimatedObject> anims = new();
    public List<ParticleSystem> particles = new();
    [NonSerialized] public int independentPerfectCount;
    private CarType? _car;
    private Routine? _count;
    private bool _following;

    protected override void Start()
    {
        foreach (var a in anims)
        {
            a.showOnEnableDisable = true;
            a.SceneObject.SetActive(false);
        }
        CarTypeController.CarTypeChangedEvent += CarChanged;
        CarTypeController.LevelEndedEvent += LevelEnded;
    }

    protected override void OnDestroy()
    {
        CarTypeController.CarTypeChangedEvent -= CarChanged;
        CarTypeController.LevelEndedEvent -= LevelEnded;
    }

    /// <summary>The coins a perfect switch pays at a chain length; 0 past the table.</summary>
    public int CoinsFor(int count) => count > 0 && count < coinsPerPerfect.Length ? coinsPerPerfect[count] : 0;

    /// <summary>The coins of a finished level: the base, and on a win the level times the per-level sum.</summary>
    public int LevelCoins(bool victory, int level) => coinsForVictory + (victory ? level * coinsForVictoryPerLevel : 0);

    private void CarChanged(CarType car, bool itsPerfect, int perfectCount)
    {
        if (itsPerfect)
        {
            independentPerfectCount++;
            int coins = CoinsFor(independentPerfectCount);
            if (coins > 0) ShowCoins(car, coins);
        }
        else independentPerfectCount = 0;
        if (_following) _car = car;
    }

    private void LevelEnded(CarType? player, CarType? opponent, bool victory, int level)
    {
        if (player is not null) ShowCoins(player, LevelCoins(victory, level));
        else MatchRaceResultScreen.Instance?.AddEarnedCoins(LevelCoins(victory, level));
    }

    private void ShowCoins(CarType car, int coins)
    {
        if (_count is not null) StopRoutine(_count);
        MatchRaceResultScreen.Instance?.AddEarnedCoins(coins);
        if (!DebugController.GetDebugValue(DebugValueType.HUD_ENABLED)) return;
        _car = car;
        Place();
        foreach (var t in texts) t.Text = "";
        foreach (var a in anims) a.SceneObject.SetActive(true);
        foreach (var p in particles) p.Play();
        _following = true;
        _count = StartRoutine(Count(coins));
    }

    private void Place()
    {
        if (coinsContent is null || _car is null) return;
        coinsContent.Position = new Vector3(_car.WorldPosition.X, _car.LocalPosition.Y, 0f) + coinsContentShift;
    }

    private void Show(int value)
    {
        foreach (var t in texts) t.Text = string.Format(CultureInfo.InvariantCulture, "+{0}", value);
    }

    private IEnumerator Count(int coins)
    {
        yield return Wait.Seconds(0.33f);
        float pitch = 1f;
        int step = 0;
        for (float t = 0f; t < 0.4f; t += 0.04f, step++)
        {
            Show((int)MathF.Round(coins * t / 0.4f));
            if (step % 2 == 0)
            {
                Vibration.PlayMediumVibe(true);
                SfxManager.Instance?.PlaySound(SfxManager.ClipType.pickupCoinShort, 0.6f, pitch, 0f, false);
                pitch += 0.01f;
            }
            yield return Wait.Seconds(0.04f);
        }
        Show(coins);
        if (step % 2 == 0)
        {
            Vibration.PlayMediumVibe(true);
            SfxManager.Instance?.PlaySound(SfxManager.ClipType.pickupCoinShort, 1f, pitch, 0f, false);
        }
    }

    protected override void LateUpdate()
    {
        if (!_following) return;
        if (!anims.Any(a => a.isAnimating))
        {
            _following = false;
            return;
        }
        Place();
    }
}
