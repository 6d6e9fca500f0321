using Game.Ads;
using Platform.Content;
using Platform.Core;
using Platform.UI;

namespace Game.Flow;

/// <summary>The developer debug panel of the main scene: shown when the remote value "_GAME_DEBUG" is on.</summary>
public sealed class DebugEnabler : Component
{
    public const string DebugParameterKey = "_GAME_DEBUG";

    public SceneObject? debugPanel;
    /// <summary>One toggle per debug flag, in flag order.</summary>
    public Toggle?[] debugToggles = Array.Empty<Toggle?>();

    private readonly List<(Toggle toggle, Action<bool> listener)> _listeners = new();

    protected override void Start()
    {
        debugPanel?.SetActive(false);
        DebugController.Init();
        for (int i = 0; i < (int)DebugValueType.LENGTH && i < debugToggles.Length; i++)
        {
            var toggle = debugToggles[i];
            if (toggle is null) continue;
            var flag = (DebugValueType)i;
            toggle.SetIsOnWithoutNotify(DebugController.GetDebugValue(flag));
            Action<bool> listener = value => SetDebugValue(flag, value);
            toggle.OnValueChanged.AddListener(listener);
            _listeners.Add((toggle, listener));
        }
        if (QVPluginsBinding.IsReady) RefreshDebugUI();
        else QVPluginsBinding.InitializationEvent += RefreshDebugUI;
    }

    public void RefreshDebugUI()
    {
        QVPluginsBinding.InitializationEvent -= RefreshDebugUI;
        bool on = RemoteValue.GetParameter(DebugParameterKey, false);
        debugPanel?.SetActive(on);
        DebugController.ChangeDebugState(on);
    }

    public void SetDebugValue(DebugValueType valueType, bool value) => DebugController.SetDebugValue(valueType, value);

    /// <summary>Adds coins to the wallet, saved and with the counter's pop; a negative amount does nothing.</summary>
    public void AddCoins(int amount)
    {
        if (amount < 0) return;
        Game.Meta.CoinsManager.Instance?.AddCoins(amount, true, true);
    }

    public void AddCoins() => AddCoins(10000);

    protected override void OnDestroy()
    {
        foreach (var (toggle, listener) in _listeners) toggle.OnValueChanged.RemoveListener(listener);
        _listeners.Clear();
        QVPluginsBinding.InitializationEvent -= RefreshDebugUI;
    }
}

/// <summary>Switches scene objects with one debug flag.</summary>
public sealed class DebugValueChecker : Component
{
    public DebugValueType debugValue = DebugValueType.HUD_ENABLED;
    public SceneObject?[] objects = Array.Empty<SceneObject?>();
    public EventList EnableEvent = new();
    public EventList DisableEvent = new();

    protected override void Wake() => DebugController.DebugValueChangedEvent += DebugValueChanged;

    protected override void OnDestroy() => DebugController.DebugValueChangedEvent -= DebugValueChanged;

    public void DebugValueChanged(DebugValueType valueType, bool value)
    {
        if (valueType != debugValue) return;
        foreach (var o in objects) o?.SetActive(value);
        if (value) EnableEvent.Invoke();
        else DisableEvent.Invoke();
    }
}

/// <summary>A scene component without behaviour.</summary>
public sealed class TimeDebug : Component { }
