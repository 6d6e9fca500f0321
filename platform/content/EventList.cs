using Platform.Core;

namespace Platform.Content;

/// <summary>Calls bound in content (persistent) plus listeners added by code; shared by both kinds of event list.</summary>
public abstract class EventListBase
{
    private readonly List<PersistentCall> _persistent = new();

    /// <summary>The calls bound in content, resolved when the scene loaded.</summary>
    public IReadOnlyList<PersistentCall> PersistentCalls => _persistent;

    public void AddPersistentCall(PersistentCall call) => _persistent.Add(call);
    public void RemoveAllPersistentCalls() => _persistent.Clear();

    protected void InvokePersistent(object? value, bool hasValue)
    {
        // a call may change the list (a button that rebinds itself); run what was bound when the event fired
        if (_persistent.Count == 0) return;
        var calls = _persistent.ToArray();
        foreach (var call in calls) call.Invoke(value, hasValue);
    }

    protected static void SafeCall(Delegate d, Action call)
    {
        try { call(); }
        catch (Exception e) { EngineLog.Exception(e, $"event listener {d.Method.DeclaringType?.Name}.{d.Method.Name}"); }
    }

    /// <summary>A copy with the same persistent calls, each target swapped through <paramref name="map"/>; code listeners are not copied.</summary>
    internal EventListBase CloneRemapped(Func<object, object> map)
    {
        var copy = (EventListBase)Activator.CreateInstance(GetType())!;
        foreach (var c in _persistent) copy._persistent.Add(c.Retarget(map(c.Target)));
        return copy;
    }
}

/// <summary>An event bound in content (a button's click, a clip's end): persistent calls first, then code listeners.</summary>
public sealed class EventList : EventListBase
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        InvokePersistent(null, hasValue: false);
        if (_listeners.Count == 0) return;
        foreach (var l in _listeners.ToArray()) SafeCall(l, l);
    }
}

/// <summary>An event with a value (a slider's value, a toggle's state).</summary>
public sealed class EventList<T> : EventListBase
{
    private readonly List<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        InvokePersistent(value, hasValue: true);
        if (_listeners.Count == 0) return;
        foreach (var l in _listeners.ToArray()) SafeCall(l, () => l(value));
    }
}
