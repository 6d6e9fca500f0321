using Platform.Core;
using Sdk.Core.Config;
using Sdk.Core.Serialization;
using Sdk.Core.Utilities;
using Sdk.Tests.Core;

namespace Sdk.Tests.Core.Config;

public class ConfigPatchTests
{
    private const string File0 = "{\"a\":{\"x\":1,\"y\":2}}";

    private static string Live() => Json.GetJsonFromPropertyTree(ConfigTools.LoadConfig());

    private static Sdk.Core.Config.Config Restart()
    {
        ConfigTools.ResetConfigCache();
        return ConfigTools.LoadConfig();
    }

    [Fact]
    public void Diff_a_then_diff_b_then_a_restart_give_the_file_with_only_b()
    {
        using var w = new SdkWorld(File0);
        Assert.True(ConfigTools.ApplyPatch("{\"a\":{\"x\":5},\"b\":7}", true));
        Assert.Equal("{\"b\":7,\"a\":{\"x\":5,\"y\":2}}", Live());
        Assert.Equal("{\"a\":{\"x\":5},\"b\":7}", File.ReadAllText(w.PersistentFile("lastPatch.json")));
        Assert.Equal("{\"b\":null,\"a\":{\"x\":1}}", File.ReadAllText(w.PersistentFile("lastCounterPatch.json")));

        Assert.True(ConfigTools.ApplyPatch("{\"a\":{\"y\":9}}", true));
        var live = ConfigTools.LoadConfig();
        Assert.Equal(("1", "9", "null"), (live.GetValue("a/x"), live.GetValue("a/y"), live.GetValue("b")));
        Assert.Equal("{\"a\":{\"y\":9}}", File.ReadAllText(w.PersistentFile("lastPatch.json")));
        Assert.Equal("{\"a\":{\"y\":2}}", File.ReadAllText(w.PersistentFile("lastCounterPatch.json")));
        Assert.Equal(Sdk.Core.Utilities.CryptographyUtility.MD5("{\"a\":{\"y\":9}}"), w.Settings.GetString(ConfigTools.LastPatchIdKey));
        Assert.Equal(ConfigTools.GetConfigHash(), w.Settings.GetString(ConfigTools.PatchedConfigHashKey));

        Assert.Equal("{\"a\":{\"x\":1,\"y\":9}}", Json.GetJsonFromPropertyTree(Restart()));
    }

    [Fact]
    public void The_same_diff_twice_changes_nothing_the_second_time()
    {
        using var w = new SdkWorld(File0);
        Assert.True(ConfigTools.ApplyPatch("{\"a\":{\"x\":5}}", true));
        var counter = File.ReadAllText(w.PersistentFile("lastCounterPatch.json"));
        Assert.False(ConfigTools.ApplyPatch("{\"a\":{\"x\":5}}", true));
        Assert.True(w.Logged(LogLevel.Info, "New patch is identical to currently applied one"));
        Assert.Equal(counter, File.ReadAllText(w.PersistentFile("lastCounterPatch.json")));
    }

