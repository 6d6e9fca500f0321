/*
 * Exercises emoji bubbles from the random draw up to the manager's pool and the player's hit
 * bubble. Build creates a manager with four emoji, a player bubble and a small pool; Owner makes a
 * character whose head a bubble follows. Tests then call ShowBubble or raise the bone-hit event
 * and run frames, because showing, hiding and time limits play out over time. The title type and
 * inGameplay are static and reset in Dispose.
 */
using System.Numerics;
using Game.Characters;
using Game.Flow;
using Game.Tests.flow;
using Platform.Core;
using Platform.Hosting;
using Platform.Render;
using Platform.UI;

namespace Game.Tests.characters;

/// <summary>The emoji bubbles: the draw of emoji, the pool of other characters' bubbles, the player's hit bubble and the titles without bubbles.</summary>
public sealed class EmojiBubbleTests : IDisposable
{
    /// <summary>
    /// A fixed seed makes the random draws repeat from run to run.
    /// </summary>
    private readonly HeadlessHost _host = new(seed: 5);
    private BubblesManager _manager = null!;

    public void Dispose()
    {
        VarionTypeConfig.varionType = VarionTypeEnum.Unknown;
        GameManager.inGameplay = false;
        _host.Dispose();
    }

    private void Build(VarionTypeEnum title = VarionTypeEnum.Tervanti, int pool = 2)
    {
        VarionTypeConfig.varionType = title;
        UiFixture.Build(() =>
        {
            var cam = new SceneObject("UiCamera").AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0f, 2f, -10f);
            var canvas = UiFixture.Canvas();
            _manager = canvas.SceneObject.AddComponent<BubblesManager>();
            _manager.uiCamera = cam;
            _manager.canvas = canvas;
            // Sprites carry the emoji names, since bubbles are asked for emoji by name and the
            // tests read the shown sprite's name back.
            _manager.emoji = new[] { "smile", "skull", "fire", "star" }.Select(n => Sprite.Solid(n, 8, 8)).ToArray();
            Bubble Make(string name)
            {
                var rt = UiFixture.Rect(name, canvas, new Vector2(120f, 120f));
                var b = rt.SceneObject.AddComponent<Bubble>();
                b.rectAnchor = rt;
                b.emojiIcon = UiFixture.Rect("Icon", rt, new Vector2(80f, 80f)).SceneObject.AddComponent<Image>();
                return b;
            }
            _manager.playerBubble = Make("Player");
            // The pool size decides when a new owner is turned away, so tests set it to suit their
            // case.
            _manager.otherBubbles = Enumerable.Range(0, pool).Select(i => Make("Other" + i)).ToArray();
        });
    }

    private static BubbleEnemy Owner(string name, Vector3 at)
    {
        var o = new SceneObject(name);
        var head = new SceneObject("Head", true, o.Transform).Transform;
        head.Position = at;
        var e = o.AddComponent<BubbleEnemy>();
        e.heads = new[] { head };
        return e;
    }

    /// <summary>
    /// With four names and bounds 2 and 4, draws hold 2 or 3 names. Equal bounds of 2 still give 2,
    /// and the count is capped by the names there are, so none gives an empty draw.
    /// </summary>
    [Theory]
    [InlineData(4, 2, 4, 2, 3)]
    [InlineData(3, 2, 2, 2, 2)]
    [InlineData(2, 3, 5, 2, 2)]  // fewer names than asked: all of them
    [InlineData(0, 1, 1, 0, 0)]
    public void TheDrawTakesBetweenTheBoundsWithTheUpperOneLeftOut(int names, int min, int max, int least, int most)
    {
        var list = new[] { "smile", "skull", "fire", "star" }.Take(names).ToArray();
        var seen = new HashSet<int>();
        // Two hundred draws make it practically certain that each allowed count turns up, so the
        // set must equal the whole range and not merely lie within it.
        for (int i = 0; i < 200; i++)
        {
            var drawn = Bubble.GetEmoji(list, min, max);
            Assert.Equal(drawn.Count, drawn.Distinct().Count());
            Assert.All(drawn, d => Assert.Contains(d, list));
            seen.Add(drawn.Count);
        }
        Assert.Equal(Enumerable.Range(least, most - least + 1), seen.OrderBy(c => c));
    }

    [Fact]
    public void ABubbleShowsItsEmojiAndAnEmptyListShowsNothing()
    {
        Build();
        var owner = Owner("Cop", new Vector3(0f, 2f, 5f));
        _manager.ShowBubble(false, false, owner, new[] { "fire" }, 1, 1, 0.5f, 0.5f, false, false);
        var bubble = _manager.otherBubbles[0];
        Assert.True(bubble.isShowed);
        _host.RunSeconds(0.2f);
        Assert.Equal("fire", bubble.emojiIcon!.Sprite!.Name);
        Assert.True(_host.RunUntil(() => !bubble.isShowed, 3f), "a one-off bubble goes down after its emoji");

        // The bubble has already gone down, so this request shows whether an empty list would
        // raise it again or leave its coroutine flag set.
        _manager.ShowBubble(false, false, owner, Array.Empty<string>(), 1, 1, 0.5f, 0.5f, false, false);
        _host.RunFrame();
        Assert.False(bubble.isShowed);
        Assert.False(bubble.isCoro);
    }

    [Fact]
    public void AFullPoolDropsANewOwnerAndAChangeForAnOwnerWithoutABubbleTakesAFreeOne()
    {
        Build(pool: 2);
        var a = Owner("A", new Vector3(-1f, 2f, 5f));
        var b = Owner("B", new Vector3(1f, 2f, 5f));
        var c = Owner("C", new Vector3(0f, 2f, 6f));
        string[] names = { "smile", "skull" };
        // The last argument keeps these bubbles up, unlike the one-off ones above, so both places
        // are still taken when C asks.
        _manager.ShowBubble(false, false, a, names, 2, 2, 1f, 1f, false, true);
        _manager.ShowBubble(true, false, b, names, 2, 2, 1f, 1f, false, true); // no bubble of its own yet
        // No place is free, and C must not push out A or B; its request simply comes to nothing.
        _manager.ShowBubble(false, false, c, names, 2, 2, 1f, 1f, false, true);
        Assert.Same(a, _manager.otherBubbles[0].placer);
        Assert.Same(b, _manager.otherBubbles[1].placer);
        Assert.DoesNotContain(_manager.otherBubbles, x => ReferenceEquals(x.placer, c));

        // a pool bubble whose owner leaves the view hides during a run only
        a.heads[0].Position = new Vector3(0f, 2f, -30f);
        _host.RunFrames(3);
        Assert.True(_manager.otherBubbles[0].isShowed);
        GameManager.inGameplay = true;
        _host.RunFrames(2);
        Assert.False(_manager.otherBubbles[0].isShowed);
        Assert.True(_manager.otherBubbles[1].isShowed);
    }

    /// <summary>What a breaking bone tells its listeners.</summary>
    private static void BoneHit() =>
        ((Action?)typeof(InjuryScript).GetField(nameof(InjuryScript.OnBoneHit), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.GetValue(null))?.Invoke();

    /// <summary>
    /// Tervanti is the title that shows the bubble; the other two must leave it down on the very
    /// same hit.
    /// </summary>
    [Theory]
    [InlineData(VarionTypeEnum.Tervanti, true)]
    [InlineData(VarionTypeEnum.Brevondo, false)]
    [InlineData(VarionTypeEnum.Yestova, false)]
    public void ABoneHitShowsThePlayersBubbleAtMostOnceASecondAndNotInTheTitlesWithout(VarionTypeEnum title, bool shows)
    {
        Build(title);
        var player = new SceneObject("Stuntman");
        var head = new SceneObject("Head", true, player.Transform).Transform;
        var bp = player.AddComponent<BubblePlayer>();
        bp.heads = new[] { head };
        bp.hitEmoji = new[] { "skull" };
        // More than a second passes first, so the one-second limit cannot swallow the opening hit.
        _host.RunSeconds(1.2f);
        var bubble = _manager.playerBubble!;

        BoneHit();
        Assert.Equal(shows, bubble.isShowed);
        if (!shows) return;
        Assert.True(_host.RunUntil(() => !bubble.isShowed, 3f));
        // hitInterval moves forward whenever a hit shows the bubble. Comparing it tells an
        // accepted hit from a suppressed one, which the bubble's visibility alone could not do
        // while it is still up.
        float shown = bp.hitInterval;
        BoneHit(); // more than a second later: shows again
        Assert.True(bubble.isShowed);
        Assert.True(bp.hitInterval > shown);
        float again = bp.hitInterval;
        _host.RunSeconds(0.5f);
        BoneHit(); // half a second later: suppressed
        Assert.Equal(again, bp.hitInterval);
    }
}
