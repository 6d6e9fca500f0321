using Sdk.Core.Logging;
using Sdk.Core.Serialization;
using Sdk.Core.Threading;
using Sdk.Core.Utilities;

namespace Sdk.Core.Config;

/// <summary>Loading of the configuration, and the remote patches with their stored counter-patches.</summary>
public static class ConfigTools
{
    public const string ConfigPath = "Core/config.json";
    public const string ConfigResourcePath = "Core/config";
    public const string LastPatchIdKey = "Core_LastPatchId";
    public const string PatchedConfigHashKey = "Core_PatchedConfigHash";
    public const string LastPatchFile = "lastPatch.json";
    public const string LastCounterPatchFile = "lastCounterPatch.json";
    private const string PendingSuffix = ".new";
    private const string CommitMarkerFile = "lastPatch.commit";

    private static readonly object Gate = new();
    private static Config? lastLoadedConfig;
    private static string? _loadedResourceHash;

    /// <summary>Whether the loaded configuration text matches its build digest.</summary>
    public static bool IsConfigFileUnchanged { get; private set; } = true;
    public static bool IsHashValid => IsConfigFileUnchanged;

    public static Config LoadConfig() => LoadConfig(false);

    /// <summary>The cached configuration, loaded on first use or when forced. Raises the reader's error for a corrupt file.</summary>
    public static Config LoadConfig(bool forceReload)
    {
        lock (Gate)
        {
            if (lastLoadedConfig is not null && !forceReload) return lastLoadedConfig;
            var text = LoadConfigText(false);
            lastLoadedConfig = LoadConfig(text);
            return lastLoadedConfig;
        }
    }

    /// <summary>Builds a configuration from text and re-applies the stored patch.</summary>
    public static Config LoadConfig(string? configText)
    {
        if (string.IsNullOrEmpty(configText)) return new Config();
        PropertyTree tree;
        try
        {
            tree = Json.GetPropertyTreeFromJson(configText);
            if (!LooksLikeObject(configText) || tree.HasSequentialLayout)
                throw new InvalidJsonFormatException("The configuration is not a JSON object.");
        }
        catch (InvalidJsonFormatException)
        {
            Log.Error("Corrupted config file. Check config.json.");
            throw;
        }
        var config = new Config(tree);
        ReapplyStoredPatch(config);
        return config;
    }

    /// <summary>The configuration text: the streaming-assets file when asked and present, else the resource.</summary>
    public static string? LoadConfigText(bool checkStreamingAssets)
    {
        if (checkStreamingAssets && FileUtility.FileExists(ConfigPath, TargetDirectory.StreamingAssets))
            return FileUtility.ReadTextFile(ConfigPath, TargetDirectory.StreamingAssets);
        var text = ReadResourceText(ConfigResourcePath);
        if (string.IsNullOrEmpty(text))
        {
            Log.Warning("Local config not found");
            return null;
        }
        var digest = CryptographyUtility.MD5(text);
        _loadedResourceHash = digest;
        IsConfigFileUnchanged = string.IsNullOrEmpty(ConfigHash.HashValue) || ConfigHash.HashValue == digest;
        return text;
    }

    /// <summary>A text resource by path without extension: content/{path}.json, else the streaming assets.</summary>
    private static string? ReadResourceText(string path) =>
        FileUtility.ReadTextFile(path + ".json", TargetDirectory.DataPath) ?? FileUtility.ReadTextFile(path + ".json", TargetDirectory.StreamingAssets);

    public static void ResetConfigCache()
    {
        lock (Gate) lastLoadedConfig = null;
    }

    internal static void Reset()
    {
        lock (Gate)
        {
            lastLoadedConfig = null;
            _loadedResourceHash = null;
            IsConfigFileUnchanged = true;
        }
    }

    /// <summary>The build digest of the configuration file (see <see cref="ConfigHash"/>).</summary>
    public static string GetConfigHash()
    {
        if (!string.IsNullOrEmpty(ConfigHash.HashValue)) return ConfigHash.HashValue;
        if (_loadedResourceHash is null)
        {
            var text = ReadResourceText(ConfigResourcePath);
            _loadedResourceHash = string.IsNullOrEmpty(text) ? "" : CryptographyUtility.MD5(text);
        }
        return _loadedResourceHash;
    }

