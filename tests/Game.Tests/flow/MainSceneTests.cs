/*
 * Plays through the main scene as the content defines it, using taps, keys and simulated time. The
 * constructor loads "Main" but runs no frames, so each test begins at the very start: the level,
 * the vehicle and the boards' animations finish only as the host is run. Tests therefore wait for
 * a condition before they act, with ShownAndSettled for boards and VehicleLoaded for anything that
 * starts an attempt. Managers are reached through their static Instance, which has to be read
 * again after the scene reloads.
 */
using System.Numerics;
using Game.Flow;
using Game.Presentation;
using Platform.Content;
using Platform.Core;
using Platform.Hosting;
using Platform.Storage;
using Platform.UI;
using B = Game.Flow.BoardManager.Board;

namespace Game.Tests.flow;

/// <summary>The main scene as the content builds it, driven by taps and keys on the headless host.</summary>
public sealed class MainSceneTests : IDisposable
{
    /// <summary>
    /// A new folder for each test case, so counters and other stored settings start from nothing.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "varion-main-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;

    public MainSceneTests()
    {
        _host = new HeadlessHost();
        Paths.SetPersistentData(_dir);
        ContentLoader.Install();
        SceneManager.Unregister("Main"); // a scene built by code under this name would shadow the content file
        Assert.NotNull(_host.LoadScene("Main"));
    }

