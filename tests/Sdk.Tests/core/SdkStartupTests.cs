using Platform.Core;
using Platform.Storage;
using Sdk.Core;
using Sdk.Core.Activity;
using Sdk.Core.Logging;
using Sdk.Core.Threading;
using Sdk.Tests.Core;
using SdkApplication = Sdk.Core.Utilities.Application;
using SdkCore = Sdk.Core.Core;

namespace Sdk.Tests.Core.Startup;

public class SdkStartupTests
{
    [Fact]
    public void The_shipped_configuration_starts_the_sdk_when_the_first_scene_loads_and_stops_it_cleanly()
    {
        using var w = new SdkWorld();
        SdkApplication.DataPath = Paths.Content;
        SdkApplication.StreamingAssetsPath = Paths.StreamingAssets;
        Sdk.Core.Config.ConfigTools.ResetConfigCache();
        SdkCore.ServiceTypes = CoreInitializer.CollectServiceTypes(typeof(SdkCore).Assembly.GetTypes());
        SceneManager.Register("Main", _ => new SceneObject("Game"));
        SdkCore.InstallStartupHook();
        Assert.False(SdkCore.IsInitialized);
        w.Host.LoadScene("Main");
        // start-up waits for the remote configuration, which the stand-in answers in the next frames
        Assert.True(SdkCore.IsInitializing);
        Assert.True(w.Host.RunUntil(() => SdkCore.IsInitialized, 2f), string.Join("\n", w.Lines.Where(l => l.level != LogLevel.Info).Select(l => l.text)));
        Assert.IsType<FrameHostService>(SdkCore.FrameHost);
        Assert.IsType<ActivityService>(SdkCore.Activity);
        Assert.IsType<InputService>(SdkCore.Input);
        Assert.IsType<LoggerConfiguratorService>(SdkCore.LoggerConfigurator);
        Assert.IsType<Sdk.Core.Firebase.FirebaseRemoteConfigHandler>(SdkCore.RemoteConfigHandler);
        Assert.IsType<Sdk.Core.Localization.LocalizationService>(SdkCore.Localization);
        Assert.IsType<Sdk.Core.Assets.AssetsService>(SdkCore.Assets);

        // the persistent objects survive a single-mode load of the game scene
        w.Host.LoadScene("Main");
        w.Host.RunFrame();
        Assert.NotNull(SceneObject.Find(FrameHostService.ObjectName));

        SdkCore.Deinitialize();
        w.Host.RunFrame();
        Assert.Null(SceneObject.Find(FrameHostService.ObjectName));
        Assert.Null(SdkCore.FrameHost);
        Assert.False(SdkCore.IsInitialized);
    }

    [Theory]
    [InlineData("a file in its place")]
    [InlineData("a read-only folder holding an interrupted patch write")]
    public void An_unusable_data_folder_leaves_the_sdk_running_with_one_message(string kind)
    {
        using var w = new SdkWorld();
        w.Host.ExpectErrors("Could not finish an interrupted patch write", "cannot be used (");
        SdkApplication.DataPath = Paths.Content;
        SdkApplication.StreamingAssetsPath = Paths.StreamingAssets;
        var previous = Paths.PersistentData;
        IDisposable? readOnly = null;
        try
        {
            var folder = w.PersistentFile("");
            if (kind == "a file in its place")
            {
                folder = Path.Combine(w.Root, "not-a-folder");
                File.WriteAllText(folder, "x");
                Paths.SetPersistentData(folder);
            }
            else
            {
                const string pending = "{\"inputConfig\":{\"createEventSystem\":false}}";
                File.WriteAllText(w.PersistentFile("lastPatch.json.new"), pending);
                File.WriteAllText(w.PersistentFile("lastCounterPatch.json.new"), "{}");
                File.WriteAllText(w.PersistentFile("lastPatch.commit"), Sdk.Core.Utilities.CryptographyUtility.MD5(pending) + "\n");
                readOnly = new Platform.Tests.storage.ReadOnlyFolder(w.PersistentFile(""));
            }
            Sdk.Core.Config.ConfigTools.ResetConfigCache();
            SdkCore.ServiceTypes = CoreInitializer.CollectServiceTypes(typeof(SdkCore).Assembly.GetTypes());
            SdkCore.AutoStart();
            Assert.True(w.Host.RunUntil(() => SdkCore.IsInitialized, 2f), string.Join("\n", w.Lines.Select(l => l.text)));
            Assert.Single(w.Lines, l => l.level == LogLevel.Error && l.text.Contains(folder, StringComparison.Ordinal));
        }
        finally
        {
            readOnly?.Dispose();
            Paths.SetPersistentData(previous);
        }
    }

    [Fact]
    public void Automatic_start_is_off_when_the_configuration_says_so()
    {
        using var w = new SdkWorld("{\"servicesFacade\":{\"initializeCoreAutomatically\":false}}");
        SdkCore.ServiceTypes = CoreInitializer.CollectServiceTypes(typeof(SdkCore).Assembly.GetTypes());
        SdkCore.AutoStart();
        Assert.False(SdkCore.IsInitialized || SdkCore.IsInitializing);
        Assert.NotNull(SdkCore.Config);
    }
}
