using Platform.Content;
using Platform.Core;
using Platform.UI;

namespace Game.Flow;

/// <summary>Runs a list of calls bound in the scene whenever the button on its object is clicked (by touch, the back key or code).</summary>
public sealed class UIButtonEvent : Component
{
    public EventList onClick = new();

    private Button? button;

    protected override void Wake()
    {
        button = GetComponent<Button>();
        if (button is null) EngineLog.Error($"UIButtonEvent on '{SceneObject.Name}': no Button on the object");
        button?.OnClick.AddListener(Clicked);
    }

    private void Clicked() => onClick.Invoke();

    protected override void OnDestroy() => button?.OnClick.RemoveListener(Clicked);
}
