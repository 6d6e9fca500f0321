namespace Game.Meta;

/// <summary>The start logo shown at launch. No logo is built yet, so it never shows.</summary>
public static class StartLogoController
{
    public static bool IsShowed => false;
}
