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
        Assert.Null(SdkCore.Localization);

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
