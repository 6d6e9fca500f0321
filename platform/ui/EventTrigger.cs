using Platform.Core;

namespace Platform.UI;

public enum EventTriggerType { PointerEnter, PointerExit, PointerDown, PointerUp, PointerClick, InitializePotentialDrag, BeginDrag, Drag, EndDrag, Select, Deselect }

/// <summary>
/// Calls lists of callbacks for the pointer events of its element, for code (or content) that wants events
/// without a component of its own: add an <see cref="Entry"/> per event kind.
/// </summary>
public class EventTrigger : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, ISelectHandler, IDeselectHandler
{
    public sealed class TriggerEvent : UIEvent<PointerEventData?> { }

    public sealed class Entry
    {
        public EventTriggerType EventId { get; set; }
        public TriggerEvent Callback { get; set; } = new();
    }

    public List<Entry> Triggers { get; set; } = new();

    private void Raise(EventTriggerType id, PointerEventData? data)
    {
        foreach (var e in Triggers.ToArray())
            if (e is not null && e.EventId == id) e.Callback.Invoke(data);
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => Raise(EventTriggerType.PointerEnter, eventData);
    public virtual void OnPointerExit(PointerEventData eventData) => Raise(EventTriggerType.PointerExit, eventData);
    public virtual void OnPointerDown(PointerEventData eventData) => Raise(EventTriggerType.PointerDown, eventData);
    public virtual void OnPointerUp(PointerEventData eventData) => Raise(EventTriggerType.PointerUp, eventData);
    public virtual void OnPointerClick(PointerEventData eventData) => Raise(EventTriggerType.PointerClick, eventData);
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => Raise(EventTriggerType.InitializePotentialDrag, eventData);
    public virtual void OnBeginDrag(PointerEventData eventData) => Raise(EventTriggerType.BeginDrag, eventData);
    public virtual void OnDrag(PointerEventData eventData) => Raise(EventTriggerType.Drag, eventData);
    public virtual void OnEndDrag(PointerEventData eventData) => Raise(EventTriggerType.EndDrag, eventData);
    public virtual void OnSelect(PointerEventData? eventData) => Raise(EventTriggerType.Select, eventData);
    public virtual void OnDeselect(PointerEventData? eventData) => Raise(EventTriggerType.Deselect, eventData);
}
