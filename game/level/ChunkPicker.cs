using Game.Flow;

namespace Game.Level;

/// <summary>
/// The chunk picker of the race track. Only what the rewarded-video binding calls exists so far; no scene holds one yet, so a
/// reward for it finds no instance and nothing happens.
/// </summary>
public sealed class ChunkPicker : SceneSingleton<ChunkPicker>
{
    /// <summary>A shape was unlocked: the next showing of the picker re-rolls the level.</summary>
    public static bool ForceShowPickerAnimation;

    public void VideoSucces() { }

    public void VideoFail() { }
}
