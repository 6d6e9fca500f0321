using System.Globalization;
using Game.Flow;
using Game.Meta;
using Game.Meta.Rewards;
using Game.Vehicles;
using Platform.Standins;
using Platform.Storage;
using B = Game.Flow.BoardManager.Board;

namespace WindowCheck.Checks;

/// <summary>
/// The timed rewards by mouse, for a returning player whose device clock was set two hours ahead (the stand-ins'
/// clock offset) since the game last stored its time: the offline board shows once and GET pays it once; the play
/// menu's x2 offer is taken with a stand-in video; the full mystery box is opened and paid; the fortune wheel's free
/// spin is spun and claimed; the coins store's video pays; a run then ends on a result page that pays the doubled sum.
/// Pictures: rewards-offline.png, rewards-menu.png (the offer, the box and the wheel's widget), rewards-box.png,
/// rewards-wheel.png (the prize), rewards-store.png, rewards-result.png (the doubled page with the period's countdown).
/// </summary>
public sealed class RewardsCheck : IWindowCheck
{
    public string Name => "rewards";

    private const string Standins = """
        {
          "clock": { "offsetSeconds": 7200 },
          "privacyPopup": { "outcome": "late", "lateSeconds": 0 },
          "remoteConfig": { "values": { "_GAME_VERSION_ON_STORE": "1.0" } },
          "mediation": { "adSeconds": 1 }
        }
        """;

