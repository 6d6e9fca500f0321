using Platform.Core;
using Platform.Storage;

namespace Game.Level;

/// <summary>The ramp drawer of the draw-a-ramp titles; the upgrade board reads the ramp pieces earned by videos.</summary>
public sealed class LineCreator : Component
{
    /// <summary>Restore the saved drawing at the next load; a finish-target hit clears it.</summary>
    public static bool RevertLastLinesAndCreateIt;

    static LineCreator() => Runtime.WorldReset += () => RevertLastLinesAndCreateIt = false;

    /// <summary>Ramp pieces earned by rewarded videos (stored "VideoChunkCount").</summary>
    public static int VideoChunkCount
    {
        get => StoredSettings.GetInt("VideoChunkCount", 0);
        set => StoredSettings.SetInt("VideoChunkCount", value);
    }

    /// <summary>The scene's ramp drawer, if it has one.</summary>
    public static LineCreator? Instance => SceneObject.FindFirstOfType<LineCreator>();

    /// <summary>A tablet_chunk video was watched: one more drawable ramp piece. The drawer's piece counter and its
    /// button's pulse come with the drawer itself.</summary>
    public void TabletChunkVideoSucces() => VideoChunkCount++;
}
