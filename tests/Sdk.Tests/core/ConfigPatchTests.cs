using Platform.Core;
using Sdk.Core.Config;
using Sdk.Core.Serialization;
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

    [Fact]
    public void A_missing_counter_patch_stops_the_merge()
    {
        using var w = new SdkWorld(File0);
        ConfigTools.ApplyPatch("{\"a\":{\"x\":5}}", true);
        File.Delete(w.PersistentFile("lastCounterPatch.json"));
        Assert.False(ConfigTools.ApplyPatch("{\"a\":{\"y\":9}}", true));
        Assert.True(w.Logged(LogLevel.Error, "Can't load last patch's counter-patch. To prevent data corruption, merge won't happen!"));
        Assert.Equal("2", ConfigTools.LoadConfig().GetValue("a/y"));
    }

    [Fact]
    public void An_interrupted_write_is_finished_after_its_commit_mark_and_dropped_before_it()
    {
        using var w = new SdkWorld(File0);
        var hash = ConfigTools.GetConfigHash();
        // written completely, marked, not yet moved into place
        File.WriteAllText(w.PersistentFile("lastPatch.json.new"), "{\"a\":{\"x\":7}}");
        File.WriteAllText(w.PersistentFile("lastCounterPatch.json.new"), "{\"a\":{\"x\":1}}");
        File.WriteAllText(w.PersistentFile("lastPatch.commit"), "id\n" + hash);
        Assert.Equal("7", Restart().GetValue("a/x"));
        Assert.Equal("{\"a\":{\"x\":1}}", File.ReadAllText(w.PersistentFile("lastCounterPatch.json")));
        Assert.False(File.Exists(w.PersistentFile("lastPatch.commit")));

        // written but never marked: the stored diff stays as it was
        File.WriteAllText(w.PersistentFile("lastPatch.json.new"), "{\"a\":{\"x\":99}}");
        Assert.Equal("7", Restart().GetValue("a/x"));
        Assert.False(File.Exists(w.PersistentFile("lastPatch.json.new")));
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
