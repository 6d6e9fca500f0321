using System.Globalization;
using Game.Flow;
using Game.Meta;
using Platform.Core;
using Platform.Hosting;
using Platform.Standins;

namespace App;

/// <summary>
/// The scripted attempts of --attempts, played as a player plays them through the screens: the privacy popup is
/// accepted, PLAY is tapped once the play menu is in (or, while the upgrade tutorial holds the start back, the
/// upgrades it asks for are bought, and the tutorial starts the run), the title's <see cref="AttemptPlayer"/> holds,
/// draws and lets go through the run until the game ends it by its own rules, and the result page's collect button is
/// tapped once it shows. Each attempt is reported as it is left: its distance, its finish, the coins paid and the error
/// lines logged.
/// </summary>
internal sealed class AttemptLoop
{
    private enum Phase { Menu, Run, Result }

    /// <summary>Frames an attempt (60 a second) or its result page may take before the loop gives up on it.</summary>
    public const int RunFrameLimit = 60 * 300, ResultFrameLimit = 60 * 30;

    /// <summary>Frames the menu may take to start the next attempt before the loop ends the run.</summary>
    public const int MenuFrameLimit = 60 * 120;

    /// <summary>Frames between two taps on the same button that did not do its work yet.</summary>
    private const int TapInterval = 30;

    private readonly int _limit;
    private readonly HeadlessHost _host;
    private readonly AttemptPlayer _player;
    private readonly Action<string> _report;
    private Phase _phase = Phase.Menu;
    private bool _begun;
    private int _frames, _sinceTap = TapInterval;
    private GameManager? _game;
    private Attempt _attempt;

    /// <summary>One attempt as it is reported.</summary>
    public record struct Attempt(int Number, int Distance, string Finish, long CoinsPaid, int Errors)
    {
        internal int ErrorsBefore;
        internal long WalletBefore;

