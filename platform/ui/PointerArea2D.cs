using System.Numerics;
using Platform.Content;
using Platform.Core;
using Platform.Physics2D;
using Platform.Render;

namespace Platform.UI;

/// <summary>
/// Makes the 2D collider on its object a touch area of the world: a press of the primary pointer that lands on it
/// (seen through the main camera, in the plane of the object, and not on a UI element) raises
/// <see cref="OnPointerDown"/>, and the release of that press raises <see cref="OnPointerUp"/> wherever it happens.
/// </summary>
public sealed class PointerArea2D : Component
{
    public EventList OnPointerDown = new();
    public EventList OnPointerUp = new();

    private bool _pressed;

    /// <summary>Whether a press that began on the area is still held.</summary>
    public bool IsPressed => _pressed;

    protected internal override void Update()
    {
        if (_pressed && !Input.GetPointer(0))
        {
            _pressed = false;
            OnPointerUp.Invoke();
        }
        if (!Input.GetPointerDown(0) || _pressed) return;
        if (EventSystem.Current is { } ui && ui.IsPointerOverUI(0)) return;
        if (!Hit(Input.PointerPosition)) return;
        _pressed = true;
        OnPointerDown.Invoke();
    }

    protected internal override void OnDisable() => _pressed = false;

    /// <summary>Whether a screen point lands on the area's collider.</summary>
    public bool Hit(Vector2 screenPoint)
    {
        var collider = GetComponent<Collider2D>();
        if (collider is null || !collider.IsActiveAndEnabled || Camera.Main is not { } cam) return false;
        var ray = cam.ScreenPointToRay(screenPoint);
        float z = Transform.Position.Z;
        if (MathF.Abs(ray.Direction.Z) < 1E-6f) return false;
        float t = (z - ray.Origin.Z) / ray.Direction.Z;
        if (t < 0f) return false;
        var p = ray.GetPoint(t);
        return collider.OverlapPoint(new Vector2(p.X, p.Y));
    }
}