    public static string GetChecksum(string text) => CryptographyUtility.MD5(text);

    private static bool LooksLikeObject(string text)
    {
        foreach (char c in text)
        {
            if (char.IsWhiteSpace(c) || c == '\ufeff') continue;
            return c == '{';
        }
        return false;
    }

    // ---- stored patch ----

    private static ISettingsStore Store => SettingsStore.Current;

    private static void ReapplyStoredPatch(Config config)
    {
        RecoverInterruptedWrite();
        if (!FileUtility.FileExists(LastPatchFile, TargetDirectory.PersistentDataPath)) return;
        if (Store.GetString(PatchedConfigHashKey) == GetConfigHash())
        {
            var text = FileUtility.ReadTextFile(LastPatchFile, TargetDirectory.PersistentDataPath);
            if (string.IsNullOrEmpty(text)) return;
            if (!TryParseDiff(text, out var diff, out var error))
            {
                Log.Error("The stored configuration patch cannot be read and is discarded:\n" + error);
                DiscardStoredPatch();
                return;
            }
            config.UpdateNow(diff!);
        }
        else DiscardStoredPatch();
    }

    private static void DiscardStoredPatch()
    {
        Store.SetString(PatchedConfigHashKey, "");
        Store.SetString(LastPatchIdKey, "");
        Store.Save();
        FileUtility.DeleteFile(LastPatchFile, TargetDirectory.PersistentDataPath);
        FileUtility.DeleteFile(LastCounterPatchFile, TargetDirectory.PersistentDataPath);
    }

    private static bool TryParseDiff(string text, out PropertyTree? diff, out string? error)
    {
        if (!Json.TryGetPropertyTreeFromJson(text, out diff, out error)) return false;
        if (!LooksLikeObject(text) || diff!.HasSequentialLayout)
        {
            diff = null;
            error = "The patch is not a JSON object.";
            return false;
        }
        return true;
    }

    /// <summary>
    /// Applies a diff to the live configuration; with <paramref name="permanent"/> also stores it with its
    /// counter-patch. Called from another thread, it is queued for the main thread. True when the live
    /// configuration was patched now.
    /// </summary>
    public static bool ApplyPatch(string? patchText, bool permanent)
    {
        if (!ThreadUtility.IsMainThread)
        {
            ThreadUtility.ExecuteOnMainThread(() => ApplyPatch(patchText, permanent));
            return false;
        }
        patchText ??= "";
        var patchId = CryptographyUtility.MD5(patchText);
        var storedId = Store.GetString(LastPatchIdKey);
        bool patchFileExists = FileUtility.FileExists(LastPatchFile, TargetDirectory.PersistentDataPath);
        if (!string.IsNullOrEmpty(storedId) && storedId == patchId && patchFileExists)
        {
            Log.Info("New patch is identical to currently applied one");
            return false;
        }
        if (!TryParseDiff(patchText, out var patch, out var error))
        {
            Log.Error("Unable to apply patch. Invalid json format. Details in exception:\n" + error);
            return false;
        }
        Config live;
        try { live = Core.Config ?? LoadConfig(); }
        catch (InvalidJsonFormatException e)
        {
            Log.Error("Unable to apply patch: the local configuration cannot be read.\n" + e.Message);
            return false;
        }
        var hash = GetConfigHash();
        if (patchFileExists && Store.GetString(PatchedConfigHashKey) == hash)
        {
            var counterText = FileUtility.ReadTextFile(LastCounterPatchFile, TargetDirectory.PersistentDataPath);
            if (string.IsNullOrEmpty(counterText))
            {
                Log.Error("Can't load last patch's counter-patch. To prevent data corruption, merge won't happen!");
                return false;
            }
            if (!TryParseDiff(counterText, out var oldCounter, out var counterError))
            {
                Log.Error("Can't load last patch's counter-patch. To prevent data corruption, merge won't happen!\n" + counterError);
                return false;
            }
            if (permanent) Store_(ThreeWayMerge(patch!, oldCounter!, live), patchText, patchId, hash);
            oldCounter!.Update(patch!);
            live.Update(oldCounter);
        }
        else
        {
            if (permanent) Store_(ThreeWayMerge(patch!, live, live), patchText, patchId, hash);
            live.Update(patch!);
        }
        return true;
    }

