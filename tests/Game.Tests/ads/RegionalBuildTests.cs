using System.Numerics;
using Game.Ads;
using Game.Flow;
using Game.Meta;
using Platform.Core;
using Platform.Standins;
using Sdk.GameServices;
using Board = Game.Flow.BoardManager.Board;

namespace Game.Tests.ads;

/// <summary>
/// The bike title played through from a fresh install, attempt after attempt with the ads running as they do for a
/// player: the regional build never shows a banner, the cross-promotion or the rate-me popup, and asks for a video
/// before its fifth level, where the normal build of the same title shows all three and asks for none.
/// </summary>
public sealed class RegionalBuildTests : IDisposable
{
    private static readonly Vector2 Finger = new(270f, 300f);
    private readonly AdsWorld _world = new(frameTime: 1f / 30f);

    public void Dispose() => _world.Dispose();

    private sealed class Seen
    {
        public bool Banner, HouseBanner, CrossPromo, RateMe;

        public void Look()
        {
            Banner |= MediationStandin.IsBannerShowing || MediationStandin.CallsOf("DisplayBanner").Count > 0;
            HouseBanner |= BannerMechanism.BannerOnScreen;
            CrossPromo |= SceneObject.FindAllOfType<CrosspromoController>().Exists(c => c.CanShowCrosspromo() || c.CurrentAd is not null);
            RateMe |= BoardManager.Instance is { } boards && boards.CurrentBoardIs(Board.rateMe);
        }
    }

    [Theory]
    [InlineData(VarionTypeEnum.CorvalleChinese, false)]
    [InlineData(VarionTypeEnum.Corvalle, true)]
    public void TheRegionalBuildPlaysThroughWithoutBannerCrossPromotionOrRateMe(VarionTypeEnum title, bool shown)
    {
        VarionTypeConfig.varionType = title;
        _world.Start();
        // the finishes ask for the rate-me popup before each interstitial would come: the banner's wait for the first
        // interstitial is taken as over, so that only the build keeps it away
        QVPluginsBinding.interstitialShownAtLeastOnce = true;
        var seen = new Seen();
        int videoLevel = int.MinValue, videoButtons = -1;
        var host = _world.Host;
        for (int attempt = 1; attempt <= 5; attempt++)
        {
            var game = _world.Game;
            Assert.True(host.RunUntil(() =>
            {
                seen.Look();
                if (_world.Boards.CurrentBoardIs(Board.rateMe)) RateMeController.Instance?.ButtonLater();
                else if (!GameManager.inGameplay) game.StartGameplay();
                return GameManager.inGameplay;
            }, 20f), $"attempt {attempt} did not start");
            host.Press(Finger);
            Assert.True(host.RunUntil(() => { seen.Look(); return !GameManager.inGameplay; }, 90f), $"attempt {attempt} did not end");
            host.Release(Finger);
            // the player collects once the page offers it
            Assert.True(host.RunUntil(() =>
            {
                seen.Look();
                return _world.Boards.CurrentBoardIs(Board.resultPage) && ResultScreenManager.Instance is { getButtonAnim: { show: true, IsAnimating: false } };
            }, 30f), "the result page offers to collect");
            // the rate-me popup is due from the third attempt here (each main scene's controller is told so)
            if (RateMeController.Instance is { } rateMe) rateMe.FIRST_RATE_ME_POPUP_ATTEMPT = 3;
            ResultScreenManager.Instance!.ButtonGet();
            // the next main scene, after the interstitial when one shows
            Assert.True(host.RunUntil(() => MediationStandin.ShownKind is not null
                || GameManager.Instance is { IsInited: true, IsDestroyed: false } gm && gm != game && LevelSelectController.Instance is { IsLevelLoaded: true }, 20f));
            if (MediationStandin.ShownKind is not null) _world.WatchAdToTheEnd();
            _world.Playable();
            host.RunFrames(3);
            seen.Look();
            _world.Boards.ShowBoard(Board.levelSelect);
            host.RunFrames(5);
            seen.Look();
            if (attempt == 4)
            {
                // four levels won: the fifth waits for its video in the regional build's level list
                videoLevel = LevelSelectController.Instance!.VideoIndexToUnlockLevel;
                videoButtons = SceneObject.FindAllOfType<LevelSelectButton>().Count(b => b.videoUnlockContent is { ActiveInHierarchy: true });
            }
            _world.Boards.ShowBoard(Board.playMenu);
        }

        Assert.Equal((shown, shown, shown), (seen.Banner || seen.HouseBanner, seen.CrossPromo, seen.RateMe));
        Assert.Equal(shown ? -1 : 4, videoLevel);
        Assert.Equal(shown ? 0 : 1, videoButtons);
    }
}
