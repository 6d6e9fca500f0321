using Platform.Core;
using Platform.UI;
using Sdk.CrossPromo;

namespace Sdk.Tests.CrossPromo;

/// <summary>The embedded square against the local promotion server: clips move on through the titles, clicks and hiding.</summary>
[Collection("promotion server")]
public class EmbeddedSquareTests
{
    private static (EmbeddedSquare square, SceneObject host, List<string> seen) Shown(PromoWorld w)
    {
        var square = w.WaitForAd<EmbeddedSquare>(AdUnit.EmbeddedSquare);
        // the files fetched ahead are all in before the first clip: a later one arriving first is offered out of turn
        Assert.True(w.RunUntil(() => w.Service.AssetsDownloadManager.ActiveDownloads == 0));
        var host = new SceneObject("Square");
        var seen = new List<string>();
        square.Shown += () => seen.Add("shown " + square.DisplayedAdInfo.promotedAppId);
        square.Hidden += () => seen.Add("hidden");
        square.Clicked += () => seen.Add("clicked");
        square.Show(new RawImage(), host, s => seen.Add("hide callback"));
        return (square, host, seen);
    }

    [Fact]
    public void Each_clip_reports_its_impression_and_the_next_title_plays_in_the_same_square()
    {
        using var w = new PromoWorld();
        var (square, host, seen) = Shown(w);
        Assert.StartsWith("shown com.varion.", Assert.Single(seen));
        var player = Assert.IsType<CreativePlayer>(square.Player);
        Assert.NotNull(player.Picture);
        // the other titles' squares are fetched ahead as the queue moves on (a clip that ends before the next title's
        // file is in plays a title that is ready again, so the walk below waits for them)
        string[] titles = ["rindavo", "lorvane", "quarvel"];
        Assert.True(w.RunUntil(() => titles.All(t => w.Server.Hits($"/creative/com.varion.{t}/square.png") >= 1)
            && w.Service.AssetsDownloadManager.ActiveDownloads == 0), "the squares of all three titles are fetched\n" + w.LogTail());
        // a clip long enough for its impression to reach the server and move the queue on (it takes real time: a
        // shorter clip on a loaded machine rightly played the same title again)
        player.clipSeconds = 20f;
        // whichever title's file came first plays first; then the queue walks on through the others
        Assert.True(w.RunUntil(() => seen.Count >= 3, 60), string.Join(" / ", seen) + "\n" + w.LogTail());
        Assert.Equal(new[] { "shown com.varion.lorvane", "shown com.varion.quarvel", "shown com.varion.rindavo" }, seen.Take(3).Order());
        Assert.Same(player, host.GetComponent<CreativePlayer>());
        // one impression per clip shown, on the title's own impression address
        int Impressions() => titles.Sum(t => w.Server.Hits("/impression/com.varion." + t));
        Assert.True(w.RunUntil(() => Impressions() >= seen.Count(x => x.StartsWith("shown", StringComparison.Ordinal))));
        Assert.InRange(Impressions(), 3, seen.Count + 1);
    }

    [Fact]
    public void A_click_runs_once_while_its_dispatch_runs_and_with_Hide_configured_hides_the_square()
    {
        using var w = new PromoWorld(crossPromo: ",\"embeddedSquareConfiguration\":{\"behaviourOnClick\":\"Hide\"}");
        var (square, host, seen) = Shown(w);
        string title = square.DisplayedAdInfo.promotedAppId;
        square.Click();
        square.Click();
        Assert.Equal(new[] { "shown " + title, "clicked", "hide callback", "hidden" }, seen);
        Assert.True(square.IsDestroyed);
        Assert.Null(host.GetComponent<CreativePlayer>());
        Assert.True(w.RunUntil(() => w.Opened.Count == 1));
        Assert.Equal("market://details?id=" + title, w.Opened[0]);
    }

    [Fact]
    public void In_manual_mode_the_clip_loops_and_the_square_never_moves_on_by_itself()
    {
        using var w = new PromoWorld();
        var square = w.WaitForAd<EmbeddedSquare>(AdUnit.EmbeddedSquare);
        // the files fetched ahead are all in before the first clip: a later one arriving first is offered out of turn
        Assert.True(w.RunUntil(() => w.Service.AssetsDownloadManager.ActiveDownloads == 0));
        square.AutoDisplayNextCreation = false;
        int shown = 0;
        square.Shown += () => shown++;
        square.Show(new RawImage(), new SceneObject("Square"), _ => { });
        square.Player!.clipSeconds = 0.1f;
        w.RunFor(0.5);
        Assert.Equal(1, shown);
        Assert.True(square.Player.isLooping);
        Assert.False(square.IsDestroyed);
    }
}
