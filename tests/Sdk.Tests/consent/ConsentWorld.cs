using Platform.Standins;
using Sdk.Core;
using Sdk.Core.Adverts;
using Sdk.Core.Consent;
using Sdk.Core.Threading;
using Sdk.Tests.Core;
using SdkCore = Sdk.Core.Core;

namespace Sdk.Tests.Consent;

/// <summary>A consent view whose answers and showings the test scripts.</summary>
public sealed class ScriptedView : IConsentView
{
    public static Func<IReadOnlyList<ConsentState>, ConsentViewResult> Answer = states => new ConsentViewResult(states);
    public static readonly List<ConsentState[]> Shown = new();

    public ConsentType SupportedConsentTypes => ConsentType.PrivacyPolicy | ConsentType.Analytics | ConsentType.Profiling;

    public Task<ConsentViewResult> Show(IReadOnlyList<ConsentState> currentStates)
    {
        Shown.Add(currentStates.ToArray());
        return Task.FromResult(Answer(currentStates));
    }
}

/// <summary>A second view, for the types the first does not serve.</summary>
public sealed class OtherView : IConsentView
{
    public static int Shows;
    public static Func<IReadOnlyList<ConsentState>, ConsentViewResult> Answer = states => new ConsentViewResult(states);
    public ConsentType SupportedConsentTypes => ConsentType.Over16YearsOld;

    public Task<ConsentViewResult> Show(IReadOnlyList<ConsentState> currentStates)
    {
        Shows++;
        return Task.FromResult(Answer(currentStates));
    }
}

public sealed class FailingView : IConsentView
{
    public ConsentType SupportedConsentTypes => ConsentType.All;
    public Task<ConsentViewResult> Show(IReadOnlyList<ConsentState> currentStates) => throw new InvalidOperationException("the view broke");
}

/// <summary>A store in memory that counts its saves.</summary>
public sealed class CountingStore : IConsentStatusData
{
    public static readonly Dictionary<ConsentType, ConsentStatus> Values = new();
    public static int Saves;

    public Task WaitForInitialization() => Task.CompletedTask;
    public ConsentStatus GetConsentStatus(ConsentType consentType) => Values.GetValueOrDefault(consentType);
    public void SetConsentStatus(ConsentType consentType, ConsentStatus status) => Values[consentType] = status;

    public Task<bool> SaveConsentStatuses()
    {
        Saves++;
        return Task.FromResult(true);
    }
}

/// <summary>The SDK started with the consent service, the advertising identifier and the frame host on the stand-ins.</summary>
internal static class ConsentWorld
{
    public static readonly Type[] Services =
    {
        typeof(ConsentService), typeof(AndroidAdvertisingIdService), typeof(IFrameHostService),
    };

    public const string ViewA = "Sdk.Tests.Consent.ScriptedView";
    public const string ViewB = "Sdk.Tests.Consent.OtherView";

    public static string Row(int type, string view, bool automatic) =>
        $"{{\"consentType\":{type},\"consentViewTypeName\":\"{view}\",\"askForConsentAutomatically\":{(automatic ? "true" : "false")}}}";

    public static string Config(string consentNode, string more = "") =>
        "{\"servicesFacade\":{\"servicesConfig\":{}},\"diagnostics\":{\"throwExceptions\":\"false\"}" +
        (consentNode.Length > 0 ? ",\"consent\":" + consentNode : "") + more + "}";

    public static string Node(string store, params string[] rows) =>
        $"{{\"consentTypeViewConfigurations\":[{string.Join(",", rows)}],\"consentManagementViewTypeName\":\"\",\"consentStatusDataTypeName\":\"{store}\"}}";

    public static SdkWorld Open(string config)
    {
        var w = new SdkWorld(config);
        ScriptedView.Answer = states => new ConsentViewResult(states);
        ScriptedView.Shown.Clear();
        OtherView.Shows = 0;
        OtherView.Answer = states => new ConsentViewResult(states);
        CountingStore.Values.Clear();
        CountingStore.Saves = 0;
        return w;
    }

    public static void Start(SdkWorld w, params Type[] services)
    {
        SdkCore.ServiceTypes = services.Length > 0 ? services : Services;
        SdkCore.Initialize();
        Assert.True(w.Host.RunUntil(() => SdkCore.IsInitialized, 5f), "the SDK started");
    }

    public static ConsentService Service => (ConsentService)SdkCore.GetService<IConsentService>()!;

    /// <summary>Runs frames until the task ends (the device and the views answer in frames).</summary>
    public static T Await<T>(SdkWorld w, Task<T> task, float seconds = 5f)
    {
        Assert.True(w.Host.RunUntil(() => task.IsCompleted, seconds), "the task ended");
        return task.GetAwaiter().GetResult();
    }

    public static void Answering(bool limitAdTracking)
    {
        AdvertisingIdStandin.Outcome = StandinOutcome.Ready;
        AdvertisingIdStandin.LimitAdTracking = limitAdTracking;
    }
}
