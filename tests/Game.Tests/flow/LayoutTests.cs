using Game.Flow;
using Platform.Content;
using Platform.Core;
using Platform.Hosting;
using Platform.Storage;
using Platform.UI;
using B = Game.Flow.BoardManager.Board;

namespace Game.Tests.flow;

/// <summary>The main screen, the level list and the result page laid out in screens of other shapes than a phone's.</summary>
public sealed class LayoutTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "varion-layout-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost? _host;

    public void Dispose()
    {
        _host?.Dispose();
        StoredSettings.Close();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(900, 700)]
    [InlineData(1920, 1080)]
    [InlineData(320, 480)]
    [InlineData(2560, 1440)]
    [InlineData(540, 1170)]
    [InlineData(320, 1440)]
    public void EveryShownButtonIsWhollyOnItsCanvasAndOverlapsNoOther(int width, int height)
    {
        _host = new HeadlessHost(width: width, height: height);
        Paths.SetPersistentData(_dir);
        ContentLoader.Install();
        SceneManager.Unregister("Main");
        Assert.NotNull(_host.LoadScene("Main"));
        var boards = BoardManager.Instance!;
        var gm = GameManager.Instance!;
        Assert.True(_host.RunUntil(() => LevelSelectController.Instance!.IsLevelLoaded, 3f));
        Assert.True(_host.RunUntil(() => Game.Vehicles.NewCarCounterManager.Instance!.IsCarLoaded, 20f), "the vehicle loads");

        Settle(boards, B.playMenu);
        AssertLaidOut(B.playMenu);
        boards.ShowBoard(B.levelSelect);
        Settle(boards, B.levelSelect);
        AssertLaidOut(B.levelSelect);
        gm.StartGameplay();
        gm.EndGameplay();
        Settle(boards, B.resultPage);
        AssertLaidOut(B.resultPage);
    }

    private void Settle(BoardManager boards, B value)
    {
        var board = boards.GetBoard(value)!;
        Assert.True(_host!.RunUntil(() => boards.CurrentBoardIs(value) && board.isShown && !board.IsAnimating, 3f), $"board {value} shown");
        _host.RunSeconds(1f); // what slides in with the board arrives too
    }

    /// <summary>
    /// Buttons a player sees (active, and at least partly inside their canvas's area) lie wholly inside it, or inside
    /// the scroll view that shows them when that view lies wholly inside it, and apart from each other.
    /// </summary>
    private static void AssertLaidOut(B board)
    {
        var shown = new List<(Button button, Rect rect)>();
        foreach (var button in SceneObject.FindAllOfType<Button>())
        {
            if (!button.IsActiveAndEnabled || button.Transform is not RectTransform rt) continue;
            var area = button.SceneObject.GetComponentInParent<Canvas>()!.ScreenRect;
            var view = ScrollView(rt);
            var r = view is null ? rt.WorldRect : rt.WorldRect.Intersect(view.Value);
            if (!r.Overlaps(area)) continue; // slid out of sight, or scrolled
            var holder = view ?? rt.WorldRect;
            Assert.True(Inside(holder, area), $"{board} at {Screen.Width}x{Screen.Height}: {NameOf(button)} {holder} is cut off by its canvas {area}");
            shown.Add((button, r));
        }
        Assert.NotEmpty(shown);
        for (int i = 0; i < shown.Count; i++)
            for (int j = i + 1; j < shown.Count; j++)
            {
                var (a, ra) = shown[i];
                var (b, rb) = shown[j];
                if (a.Transform.IsChildOf(b.Transform) || b.Transform.IsChildOf(a.Transform)) continue;
                Assert.False(ra.Overlaps(rb), $"{board} at {Screen.Width}x{Screen.Height}: {NameOf(a)} {ra} overlaps {NameOf(b)} {rb}");
            }
    }

    /// <summary>The screen rectangle of the nearest masking ancestor (a scroll view's viewport), if any.</summary>
    private static Rect? ScrollView(RectTransform rt)
    {
        for (var t = rt.Parent; t is RectTransform p; t = p.Parent)
            if (p.SceneObject.GetComponent<Mask>() is { Enabled: true } || p.SceneObject.GetComponent<RectMask2D>() is { Enabled: true }) return p.WorldRect;
        return null;
    }

    private static bool Inside(Rect r, Rect area) =>
        r.XMin >= area.XMin - 0.5f && r.XMax <= area.XMax + 0.5f && r.YMin >= area.YMin - 0.5f && r.YMax <= area.YMax + 0.5f;

    private static string NameOf(Component c)
    {
        var names = new List<string>();
        for (var t = c.Transform; t is not null; t = t.Parent) names.Add(t.SceneObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }
}
