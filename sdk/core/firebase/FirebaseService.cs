using Sdk.Core.Consent;

namespace Sdk.Core.Firebase;

/// <summary>The analytics service; every call goes to the platform's implementation.</summary>
[RequiredServices(typeof(IConsentService))]
public sealed class FirebaseService : CoreService, IFirebaseService
{
    private readonly IFirebase firebase = FirebaseWrapper.Firebase;

    protected override void Initialize() => firebase.Initialize();
    protected override void Deinitialize() => firebase.Deinitialize();

    public void LogEvent(string name) => firebase.LogEvent(name);
    public void LogEvent(string name, IReadOnlyDictionary<string, object> parameters) => firebase.LogEvent(name, parameters);
    public void LogEventOnce(string name) => firebase.LogEventOnce(name);
    public void SetConsent(bool consent) => firebase.SetConsent(consent);
    public void SetUserId(string userId) => firebase.SetUserId(userId);
    public void SetUserPropertyString(string name, string value) => firebase.SetUserPropertyString(name, value);
    public string AppInstanceId { get => firebase.AppInstanceId; set => firebase.AppInstanceId = value; }
}