    [Theory]
    [InlineData("{\"a\":{\"x\":5}")]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("{\"a\":{\"x\":5,\"x\":6}}")]
    [InlineData("{\"a\":\"\\q\"}")]
    public void A_bad_diff_is_refused_whole_and_nothing_is_stored(string diff)
    {
        using var w = new SdkWorld(File0);
        Sdk.Core.Utilities.Exceptions.Initialize(ConfigTools.LoadConfig().GetPropertyTree("diagnostics"));
        Assert.False(ConfigTools.ApplyPatch(diff, true));
        Assert.True(w.Logged(LogLevel.Error, "Unable to apply patch. Invalid json format."));
        Assert.Equal(File0, Live());
        Assert.False(File.Exists(w.PersistentFile("lastPatch.json")));
        Assert.Equal("", w.Settings.GetString(ConfigTools.LastPatchIdKey));
    }

    [Fact]
    public void A_key_the_diff_adds_is_reset_to_null_by_the_next_diff()
    {
        using var w = new SdkWorld(File0);
        ConfigTools.ApplyPatch("{\"n\":{\"k\":1},\"m\":3}", true);
        ConfigTools.ApplyPatch("{\"a\":{\"x\":2}}", true);
        var live = ConfigTools.LoadConfig();
        Assert.Equal(("null", "null", "2"), (live.GetValue("n"), live.GetValue("m"), live.GetValue("a/x")));
    }

    [Fact]
    public void A_diff_that_removes_a_tree_is_undone_to_the_tree()
    {
        using var w = new SdkWorld("{\"a\":{\"x\":1},\"t\":{\"k\":4}}");
        ConfigTools.ApplyPatch("{\"t\":null}", true);
        Assert.Equal("null", ConfigTools.LoadConfig().GetValue("t"));
        ConfigTools.ApplyPatch("{\"a\":{\"x\":2}}", true);
        Assert.Equal("4", ConfigTools.LoadConfig().GetValue("t/k"));
    }

    [Fact]
    public void A_changed_configuration_file_discards_the_stored_diff_at_the_next_start()
    {
        using var w = new SdkWorld(File0);
        ConfigTools.ApplyPatch("{\"a\":{\"x\":5}}", true);
        w.WriteConfig("{\"a\":{\"x\":10,\"y\":20}}");
        Assert.Equal("10", Restart().GetValue("a/x"));
        Assert.False(File.Exists(w.PersistentFile("lastPatch.json")));
        Assert.False(File.Exists(w.PersistentFile("lastCounterPatch.json")));
        Assert.Equal("", w.Settings.GetString(ConfigTools.PatchedConfigHashKey));
        ConfigTools.ApplyPatch("{\"a\":{\"y\":1}}", true);
        Assert.Equal("{\"a\":{\"y\":20}}", File.ReadAllText(w.PersistentFile("lastCounterPatch.json")));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("empty")]
    [InlineData("not JSON")]
    [InlineData("a link to another file")]
    public void A_stored_diff_without_a_usable_counter_patch_is_dropped_and_the_next_diff_applies_over_the_file(string damage)
    {
        using var w = new SdkWorld(File0);
        ConfigTools.ApplyPatch("{\"a\":{\"x\":5},\"b\":7}", true);
        var counter = w.PersistentFile("lastCounterPatch.json");
        File.Delete(counter);
        var elsewhere = Path.Combine(w.Root, "elsewhere.json");
        File.WriteAllText(elsewhere, "{\"a\":{\"x\":555}}");
        switch (damage)
        {
            case "empty": File.WriteAllText(counter, ""); break;
            case "not JSON": File.WriteAllText(counter, "{\"a\":{\"x\":SECRET"); break;
            case "a link to another file": File.CreateSymbolicLink(counter, elsewhere); break;
        }

        Assert.True(ConfigTools.ApplyPatch("{\"a\":{\"y\":9}}", true));
        var live = ConfigTools.LoadConfig();
        Assert.Equal(("1", "9", "null"), (live.GetValue("a/x"), live.GetValue("a/y"), live.GetValue("b")));
        Assert.Equal("{\"a\":{\"y\":9}}", File.ReadAllText(w.PersistentFile("lastPatch.json")));
        Assert.Equal("{\"a\":{\"y\":2}}", File.ReadAllText(counter));
        Assert.Equal("{\"a\":{\"x\":555}}", File.ReadAllText(elsewhere));
        Assert.True(w.Logged(LogLevel.Error, "Can't load last patch's counter-patch."));
        Assert.Equal(0, w.Count("SECRET") + w.Count("555"));
        Assert.Equal("{\"a\":{\"x\":1,\"y\":9}}", Json.GetJsonFromPropertyTree(Restart()));

        // and the diff after it merges as usual
        Assert.True(ConfigTools.ApplyPatch("{\"a\":{\"x\":3}}", true));
        Assert.Equal(("3", "2"), (ConfigTools.LoadConfig().GetValue("a/x"), ConfigTools.LoadConfig().GetValue("a/y")));
    }

    [Fact]
    public void An_interrupted_write_is_finished_after_its_commit_mark_and_dropped_before_it()
    {
        using var w = new SdkWorld(File0);
        var hash = ConfigTools.GetConfigHash();
        // written completely, marked, not yet moved into place
        const string pending = "{\"a\":{\"x\":7}}";
        File.WriteAllText(w.PersistentFile("lastPatch.json.new"), pending);
        File.WriteAllText(w.PersistentFile("lastCounterPatch.json.new"), "{\"a\":{\"x\":1}}");
        File.WriteAllText(w.PersistentFile("lastPatch.commit"), CryptographyUtility.MD5(pending) + "\n" + hash);
        Assert.Equal("7", Restart().GetValue("a/x"));
        Assert.Equal("{\"a\":{\"x\":1}}", File.ReadAllText(w.PersistentFile("lastCounterPatch.json")));
        Assert.Equal(CryptographyUtility.MD5(pending), w.Settings.GetString(ConfigTools.LastPatchIdKey));
        Assert.False(File.Exists(w.PersistentFile("lastPatch.commit")));

        // written but never marked: the stored diff stays as it was
        File.WriteAllText(w.PersistentFile("lastPatch.json.new"), "{\"a\":{\"x\":99}}");
        Assert.Equal("7", Restart().GetValue("a/x"));
        Assert.False(File.Exists(w.PersistentFile("lastPatch.json.new")));
    }

    [Theory]
    [InlineData("id\nhash", false)]
    [InlineData("{other}\n{hash}", false)]
    [InlineData("{other}\n{hash}", true)]
    [InlineData("{ID}\n{hash}", true)]
    public void A_commit_mark_that_does_not_match_its_patch_is_dropped_and_the_stored_diff_stays(string mark, bool withPending)
    {
        using var w = new SdkWorld(File0);
        const string stored = "{\"a\":{\"x\":5}}";
        ConfigTools.ApplyPatch(stored, true);
        var id = CryptographyUtility.MD5(stored);
        if (withPending) File.WriteAllText(w.PersistentFile("lastPatch.json.new"), "{\"a\":{\"x\":67}}");
        File.WriteAllText(w.PersistentFile("lastPatch.commit"), mark
            .Replace("{id}", id).Replace("{ID}", id.ToUpperInvariant())
            .Replace("{other}", CryptographyUtility.MD5("{\"a\":{\"x\":66}}")).Replace("{hash}", ConfigTools.GetConfigHash()));

        Assert.Equal("5", Restart().GetValue("a/x"));
        Assert.Equal((id, ConfigTools.GetConfigHash()), (w.Settings.GetString(ConfigTools.LastPatchIdKey), w.Settings.GetString(ConfigTools.PatchedConfigHashKey)));
        Assert.False(File.Exists(w.PersistentFile("lastPatch.commit")));
        Assert.False(File.Exists(w.PersistentFile("lastPatch.json.new")));
        Assert.Equal(stored, File.ReadAllText(w.PersistentFile("lastPatch.json")));
    }

    [Theory]
    [InlineData("{\"a\":{\"x\":8}}")]
    [InlineData("SECRET-TEXT of another file, not a patch")]
    public void A_stored_diff_that_is_a_link_to_another_file_is_never_read_nor_quoted(string otherContent)
    {
        using var w = new SdkWorld(File0);
        ConfigTools.ApplyPatch("{\"a\":{\"x\":5}}", true);
        var other = Path.Combine(w.Root, "other.txt");
        File.WriteAllText(other, otherContent);
        File.Delete(w.PersistentFile("lastPatch.json"));
        File.CreateSymbolicLink(w.PersistentFile("lastPatch.json"), other);

        Assert.Equal("1", Restart().GetValue("a/x"));
        Assert.False(File.Exists(w.PersistentFile("lastPatch.json")) || new FileInfo(w.PersistentFile("lastPatch.json")).LinkTarget is not null);
        Assert.Equal(otherContent, File.ReadAllText(other));
        Assert.Equal(0, w.Count("SECRET") + w.Count("\"x\":8"));
        Assert.True(w.Logged(LogLevel.Error, "not a regular file"));
    }

    [Fact]
    public void A_diff_too_large_to_be_stored_applies_to_this_run_and_is_not_written_to_be_refused_at_the_next_start()
    {
        using var w = new SdkWorld(File0);
        ConfigTools.LoadConfig();
        var huge = "{\"a\":{\"x\":6},\"pad\":\"" + new string('p', 17 << 20) + "\"}";
        Assert.True(ConfigTools.ApplyPatch(huge, true));
        Assert.Equal("6", ConfigTools.LoadConfig().GetValue("a/x"));
        Assert.False(File.Exists(w.PersistentFile("lastPatch.json")));
        Assert.True(w.Logged(LogLevel.Error, "larger than a stored patch may be"));
    }

    [Fact]
    public void A_diff_from_another_thread_waits_for_the_main_thread()
    {
        using var w = new SdkWorld(File0);
        ConfigTools.LoadConfig();
        var worker = new Thread(() => ConfigTools.ApplyPatch("{\"a\":{\"x\":3}}", true));
        worker.Start();
        worker.Join();
        Assert.Equal("1", ConfigTools.LoadConfig().GetValue("a/x"));
        Sdk.Core.Threading.ThreadUtility.InvokeAwaitingCallbacks();
        Assert.Equal("3", ConfigTools.LoadConfig().GetValue("a/x"));
    }

    [Theory]
    [InlineData("{\"a\":")]
    [InlineData("[]")]
    [InlineData("{\"a\":1,\"a\":2}")]
    public void A_corrupt_configuration_file_fails_start_up_without_a_crash(string text)
    {
        using var w = new SdkWorld(text);
        bool? result = null;
        Sdk.Core.Core.ServiceTypes = Array.Empty<Type>();
        Sdk.Core.Core.Initialize(r => result = r);
        Assert.False(result);
        Assert.False(Sdk.Core.Core.IsInitialized || Sdk.Core.Core.IsInitializing);
        Assert.True(w.Logged(LogLevel.Error, "Corrupted config file. Check config.json."));
    }
}

public class StoredPatchMarksTests
{
    [Fact]
    public void Patch_marks_go_to_the_platform_settings_store()
    {
        using var w = new SdkWorld("{\"a\":{\"x\":1}}");
        var previous = Platform.Storage.Paths.PersistentData;
        try
        {
            Platform.Storage.Paths.SetPersistentData(Path.Combine(w.Root, "persistent"));
            Sdk.Core.Utilities.SettingsStore.Current = new Sdk.Core.Utilities.StoredSettingsStore();
            Assert.True(ConfigTools.ApplyPatch("{\"a\":{\"x\":2}}", true));
            Assert.Equal(Sdk.Core.Utilities.CryptographyUtility.MD5("{\"a\":{\"x\":2}}"), Platform.Storage.StoredSettings.GetString(ConfigTools.LastPatchIdKey));
            Assert.Equal(ConfigTools.GetConfigHash(), Platform.Storage.StoredSettings.GetString(ConfigTools.PatchedConfigHashKey));
        }
        finally
        {
            Sdk.Core.Utilities.SettingsStore.Current = w.Settings;
            Platform.Storage.Paths.SetPersistentData(previous);
        }
    }
}
