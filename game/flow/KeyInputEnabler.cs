using Platform.Content;
using Platform.Core;

namespace Game.Flow;

/// <summary>
/// Shows its objects for its own key and hides them for any other routed key, so a group of enablers with
/// different keys behaves like radio buttons. Listens while its own object is inactive.
/// </summary>
public sealed class KeyInputEnabler : Component
{
    public Key keyCode;
    public EventList OnDownEvent = new();
    public EventList OnHeldEvent = new();
    public EventList OnUpEvent = new();
    public SceneObject?[] enableSceneObjects = Array.Empty<SceneObject?>();
    public float addHeightOnIput;
    public Transform? parentToHeight;

    private bool subscribed;

    protected override void Wake()
    {
        if (subscribed) return;
        subscribed = true;
        KeyboardHandler.DownKeyCodeEvent += DownKeyCodeEvent;
        KeyboardHandler.HeldKeyCodeEvent += HeldKeyCodeEvent;
        KeyboardHandler.UpKeyCodeEvent += UpKeyCodeEvent;
    }

    protected override void OnDestroy()
    {
        KeyboardHandler.DownKeyCodeEvent -= DownKeyCodeEvent;
        KeyboardHandler.HeldKeyCodeEvent -= HeldKeyCodeEvent;
        KeyboardHandler.UpKeyCodeEvent -= UpKeyCodeEvent;
        subscribed = false;
    }

    public void SetKeyCode(Key newKeyCode) => keyCode = newKeyCode;

    public void DownKeyCodeEvent(Key key)
    {
        if (keyCode == Key.None) return;
        if (KeyboardHandler.Instance?.EnableOnDown ?? true) SetObjectsState(key == keyCode);
        OnDownEvent.Invoke();
    }

    public void HeldKeyCodeEvent(Key key)
    {
        if (keyCode == Key.None) return;
        OnHeldEvent.Invoke();
    }

    public void UpKeyCodeEvent(Key key)
    {
        if (keyCode == Key.None) return;
        if (KeyboardHandler.Instance?.EnableOnUp ?? false) SetObjectsState(key == keyCode);
        OnUpEvent.Invoke();
    }

    public void SetObjectsState(bool state)
    {
        if (state && parentToHeight is not null && !parentToHeight.IsDestroyed)
        {
            var p = parentToHeight.Position;
            parentToHeight.Position = p with { Y = p.Y + addHeightOnIput };
        }
        SceneObject.SetActive(state);
        foreach (var o in enableSceneObjects) o?.SetActive(state);
    }
}
