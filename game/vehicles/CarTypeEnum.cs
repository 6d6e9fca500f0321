namespace Game.Vehicles;

/// <summary>The vehicle shapes of the match-the-car title; -1 is none.</summary>
public enum CarTypeEnum
{
    None = -1,
    Mustang = 0, Jeep = 1, Snowmobile = 2, MoonRover = 3, Tank = 4, Train = 5, FormulaF1 = 6, Cessna = 7, Boat = 8,
    MonsterTruck = 9, Porche = 10, Lambo = 11, YellowJeep = 12, Hummer = 13, SnowWRC = 14, SnowOldCar = 15, MarsRover = 16,
    Ufo = 17, TankWheels = 18, TankJeep = 19, TrainSteam = 20, TrainSpeed = 21, Nascar = 22, Dragster = 23, Helicopter = 24,
    Jetplane = 25, Yacht = 26, Submarine = 27, MonsterBus = 28, MonsterFlameTruck = 29,
}