    public int Run(string outputDir)
    {
        string Shot(string what) => Path.Combine(outputDir, $"rewards-{what}.png");
        // the game last stored its time now, by the system clock; the device clock runs two hours ahead of it
        int now = (int)DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        using var game = GameWindow.StartPastTheFirstAttempts(Standins, () =>
        {
            StoredSettings.SetInt(OfflineEarningsManager.TimeStartKey, now);
            StoredSettings.SetInt("AttemptsPerLevel", 2);
            StoredSettings.SetInt(MysteryBox.VideoIndexKey, 3);
            StoredSettings.SetInt(MysteryBox.VideoCollectedKey, 1);
            StoredSettings.SetInt(MysteryBoxPanel.UnlockedSkinsKey, 1);
            StoredSettings.SetInt(FortuneWheelPopup.TimeStartKey, now);
            StoredSettings.SetInt("engineUpgradeIndex", 1);
            StoredSettings.SetInt("tiresUpgradeIndex", 1);
        });
        if (!game.RunUntil(() => GameManager.Instance is { IsInited: true }, 900)) return Fail("the game did not finish its start");

        // the offline board: two hours away pay 2,000 and its bonus, once
        if (!Settled(game, B.offlineEarnings, 1200)) return Fail("the offline board did not show for two hours away");
        var offline = OfflineEarningsManager.Instance!;
        var wallet = CoinsManager.Instance!;
        uint before = wallet.coinValueFast;
        int total = offline.offlineEarningsTotalCoinsValue;
        if (total < 4000) return Fail($"the offline board offers {total} coins for two hours away");
        game.Shoot(Shot("offline"));
        game.Click("Canvas/OfflineEarnings/CollectButton");
        game.RunUntil(() => false, 2);
        game.Click("Canvas/OfflineEarnings/CollectButton");
        if (!Settled(game, B.playMenu, 600)) return Fail("GET did not bring the play menu back");
        if (wallet.coinValueFast != before + total) return Fail($"the wallet holds {wallet.coinValueFast} after the offline board paid {total} onto {before}");
        Console.WriteLine($"window check: the offline board paid {total} coins once");

        // the play menu: the x2 offer, the full box and the wheel's widget
        var doubled = DoubleEarningsManager.Instance!;
        if (!game.RunUntil(() => doubled.buttonRectAnim is { show: true, IsAnimating: false } &&
                FortuneUnlockTimer.Instance is { SceneObject.ActiveSelf: true }, 600))
            return Fail("the x2 offer or the wheel's widget did not show on the play menu");
        game.RunUntil(() => false, 30);
        game.Shoot(Shot("menu"));

        game.Click("Canvas/DoubleEarnings/OfferButton");
        if (!game.RunUntil(() => MediationStandin.CloseButton is not null, 900)) return Fail("the x2 offer's video did not show");
        game.RunUntil(() => false, 5);
        game.Click(MediationStandin.AdObjectName + "/Close");
        if (!game.RunUntil(() => doubled.DoubleEarningsIsOn, 300)) return Fail("the watched video did not start the x2 period");
        if (!Settled(game, B.playMenu, 600)) return Fail("the play menu did not come back after the video");
        Console.WriteLine("window check: the x2 offer's video started a period");

        // the mystery box: one more video lit a chunk; the full box opens and pays
        uint beforeBox = wallet.coinValueFast;
        game.Click("Canvas/MysteryBox/Widget/OpenButton");
        var popup = MysteryBoxPanel.Instance!;
        if (!game.RunUntil(() => popup.prepared && popup.popupRectAnims[0] is { show: true, IsAnimating: false }, 600)) return Fail("the full box did not open");
        int boxCoins = popup.coinsRewardValue;
        game.RunUntil(() => false, 10);
        game.Shoot(Shot("box"));
        game.Click("Canvas/MysteryBox/Popup/Window/ClaimButton");
        if (!game.RunUntil(() => !MysteryBoxPanel.IsShowed, 120)) return Fail("the box's GET did not close it");
        game.RunUntil(() => false, 60);
        if (boxCoins <= 0 || wallet.coinValueFast != beforeBox + boxCoins) return Fail($"the box paid {wallet.coinValueFast - beforeBox} of its {boxCoins} coins");
        Console.WriteLine($"window check: the mystery box paid {boxCoins} coins");

        // the wheel: its wait is over, so the spin is free
        var wheel = FortuneWheelPopup.Instance!;
        game.Click("Canvas/FortuneWheel/TimerWidget/Body");
        if (!game.RunUntil(() => FortuneWheelPopup.IsShowed && wheel.spinButtonAnims[0] is { show: true, IsAnimating: false }, 300)) return Fail("the wheel did not open from its widget");
        if (!wheel.PopupWasUnlockedWhenOffline) return Fail("the wheel's spin is not free two hours after its start");
        game.Click("Canvas/FortuneWheel/Popup/Window/SpinButton");
        if (!game.RunUntil(() => wheel.spinning, 60)) return Fail("GO did not spin the wheel");
        if (!game.RunUntil(() => !wheel.spinning && wheel.claimPanel is { show: true, IsAnimating: false }, 1200)) return Fail("the wheel did not stop on a prize");
        game.RunUntil(() => false, 20);
        game.Shoot(Shot("wheel"));
        uint beforeWheel = wallet.coinValueFast;
        int id = wheel.rewardID, value = wheel.rewardValue;
        game.Click("Canvas/FortuneWheel/Popup/Window/Claim/ClaimButton");
        if (!game.RunUntil(() => wheel.rewardID == -1, 60)) return Fail("the prize was not claimed");
        if (id is 3 or 5 && wallet.coinValueFast != beforeWheel + value) return Fail($"the wheel's {value} coins were not paid");
        if (!game.RunUntil(() => wheel.claimPanel is { IsAnimating: false } && wheel.spinButtonAnims[1] is { show: true, IsAnimating: false }, 300))
            return Fail("the wheel's buttons did not come back after the claim");
        game.Click("Canvas/FortuneWheel/Popup/Window/CloseButton");
        if (!game.RunUntil(() => !FortuneWheelPopup.IsShowed, 60)) return Fail("CLOSE did not close the wheel");
        Console.WriteLine($"window check: the wheel's free spin won prize {id} ({value})");

        // the coins store: SHOP opens it, its video pays once, CLOSE returns to the play menu
        if (!Settled(game, B.playMenu, 300)) return 1;
        game.Click("Canvas/PlayMenu/ShopButton");
        if (!Settled(game, B.coinsStore, 300)) return Fail("SHOP did not open the coins store");
        var store = CoinsStorePanel.Instance!;
        if (!game.RunUntil(() => store.guiRectAnims[0] is { show: true, IsAnimating: false }, 300)) return Fail("the store's video offer did not slide in");
        game.RunUntil(() => false, 10);
        game.Shoot(Shot("store"));
        uint beforeStore = wallet.coinValueFast;
        int storeCoins = store.RewardVideoValue;
        game.Click("Canvas/CoinsStorePanel/Offer/VideoButton");
        if (!game.RunUntil(() => MediationStandin.CloseButton is not null, 900)) return Fail("the store's video did not show");
        game.RunUntil(() => false, 5);
        game.Click(MediationStandin.AdObjectName + "/Close");
        if (!game.RunUntil(() => wallet.coinValueFast == beforeStore + storeCoins && BoardManager.Instance!.CurrentBoardIs(B.coinsStore), 300))
            return Fail($"the store's video paid {wallet.coinValueFast - beforeStore} of its {storeCoins} coins");
        game.RunUntil(() => false, 30);
        game.Click("Canvas/CoinsStore/CloseButton");
        if (!Settled(game, B.playMenu, 300)) return Fail("CLOSE did not bring the play menu back from the store");
        Console.WriteLine($"window check: the coins store's video paid {storeCoins} coins");

        // a run ends on a result page that pays the doubled sum
        var page = ResultScreenManager.Instance!;
        int fed = 0;
        if (!Drive(game, () => fed = page.totalReward)) return 1;
        if (!Settled(game, B.resultPage, 600)) return 1;
        if (!game.RunUntil(() => page.getButtonAnim is { show: true, IsAnimating: false }, 600)) return Fail("the collect button did not slide in");
        game.RunUntil(() => false, 30);
        game.Shoot(Shot("result"));
        if (fed <= 0 || page.totalReward != 2 * fed) return Fail($"the result page pays a reward of {page.totalReward} for a run that earned {fed} in a x2 period");
        long sum = page.RewardSum;
        uint beforeCollect = wallet.coinValueFast;
        game.Click("Canvas/ResultPage/CollectButton");
        if (!game.RunUntil(() => GameManager.Instance is { IsInited: true } m && !m.IsDestroyed && BoardManager.Instance!.CurrentBoardIs(B.playMenu), 900))
            return Fail("collect did not bring the play menu back");
        if (CoinsManager.Instance!.coinValueFast != beforeCollect + sum) return Fail($"collect paid {CoinsManager.Instance!.coinValueFast - beforeCollect} of the page's {sum}");
        Console.WriteLine($"window check: the result page paid {sum} coins, the run's {fed} doubled with its bonus");
        return Pictures.Judge(Shot("offline"), Shot("menu"), Shot("box"), Shot("wheel"), Shot("store"), Shot("result")) ? 0 : 1;
    }

