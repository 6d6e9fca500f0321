namespace Sdk.Core;

// Contracts of the services whose implementations are chosen by type name in the configuration. Those without an
// implementation in this build are absent at run time; what depends on them tolerates that.

[ServiceTypeKey("servicesFacade/servicesConfig/pluginsServiceType", "Veltrim.TestPlugins.TestPluginsService")]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = false)]
public interface IPluginsService : ICoreService
{
    event Action? InitializationSucceeded;

    /// <summary>Raised (possibly on the plugin's thread) when new remote configuration was downloaded.</summary>
    event Action? RemoteConfigDownloaded;

    string? GetRemoteConfigValue(string key);
    void LogEvent(string eventName);
}

[ServiceTypeKey("servicesFacade/servicesConfig/dataServiceType", "Veltrim.Data.DataService")]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public interface IDataService : ICoreService;

[ServiceTypeKey("servicesFacade/servicesConfig/audioServiceType", "Veltrim.Audio.AudioService")]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public interface IAudioService : ICoreService;

[ServiceTypeKey("servicesFacade/servicesConfig/advertsServiceType", "Veltrim.Advertisements.AdvertsService")]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public interface IAdvertsService : ICoreService;

[ServiceTypeKey("servicesFacade/servicesConfig/dateTimeServiceType")]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = false)]
public interface IDateTimeProviderService : ICoreService;

[ServiceTypeKey("servicesFacade/servicesConfig/localizationServiceType", "Veltrim.Localization.LocalizationService")]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public interface ILocalizationService : ICoreService;

[ServiceTypeKey("servicesFacade/servicesConfig/assetsServiceType", "Veltrim.Assets.AssetsService")]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public interface IAssetsService : ICoreService;

[ServiceTypeKey("servicesFacade/servicesConfig/activityModuleType", "Veltrim.ActivityService")]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public interface IActivityService : ICoreService
{
    bool IsEntered { get; }
    void Enter();
    void Enter(bool withTransition);
    void Enter(Action<bool>? callback);
    void Enter(bool withTransition, Action<bool>? callback);
    void Exit();
    void Exit(bool withTransition);
    void Exit(Action<bool>? callback);
    void Exit(bool withTransition, Action<bool>? callback);
}

[ServiceTypeKey("servicesFacade/servicesConfig/inputServiceType", "Veltrim.Input.InputService")]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public interface IInputService : ICoreService
{
    Platform.Core.SceneObject? EventSystem { get; }
}

/// <summary>The state machine of the SDK (no implementation in this build).</summary>
[ServiceTypeKey("servicesFacade/servicesConfig/stateServiceType", "Veltrim.States.StateService")]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public interface IStateService : ICoreService
{
    bool IsStarted { get; }
    bool IsShuttingDown { get; }
    bool IsSwitchingState { get; }
    event Action? StartSucceeded;
    event Action? StartFailed;
    event Action<IState?, IState?>? ActiveStateChanged;
    void StartUp();
    void ShutDown(Action callback);
    void EnterState(string identifier);
    void ExitState(IState state);
    void ProcessBackRequest();
}

public interface IState
{
    string Identifier { get; }
    event Action<IState>? Exited;
}

/// <summary>The window system of the SDK (no implementation in this build).</summary>
[ServiceTypeKey("servicesFacade/servicesConfig/uiModuleType", "Veltrim.UI.UIService")]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public interface IUIService : ICoreService
{
    T? GetWindow<T>() where T : class, IUIElement;
    IUIElement? FocusedWindow { get; }
    void HideCurrentFocusedWindow();
}

public interface IUIElement
{
    bool IsVisible { get; }
    void Show(Action? success, Action? fail);
    void ShowWithoutTransition(Action? success, Action? fail);
    void ShowWithoutTransition();
    void Hide(Action? success, Action? fail);
    void HideWithoutTransition(Action? success, Action? fail);
    void HideWithoutTransition();
}

/// <summary>The window shown while an activity runs.</summary>
public interface IActivityWindow : IUIElement;

public interface IBackRequestHandler
{
    /// <summary>True when the back request was handled.</summary>
    bool ProcessBackRequest();
}
