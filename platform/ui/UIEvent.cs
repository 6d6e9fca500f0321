using Platform.Core;

namespace Platform.UI;

/// <summary>
/// A list of callbacks a UI element raises (a click). <see cref="PersistentCalls"/> holds the calls bound in the
/// content (the loader fills it); they run first, then the listeners added at run time. A throwing callback is
/// logged and the rest still run.
/// </summary>
public class UIEvent
{
    private readonly List<Action> _listeners = new();

    public List<Action> PersistentCalls { get; } = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        if (listener is not null) _listeners.Add(listener);
    }

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        foreach (var call in PersistentCalls.ToArray()) Run(call);
        foreach (var call in _listeners.ToArray()) Run(call);
    }

    private static void Run(Action call)
    {
        try { call(); }
        catch (Exception e) { EngineLog.Exception(e, "UI event listener"); }
    }
}

/// <summary>A list of callbacks with one argument (a toggle's state, a slider's value).</summary>
public class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public List<Action<T>> PersistentCalls { get; } = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener)
    {
        if (listener is not null) _listeners.Add(listener);
    }

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var call in PersistentCalls.ToArray()) Run(call, value);
        foreach (var call in _listeners.ToArray()) Run(call, value);
    }

    private static void Run(Action<T> call, T value)
    {
        try { call(value); }
        catch (Exception e) { EngineLog.Exception(e, "UI event listener"); }
    }
}

/// <summary>A button's click.</summary>
public sealed class ButtonClickedEvent : UIEvent { }

/// <summary>A toggle's new state.</summary>
public sealed class ToggleEvent : UIEvent<bool> { }

/// <summary>A slider's or scroll bar's new value.</summary>
public sealed class SliderEvent : UIEvent<float> { }

/// <summary>A scroll view's new normalised position.</summary>
public sealed class ScrollRectEvent : UIEvent<System.Numerics.Vector2> { }
