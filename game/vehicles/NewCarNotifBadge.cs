using System.Globalization;
using Game.Ads;
using Game.Flow;
using Platform.Core;
using Platform.UI;

namespace Game.Vehicles;

/// <summary>The count badge of a menu button: how many social and cross-promotion vehicles can be unlocked now.</summary>
public sealed class NewCarNotifBadge : Component
{
    public SceneObject? notificationContent;
    public Text? notificationCountText;

    private BoardManager? boards;

    protected override void Wake()
    {
        if (notificationContent is null) return;
        NotificationDotChanged(0);
        boards = BoardManager.Instance;
        if (boards is not null) boards.OnBoardShow += BoardShow;
        if (!QVPluginsBinding.IsReady) QVPluginsBinding.InitializationEvent += QVPluginsBindingIsReady;
    }

    protected override void OnDestroy()
    {
        if (boards is { IsDestroyed: false }) boards.OnBoardShow -= BoardShow;
        QVPluginsBinding.InitializationEvent -= QVPluginsBindingIsReady;
    }

    public void NotificationDotChanged(int count)
    {
        if (count == 0)
        {
            notificationContent?.SetActive(false);
            return;
        }
        if (notificationCountText is not null) notificationCountText.Value = count.ToString(CultureInfo.InvariantCulture);
        notificationContent?.SetActive(true);
    }

    public void BoardShow(BoardManager.Board board)
    {
        if (board == BoardManager.Board.playMenu) NotificationDotChanged(NewCarCounterManager.Instance?.GetNewVehiclesCount() ?? 0);
    }

    public void QVPluginsBindingIsReady() => BoardShow(BoardManager.Instance?.CurrentBoard ?? BoardManager.Board.none);
}
