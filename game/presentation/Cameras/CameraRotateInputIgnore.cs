using Platform.Core;
using Platform.UI;

namespace Game.Presentation.Cameras;

/// <summary>A UI element that stops the start screen's drag-to-look while a finger is down on it.</summary>
public sealed class CameraRotateInputIgnore : Component, IPointerDownHandler, IPointerUpHandler
{
    private EventTrigger? _et;
    public EventTrigger? eventTrigger => _et ??= GetComponent<EventTrigger>();

    public void OnPointerDown(PointerEventData eventData) => CameraMove.BlockRotateInput = true;

    public void OnPointerUp(PointerEventData eventData) => CameraMove.BlockRotateInput = false;

    /// <summary>Replays a pointer down on the element's event trigger (for UI bindings).</summary>
    public void ForcePointerDown()
    {
        CameraMove.BlockRotateInput = true;
        eventTrigger?.OnPointerDown(null!);
    }

    public void ForcePointerUp()
    {
        CameraMove.BlockRotateInput = false;
        eventTrigger?.OnPointerUp(null!);
    }
}
