namespace Game.Meta;

/// <summary>The tutorial flags other screens read. No tutorial is built yet, so none runs.</summary>
public static class GameTutorial
{
    /// <summary>The scene has a tutorial.</summary>
    public static bool IsTutorialOnScene => false;

    /// <summary>The hand tutorial runs.</summary>
    public static bool IsHandTutorialEnabled => false;

    /// <summary>The upgrade tutorial is running; the attempt cycle refuses to start meanwhile.</summary>
    public static bool IsThirdTutorialEnabled => false;

    /// <summary>Any tutorial runs.</summary>
    public static bool IsAnyTutorialEnabled => false;
}
