using Game.Ads;
using Game.Flow;
using Platform.Standins;
using Sdk.GameServices;

namespace WindowCheck.Checks;

/// <summary>
/// The stand-in ads as a player meets them: a rewarded video asked for on the result page, before the network has
/// one, shows the waiting board until it is filled, then plays full screen with
/// its countdown, then its close button; a click on it through the window pays the video and returns to the result
/// page. The second attempt's scene start shows an interstitial; once it is closed, the banner strip shows at the
/// bottom of the next result page. Pictures: ads-waiting.png, ads-rewarded.png, ads-rewarded-close.png, ads-interstitial.png, ads-banner.png.
/// </summary>
public sealed class AdsCheck : IWindowCheck
{
    public string Name => "ads";

    // the store knows this version, so the game is not in review and banners may show
    private const string Standins = """{ "remoteConfig": { "values": { "_GAME_VERSION_ON_STORE": "1.0" } }, "mediation": { "adSeconds": 3, "rewarded": "late", "lateSeconds": 5 } }""";

    private static int Fail(string why)
    {
        Console.Error.WriteLine("window check: " + why);
        return 1;
    }

    public int Run(string outputDir)
    {
        string waiting = Path.Combine(outputDir, "ads-waiting.png"), rewarded = Path.Combine(outputDir, "ads-rewarded.png"), rewardedClose = Path.Combine(outputDir, "ads-rewarded-close.png");
        string interstitial = Path.Combine(outputDir, "ads-interstitial.png"), banner = Path.Combine(outputDir, "ads-banner.png");
        using var game = GameWindow.StartWith(Standins);
        if (!game.RunUntil(() => GameManager.Instance is { IsInited: true }, 600)) return Fail("the game did not finish its start");
        if (!game.AcceptPrivacyPopup()) return 1;
        if (!game.RunUntil(() => QVPluginsBinding.IsReady && QVSDK.InitializationComplete, 600)) return Fail("the ads did not start");

        // an attempt to the result page, where the player asks for the video
        game.Host.Run(game.Host.FramesRun + 30);
        game.Click("Canvas/PlayMenu/PlayButton");
        if (!game.RunUntil(() => GameManager.inGameplay, 60)) return Fail("a click on PLAY did not start an attempt");
        GameManager.Instance!.EndGameplay();
        game.Host.Run(game.Host.FramesRun + 30);
        // the network fills its first video a few seconds after it started: the game waits for it on its waiting board
        if (QVPluginsBinding.IsVideoAvailable(QVPluginsBinding.BonusType.result_page)) return Fail("the first video came sooner than the network was told");
        QVPluginsBinding.ShowVideo(QVPluginsBinding.BonusType.result_page);
        game.Shoot(waiting, 40);
        if (!game.RunUntil(() => MediationStandin.ShownKind == "rewarded", 400)) return Fail("the rewarded video did not show once it was filled");
        game.Shoot(rewarded, 30);
        if (!game.RunUntil(() => MediationStandin.CloseButton is not null, 400)) return Fail("the video's close button did not appear after its countdown");
        game.Shoot(rewardedClose, 2);
        game.Click(MediationStandin.AdObjectName + "/Close");
        if (!game.RunUntil(() => QVPluginsBinding.rewardVideoCounter == 1 && BoardManager.Instance!.CurrentBoardIs(BoardManager.Board.resultPage), 180))
            return Fail("closing the watched video did not pay it and return to the result page");
        Console.WriteLine("window check: the rewarded video showed, closed after its countdown and paid the result page");

        // two more scene starts: the second shows the first interstitial, and its close brings the banner
        for (int attempt = 0; attempt < 2; attempt++)
        {
            var gm = GameManager.Instance!;
            if (attempt > 0)
            {
                // the attempt starts once the car and the level have loaded
                if (!game.RunUntil(() => { gm.StartGameplay(); return GameManager.inGameplay; }, 600)) return Fail("the second attempt did not start");
                gm.EndGameplay();
            }
            game.Host.Run(game.Host.FramesRun + 60);
            // what the result page does when the player leaves it
            gm.PrepareRateMeOrInterstitial();
            gm.RestartLevel();
            if (!game.RunUntil(() => GameManager.Instance is { IsInited: true } m && !ReferenceEquals(m, gm), 600)) return Fail("the next attempt's scene did not start");
        }
        if (!game.RunUntil(() => MediationStandin.ShownKind == "interstitial", 120)) return Fail("the second attempt's scene start showed no interstitial");
        game.Shoot(interstitial, 30);
        if (!game.RunUntil(() => MediationStandin.CloseButton is not null, 400)) return Fail("the interstitial's close button did not appear");
        game.Click(MediationStandin.AdObjectName + "/Close");
        if (!game.RunUntil(() => MediationStandin.ShownKind is null, 120)) return Fail("a click on the interstitial's close button did not close it");
        // the next attempt's result page carries the banner
        var next = GameManager.Instance!;
        if (!game.PlayThroughTheUpgradeTutorial()) return 1;
        if (!game.RunUntil(() => { next.StartGameplay(); return GameManager.inGameplay; }, 600)) return Fail("the third attempt did not start");
        next.EndGameplay();
        if (!game.RunUntil(() => MediationStandin.IsBannerShowing, 300)) return Fail("no banner on the result page after the first interstitial");
        game.Shoot(banner, 30);
        Console.WriteLine("window check: the interstitial showed and closed, and the banner shows on the next result page");
        return Pictures.Judge(waiting, rewarded, rewardedClose, interstitial, banner) ? 0 : 1;
    }
}