    /// <summary>A run by the held mouse: PLAY, held until the car flies, let go until the run ends; <paramref name="watch"/> runs every frame of it.</summary>
    private static bool Drive(GameWindow game, Action watch)
    {
        game.Click("Canvas/PlayMenu/PlayButton");
        if (!game.RunUntil(() => GameManager.inGameplay, 120)) { Fail("a click on PLAY did not start an attempt"); return false; }
        var car = NewCarCounterManager.Instance!.CarScript!;
        var finger = game.Host.Position + new System.Numerics.Vector2(270f, 640f);
        if (!Xdotool.Run("mousemove", Text(finger.X), Text(finger.Y), "mousedown", "1")) return false;
        bool flew = game.RunUntil(() => { watch(); return car.afterJump; }, 2400);
        game.RunUntil(() => { watch(); return RearWheelDrive.AvailableBoostTimeNormalized <= 0f || car.braking; }, 2400);
        if (!Xdotool.Run("mouseup", "1")) return false;
        if (!flew) { Fail("the car did not reach the ramp's end"); return false; }
        if (!game.RunUntil(() => { if (GameManager.inGameplay) watch(); return !GameManager.inGameplay; }, 4800)) { Fail("the run did not end"); return false; }
        return true;
    }

    private static bool Settled(GameWindow game, B board, int frames)
    {
        bool ok = game.RunUntil(() => BoardManager.Instance is { } m && m.CurrentBoardIs(board) && m.GetBoard(board) is { isShown: true, IsAnimating: false }, frames);
        if (!ok) Console.Error.WriteLine($"window check: the board {board} did not show");
        else game.RunUntil(() => false, 20);
        return ok;
    }

    private static string Text(float v) => ((int)v).ToString(CultureInfo.InvariantCulture);

    private static int Fail(string what)
    {
        Console.Error.WriteLine("window check: " + what);
        return 1;
    }
}
