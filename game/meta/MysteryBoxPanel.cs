namespace Game.Meta;

/// <summary>The mystery-box popup, as far as the roster asks it. The popup is not in the game yet, so it is never on screen.</summary>
public static class MysteryBoxPanel
{
    public static bool IsShowed => false;
}
