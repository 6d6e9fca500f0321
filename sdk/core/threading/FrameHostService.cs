using System.Collections;
using Platform.Core;
using Sdk.Core.Logging;
using Sdk.Core.Utilities;

namespace Sdk.Core.Threading;

/// <summary>The SDK service that owns the persistent "FrameHost" object and runs routines and delayed calls on it.</summary>
[FormerlyKnownAs("Veltrim.Runtime.FrameHostService")]
[RequiredServices]
[InitializeAfterServices(typeof(ILoggerConfiguratorService))]
public sealed class FrameHostService : CoreService, IFrameHostService
{
    public const string ObjectName = "FrameHost";

    private FrameHost? behaviour;
    private SceneObject? _object;
    private readonly Dictionary<IEnumerator, Routine> callbackRoutinesMap = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Action, Routine> invokeAfterCallbackMap = new();

    public FrameHostService() => ThreadUtility.InvokeAwaitingCallbacks();

    public FrameHost? Behaviour => behaviour;

    protected override void Initialize()
    {
        _object = new SceneObject(ObjectName);
        behaviour = _object.AddComponent<FrameHost>();
        Core.AddPersistentObject(_object);
    }

    protected override void Deinitialize()
    {
        callbackRoutinesMap.Clear();
        invokeAfterCallbackMap.Clear();
        behaviour?.StopAllRoutines();
        if (_object is not null && !_object.IsDestroyed) SceneObject.Destroy(_object);
        _object = null;
        behaviour = null;
    }

    /// <summary>The host component, or none with an error when the service is not running.</summary>
    private FrameHost? Host
    {
        get
        {
            if (behaviour is { IsDestroyed: false } b) return b;
            Log.Error("The frame host service is not running; the call is ignored.");
            return null;
        }
    }

    public event Action? PerFrame { add { if (Host is { } h) h.UpdateEvent += value; } remove { if (behaviour is not null) behaviour.UpdateEvent -= value; } }
    public event Action? LatePerFrame { add { if (Host is { } h) h.LateUpdateEvent += value; } remove { if (behaviour is not null) behaviour.LateUpdateEvent -= value; } }
    public event Action<bool>? ApplicationPause { add { if (Host is { } h) h.ApplicationPauseEvent += value; } remove { if (behaviour is not null) behaviour.ApplicationPauseEvent -= value; } }
    public event Action<bool>? ApplicationFocus { add { if (Host is { } h) h.ApplicationFocusEvent += value; } remove { if (behaviour is not null) behaviour.ApplicationFocusEvent -= value; } }
    public event Action? ApplicationQuit { add { if (Host is { } h) h.ApplicationQuitEvent += value; } remove { if (behaviour is not null) behaviour.ApplicationQuitEvent -= value; } }
    public event Action? Disable { add { if (Host is { } h) h.DisableEvent += value; } remove { if (behaviour is not null) behaviour.DisableEvent -= value; } }

    /// <summary>Runs a routine on the host; <see cref="StopRoutine"/> with the same routine stops it.</summary>
    public void StartRoutine(IEnumerator routine) => StartRoutine(routine, null);

    public void StartRoutine(IEnumerator routine, Action<IEnumerator>? completion)
    {
        var host = Host;
        if (host is null) return;
        var wrapper = host.StartRoutine(Wrap(routine, completion));
        if (!wrapper.IsDone) callbackRoutinesMap[routine] = wrapper;
    }

    private IEnumerator Wrap(IEnumerator routine, Action<IEnumerator>? completion)
    {
        yield return routine;
        callbackRoutinesMap.Remove(routine);
        completion?.Invoke(routine);
    }

    /// <summary>Stops a routine started by either form of <see cref="StartRoutine(IEnumerator)"/> (its wrapper and itself).</summary>
    public void StopRoutine(IEnumerator routine)
    {
        if (behaviour is null) return;
        if (callbackRoutinesMap.Remove(routine, out var wrapper)) behaviour.StopRoutine(wrapper);
    }

    public void InvokeAfter(Action callback, float seconds) => StartDelayed(callback, seconds, realtime: false);

    public void InvokeAfterRealtime(Action callback, float seconds) => StartDelayed(callback, seconds, realtime: true);

    private void StartDelayed(Action? callback, float seconds, bool realtime)
    {
        if (callback is null) { Log.Error("A delayed call needs a callback."); return; }
        if (float.IsNaN(seconds) || float.IsInfinity(seconds))
        {
            Log.Error($"A delayed call cannot wait {seconds} seconds; it is ignored.");
            return;
        }
        // A second registration of the same callback replaces the first, so the callback fires once.
        var host = Host;
        if (host is null) return;
        if (invokeAfterCallbackMap.Remove(callback, out var earlier)) host.StopRoutine(earlier);
        var routine = host.StartRoutine(Delayed(callback, seconds, realtime));
        if (!routine.IsDone) invokeAfterCallbackMap[callback] = routine;
    }

    private IEnumerator Delayed(Action callback, float seconds, bool realtime)
    {
        float progress = 0f;
        while (true)
        {
            float step = realtime ? Time.UnscaledDeltaTime : Time.FrameDeltaTime;
            progress = seconds <= 0f ? 1f : progress + step / seconds;
            if (progress >= 1f)
            {
                invokeAfterCallbackMap.Remove(callback);
                callback();
                yield break;
            }
            yield return null;
        }
    }

    public void CancelInvokeAfter(Action callback)
    {
        if (callback is null || !invokeAfterCallbackMap.Remove(callback, out var routine))
        {
            Log.Warning("Could not find delegate. Impossible to cancel invokation.");
            return;
        }
        behaviour?.StopRoutine(routine);
    }
}
