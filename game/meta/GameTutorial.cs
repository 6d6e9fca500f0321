namespace Game.Meta;

/// <summary>The tutorial flags other screens read. No tutorial is built yet, so none runs.</summary>
public static class GameTutorial
{
    /// <summary>The upgrade tutorial is running; the attempt cycle refuses to start meanwhile.</summary>
    public static bool IsThirdTutorialEnabled => false;
}
