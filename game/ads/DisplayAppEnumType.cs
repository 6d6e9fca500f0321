namespace Game.Ads;

/// <summary>The publisher's sibling titles that cross-promotion can show; the value names are sent in analytics.</summary>
public enum DisplayAppEnumType
{
    NONE = -1,
    CL_Caldessa = 0, BR_Brisko = 1, DV_Dermovia = 2, CO_Corvalle = 3, DU_Dunmere = 4, AL_Alvetta = 5, ES_Estravel = 6,
    FO_Fornaby = 7, HE_Hestrel = 8, IV_Istovan = 9, JO_Jolvane = 10, KE_Kestrova = 11, LO_Lorvane = 12, MO_Mondrel = 13,
    NV_Norvesta = 14, OR_Orvindo = 15, PK_Pellasko = 16, QU_Quarvel = 17, RI_Rindavo = 18, SA_Salvoran = 19,
    TE_Tervanti = 20, UV_Uvestra = 21, VA_Vardello = 22, WE_Welvaro = 23, XA_Xandrel = 24, YE_Yestova = 25,
    ZO_Zolvane = 26, AR_Ardivane = 27, BV_Brevondo = 28,
}
