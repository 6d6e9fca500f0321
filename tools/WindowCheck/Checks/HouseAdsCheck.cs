using Platform.Device;
using Platform.Standins;
using PromoServer;
using Sdk.CrossPromo;
using Sdk.CrossPromo.Zembo;

namespace WindowCheck.Checks;

/// <summary>
/// The house ads against the local promotion server: the service gets its waterfalls and creatives, a house
/// interstitial shows the promoted title's picture with SPONSORED, INSTALL and the close button; a click on INSTALL
/// through the window records one click and opens the store app's link (recorded, not opened), the shown ad one
/// impression; after the close, a house banner shows its picture and INSTALL in the strip at the bottom.
/// Pictures: houseads-interstitial.png, houseads-banner.png.
/// </summary>
public sealed class HouseAdsCheck : IWindowCheck
{
    public string Name => "houseads";

    private static int Fail(string why)
    {
        Console.Error.WriteLine("window check: " + why);
        return 1;
    }

    public int Run(string outputDir)
    {
        string interstitial = Path.Combine(outputDir, "houseads-interstitial.png"), banner = Path.Combine(outputDir, "houseads-banner.png");
        using var server = new PromoServerHost();
        Environment.SetEnvironmentVariable(ZemboConfigNode.ServerVariable, server.BaseUrl);
        try
        {
            using var game = GameWindow.Start();
            var opened = new List<string>();
            UrlOpener.Opener = url => { opened.Add(url); return true; };
            if (!game.AcceptPrivacyPopup()) return 1;
            Interstitial? ad = null;
            if (!game.RunUntil(() => (ad = CrossPromoService.Current?.GetAd<Interstitial>()) is not null, 1200))
                return Fail("no house interstitial became ready from the local promotion server");
            ad!.Show();
            if (!game.RunUntil(() => WebViewAdStandin.ShownKind == "interstitial", 120)) return Fail("the house interstitial was not drawn");
            game.Shoot(interstitial, 30);
            game.Click(WebViewAdStandin.ObjectName + "/Backdrop/Install");
            if (!game.RunUntil(() => opened.Count > 0, 300)) return Fail("a click on INSTALL opened nothing");
            game.Host.Run(game.Host.FramesRun + 30);
            string app = ad.currentlyDisplayedAdInfo.promotedAppId;
            if (opened.Count != 1 || opened[0] != "market://details?id=" + app) return Fail("the click opened " + string.Join(", ", opened));
            if (server.Hits("/impression/" + app) != 1 || server.Hits("/click/" + app) != 1)
                return Fail($"impressions {server.Hits("/impression/" + app)}, clicks {server.Hits("/click/" + app)}; one of each was expected");
            game.Click(WebViewAdStandin.ObjectName + "/Close");
            if (!game.RunUntil(() => ad.IsDestroyed && WebViewAdStandin.ShownKind is null, 120)) return Fail("the close button did not close the house interstitial");
            Console.WriteLine("window check: the house interstitial showed, recorded one impression and one click, and closed");

            Banner? strip = null;
            if (!game.RunUntil(() => (strip = CrossPromoService.Current?.GetAd<Banner>()) is not null, 600)) return Fail("no house banner became ready");
            strip!.Show();
            if (!game.RunUntil(() => WebViewAdStandin.IsBannerShowing, 120)) return Fail("the house banner was not drawn");
            game.Shoot(banner, 30);
            Console.WriteLine("window check: the house banner shows at the bottom");
            return Pictures.Judge(interstitial, banner) ? 0 : 1;
        }
        finally
        {
            Environment.SetEnvironmentVariable(ZemboConfigNode.ServerVariable, null);
        }
    }
}
