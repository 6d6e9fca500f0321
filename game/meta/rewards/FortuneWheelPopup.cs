using Game.Flow;

namespace Game.Meta.Rewards;

/// <summary>The fortune-wheel popup. Only its shown flag exists so far; the popup itself comes with the rewards screens.</summary>
public sealed class FortuneWheelPopup : SceneSingleton<FortuneWheelPopup>
{
    /// <summary>The popup is on screen.</summary>
    public static bool IsShowed;

    public void VideoSucces() { }

    public void VideoFail() { }
}
