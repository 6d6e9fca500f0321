using Game.Ads;
using Game.Flow;
using Game.Presentation;
using Platform.Core;
using Platform.Hosting;
using Platform.Storage;
using B = Game.Flow.BoardManager.Board;

namespace Game.Tests.flow;

public sealed class BoardSwitchTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "varion-boards-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;
    private readonly List<string> _events = new();

    public BoardSwitchTests()
    {
        _host = new HeadlessHost();
        Paths.SetPersistentData(_dir);
    }

    public void Dispose()
    {
        DebugController.SetDebugValue(DebugValueType.HUD_ENABLED, true);
        _host.Dispose();
        StoredSettings.Close();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private BoardManager Listened(BoardManager m)
    {
        m.OnBoardHide += b => _events.Add("hide " + b);
        m.OnBoardShow += b => _events.Add("show " + b);
        return m;
    }

    [Fact]
    public void EveryBoardHidesItselfAtOnceWhenItWakes()
    {
        var m = UiFixture.Boards();
        foreach (var board in m.boards)
        {
            Assert.False(board!.isShown);
            Assert.False(board.guiRectAnims[0]!.SceneObject.ActiveSelf);
            Assert.False(board.controllsAnims[0]!.SceneObject.ActiveSelf);
        }
        Assert.Equal(B.playMenu, m.CurrentBoard);
        Assert.Equal(B.none, m.nextInQueueBoard);
        Assert.Null(m.GetBoard(B.none));
    }

    [Fact]
    public void HudOffShowsNoGameplayBoardAndLeavesOnlyTheDimmersOfThePlayMenu()
    {
        var m = Listened(UiFixture.Boards());
        DebugController.SetDebugValue(DebugValueType.HUD_ENABLED, false);
        m.ShowBoard(B.gamePlay);
        Assert.Equal(new[] { "hide playMenu", "show gamePlay" }, _events);
        Assert.Equal(B.gamePlay, m.CurrentBoard);
        Assert.False(m.GetBoard(B.gamePlay)!.isShown);
        Assert.False(m.GetBoard(B.gamePlay)!.guiRectAnims[0]!.SceneObject.ActiveSelf);

        m.ShowBoard(B.playMenu);
        var menu = m.GetBoard(B.playMenu)!;
        Assert.True(menu.isShown);
        Assert.False(menu.guiRectAnims[0]!.show);
        Assert.False(menu.controllsAnims[0]!.show);
        Assert.True(menu.guiImageAnims[0]!.show);
    }

    [Fact]
    public void AnOverlayBoardLeavesTheBoardBelowAndOnlyTheCurrentOneIsHiddenNext()
    {
        var m = UiFixture.Boards(boards => boards[(int)B.rateMe].dontHideOther = true);
        m.ShowBoard(B.resultPage);
        m.ShowBoard(B.rateMe);
        Assert.True(m.GetBoard(B.resultPage)!.isShown);
        Assert.True(m.GetBoard(B.rateMe)!.isShown);
        m.ShowBoard(B.levelSelect);
        Assert.True(m.GetBoard(B.resultPage)!.isShown);
        Assert.False(m.GetBoard(B.rateMe)!.isShown);
        Assert.True(m.GetBoard(B.levelSelect)!.isShown);

        // two overlays: the current one is hidden after all
        m.boards[(int)B.settings]!.dontHideOther = true;
        m.ShowBoard(B.rateMe);
        m.ShowBoard(B.settings);
        Assert.False(m.GetBoard(B.rateMe)!.isShown);
    }

    [Fact]
    public void AQueuedBoardFollowsInTheSameCallWithItsOwnEvents()
    {
        var m = Listened(UiFixture.Boards());
        m.ShowBoard(B.gamePlay);
        _events.Clear();
        m.ShowAsNextBoard(B.levelSelect);
        m.ShowBoard(B.playMenu);
        Assert.Equal(new[] { "hide gamePlay", "show playMenu", "hide playMenu", "show levelSelect" }, _events);
        Assert.Equal(B.levelSelect, m.CurrentBoard);
        Assert.Equal(B.none, m.nextInQueueBoard);
        Assert.False(m.GetBoard(B.playMenu)!.isShown);
    }

    [Fact]
    public void AValueWithoutABoardIsRefusedWithAClearErrorAndTheCurrentBoardStays()
    {
        _host.ExpectErrors("BoardManager: no board for ");
        var m = Listened(UiFixture.Boards());
        m.ShowBoard(B.resultPage);
        _events.Clear();
        m.boards[(int)B.coinsStore] = null;
        var errors = new List<string>();
        Action<LogLevel, string> listen = (l, s) => { if (l == LogLevel.Error) errors.Add(s); };
        EngineLog.Message += listen;
        try
        {
            m.ShowBoard(B.coinsStore);
            m.ShowBoard((B)42);
        }
        finally { EngineLog.Message -= listen; }
        Assert.Equal(2, errors.Count);
        Assert.Contains("coinsStore", errors[0]);
        Assert.Empty(_events);
        Assert.Equal(B.resultPage, m.CurrentBoard);
        Assert.True(m.GetBoard(B.resultPage)!.isShown);
    }

    [Fact]
    public void VideoButtonsWaitForEveryKindAndHidingStopsThePolling()
    {
        GuiRectAnim? video = null;
        var m = UiFixture.Boards(boards =>
        {
            var b = boards[(int)B.resultPage];
            video = UiFixture.Panel("Video", b.Transform, withButton: true);
            b.videoButtonAnims = new GuiRectAnim?[] { video };
            b.cacheBonusTypes = new[] { QVPluginsBinding.BonusType.result_page, QVPluginsBinding.BonusType.more_income };
        });
        var board = m.GetBoard(B.resultPage)!;
        int cached = 0;
        board.AllVideoOnBoardAreCached += () => cached++;
        m.ShowBoard(B.resultPage);
        Assert.True(board.IsPolling);
        var times = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            _host.RunFrame();
            if (times.Count == 0 || times[^1] != board.videoCacheTime) times.Add(board.videoCacheTime);
        }
        Assert.True(times.Count >= 4);
        for (int i = 2; i < times.Count; i++) Assert.Equal(0.25f, times[i] - times[i - 1], 2);
        Assert.False(board.allVideosAreCached);
        Assert.Equal(0, cached);
        Assert.False(video!.show);
        m.ShowBoard(B.playMenu);
        Assert.False(board.IsPolling);
    }

    [Fact]
    public void ControlsHideWithTheCommonElementsThatGoWithThemButTheBoardStaysCurrent()
    {
        CommonBoardElement? coins = null;
        var m = UiFixture.Boards(boards =>
        {
            var p = UiFixture.Panel("Coins", boards[0].Transform.Parent!);
            coins = p.SceneObject.AddComponent<CommonBoardElement>();
            coins.showOnBoards = new[] { B.playMenu, B.resultPage };
            coins.hideWithControlls = true;
        });
        _host.RunFrame();
        var anim = coins!.GetComponent<GuiRectAnim>()!;
        m.ShowBoard(B.resultPage);
        Assert.True(anim.show);
        m.ShowBoard(B.gamePlay);
        Assert.False(anim.show);
        m.ShowBoard(B.playMenu);
        Assert.True(anim.show);
        m.HideControlsImmediately();
        Assert.False(anim.show);
        var menu = m.GetBoard(B.playMenu)!;
        Assert.False(menu.controllsAnims[0]!.show);
        Assert.True(menu.guiRectAnims[0]!.show);
        Assert.Equal(B.playMenu, m.CurrentBoard);
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void AnElementShownFromAnAttemptCountStaysHiddenForTheSceneBelowIt(int endedAttempts, bool hidden)
    {
        StoredSettings.SetInt("attemptsCounter", endedAttempts);
        StoredSettings.SetInt("attemptsEndCounter", endedAttempts);
        CommonBoardElement? hint = null;
        var m = UiFixture.Boards(boards =>
        {
            new SceneObject("GameManager").AddComponent<GameManager>();
            hint = UiFixture.Panel("Hint", boards[0].Transform.Parent!).SceneObject.AddComponent<CommonBoardElement>();
            hint.showOnBoards = new[] { B.playMenu, B.resultPage };
            hint.showFromGameAttempts = 3;
        });
        _host.RunFrame();
        var anim = hint!.GetComponent<GuiRectAnim>()!;
        foreach (var b in new[] { B.resultPage, B.playMenu })
        {
            m.ShowBoard(b);
            Assert.Equal(!hidden, anim.show);
        }
    }

    [Fact]
    public void TheStateChangerSwitchesOnlyToAnotherBoard()
    {
        var m = Listened(UiFixture.Boards());
        var changer = new SceneObject("Close").AddComponent<GameStateChanger>();
        changer.boardToChange = B.playMenu;
        changer.ChangeState();
        Assert.Empty(_events);
        changer.boardToChange = B.settings;
        changer.ChangeState();
        Assert.Equal(B.settings, m.CurrentBoard);
        Assert.Equal(2, _events.Count);
    }

    [Fact]
    public void AdditionalControlsJoinOnceAndGoneOnesAreClearedFromTheEnd()
    {
        var m = UiFixture.Boards(boards =>
        {
            var b = boards[(int)B.levelSelect];
            var list = UiFixture.Rect("List", b.Transform, new(800f, 1200f));
            for (int i = 0; i < 3; i++) UiFixture.Panel("Level" + i, list, withButton: true);
            b.additionalControlAnimParent = new Transform?[] { list };
        });
        var board = m.GetBoard(B.levelSelect)!;
        Assert.Equal(4, board.controllsAnims.Length);
        Assert.All(board.controllsAnims.Skip(1), c => Assert.False(c!.SceneObject.ActiveSelf)); // woken hidden
        board.RefreshAdditionalContent(false);
        Assert.Equal(4, board.controllsAnims.Length);
        SceneObject.DestroyImmediate(board.controllsAnims[2]!.SceneObject);
        board.RefreshAdditionalContent(true);
        Assert.Equal(new[] { "levelSelectClose", "Level0", "Level2" }, board.controllsAnims.Select(c => c!.SceneObject.Name));
    }
}
