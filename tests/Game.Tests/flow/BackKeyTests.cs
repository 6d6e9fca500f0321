using Game.Flow;
using Platform.Core;
using Platform.Hosting;
using Platform.UI;
using B = Game.Flow.BoardManager.Board;

namespace Game.Tests.flow;

public class BackKeyTests
{
    private static void Back(HeadlessHost host)
    {
        host.Key(Key.Escape);
        host.RunFrames(2);
    }

    private static Button CloseOf(BoardAnim board) => board.controllsAnims[0]!.GetComponent<Button>()!;

    private static BoardManager BoardsWithBackButtons(List<string> clicks)
    {
        var m = UiFixture.Boards(boards =>
        {
            foreach (var b in boards)
            {
                b.dontHideOther = b.name() == "rateMe";
                b.controllsAnims[0]!.SceneObject.AddComponent<BackButtonHandler>();
            }
        });
        foreach (var b in m.boards)
        {
            var name = b!.SceneObject.Name;
            CloseOf(b).OnClick.AddListener(() => clicks.Add(name));
        }
        return m;
    }

    [Fact]
    public void TheBackKeyClicksOnlyTheTopBoardThenTheOneBelowHalfASecondLater()
    {
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        var m = BoardsWithBackButtons(clicks);
        m.ShowBoard(B.resultPage);
        m.ShowBoard(B.rateMe); // opens over the result page: armed later, so on top
        host.RunFrames(5);
        Assert.True(host.RunUntil(() => CloseOf(m.GetBoard(B.rateMe)!).Interactable, 3f));
        host.RunSeconds(0.6f);

        Back(host);
        Assert.Equal(new[] { "rateMe" }, clicks);
        Back(host); // within half a second of the click
        Assert.Single(clicks);
        host.RunSeconds(0.5f);
        Back(host);
        Assert.Equal(new[] { "rateMe", "resultPage" }, clicks);
    }

    [Fact]
    public void AFreshlyArmedButtonIgnoresTheKeyForHalfASecondAndAWaitingScreenBlocksIt()
    {
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        var m = BoardsWithBackButtons(clicks);
        m.ShowBoard(B.settings);
        Assert.True(host.RunUntil(() => CloseOf(m.GetBoard(B.settings)!).Interactable, 3f));
        host.RunSeconds(0.6f);
        BackButtonHandler.IsWaitingScreen = true;
        Back(host);
        Assert.Empty(clicks);
        BackButtonHandler.IsWaitingScreen = false;

        var extra = UiFixture.Panel("Extra", m.GetBoard(B.settings)!.Transform, withButton: true);
        extra.ShowImmediately();
        extra.SceneObject.AddComponent<BackButtonHandler>();
        extra.GetComponent<Button>()!.OnClick.AddListener(() => clicks.Add("extra"));
        Back(host);
        Assert.Empty(clicks);
        host.RunSeconds(0.5f);
        Back(host);
        Assert.Equal(new[] { "extra" }, clicks);
    }

    [Fact]
    public void AnAlternativeStandsInOnlyWhileItsMainButtonCannotBeClicked()
    {
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        Button? main = null, alt = null;
        UiFixture.Build(() =>
        {
            var canvas = UiFixture.Canvas();
            main = UiFixture.Panel("Main", canvas, withButton: true).GetComponent<Button>()!;
            var mainHandler = main.SceneObject.AddComponent<BackButtonHandler>();
            mainHandler.unsubscribeOnClick = false;
            alt = UiFixture.Panel("Alt", canvas, withButton: true).GetComponent<Button>()!;
            var altHandler = alt.SceneObject.AddComponent<BackButtonHandler>();
            altHandler.itsAlternativeFor = new BackButtonHandler?[] { mainHandler };
            altHandler.unsubscribeOnClick = false;
        });
        main!.OnClick.AddListener(() => clicks.Add("main"));
        alt!.OnClick.AddListener(() => clicks.Add("alt"));
        Assert.Equal(new[] { main.GetComponent<BackButtonHandler>() }, BackButtonHandler.buttons);
        host.RunSeconds(0.6f);

        main.Interactable = false;
        Back(host);
        Assert.Equal(new[] { "alt" }, clicks);
        main.Interactable = true;
        host.RunSeconds(0.6f);
        Back(host);
        Assert.Equal(new[] { "alt", "main" }, clicks);
    }

    [Fact]
    public void HandlersOfAnUnloadedSceneLeaveTheStack()
    {
        using var host = new HeadlessHost();
        BoardsWithBackButtons(new List<string>()).ShowBoard(B.settings);
        Assert.NotEmpty(BackButtonHandler.buttons);
        UiFixture.Build(() => { });
        host.RunFrame();
        Assert.Empty(BackButtonHandler.buttons);
    }
}

internal static class NameExtensions
{
    public static string name(this Component c) => c.SceneObject.Name;
}
