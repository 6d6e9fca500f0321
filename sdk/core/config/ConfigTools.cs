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

    private const int MaxStoredFileBytes = 16 << 20;
    private static readonly System.Text.RegularExpressions.Regex Digest = new("^[0-9a-f]{32}$");

    private static ISettingsStore Store => SettingsStore.Current;

    private static void ReapplyStoredPatch(Config config)
    {
        RecoverInterruptedWrite();
        if (!StoredFileExists(LastPatchFile)) return;
        if (Store.GetString(PatchedConfigHashKey) == GetConfigHash())
        {
            var diff = ReadStoredTree(LastPatchFile, out bool empty);
            if (empty) return;
            if (diff is null)
            {
                Log.Error($"The stored configuration patch '{LastPatchFile}' cannot be read; it is discarded");
                DiscardStoredPatch();
                return;
            }
            config.UpdateNow(diff);
        }
        else DiscardStoredPatch();
    }

    private static void DiscardStoredPatch()
    {
        Store.SetString(PatchedConfigHashKey, "");
        Store.SetString(LastPatchIdKey, "");
        Store.Save();
        DeleteStoredFile(LastPatchFile);
        DeleteStoredFile(LastCounterPatchFile);
    }

    /// <summary>Removes a stored patch file, or a link in its place (never what the link points to).</summary>
    private static void DeleteStoredFile(string name)
    {
        try { File.Delete(FileUtility.GetGlobalPathToFile(name, TargetDirectory.PersistentDataPath)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static bool StoredFileExists(string name)
    {
        var info = new FileInfo(FileUtility.GetGlobalPathToFile(name, TargetDirectory.PersistentDataPath));
        return info.Exists || info.LinkTarget is not null;
    }

    /// <summary>
    /// The text of one of the patch files the SDK keeps in the data folder, read as the data folder's other files are
    /// (<see cref="Platform.Storage.DataFolderFiles"/>: a regular file of the folder, no larger than a patch can be).
    /// Null when missing or unreadable.
    /// </summary>
    private static string? ReadStoredFile(string name)
    {
        var path = FileUtility.GetGlobalPathToFile(name, TargetDirectory.PersistentDataPath);
        var text = Platform.Storage.DataFolderFiles.ReadText(path, out var problem, MaxStoredFileBytes, Application.PersistentDataPath);
        if (text is null && problem is not null) Log.Error($"The stored configuration file '{name}' is not read: {problem}");
        return text;
    }

    /// <summary>A stored patch file as a tree; null when it is missing, unreadable or no JSON object (its content is never quoted).</summary>
    private static PropertyTree? ReadStoredTree(string name, out bool empty)
    {
        var text = ReadStoredFile(name);
        empty = text is not null && text.Length == 0;
        return !string.IsNullOrEmpty(text) && TryParseDiff(text, out var tree, out _) ? tree : null;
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

    /// <summary>The configuration file's own values, without any stored patch.</summary>
    private static PropertyTree FileTree()
    {
        var text = LoadConfigText(false);
        return !string.IsNullOrEmpty(text) && TryParseDiff(text, out var tree, out _) ? tree! : new PropertyTree();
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
        bool patchFileExists = StoredFileExists(LastPatchFile);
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
        // undo: the tree that takes the keys of the stored diff back to their unpatched values (none without one);
        // unpatched: where the new counter-patch takes the values the new diff replaces
        PropertyTree? undo = null;
        PropertyTree unpatched = live;
        if (patchFileExists && Store.GetString(PatchedConfigHashKey) == hash)
        {
            undo = ReadStoredTree(LastCounterPatchFile, out _);
            if (undo is null)
            {
                // without its counter-patch the stored diff cannot be merged: it is dropped, and its keys go back to
                // the configuration file's own values, so this diff and every later one still apply
                Log.Error("Can't load last patch's counter-patch. The stored patch is dropped; the new one is applied over the configuration file's own values.");
                unpatched = FileTree();
                var old = ReadStoredTree(LastPatchFile, out _);
                undo = old is null ? unpatched.Clone() : ThreeWayMerge(old, unpatched, unpatched);
                DiscardStoredPatch();
            }
        }
        // a patch past what a stored patch file may hold would be written now and refused unread at the next start
        if (permanent && System.Text.Encoding.UTF8.GetByteCount(patchText) > MaxStoredFileBytes)
            Log.Error($"The patch of {System.Text.Encoding.UTF8.GetByteCount(patchText)} bytes is larger than a stored patch may be ({MaxStoredFileBytes} bytes); it applies to this run only and is not stored");
        else if (permanent) Store_(ThreeWayMerge(patch!, undo ?? unpatched, unpatched), patchText, patchId, hash);
        if (undo is null) live.Update(patch!);
        else
        {
            undo.Update(patch!);
            live.Update(undo);
        }
        return true;
    }

    /// <summary>
    /// Writes the patch and its counter-patch as one unit: both go to pending files, a commit mark (the patch's
    /// digest and the configuration digest, one a line) is written, the pending files replace the stored ones and
    /// the settings follow. An interrupted write is finished (after the mark) or dropped (before it) at the next load.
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
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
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
            var marker = ReadStoredFile(CommitMarkerFile);
            if (marker is not null)
            {
                if (MarkMatchesItsPatch(marker, out var patchId, out var hash)) CommitPending(patchId, hash);
                else
                {
                    Log.Warning("An interrupted configuration patch write left a commit mark that does not match its patch; the mark is dropped");
                    FileUtility.DeleteFile(CommitMarkerFile, dir);
                }
            }
            FileUtility.DeleteFile(LastCounterPatchFile + PendingSuffix, dir);
            FileUtility.DeleteFile(LastPatchFile + PendingSuffix, dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not finish an interrupted patch write: " + e.Message);
        }
    }

    /// <summary>
    /// A commit mark is exactly two lines, the patch digest and the configuration digest (empty when the build has
    /// none), and it matches its patch: the digest of the pending patch, or of the stored one when the pending
    /// files were already moved into place.
    /// </summary>
    private static bool MarkMatchesItsPatch(string marker, out string patchId, out string hash)
    {
        patchId = hash = "";
        var lines = marker.Split('\n');
        if (lines.Length != 2 || !Digest.IsMatch(lines[0]) || (lines[1].Length > 0 && !Digest.IsMatch(lines[1]))) return false;
        patchId = lines[0];
        hash = lines[1];
        var patch = ReadStoredFile(StoredFileExists(LastPatchFile + PendingSuffix) ? LastPatchFile + PendingSuffix : LastPatchFile);
        return patch is not null && CryptographyUtility.MD5(patch) == patchId;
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
