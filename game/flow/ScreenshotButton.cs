using Platform.Core;
using Platform.UI;

namespace Game.Flow;

/// <summary>The share button: takes the picture of the screen and shares it through the screenshot controller.</summary>
public sealed class ScreenshotButton : Component
{
    [NonSerialized] public ScreenshotController? controller;
    [NonSerialized] public Button? button;

    protected override void Start()
    {
        controller = ScreenshotController.Instance;
        button = GetComponent<Button>();
        button?.OnClick.AddListener(ButtonClicked);
    }

    public void ButtonClicked()
    {
        Game.Presentation.SfxManager.Instance?.PlaySound(Game.Presentation.SfxManager.ClipType.buttonDown);
        (controller is { IsDestroyed: false } ? controller : ScreenshotController.Instance)?.OpenSharePanel();
    }

    protected override void OnDestroy() => button?.OnClick.RemoveListener(ButtonClicked);
}
