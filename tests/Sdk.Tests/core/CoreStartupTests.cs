using Platform.Core;
using Sdk.Core;
using Sdk.Core.Threading;
using Sdk.Tests.Core;
using SdkCore = Sdk.Core.Core;

namespace Sdk.Tests.Core.Startup;

public static class Journal
{
    public static readonly List<string> Lines = new();
    public static int Constructed;
}

[ServiceTypeKey("servicesFacade/servicesConfig/alphaType", "Sdk.Tests.Core.Startup.Alpha")]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public interface IAlpha : ICoreService;

[ServiceTypeKey("servicesFacade/servicesConfig/betaType")]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public interface IBeta : ICoreService;

[ServiceIdentifyingType] public interface IGamma : ICoreService;
[ServiceIdentifyingType] public interface IDelta : ICoreService;
[ServiceIdentifyingType] public interface ICycleA : ICoreService;
[ServiceIdentifyingType] public interface ICycleB : ICoreService;
[ServiceIdentifyingType] public interface IShared : ICoreService;
[ServiceIdentifyingType] public interface IAbsent : ICoreService;

[ServiceIdentifyingType]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public interface IBreaking : ICoreService;

public abstract class Recorded : CoreService
{
    protected Recorded() => Journal.Constructed++;
    protected override void Initialize() => Journal.Lines.Add("start " + GetType().Name);
    protected override void Deinitialize() => Journal.Lines.Add("stop " + GetType().Name);
}

[RequiredServices] public sealed class Alpha : Recorded, IAlpha;
[RequiredServices(typeof(IAlpha))] public sealed class Beta : Recorded, IBeta;
public sealed class Epsilon : Recorded;
[RequiredServices(typeof(IBeta))][InitializeAfterServices(typeof(IDelta))] public sealed class Gamma : Recorded, IGamma;

/// <summary>Starts on a worker thread, as a service waiting for the network would.</summary>
[InitializeAfterServices(typeof(IAlpha))]
public sealed class Delta : AsyncCoreService, IDelta
{
    protected override void Initialize(Action<bool> callback)
    {
        Journal.Lines.Add("begin Delta");
        new Thread(() =>
        {
            Thread.Sleep(20);
            callback(ThreadUtility.IsMainThread == false);
        }).Start();
    }

    protected override void Deinitialize(Action callback)
    {
        Journal.Lines.Add("stop Delta");
        callback();
    }
}

[RequiredServices(typeof(ICycleB))] public sealed class CycleA : Recorded, ICycleA;
[RequiredServices(typeof(ICycleA))] public sealed class CycleB : Recorded, ICycleB;
[RequiredServices] public sealed class SharedOne : Recorded, IShared;
[RequiredServices] public sealed class SharedTwo : Recorded, IShared;
[RequiredServices(typeof(IShared))] public sealed class Needy : Recorded;
[RequiredServices(typeof(IAbsent))] public sealed class Lonely : Recorded;

/// <summary>Implements the wrong contract for the alpha slot.</summary>
public sealed class Intruder : Recorded, IBeta;

[RequiredServices]
public sealed class Breaking : CoreService, IBreaking
{
    protected override void Initialize() => throw new InvalidOperationException("cannot start");
    protected override void Deinitialize() { }
}

[RequiredServices(typeof(IBreaking))] public sealed class AfterBreaking : Recorded;

public sealed class WaitingHandler : IRemoteConfigHandler
{
    public static Action? Pending;
    public static bool CalledWithoutCallback;
    public static int Created;

    public WaitingHandler() => Created++;
    public bool IsAwaitable => true;

    public void Initialize(Action? configDownloadedCallback)
    {
        Pending = configDownloadedCallback;
        CalledWithoutCallback = configDownloadedCallback is null;
    }

    public void Deinitialize(Action? callback) => callback?.Invoke();
}

public class CoreStartupTests
{
    private static SdkWorld World(string servicesConfig = "{}", string facade = "")
    {
        Journal.Lines.Clear();
        Journal.Constructed = 0;
        WaitingHandler.Pending = null;
        WaitingHandler.Created = 0;
        return new SdkWorld("{\"servicesFacade\":{" + facade + "\"servicesConfig\":" + servicesConfig + "},\"diagnostics\":{\"throwExceptions\":\"false\"}}");
    }

    private static bool? Start(params Type[] types)
    {
        SdkCore.ServiceTypes = types;
        bool? result = null;
        SdkCore.Initialize(r => result = r);
        for (int i = 0; i < 200 && result is null; i++)
        {
            Thread.Sleep(5);
            ThreadUtility.InvokeAwaitingCallbacks();
        }
        return result;
    }

    private static readonly Type[] Ordered =
        { typeof(Epsilon), typeof(Gamma), typeof(Delta), typeof(Beta), typeof(Alpha), typeof(IAlpha), typeof(IBeta), typeof(IGamma), typeof(IDelta) };

    [Fact]
    public void Services_start_in_dependency_order_and_stop_in_reverse()
    {
        using var w = World("{\"betaType\":\"Sdk.Tests.Core.Startup.Beta\"}");
        Assert.True(Start(Ordered));
        Assert.True(SdkCore.IsInitialized);
        Assert.Equal(new[] { "start Alpha", "start Beta", "start Epsilon", "begin Delta", "start Gamma" }, Journal.Lines);
        Assert.NotNull(SdkCore.GetService<IDelta>());
        Assert.True(((IDelta)SdkCore.GetService<IDelta>()!).IsInitialized);

        Journal.Lines.Clear();
        bool stopped = false;
        SdkCore.Deinitialize(() => stopped = true);
        Assert.True(stopped);
        Assert.Equal(new[] { "stop Gamma", "stop Delta", "stop Epsilon", "stop Beta", "stop Alpha" }, Journal.Lines);
        Assert.False(SdkCore.IsInitialized);
        Assert.Null(SdkCore.GetService<IAlpha>());
    }

