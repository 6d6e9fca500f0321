using Game.Flow;

namespace Game.Level;

/// <summary>
/// The draw-a-ramp editor. Only what the rewarded-video binding calls exists so far; no scene holds one yet, so a
/// reward for it finds no instance and nothing happens.
/// </summary>
public sealed class LineCreator : SceneSingleton<LineCreator>
{
    public void TabletChunkVideoSucces() { }
}
