using Platform.Core;
using Sdk.CrossPromo;

namespace Sdk.GameServices;

/// <summary>
/// The one house ad a full-screen mechanism holds for its next show: fetched from the cross-promotion service,
/// its events attached to the mechanism's handlers, and destroyed with them detached.
/// </summary>
internal sealed class CrossPromoSlot<TAd>(AdUnit unit, Action clicked, Action shown, Action hidden, Action showFailed) where TAd : class, IAd
{
    public TAd? Ad { get; private set; }

    /// <summary>An ad is held; when none is, one is asked for (unless the interval is negative) and the answer is whether one is held now.</summary>
    public bool IsReady(int interval)
    {
        if (Ad is null) Load(interval);
        return Ad is not null;
    }

    public void Load(int interval)
    {
        if (interval < 0 || Ad is not null) return;
        if (CrossPromoService.Current?.GetAd(unit) is not TAd ad) return;
        ad.Clicked += clicked;
        ad.Shown += shown;
        ad.Hidden += hidden;
        ad.ShowFailed += showFailed;
        Ad = ad;
    }

    public void Destroy()
    {
        if (Ad is not { } ad) return;
        ad.Clicked -= clicked;
        ad.Shown -= shown;
        ad.Hidden -= hidden;
        ad.ShowFailed -= showFailed;
        ad.Destroy();
        Ad = null;
    }
}
