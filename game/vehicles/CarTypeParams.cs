using Platform.UI;

namespace Game.Vehicles;

/// <summary>One shape of the match-the-car title's catalogue.</summary>
public sealed class CarTypeParams
{
    public string editorName = "";
    public CarTypeEnum carType = CarTypeEnum.None;
    public Sprite? sprite;
    public int coinsPrice;
    public bool isUnlocked;
}
