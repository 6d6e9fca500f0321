using Game.Flow;
using Game.Level;
using Game.Meta;
using Game.Vehicles;
using Platform.Core;
using Platform.UI;

namespace Game.Tests.characters;

/// <summary>The upgrades bought on the play menu of the ragdoll-launch titles carry the next launch farther and pay more.</summary>
public sealed class LaunchUpgradeTests : Game.Tests.side2d.Side2DWorld
{
    private void TapOn(string path)
    {
        var o = SceneObject.Find(path)!;
        Assert.True(o is { ActiveInHierarchy: true }, path + " is shown");
        Host.Tap(((RectTransform)o.Transform).WorldRect.Center);
        Host.RunFrames(2);
    }

    /// <summary>Taps an upgrade button until its level has risen by that much (a tier-up show holds the button a while).</summary>
    private void Buy(string button, Func<int> level, int count)
    {
        int target = level() + count;
        for (int taps = 0; level() < target; taps++)
        {
            Assert.True(taps < count * 20, $"{button} bought {level()} of {target}");
            TapOn("Canvas/PlayMenu/UpgradeBoard/" + button);
            if (level() < target) Host.RunSeconds(0.25f);
        }
    }

    /// <summary>One run from the play menu at a fixed gauge power: where the body comes to rest and what the page pays.</summary>
    private (float z, long paid) Run(float power)
    {
        Assert.True(Host.RunUntil(() => NewCarCounterManager.Instance is { IsCarLoaded: true }, 10f));
        Host.RunSeconds(1f);
        TapOn("Canvas/PlayMenu/PlayButton");
        Assert.True(GameManager.inGameplay);
        PowerIndicator.power = power;
        var rider = NewCarCounterManager.Instance!.CarScript!.ragdollController!;
        Assert.True(Host.RunUntil(() => !GameManager.inGameplay, 40f), "the run ends");
        Assert.Equal(BoardManager.Board.resultPage, BoardManager.Instance!.CurrentBoard);
        return (rider.ragdollMainRigid!.Position.Z, ResultScreenManager.Instance!.RewardSum);
    }

    /// <summary>
    /// A new player's launch; then engine, tyres and income bought with the wallet's coins on the play menu: the next
    /// launch flies farther and the result page pays more. In the doctor title the upgrades carry the patient into the
    /// hospital zone that a new player's launch falls short of from the second level on, and the finish pays by the
    /// upgrades' price.
    /// </summary>
    [Theory]
    [InlineData(VarionTypeEnum.Yestova, 2502, 16)]
    [InlineData(VarionTypeEnum.Tervanti, 2001, 20)]
    public void BoughtUpgradesThrowTheRiderFartherAndPayMore(VarionTypeEnum title, int level, int buys)
    {
        Launch(title, level);
        var (z0, paid0) = Run(0.8f);
        if (title == VarionTypeEnum.Yestova) Assert.False(FinishTrigger.IsDone, $"a new player's patient lands short of the hospital (at z {z0})");

        GameManager.Instance!.RestartLevel();
        Host.RunFrames(2);
        Ready();
        CoinsManager.Instance!.AddCoins(100000, true, false);
        Host.RunFrames(2);
        var upgrades = CarParameterManager.Instance!;
        Buy("EngineButton", () => upgrades.engineUpgradeIndex, buys);
        // the doctor title's menu has no tyres button: its average level is half the engine's
        if (title != VarionTypeEnum.Yestova) Buy("TiresButton", () => upgrades.tiresUpgradeIndex, buys);
        Buy("OfflineButton", () => upgrades.offlineEarningUpgradeIndex, buys);

        var (z1, paid1) = Run(0.8f);
        Assert.True(z1 > z0 + 5f, $"the upgraded launch flies farther: {z0} then {z1}");
        if (title == VarionTypeEnum.Yestova)
        {
            Assert.True(FinishTrigger.IsDone, "the upgraded patient rests in the hospital zone, his bones counted there after they left the rider");
            // a finish pays what the upgrades now cost on average (times 1 to 1.05, less the truncations)
            int price = upgrades.GetAverageUpgradePrice();
            Assert.InRange(paid1, price - 2, price * 1.05 + 1);
        }
        else Assert.True(paid1 > paid0, $"and pays more: {paid0} then {paid1}");
        Assert.Empty(Errors);
    }
}
