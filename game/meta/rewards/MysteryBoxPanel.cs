using Game.Flow;

namespace Game.Meta.Rewards;

/// <summary>The mystery-box popup, as far as the roster asks it; no scene carries it yet, so it is never on screen.</summary>
public sealed class MysteryBoxPanel : SceneSingleton<MysteryBoxPanel>
{
    public static bool IsShowed { get; private set; }
}
