namespace Game.Level.Buildings;

/// <summary>The kinds of building whose interiors the scene keeps ready; <see cref="LENGTH"/> is their number.</summary>
public enum BuildingType { blok = 0, house = 1, LENGTH = 2 }
