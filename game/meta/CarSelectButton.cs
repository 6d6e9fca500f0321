using Game.Vehicles;
using Platform.Core;

namespace Game.Meta;

/// <summary>One button of the vehicle select board, as far as its badge reads it: the shape type it offers in the match-the-car title.</summary>
public sealed class CarSelectButton : Component
{
    public CarTypeEnum carTypeEnum = CarTypeEnum.None;
}
