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
}
