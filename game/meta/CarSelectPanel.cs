using Game.Flow;
using Platform.Core;

namespace Game.Meta;

/// <summary>The vehicle select board, as far as the roster talks to it.</summary>
public sealed class CarSelectPanel : SceneSingleton<CarSelectPanel>
{
    /// <summary>The roster entry the board scrolls to when it next opens.</summary>
    public static int ShowSliderOnID;

    static CarSelectPanel() => Runtime.WorldReset += () => ShowSliderOnID = 0;
}
