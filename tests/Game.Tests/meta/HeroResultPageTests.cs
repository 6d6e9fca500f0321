using Game.Flow;
using Game.Meta;
using Game.Tests.vehicles;

namespace Game.Tests.meta;

/// <summary>The hero title's result page, which opens while the run's last points still come in.</summary>
public sealed class HeroResultPageTests : TitleRunFixture
{
    [Fact]
    public void CollectPaysWhatThePageSaidThoughPointsCameInAfterItOpened()
    {
        var roster = LoadTitle(VarionTypeEnum.Kestrova, "", "Kestrova", minCars: 1);
        var rider = roster.CarScript!.ragdollController!;
        GameManager.Instance!.StartGameplay();
        _host.Press(Finger);
        // let go short of the villain on the target, as a player does
        Assert.True(_host.RunUntil(() => rider.rigid!.Position.Z >= 162f, 40f));
        _host.Release(Finger);
        var page = ResultScreenManager.Instance!;
        Assert.True(_host.RunUntil(() => BoardManager.Instance!.CurrentBoardIs(BoardManager.Board.resultPage), 40f), "the result page opens");
        long said = page.RewardSum;
        Assert.True(said > 0);
        _host.RunSeconds(4f); // the run's end: its distance notification is paid out after the page opened
        Assert.Equal(said, page.RewardSum);
        var wallet = CoinsManager.Instance!;
        long before = wallet.CoinValue;
        page.ButtonGet();
        Assert.Equal(before + said, wallet.CoinValue);
    }
}
