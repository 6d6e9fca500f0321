using System.Numerics;
using Game.Flow;
using Game.Meta;
using Game.Presentation;
using Game.Tests.flow;
using Game.Vehicles;
using Platform.Core;
using Platform.UI;
using P = Game.Vehicles.CarParameterManager.CarParameters;

namespace Game.Tests.meta;

/// <summary>
/// A code-built "Main" around the result page: game manager, boards on a canvas, a catalogue of four levels, the
/// upgrade manager (its coin multiplier set by the test), the wallet with one counter, and the page with its texts,
/// panels and a multiplier bar.
/// </summary>
public abstract class ResultWorld : MetaFixture
{
    private readonly List<string> _registered = new();

    /// <summary>The vehicle's coin multiplier at every upgrade level.</summary>
    protected float CoinMultiplier = 1f;

    /// <summary>Called on the page inside the build of "Main", before anything wakes.</summary>
    protected Action<ResultScreenManager>? ConfigurePage;

    /// <summary>Called on the level catalogue inside the build of "Main".</summary>
    protected Action<LevelSelectController>? ConfigureCatalogue;

    protected ResultWorld(VarionTypeEnum title = VarionTypeEnum.Salvoran) : base(title)
    {
        GameManager.liveOps = false;
        Register("Main", BuildMain);
        for (int i = 0; i < 4; i++) Register("Level" + i, _ => new SceneObject("Ground"));
    }

    public override void Dispose()
    {
        foreach (var name in _registered) SceneManager.Unregister(name);
        GameManager.skipWasUsed = false;
        base.Dispose();
    }

    private void Register(string name, Action<Scene> build)
    {
        _registered.Add(name);
        SceneManager.Register(name, build);
    }

    private static Text Label(string name, Transform parent) =>
        UiFixture.Rect(name, parent, new Vector2(400f, 80f)).SceneObject.AddComponent<Text>();

    private void BuildMain(Scene _)
    {
        new SceneObject("GameManager").AddComponent<GameManager>();
        var canvas = UiFixture.Canvas();
        var boards = new SceneObject("Boards").AddComponent<BoardManager>();
        boards.boards = Enum.GetValues<BoardManager.Board>().Where(b => b >= 0)
            .Select(b => (BoardAnim?)UiFixture.Rect(b.ToString(), canvas, new Vector2(1080f, 1920f)).SceneObject.AddComponent<BoardAnim>()).ToArray();
        var levels = new SceneObject("LevelSelect").AddComponent<LevelSelectController>();
        levels.levelParameters = Enumerable.Range(0, 4).Select(i => new LevelSelectController.LevelSettings { sceneName = "Level" + i, prefsID = 10 + i }).ToArray();
        ConfigureCatalogue?.Invoke(levels);
        var upgrades = new SceneObject("Upgrades").AddComponent<CarParameterManager>();
        upgrades.minParameters = new P { coinsMultiplier = CoinMultiplier };
        upgrades.maxParameters = new P { coinsMultiplier = CoinMultiplier };
        upgrades.max200Parameters = new P { coinsMultiplier = CoinMultiplier };
        new SceneObject("Points").AddComponent<PointsManager>();
        var wallet = new SceneObject("Wallet").AddComponent<CoinsManager>();
        wallet.coinsTxts = new Text?[] { Label("Coins", canvas) };

        var root = boards.boards[(int)BoardManager.Board.resultPage]!.Transform;
        var page = root.SceneObject.AddComponent<ResultScreenManager>();
        GuiRectAnim Slide(string name) => UiFixture.Panel(name, root, withButton: true);
        page.getButtonAnim = Slide("Collect");
        page.videoButtonAnim = Slide("Video");
        page.continueButtonAnim = Slide("Continue");
        page.multiplierContentAnim = Slide("Multiplier");
        page.videoAdRewardAnim = Slide("Earned");
        page.distanceAnim = Slide("DistancePanel");
        page.rewardAnim = Slide("RewardPanel");
        page.bonusAnim = Slide("BonusPanel");
        page.hiscoreAnim = Slide("HiscorePanel");
        page.distanceTxt = Label("Distance", root);
        page.rewardTxt = Label("Reward", root);
        page.bonusTxt = Label("Bonus", root);
        page.hiscoreTxt = Label("Hiscore", root);
        page.titleTxt = Label("Title", root);
        page.getButtonTxts = new Text?[] { Label("Sum", page.getButtonAnim.Transform) };
        page.videoRewardTxt = Label("VideoReward", root);
        page.videoMultiplierTxt = Label("VideoMultiplier", root);
        var bar = page.multiplierContentAnim.SceneObject.AddComponent<MultiplierIndicator>();
        bar.indicatorMoveTrans = UiFixture.Rect("Marker", page.multiplierContentAnim.Transform, new Vector2(20f, 60f));
        page.multiplierIndicator = bar;
        ConfigurePage?.Invoke(page);
    }

    /// <summary>Loads "Main" and runs until its start routine has shown the play menu.</summary>
    protected void LaunchMain()
    {
        Host.LoadScene("Main");
        Assert.True(Host.RunUntil(() => GameManager.Instance is { IsInited: true } && LevelSelectController.Instance!.IsLevelLoaded, 3f));
    }

    /// <summary>An attempt fed with a base reward and a distance, ended (won when asked) on the result page; runs until its buttons are in.</summary>
    protected ResultScreenManager EndAttempt(int reward, int distance = 0, bool won = false)
    {
        var gm = GameManager.Instance!;
        gm.StartGameplay();
        Assert.True(GameManager.inGameplay);
        var page = Page;
        page.AddTotalReward(reward);
        page.totalDistance = distance;
        GameManager.win = won;
        gm.EndGameplay();
        Assert.True(BoardManager.Instance!.CurrentBoardIs(BoardManager.Board.resultPage));
        return page;
    }

    protected void RunUntilCollectShows() => Assert.True(Host.RunUntil(() => Page.getButtonAnim!.show, 5f), "the collect button slides in");

    protected static ResultScreenManager Page => ResultScreenManager.Instance!;
    protected static CoinsManager Wallet => CoinsManager.Instance!;
}