    /// <summary>
    /// Writes the patch and its counter-patch as one unit: both go to pending files, a commit mark is written, the
    /// pending files replace the stored ones and the settings follow. An interrupted write is finished (after the
    /// mark) or dropped (before it) at the next load.
    /// </summary>
    private static void Store_(PropertyTree counterPatch, string patchText, string patchId, string hash)
    {
        const TargetDirectory dir = TargetDirectory.PersistentDataPath;
        try
        {
            bool ok = FileUtility.WriteTextFile(LastCounterPatchFile + PendingSuffix, Json.GetJsonFromPropertyTree(counterPatch), dir)
                && FileUtility.WriteTextFile(LastPatchFile + PendingSuffix, patchText, dir)
                && FileUtility.WriteTextFile(CommitMarkerFile, patchId + "\n" + hash, dir);
            if (!ok) throw new IOException("a patch file could not be written");
            CommitPending(patchId, hash);
        }
        catch (IOException)
        {
            Log.Error("Could not save patch on the disk because of I/O Exception");
            FileUtility.DeleteFile(LastCounterPatchFile + PendingSuffix, dir);
            FileUtility.DeleteFile(LastPatchFile + PendingSuffix, dir);
        }
    }

    private static void CommitPending(string patchId, string hash)
    {
        foreach (var name in new[] { LastCounterPatchFile, LastPatchFile })
        {
            var pending = FileUtility.GetGlobalPathToFile(name + PendingSuffix, TargetDirectory.PersistentDataPath);
            if (File.Exists(pending)) File.Move(pending, FileUtility.GetGlobalPathToFile(name, TargetDirectory.PersistentDataPath), overwrite: true);
        }
        Store.SetString(LastPatchIdKey, patchId);
        Store.SetString(PatchedConfigHashKey, hash);
        Store.Save();
        FileUtility.DeleteFile(CommitMarkerFile, TargetDirectory.PersistentDataPath);
    }

    private static void RecoverInterruptedWrite()
    {
        const TargetDirectory dir = TargetDirectory.PersistentDataPath;
        try
        {
            var marker = FileUtility.ReadTextFile(CommitMarkerFile, dir);
            if (marker is not null)
            {
                var parts = marker.Split('\n');
                if (parts.Length == 2) CommitPending(parts[0], parts[1]);
                else FileUtility.DeleteFile(CommitMarkerFile, dir);
            }
            FileUtility.DeleteFile(LastCounterPatchFile + PendingSuffix, dir);
            FileUtility.DeleteFile(LastPatchFile + PendingSuffix, dir);
        }
        catch (IOException e)
        {
            Log.Error("Could not finish an interrupted patch write: " + e.Message);
        }
    }

    /// <summary>
    /// A tree with exactly the keys of <paramref name="source"/>: each value taken from <paramref name="firstCheck"/>,
    /// else from <paramref name="secondCheck"/>, else null.
    /// </summary>
    public static PropertyTree ThreeWayMerge(PropertyTree source, PropertyTree? firstCheck, PropertyTree? secondCheck)
    {
        var result = new PropertyTree(source.HasSequentialLayout);
        foreach (var (key, sub) in source.PropertyTrees)
        {
            var a = firstCheck?.PropertyTrees.GetValueOrDefault(key);
            var b = secondCheck?.PropertyTrees.GetValueOrDefault(key);
            if (a is null && b is null) result.AddProperty(key, JsonProperty.Null());
            else result.AddPropertyTree(key, ThreeWayMerge(sub, a, b));
        }
        foreach (var key in source.Properties.Keys)
        {
            var p = firstCheck?.Properties.GetValueOrDefault(key) ?? secondCheck?.Properties.GetValueOrDefault(key);
            if (p is not null) result.AddProperty(key, PropertyTree.CloneProperty(p));
            else
            {
                // the diff replaces a subtree by a plain value: restore the subtree
                var t = firstCheck?.PropertyTrees.GetValueOrDefault(key) ?? secondCheck?.PropertyTrees.GetValueOrDefault(key);
                if (t is not null) result.AddPropertyTree(key, t.Clone());
                else result.AddProperty(key, JsonProperty.Null());
            }
        }
        return result;
    }
}
