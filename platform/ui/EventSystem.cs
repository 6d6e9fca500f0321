using System.Numerics;
using Platform.Core;

namespace Platform.UI;

/// <summary>
/// The UI's pointer input: while an event system is active and enabled (with its input module, when it has
/// one), presses, releases, clicks, drags and hover from <see cref="Input"/> go to the topmost UI element under
/// each pointer. Disabling it switches UI input off. Put one on an object of the scene (typically "EventSystem").
/// </summary>
public sealed class EventSystem : Component
{
    private static readonly List<EventSystem> Systems = new();
    private SceneObject? _selected;
    private bool _selecting;
    private int _dragThreshold = 10;

    static EventSystem() => Runtime.WorldReset += ResetAll;

    /// <summary>The event system in charge: the first enabled one; null when none is (UI input is off then).</summary>
    public static EventSystem? Current => Systems.Count > 0 ? Systems[0] : null;

    /// <summary>Pixels a pressed pointer must move before a drag starts.</summary>
    public int PixelDragThreshold
    {
        get => _dragThreshold;
        set
        {
            if (value < 0) { EngineLog.Error($"EventSystem '{Name}': drag threshold {value} ignored"); return; }
            _dragThreshold = value;
        }
    }

    /// <summary>The selected UI object (a pressed button stays selected until something else is pressed).</summary>
    public SceneObject? SelectedObject => _selected is { IsDestroyed: false } ? _selected : null;

    public bool AlreadySelecting => _selecting;

    public void SetSelectedObject(SceneObject? obj) => SetSelectedObject(obj, null);

    public void SetSelectedObject(SceneObject? obj, PointerEventData? eventData)
    {
        if (_selecting) { EngineLog.Error("EventSystem: selection changed while already changing it; ignored"); return; }
        if (obj is { IsDestroyed: true }) obj = null;
        if (obj == SelectedObject) return;
        _selecting = true;
        try
        {
            UIModule.Execute<IDeselectHandler>(SelectedObject, h => h.OnDeselect(eventData));
            _selected = obj;
            UIModule.Execute<ISelectHandler>(obj, h => h.OnSelect(eventData));
        }
        finally { _selecting = false; }
    }

    /// <summary>
    /// Whether the pointer is over a UI element; -1 (or 0) asks about the primary pointer (the mouse, which also
    /// hovers), other ids about touches that are down.
    /// </summary>
    public bool IsPointerOverUI(int pointerId = -1) => Runtime.GetModule<UIModule>()?.IsPointerOver(pointerId < 0 ? 0 : pointerId) ?? false;

    /// <summary>Every UI element under a screen point, topmost first.</summary>
    public List<RaycastResult> RaycastAll(Vector2 screenPosition)
    {
        var list = new List<RaycastResult>();
        Runtime.GetOrAddModule<UIModule>().Raycast(screenPosition, list);
        return list;
    }

    /// <summary>Whether UI input is routed now.</summary>
    internal bool Routing
    {
        get
        {
            if (!IsActiveAndEnabled) return false;
            var module = GetComponent<StandaloneInputModule>();
            return module is null || module.IsActiveAndEnabled;
        }
    }

    protected internal override void OnEnable()
    {
        if (!Systems.Contains(this)) Systems.Add(this);
        Runtime.GetOrAddModule<UIModule>();
    }

    protected internal override void OnDisable()
    {
        Systems.Remove(this);
        Runtime.GetModule<UIModule>()?.CancelPointers();
    }

    internal static void ResetAll() => Systems.Clear();
}
