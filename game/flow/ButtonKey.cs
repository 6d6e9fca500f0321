using Platform.Core;
using Platform.UI;

namespace Game.Flow;

/// <summary>Clicks its button from a keyboard key; by default only under the development switch.</summary>
public sealed class ButtonKey : Component
{
    public bool useOnlyInEditor = true;
    public Key key;
    [NonSerialized] public Button? button;

    protected override void Wake()
    {
        if (useOnlyInEditor && !Application.DevelopmentMode) Enabled = false;
        button = GetComponent<Button>();
    }

    protected override void Update()
    {
        if (key != Key.None && Input.GetKeyDown(key)) DoButtonAction();
    }

    public void DoButtonAction() => button?.OnClick.Invoke();
}