        public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"attempt {Number}: {Distance} m, {Finish}, {CoinsPaid} coins paid, {Errors} errors");
    }

    public AttemptLoop(int limit, HeadlessHost host, VarionTypeEnum title, Action<string> report)
    {
        _limit = limit;
        _host = host;
        _player = AttemptPlayer.For(title);
        _report = report;
        LevelSelectController.LevelLoadedEvent += OnLevelLoaded;
    }

    /// <summary>Told each step of an attempt as it begins: "menu", "run", "result" (for a tool that kills the game at such moments).</summary>
    public Action<string>? PhaseChanged { get; init; }

    private void SetPhase(Phase phase)
    {
        _phase = phase;
        PhaseChanged?.Invoke(phase.ToString().ToLowerInvariant());
    }

    /// <summary>Why the loop ended the run before its attempts were played; null while it has not.</summary>
    public string? Failure { get; private set; }

    private void OnLevelLoaded(string sceneName, bool success, Platform.Core.SceneObject[]? roots)
    {
        // a level that cannot load cannot be played: with the same content, no later start loads it either
        if (!success && Failure is null) Fail($"the level '{sceneName}' cannot be loaded (its error is above); the run ends");
    }

    private void Fail(string reason)
    {
        Failure = reason;
        EngineLog.Error("[Attempts] " + reason);
    }

    /// <summary>Attempts played through (started, ended and left).</summary>
    public int Played { get; private set; }

    /// <summary>The number asked for has been played (never, when it is 0).</summary>
    public bool Done => Failure is not null || (_limit > 0 && Played >= _limit);

    /// <summary>Takes the next step; called after each frame.</summary>
    public void Advance()
    {
        _frames++;
        _sinceTap++;
        var game = GameManager.Instance;
        if (game is null || game.IsDestroyed || !game.IsInited) return;
        if (!_begun)
        {
            _begun = true; // the start is over: the first menu begins
            SetPhase(_phase);
        }
        switch (_phase)
        {
            case Phase.Menu: Menu(game); break;
            case Phase.Run: Run(game); break;
            default: Result(game); break;
        }
    }

    private void Menu(GameManager game)
    {
        if (GameManager.inGameplay)
        {
            Begin(game);
            return;
        }
        if (_frames > MenuFrameLimit)
        {
            Fail($"attempt {Played + 1} did not start within {MenuFrameLimit / 60} s" + (LevelSelectController.Instance is { IsDestroyed: false, IsLevelLoaded: false } levels
                ? $" (the level '{levels.CurrentSelectedLevel.sceneName}' is not loaded)" : "") + "; the run ends");
            return;
        }
        if (PrivacyPopupStandin.IsShowing)
        {
            TapOnce(PrivacyPopupStandin.AcceptButton);
            return;
        }
        if (BoardManager.Instance is { } shown && shown.CurrentBoardIs(BoardManager.Board.rateMe))
        {
            // the rate-me popup over the menu: not now
            if (shown.GetBoard(BoardManager.Board.rateMe) is { isShown: true, IsAnimating: false })
                TapOnce(SceneObject.Find("Canvas/RateMe/Card/Body/LaterButton"));
            return;
        }
        if (GameTutorial.IsThirdTutorialEnabled && SceneObject.FindFirstOfType<GameTutorial>() is { } tutorial)
        {
            // the tutorial asks for the engine and then the tires; once both are bought it starts the run itself
            TapOnce(SceneObject.Find(tutorial.wasUpgradedEngine ? "Canvas/PlayMenu/UpgradeBoard/TiresButton" : "Canvas/PlayMenu/UpgradeBoard/EngineButton"));
            return;
        }
        if (SceneObject.FindFirstOfType<PreGameplayBoard>() is { fullScreenButton: { ActiveInHierarchy: true } hint })
        {
            // the pre-game board's first attempt: a tap anywhere (the whole screen is its button) starts the run
            TapOnce(hint);
            return;
        }
        if (BoardManager.Instance is { } boards && boards.GetBoard(BoardManager.Board.playMenu) is { isShown: true, IsAnimating: false })
            TapOnce(SceneObject.Find("Canvas/PlayMenu/PlayButton"));
    }

    private void Begin(GameManager game)
    {
        _game = game;
        SetPhase(Phase.Run);
        _frames = 0;
        _attempt = new Attempt { Number = Played + 1, ErrorsBefore = EngineLog.ErrorCount };
        _player.Begin();
        _player.Step(_host);
    }

    private void Run(GameManager game)
    {
        if (GameManager.inGameplay && game == _game)
        {
            if (_frames > RunFrameLimit)
            {
                EngineLog.Error($"[Attempts] attempt {_attempt.Number} did not end within {RunFrameLimit / 60} s; the loop ends it");
                game.EndGameplay();
            }
            else _player.Step(_host);
            return;
        }
        _host.Release(AttemptPlayer.Finger);
        _attempt.Finish = _player.Finish();
        _attempt.Distance = ResultScreenManager.Instance is { IsDestroyed: false } page ? page.totalDistance : Game.Level.DistanceManager.Instance is { IsDestroyed: false } bar ? Math.Max(0, bar.currentDistance) : 0;
        _attempt.WalletBefore = Wallet;
        SetPhase(Phase.Result);
        _frames = 0;
    }

    private void Result(GameManager game)
    {
        if (game != _game)
        {
            // the main scene was loaded anew: the attempt is over and the next one waits on the play menu
            Leave();
            return;
        }
        if (GameManager.inGameplay)
        {
            // the game went straight on to a new run of the same scene
            Leave();
            Begin(game);
            return;
        }
        if (_frames > ResultFrameLimit)
        {
            EngineLog.Error($"[Attempts] the result page of attempt {_attempt.Number} was not left within {ResultFrameLimit / 60} s; the loop restarts the level");
            game.RestartLevel();
            _frames = 0;
            return;
        }
        if (BoardManager.Instance is not { } boards) return;
        if (boards.CurrentBoardIs(BoardManager.Board.resultPage) && ResultScreenManager.Instance is { getButtonAnim: { show: true, IsAnimating: false } collect })
            TapOnce(collect.SceneObject);
        else if (boards.CurrentBoardIs(BoardManager.Board.resultPage) && MatchRaceResultScreen.Instance is { getButtonAnim: { show: true, IsAnimating: false } raceCollect })
            TapOnce(raceCollect.SceneObject);
        else if (boards.CurrentBoardIs(BoardManager.Board.liveOps_resultPage)
                 && LiveOpsResultScreenController.Instance is { getButtonAnim: { show: true, IsAnimating: false } liveOpsCollect })
            TapOnce(liveOpsCollect.SceneObject);
    }

    private void Leave()
    {
        _attempt.CoinsPaid = Wallet - _attempt.WalletBefore;
        _attempt.Errors = EngineLog.ErrorCount - _attempt.ErrorsBefore;
        Played++;
        _report(_attempt.ToString());
        SetPhase(Phase.Menu);
        _frames = 0;
        _game = null;
    }

    private static long Wallet => SceneObject.FindFirstOfType<CoinsManager>() is { } wallet ? wallet.coinValueFast : 0;

    /// <summary>Taps the middle of a shown element of the screens, at most once every <see cref="TapInterval"/> frames.</summary>
    private void TapOnce(SceneObject? button)
    {
        if (_sinceTap < TapInterval || AttemptPlayer.Centre(button) is not { } at) return;
        _host.Tap(at);
        _sinceTap = 0;
    }
}
