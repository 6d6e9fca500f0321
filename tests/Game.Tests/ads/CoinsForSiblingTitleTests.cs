/*
 * Checks the coins store's sibling-title buttons from the remote order to the payment. The
 * constructor sets the remote switch, the order and this title's own entry before the world
 * starts, so the store finds them when it makes its buttons. The test then plays a visit by
 * pressing a button, pausing the application for 3.2 seconds and resuming it, and repeats the
 * visit to show that the reward is paid once.
 */
using Game.Ads;
using Game.Flow;
using Game.Meta;
using Game.Meta.Rewards;
using Platform.Device;
using Platform.Storage;
using Platform.UI;

namespace Game.Tests.ads;

/// <summary>The coins store's sibling-title buttons: made from the remote order, the first two shown, paid once on return.</summary>
public sealed class CoinsForSiblingTitleTests : IDisposable
{
    private readonly AdsWorld _world = new(frameTime: 1f / 20f);
    private readonly List<string> _opened = new();

    public CoinsForSiblingTitleTests()
    {
        _world.Remote[DisplayAppController.CROSSPORMO_REMOTE_DISABLED] = "false";
        // Three titles are ordered although two are shown, so the third button can prove that it
        // is made but stays hidden.
        _world.Remote[DisplayAppController.CROSSPORMO_REMOTE_ORDER] = "RI_Rindavo;LO_Lorvane;QU_Quarvel";
        // this title's own entry, found by its application id
        var config = DisplayAppCrossPromoConfig.Instance!;
        config.crossPromoSettings.Add(new DisplayAppCrossPromoInfo
        {
            AppEnumType = DisplayAppEnumType.SA_Salvoran, AppID_GP = "com.varion.game", AdsetName = "salvoran",
        });
        DisplayAppCrossPromoConfig.Instance = config;
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_first_two_titles_show_and_a_visit_of_three_seconds_pays_once_and_shows_the_installed_look()
    {
        _world.Start();
        var store = CoinsStorePanel.Instance!;
        Assert.True(_world.Host.RunUntil(() => store.crossPromoButtons.Count == 3, 5f), "the store made no sibling-title buttons");
        // This opener records the address and returns true, so a press opens no browser.
        UrlOpener.Opener = url => { _opened.Add(url); return true; };
        var buttons = store.crossPromoButtons;
        Assert.Equal(new[] { DisplayAppEnumType.RI_Rindavo, DisplayAppEnumType.LO_Lorvane, DisplayAppEnumType.QU_Quarvel }, buttons.Select(b => b.AppType));
        Assert.Equal(new[] { true, true, false }, buttons.Select(b => b.ButtonVisibleState));
        var first = buttons[0];
        Assert.Equal("RINDAVO", first.appNameTxt[0]!.Value);
        Assert.Equal("+" + store.CrossPromoRewardValue.ToString("N0", System.Globalization.CultureInfo.CurrentCulture), first.rewardText[0]!.Value);
        Assert.NotNull(first.appIcon!.Sprite);
        Assert.True(first.notifDotContentObjects[0]!.ActiveSelf);

        // Read after the start and just before the press, so the check measures only what the
        // visit adds, whatever the balance is.
        uint before = CoinsManager.Instance!.coinValueFast;
        first.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Single(_opened);
        Assert.Contains("com.varion.rindavo", _opened[0]);
        ApplicationPauseHelper.SetPauseState(true);
        // 3.2 s, about 64 frames at 1/20 s each, is just over the three seconds in the test's
        // name.
        _world.Host.RunSeconds(3.2f);
        ApplicationPauseHelper.SetPauseState(false);
        _world.Host.RunFrames(2);
        Assert.Equal(before + (uint)store.CrossPromoRewardValue, CoinsManager.Instance!.coinValueFast);
        Assert.Equal(1, StoredSettings.GetInt("cscpunl_18", 0));
        Assert.True(first.ButtonInstalledState);
        Assert.False(first.notifDotContentObjects[0]!.ActiveSelf);
        Assert.True(first.installedContentObjects[0]!.ActiveSelf);

        // a second visit of the same title pays nothing more
        first.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
        // The same absence that paid before, so an unchanged balance comes from the title being
        // paid already, not from a short visit.
        ApplicationPauseHelper.SetPauseState(true);
        _world.Host.RunSeconds(3.2f);
        ApplicationPauseHelper.SetPauseState(false);
        _world.Host.RunFrames(2);
        Assert.Equal(before + (uint)store.CrossPromoRewardValue, CoinsManager.Instance!.coinValueFast);
    }
}
