using Platform.Content;
using Platform.Core;
using Platform.Physics3D;
using Platform.Render;
using Platform.UI;

namespace Game.Meta;

/// <summary>
/// Makes the 3D collider on its object a button: a press of the primary pointer that lands on it raises
/// <see cref="OnButtonDown"/>, its release <see cref="OnButtonUp"/> wherever it happens and, released over the same
/// collider, <see cref="OnButtonUpAsButton"/>. With <see cref="useEventSystem"/> a press that lands on a UI element
/// first belongs to the UI: none of the three is raised for it.
/// </summary>
public sealed class ColliderButton : Component
{
    private static EventSystem? _eventSystem;

    public bool useEventSystem;
    public EventList OnButtonDown = new();
    public EventList OnButtonUp = new();
    public EventList OnButtonUpAsButton = new();

    private bool _pressedOnCollider, _upArmed, _upAsButtonArmed;

    static ColliderButton() => Runtime.WorldReset += () => _eventSystem = null;

    private static EventSystem? UiEvents
    {
        get
        {
            if (_eventSystem is null || _eventSystem.IsDestroyed) _eventSystem = EventSystem.Current;
            return _eventSystem;
        }
    }

    protected override void Update()
    {
        if (Input.GetPointerDown(0) && PointerOnCollider())
        {
            _pressedOnCollider = true;
            PointerDown();
        }
        if (!_pressedOnCollider || !Input.GetPointerUp(0)) return;
        _pressedOnCollider = false;
        PointerUp(PointerOnCollider());
    }

    protected override void OnDisable() => _pressedOnCollider = _upArmed = _upAsButtonArmed = false;

    private void PointerDown()
    {
        if (useEventSystem && UiEvents is { } ui && ui.IsPointerOverUI(0))
        {
            _upArmed = _upAsButtonArmed = false;
            return;
        }
        _upArmed = _upAsButtonArmed = true;
        OnButtonDown.Invoke();
    }

    private void PointerUp(bool overCollider)
    {
        if (_upArmed)
        {
            _upArmed = false;
            OnButtonUp.Invoke();
        }
        if (!overCollider || !_upAsButtonArmed) return;
        _upAsButtonArmed = false;
        OnButtonUpAsButton.Invoke();
    }

    /// <summary>The primary pointer, seen through the main camera, lands first on a collider of this object.</summary>
    private bool PointerOnCollider()
    {
        if (Camera.Main is not { } cam) return false;
        var ray = cam.ScreenPointToRay(Input.PointerPosition);
        return Physics.Raycast(ray.Origin, ray.Direction, out var hit, cam.FarClipPlane, Physics.AllLayers)
               && hit.Collider.SceneObject == SceneObject;
    }
}
