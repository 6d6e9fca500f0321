namespace Game.Flow;

/// <summary>The titles built from this code base; 999 means no title chosen.</summary>
public enum VarionTypeEnum
{
    Alvetta = 0, Brisko = 1, Corvalle = 2, Dunmere = 3, Elvasko = 4, Fornaby = 5, Gallivo = 6, CorvalleChinese = 7,
    Hestrel = 8, Istovan = 9, Jolvane = 10, Kestrova = 11, Lorvane = 12, Mondrel = 13, Norvesta = 14, Orvindo = 15,
    Pellasko = 16, Quarvel = 17, Rindavo = 18, Salvoran = 19, Tervanti = 20, Uvestra = 21, Vardello = 22,
    Welvaro = 23, Xandrel = 24, Yestova = 25, Zolvane = 26, Ardivane = 27, Brevondo = 28,
    Unknown = 999,
}