    [Fact]
    public void A_dependency_cycle_aborts_start_up_before_any_service_exists()
    {
        using var w = World();
        Assert.False(Start(typeof(CycleA), typeof(CycleB)));
        Assert.True(w.Logged(LogLevel.Error, "Core initialization failed. Cyclic dependency between services found. Details can be found in inner exception:\n'Cyclic dependency found on item '"));
        Assert.Equal(0, Journal.Constructed);
        Assert.False(SdkCore.IsInitialized || SdkCore.IsInitializing);
    }

    [Theory]
    [InlineData(typeof(Needy), "Redundant implementations found of required service types:\n'Sdk.Tests.Core.Startup.IShared': 'Sdk.Tests.Core.Startup.SharedOne', 'Sdk.Tests.Core.Startup.SharedTwo', ")]
    [InlineData(typeof(Lonely), "\nMissing required services: 'Sdk.Tests.Core.Startup.IAbsent'.")]
    public void Unmatched_required_services_fail_start_up_with_nothing_started(Type needy, string message)
    {
        using var w = World();
        Assert.False(Start(typeof(SharedOne), typeof(SharedTwo), needy));
        Assert.True(w.Logged(LogLevel.Error, "Cannot Initialize Core. Services required by '" + needy.FullName + "' are not set up correctly."));
        Assert.True(w.Logged(LogLevel.Error, message));
        Assert.Empty(Journal.Lines);
    }

    [Theory]
    [InlineData("Sdk.Tests.Core.Startup.Intruder", "'Sdk.Tests.Core.Startup.Intruder' is not an implementation of 'Sdk.Tests.Core.Startup.IAlpha'")]
    [InlineData("System.IO.FileInfo", "The reflected type System.IO.FileInfo was not found in Assembly")]
    [InlineData("No.Such.Type", "The reflected type No.Such.Type was not found in Assembly")]
    public void A_configured_type_of_the_wrong_kind_is_refused_before_construction(string typeName, string message)
    {
        using var w = World("{\"alphaType\":\"" + typeName + "\"}", "\"remoteConfigHandlerTypeName\":\"Sdk.Tests.Core.Startup.Intruder\",");
        Assert.True(Start(typeof(IAlpha)));
        Assert.True(w.Logged(LogLevel.Error, message));
        Assert.True(w.Logged(LogLevel.Error, "The remote configuration handler type 'Sdk.Tests.Core.Startup.Intruder' is not a known remote configuration handler"));
        Assert.Equal(0, Journal.Constructed);
        Assert.Null(SdkCore.GetService<IAlpha>());
    }

    [Fact]
    public void With_wait_for_remote_config_the_services_start_only_after_the_handler_answers()
    {
        using var w = World("{}", "\"remoteConfigHandlerTypeName\":\"Sdk.Tests.Core.Startup.WaitingHandler\",\"waitForRemoteConfig\":true,");
        SdkCore.ServiceTypes = new[] { typeof(Alpha), typeof(IAlpha) };
        int callbacks = 0;
        SdkCore.Initialize(_ => callbacks++);
        Assert.True(SdkCore.IsInitializing);
        Assert.Empty(Journal.Lines);
        SdkCore.Initialize(_ => callbacks += 10);
        Assert.Equal(1, WaitingHandler.Created);

        var answer = WaitingHandler.Pending!;
        var worker = new Thread(() => answer());
        worker.Start();
        worker.Join();
        Assert.Empty(Journal.Lines);
        ThreadUtility.InvokeAwaitingCallbacks();
        Assert.Equal(new[] { "start Alpha" }, Journal.Lines);
        Assert.Equal(1, callbacks);
        Assert.Same(SdkCore.RemoteConfigHandler, SdkCore.RemoteConfigHandler as WaitingHandler);
    }

    [Fact]
    public void Without_wait_for_remote_config_the_services_start_at_once()
    {
        using var w = World("{}", "\"remoteConfigHandlerTypeName\":\"Sdk.Tests.Core.Startup.WaitingHandler\",\"waitForRemoteConfig\":false,");
        Assert.True(Start(typeof(Alpha), typeof(IAlpha)));
        Assert.True(WaitingHandler.CalledWithoutCallback);
        Assert.Equal(new[] { "start Alpha" }, Journal.Lines);
    }

    [Fact]
    public void A_failing_service_fails_start_up_unless_its_failure_is_ignored()
    {
        using (var w = World())
        {
            Assert.False(Start(typeof(Breaking), typeof(AfterBreaking)));
            Assert.True(w.Logged(LogLevel.Error, "Core initialization failed. Service that failed to initialize is 'Sdk.Tests.Core.Startup.Breaking'"));
            Assert.Empty(Journal.Lines);
        }
        using (var w = World("{}", "\"ignoredInitializationFailureTypes\":[\"Sdk.Tests.Core.Startup.Breaking\"],"))
        {
            Assert.True(Start(typeof(Breaking), typeof(AfterBreaking)));
            Assert.Equal(new[] { "start AfterBreaking" }, Journal.Lines);
        }
    }
}
