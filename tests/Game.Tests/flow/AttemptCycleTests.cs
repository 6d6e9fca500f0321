using Game.Flow;
using Platform.Core;
using Platform.Hosting;
using Platform.Storage;

namespace Game.Tests.flow;

public sealed class AttemptCycleTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "varion-test-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost _host;

    public AttemptCycleTests()
    {
        _host = NewHost();
    }

    private HeadlessHost NewHost()
    {
        var host = new HeadlessHost();
        Paths.SetPersistentData(_dir);
        GameManager.appStart = true;
        GameManager.inGameplay = false;
        // a main scene with the manager and one board per board value
        SceneManager.Register("Main", _ =>
        {
            new SceneObject("GameManager").AddComponent<GameManager>();
            var canvas = new SceneObject("Canvas", rectTransform: true);
            var manager = canvas.AddComponent<BoardManager>();
            var values = Enum.GetValues<BoardManager.Board>().Where(b => b != BoardManager.Board.none).ToArray();
            manager.boards = new BoardAnim?[values.Max(v => (int)v) + 1];
            foreach (var v in values)
                manager.boards[(int)v] = new SceneObject(v.ToString(), true, canvas.Transform).AddComponent<BoardAnim>();
        });
        return host;
    }

    public void Dispose()
    {
        // the code-built scene must not shadow the content's "Main" for later tests
        SceneManager.Unregister("Main");
        _host.Dispose();
        StoredSettings.Close();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private GameManager LoadMain()
    {
        _host.LoadScene("Main");
        Assert.True(_host.RunUntil(() => GameManager.Instance?.IsInited == true, 2f));
        return GameManager.Instance!;
    }

    [Fact]
    public void StartEndAndRestartAnAttempt()
    {
        var gm = LoadMain();
        var boards = BoardManager.Instance!;
        Assert.Equal(BoardManager.Board.playMenu, boards.CurrentBoard);
        int inited = 0, started = 0, stopped = 0;
        bool flagAtStop = true;
        gm.OnGameInited += () => inited++;
        gm.OnGameplayStart += () => started++;
        gm.OnGameplayStop += () => { stopped++; flagAtStop = GameManager.inGameplay; };

        gm.StartGameplay();
        gm.StartGameplay(); // refused while one runs
        Assert.Equal((1, 1, 1), (started, gm.AttemptsCounter, gm.AttemptsPerLevel));
        Assert.True(GameManager.inGameplay && GameManager.wasInGameplay);
        Assert.Equal(BoardManager.Board.gamePlay, boards.CurrentBoard);

        gm.EndGameplay();
        gm.EndGameplay(); // a second end signal counts once
        Assert.Equal((1, false, 1), (stopped, flagAtStop, gm.AttemptsEndCounter));
        Assert.Equal(BoardManager.Board.resultPage, boards.CurrentBoard);

        gm.RestartLevel();
        _host.RunFrame();
        Assert.True(gm.IsDestroyed);
        var again = LoadMainAfterReload();
        Assert.NotSame(gm, again);
        Assert.Equal(1, again.AttemptsCounter);
        Assert.Equal(0, inited); // listeners of the old manager died with it
        Assert.False(GameManager.appStart);
    }

    private GameManager LoadMainAfterReload()
    {
        Assert.True(_host.RunUntil(() => GameManager.Instance is { IsInited: true }, 2f));
        return GameManager.Instance!;
    }

    [Fact]
    public void CountersSurviveARestartOfTheProcess()
    {
        var gm = LoadMain();
        gm.StartGameplay();
        gm.EndGameplay();
        _host.Dispose();
        StoredSettings.Close();
        _host = NewHost();
        var fresh = LoadMain();
        Assert.Equal((1, 1, 1), (fresh.AttemptsCounter, fresh.AttemptsEndCounter, fresh.AttemptsPerLevel));
    }

    [Fact]
    public void EndedAttemptsStartFromTheStartedCountOnADeviceWithoutThem()
    {
        StoredSettings.SetInt("attemptsCounter", 7);
        var gm = LoadMain();
        Assert.Equal(7, gm.AttemptsEndCounter);
        Assert.Equal(7, StoredSettings.GetInt("attemptsEndCounter"));
    }

    [Fact]
    public void PopupQueue()
    {
        GameManager.PopupType = GameManager.PopupTypeEnum.None;
        GameManager.PopupType = GameManager.PopupTypeEnum.RateMe;
        GameManager.PopupType = GameManager.PopupTypeEnum.RateMe;
        GameManager.PopupType = GameManager.PopupTypeEnum.BonusLevel;
        GameManager.PopupType = GameManager.PopupTypeEnum.RateMe;
        Assert.Equal(GameManager.PopupTypeEnum.RateMe, GameManager.PopupType);
        GameManager.PopupTypeShowed(GameManager.PopupTypeEnum.RateMe);
        Assert.Equal(GameManager.PopupTypeEnum.BonusLevel, GameManager.PopupType);
        GameManager.PopupTypeShowed(GameManager.PopupTypeEnum.BonusLevel);
        Assert.Equal(GameManager.PopupTypeEnum.RateMe, GameManager.PopupType);
        GameManager.PopupType = GameManager.PopupTypeEnum.None;
        Assert.Equal(GameManager.PopupTypeEnum.None, GameManager.PopupType);
    }

    [Fact]
    public void ASecondDelayedCallWithTheSameCallbackReplacesTheFirst()
    {
        var gm = LoadMain();
        int calls = 0;
        Action callback = () => calls++;
        gm.InvokeAfter(callback, 0.2f);
        _host.RunSeconds(0.1f);
        gm.InvokeAfter(callback, 0.2f);
        _host.RunSeconds(0.5f);
        Assert.Equal(1, calls);
        gm.InvokeAfter(callback, 0.2f);
        gm.CancelInvokeAfter(callback);
        _host.RunSeconds(0.5f);
        Assert.Equal(1, calls);
        gm.InvokeAfter(callback, 0f); // at once
        Assert.Equal(2, calls);
    }

    [Fact]
    public void TimeScaleEasesBackAfterTheJumpOnTheFastTitle()
    {
        var gm = LoadMain();
        var saved = VarionTypeConfig.varionType;
        VarionTypeConfig.varionType = VarionTypeEnum.Hestrel;
        try
        {
            gm.StartGameplay();
            Time.TimeScale = 1.4f;
            gm.SetTimescaleAfterJump();
            _host.RunSeconds(0.3f);
            Assert.InRange(Time.TimeScale, 1.15f, 1.25f);
            Assert.True(_host.RunUntil(() => Time.TimeScale == 1f, 0.5f));
        }
        finally
        {
            VarionTypeConfig.varionType = saved;
            GameManager.inGameplay = false;
        }
    }

    [Fact]
    public void APopupOwedInOneWorldIsNotShownInTheNext()
    {
        GameManager.PopupType = GameManager.PopupTypeEnum.RateMe;
        Runtime.Reset();
        Assert.Equal(GameManager.PopupTypeEnum.None, GameManager.PopupType);
    }
}