    public void Dispose()
    {
        // The host goes first, then the settings are closed, and only then is the folder deleted.
        // A folder that is still in use does not fail the test.
        _host.Dispose();
        StoredSettings.Close();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Averages two opposite corners, which gives the middle even of a rotated rectangle: (100,
    /// 200) and (300, 260) give (200, 230). The object must have a RectTransform, or the cast
    /// throws.
    /// </summary>
    private static Vector2 ScreenCentre(SceneObject o)
    {
        var corners = ((RectTransform)o.Transform).GetWorldCorners();
        return (new Vector2(corners[0].X, corners[0].Y) + new Vector2(corners[2].X, corners[2].Y)) / 2f;
    }

    /// <summary>Runs until the roster's vehicle has loaded on its worker thread (a start waits for it).</summary>
    private void VehicleLoaded() =>
        Assert.True(_host.RunUntil(() => Game.Vehicles.NewCarCounterManager.Instance!.IsCarLoaded, 20f), "the vehicle loads");

    /// <summary>
    /// Waits until the board is current, shown and no longer moving. The last condition matters for
    /// taps, as a position taken while the board slides would miss its button.
    /// </summary>
    private BoardAnim ShownAndSettled(BoardManager boards, B value)
    {
        var board = boards.GetBoard(value)!;
        Assert.True(_host.RunUntil(() => boards.CurrentBoardIs(value) && board.isShown && !board.IsAnimating, 3f), $"board {value} shown");
        return board;
    }

    [Fact]
    public void EveryBoardValueHasItsBoardAndEveryClipTypeItsSound()
    {
        var boards = BoardManager.Instance!;
        // The value none stands for no board, so it is left out.
        foreach (var value in Enum.GetValues<B>().Where(b => b != B.none))
            Assert.NotNull(boards.GetBoard(value));
        var bank = SfxManager.Instance!;
        foreach (var clip in Enum.GetValues<SfxManager.ClipType>())
        {
            // The bank is indexed by the enum's number, so the order of its clips must follow
            // ClipType; a new clip type needs an entry at its place.
            var c = bank.clips[(int)clip];
            Assert.True(c is not null && c.Length > 0, clip.ToString());
        }
        foreach (var name in new[] { "GameManager", "Canvas-Dynamic", "Canvas-Gameplay", "EventSystem", "KeyboardHandler", "VibrationController" })
            Assert.NotNull(SceneObject.Find(name));
        Assert.Same(boards.GetBoard(B.resultPage)!.SceneObject, Game.Meta.ResultScreenManager.Instance?.SceneObject);
        Assert.NotNull(EventSystemController.Instance);
    }

    [Fact]
    public void TheGameIsInitedOnceAndTheAttemptIsCounted()
    {
        var gm = GameManager.Instance!;
        int inited = 0;
        // Subscribing here is early enough because no frame has run since the scene was loaded.
        // The ten extra frames below would reveal a second call.
        gm.OnGameInited += () => inited++;
        Assert.True(_host.RunUntil(() => gm.IsInited, 2f));
        _host.RunFrames(10);
        Assert.Equal(1, inited);
        VehicleLoaded();
        gm.StartGameplay();
        // Both counters go from 0 to 1 with a single start, since the store began empty.
        Assert.Equal((1, 1), (StoredSettings.GetInt("attemptsCounter"), StoredSettings.GetInt("AttemptsPerLevel")));
    }

    [Fact]
    public void TheDebugPanelStaysHiddenWithoutRemoteConfigurationAndItsTogglesShowTheFlags()
    {
        _host.RunFrames(2);
        Assert.False(SceneObject.Find("Canvas-Dynamic")!.Transform.Find("DebugPanel")!.SceneObject.ActiveSelf);
        Assert.False(DebugController.IsDebugEnabled);
        // The toggles are indexed by DebugValueType, so their order in the scene must follow the
        // enum.
        var hud = SceneObject.FindFirstOfType<DebugEnabler>()!.debugToggles[(int)DebugValueType.HUD_ENABLED]!;
        Assert.True(hud.IsOn);
    }

    [Fact]
    public void LevelsOnThePlayMenuOpensTheLevelList()
    {
        var boards = BoardManager.Instance!;
        ShownAndSettled(boards, B.playMenu);
        _host.Tap(ScreenCentre(SceneObject.Find("Canvas/PlayMenu/LevelsButton")!));
        _host.RunFrames(3);
        ShownAndSettled(boards, B.levelSelect);
        Assert.NotEmpty(SceneObject.FindFirstOfType<Game.Meta.LevelSelectPanel>()!.levelButtons);
    }

    [Fact]
    public void AStartIsRefusedUntilTheLevelAndTheVehicleHaveLoaded()
    {
        var gm = GameManager.Instance!;
        var levels = LevelSelectController.Instance!;
        Assert.False(levels.IsLevelLoaded);
        // A start that comes too early is ignored without an exception, and nothing is queued: the
        // attempt begins only with the second call below.
        gm.StartGameplay();
        Assert.False(GameManager.inGameplay);
        Assert.True(_host.RunUntil(() => levels.IsLevelLoaded, 2f));
        VehicleLoaded();
        // The level is a scene of its own, loaded beside the main one; having root objects shows
        // that its content has arrived.
        Assert.NotEmpty(SceneManager.GetSceneByName(levels.levelParameters[0].sceneName)!.GetRootObjects());
        gm.StartGameplay();
        Assert.True(GameManager.inGameplay);
    }

    [Fact]
    public void TheStartShowsThePlayMenuAndATapOnPlayStartsTheAttempt()
    {
        var boards = BoardManager.Instance!;
        Assert.Same(SceneObject.Find("Main Camera")!.GetComponent<Platform.Render.Camera>(), GameManager.Instance!.cam);
        var menu = ShownAndSettled(boards, B.playMenu);
        var play = SceneObject.Find("Canvas/PlayMenu/PlayButton")!;
        Assert.True(play.ActiveInHierarchy);
        int clicks = 0;
        // Counts clicks beside the game's own listener, so a tap delivered twice is noticed even
        // if the second start has no effect.
        play.GetComponent<UIButtonEvent>()!.onClick.AddListener(() => clicks++);
        // Without this wait the tap would still count as a click, but the start would be refused.
        VehicleLoaded();
        _host.Tap(ScreenCentre(play));
        _host.RunFrames(3);
        Assert.Equal(1, clicks);
        Assert.True(GameManager.inGameplay);
        Assert.Equal(B.gamePlay, boards.CurrentBoard);
        Assert.False(menu.isShown);
        ShownAndSettled(boards, B.gamePlay);
        Assert.True(SceneObject.Find("Canvas/GamePlay/SkipButton")!.ActiveInHierarchy);
    }

    [Fact]
    public void CollectOnTheResultPageReloadsMainBackToThePlayMenu()
    {
        var boards = BoardManager.Instance!;
        ShownAndSettled(boards, B.playMenu);
        var first = GameManager.Instance!;
        VehicleLoaded();
        first.StartGameplay();
        first.EndGameplay();
        ShownAndSettled(boards, B.resultPage);
        var collect = SceneObject.Find("Canvas/ResultPage/CollectButton")!.GetComponent<GuiRectAnim>()!;
        // The button has its own slide-in and can still be moving after the page has settled, so
        // it needs a separate wait before its position is taken.
        Assert.True(_host.RunUntil(() => collect.show && !collect.IsAnimating, 5f), "the collect button slides in");
        _host.Tap(ScreenCentre(collect.SceneObject));
        _host.RunFrames(3);
        // The reload must destroy the old manager; the kept reference is used only to check that.
        Assert.True(first.IsDestroyed);
        var again = BoardManager.Instance!;
        // The variable boards still refers to the old scene, so the last wait has to use the new
        // instance.
        Assert.NotSame(boards, again);
        ShownAndSettled(again, B.playMenu);
    }

    [Fact]
    public void TheBackKeyClosesAFrameBoardBackToThePlayMenu()
    {
        var boards = BoardManager.Instance!;
        ShownAndSettled(boards, B.playMenu);
        var settings = SceneObject.Find("Canvas/PlayMenu/SettingsButton")!;
        _host.Tap(ScreenCentre(settings));
        ShownAndSettled(boards, B.settings);
        _host.RunSeconds(0.6f);
        _host.Key(Key.Escape);
        _host.RunFrames(2);
        Assert.Equal(B.playMenu, boards.CurrentBoard);
    }

    [Fact]
    public void TheQuestionPopupAnswersByTapAndTheBackKeyCancels()
    {
        var boards = BoardManager.Instance!;
        ShownAndSettled(boards, B.playMenu);
        var popup = QuestionPopup.Instance!;
        Assert.False(popup.SceneObject.ActiveSelf);
        var answers = new List<string>();
        popup.ShowPopup("Video", "No video now. Try later?", "Yes", "No", () => answers.Add("ok"), () => answers.Add("cancel"));
        var window = popup.GetComponentInChildren<GuiRectAnim>()!;
        // The window's animation is followed here, not a board's, because the popup lies over the
        // play menu without becoming the current board.
        Assert.True(_host.RunUntil(() => !window.IsAnimating, 3f));
        _host.RunSeconds(0.6f);
        _host.Key(Key.Escape);
        _host.RunFrames(2);
        // The key answers the popup alone: one callback runs, and the board beneath stays as it
        // was.
        Assert.Equal(new[] { "cancel" }, answers);
        Assert.Equal(B.playMenu, boards.CurrentBoard);
        // The answer arrives before the popup has finished closing, so the object turns inactive
        // only some frames later.
        Assert.True(_host.RunUntil(() => !popup.SceneObject.ActiveSelf, 3f));

        // A popup with one button: the cancel text is empty and there is no cancel callback.
        popup.ShowPopup("Oops", "Something went wrong", "Ok", "", () => answers.Add("ok"), null);
        Assert.True(_host.RunUntil(() => !window.IsAnimating, 3f));
        _host.Tap(ScreenCentre(popup.buttonOkContent!));
        _host.RunFrames(3);
        // The list is carried over from the first popup, so it also shows that the earlier
        // callback did not run again.
        Assert.Equal(new[] { "cancel", "ok" }, answers);
    }
}
