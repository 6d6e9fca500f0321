using Game.Ads;
using Game.Flow;
using Platform.Render;
using Platform.Storage;
using PromoServer;
using Sdk.CrossPromo.Zembo;

namespace Game.Tests.ads;

/// <summary>The main menu's embedded square against the local promotion server: shown from the second game on, hidden elsewhere.</summary>
[Collection("promotion server env")]
public sealed class EmbeddedSquareViewTests : IDisposable
{
    private readonly PromoServerHost _server = new();
    private readonly AdsWorld _world;

    public EmbeddedSquareViewTests()
    {
        Environment.SetEnvironmentVariable(ZemboConfigNode.ServerVariable, _server.BaseUrl);
        _world = new AdsWorld(frameTime: 1f / 20f);
    }

    public void Dispose()
    {
        // what the service still fetches ends while the server answers
        if (Sdk.CrossPromo.CrossPromoService.Current is { } service)
            _world.Host.RunUntil(() => service.AssetsDownloadManager.ActiveDownloads == 0, 5f);
        _world.Dispose();
        Environment.SetEnvironmentVariable(ZemboConfigNode.ServerVariable, null);
        _server.Dispose();
    }

    private static CrosspromoController View => Platform.Core.SceneObject.Find("Canvas-CrossPromo")!.GetComponent<CrosspromoController>()!;

    private bool RunUntilReal(Func<bool> condition, double seconds)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds) return false;
            _world.Host.RunFrame();
            Thread.Sleep(1);
        }
        return true;
    }

    private bool RunUntilPaced(Func<bool> condition, float gameSeconds)
    {
        float end = Platform.Core.Time.FrameElapsed + gameSeconds;
        while (!condition())
        {
            if (Platform.Core.Time.FrameElapsed >= end) return false;
            _world.Host.RunFrame();
            Thread.Sleep(10);
        }
        return true;
    }

    [Theory]
    [InlineData(0, "", false)]
    [InlineData(3, "", true)]
    [InlineData(3, "True", false)]
    [InlineData(3, "false", true)]
    public void The_square_shows_on_the_play_menu_once_a_game_was_played_unless_switched_off(int attempts, string off, bool shown)
    {
        // a returning player past the first games' tutorials, or a first start
        StoredSettings.SetInt("attemptsCounter", attempts);
        StoredSettings.SetInt("attemptsEndCounter", attempts);
        if (off.Length > 0) _world.Remote[CrosspromoController.DISABLE_PARAMETER] = off;
        _world.Start();
        var square = View.rawImage!;
        // the square comes once the server's answers and its picture have arrived, which takes real time (a loaded
        // machine takes longer): waited for up to a minute; where it must not come, eight seconds of play, each frame
        // 10 ms apart so that the answers have arrived
        bool Appeared() => square.SceneObject.ActiveSelf && square.Texture is Texture2D;
        bool appeared = shown ? RunUntilReal(Appeared, 60) : RunUntilPaced(Appeared, 8f);
        Assert.Equal(shown, appeared);
        if (!shown)
        {
            Assert.Null(View.CurrentAd);
            return;
        }
        Assert.StartsWith("com.varion.", View.CurrentAd!.DisplayedAdInfo.promotedAppId);
        // another board hides it and lets the square go
        _world.Boards.ShowBoard(BoardManager.Board.levelSelect);
        Assert.False(square.SceneObject.ActiveSelf);
        Assert.Null(View.CurrentAd);
    }
}
