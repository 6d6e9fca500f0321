using Platform.Storage;

namespace Sdk.Core.Utilities;

/// <summary>Cached platform folders, readable from any thread; tests may set them.</summary>
public static class Application
{
    private static string? _data, _persistent, _cache, _streaming;

    // A title chosen later (or another data folder) moves the SDK's files with it.
    static Application() => Paths.PersistentDataChanged += () => _persistent = _cache = null;

    public static string DataPath { get => _data ??= Paths.Content; set => _data = value; }
    public static string PersistentDataPath { get => _persistent ??= Paths.PersistentData; set => _persistent = value; }
    public static string TemporaryCachePath { get => _cache ??= Paths.TemporaryCache; set => _cache = value; }
    public static string StreamingAssetsPath { get => _streaming ??= Paths.StreamingAssets; set => _streaming = value; }
    public static bool IsBatchMode { get; set; }

    /// <summary>Reads every folder from the platform now.</summary>
    public static void CacheRuntimeValues()
    {
        _data = Paths.Content;
        _persistent = Paths.PersistentData;
        _cache = Paths.TemporaryCache;
        _streaming = Paths.StreamingAssets;
    }

    internal static void Reset() => _data = _persistent = _cache = _streaming = null;
}
