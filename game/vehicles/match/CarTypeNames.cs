namespace Game.Vehicles.Match;

/// <summary>The shapes' names as the buttons and the select list write them.</summary>
public static class CarTypeNames
{
    public static string Of(CarTypeEnum type) => type switch
    {
        CarTypeEnum.None => "",
        CarTypeEnum.MoonRover => "ROVER",
        CarTypeEnum.FormulaF1 => "F1",
        CarTypeEnum.MonsterTruck => "MONSTER",
        _ => type.ToString().ToUpperInvariant(),
    };
}
