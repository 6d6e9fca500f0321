/*
 * Asks the store panel, when the coins store board shows and again after a successful video,
 * whether a video can be offered, and switches its own object by the answer.
 */
using Game.Flow;
using Game.Meta.Rewards;
using Platform.Core;
using Platform.UI;

namespace Game.Ads;

/// <summary>The coins store's button that pays coins for a rewarded video; shown while the store offers one.</summary>
public sealed class ButtonCoinsForRV : Component
{
    public Button? button;
    private BoardManager? _boards;

    protected override void Wake()
    {
        button ??= GetComponent<Button>();
        button?.OnClick.AddListener(Clicked);
        _boards = BoardManager.Instance;
        // The event reaches the handler even while this object is inactive, which lets a hidden
        // button come back.
        if (_boards is not null) _boards.OnBoardShow += BoardShown;
    }

    protected override void OnDestroy()
    {
        button?.OnClick.RemoveListener(Clicked);
        if (_boards is { IsDestroyed: false }) _boards.OnBoardShow -= BoardShown;
    }

    private void BoardShown(BoardManager.Board board)
    {
        if (board == BoardManager.Board.coinsStore && CoinsStorePanel.Instance is { } store) SceneObject.SetActive(store.CanShowRewardVideo);
    }

    private void Clicked()
    {
        // The offer may have gone since the button was shown, so it is checked again here.
        if (CoinsStorePanel.Instance is { CanShowRewardVideo: true } store) store.TryAddRewardVideoCoins(VideoSucceeded, null);
    }

    private void VideoSucceeded()
    {
        if (CoinsStorePanel.Instance is { } store) SceneObject.SetActive(store.CanShowRewardVideo);
    }
}
