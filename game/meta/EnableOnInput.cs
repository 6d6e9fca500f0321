using Game.Flow;
using Platform.Content;
using Platform.Core;

namespace Game.Meta;

/// <summary>
/// Reacts to any press of the screen: shows one object while the primary pointer is down and another once it is up,
/// and raises an event at each change. Without both objects and without bound events it does nothing.
/// </summary>
public sealed class EnableOnInput : Component
{
    public EventList MouseButtonDownEvent = new();
    public EventList MouseButtonUpEvent = new();
    public bool disableOnMarketing;
    public SceneObject? inputDownObject;
    public SceneObject? inputUpObject;

    [NonSerialized] public bool useObjects, useEvents;

    protected override void Start()
    {
        inputDownObject?.SetActive(false);
        inputUpObject?.SetActive(false);
        if (disableOnMarketing && DebugController.GetDebugValue(DebugValueType.MARKETING_BUILD))
        {
            Enabled = false;
            return;
        }
        useObjects = inputDownObject is not null && inputUpObject is not null;
        useEvents = MouseButtonDownEvent.PersistentCalls.Count > 0 || MouseButtonUpEvent.PersistentCalls.Count > 0;
        if (!useObjects && !useEvents) Enabled = false;
    }

    protected override void Update()
    {
        if (Input.GetPointerDown(0))
        {
            if (useObjects)
            {
                inputDownObject!.SetActive(true);
                inputUpObject!.SetActive(false);
            }
            if (useEvents) MouseButtonDownEvent.Invoke();
        }
        else if (Input.GetPointerUp(0))
        {
            if (useObjects)
            {
                inputDownObject!.SetActive(false);
                inputUpObject!.SetActive(true);
            }
            if (useEvents) MouseButtonUpEvent.Invoke();
        }
    }
}
