using Platform.Core;
using Platform.UI;

namespace Game.Flow;

/// <summary>Swaps a picture or a text colour with the extreme mode.</summary>
public sealed class ExtremeModeObject : Component
{
    public bool swapSprite;
    public Sprite? extremeOnSprite;
    public Sprite? extremeOffSprite;
    public Image? myImage;
    public bool swapTextColor;
    public Color extremeOnColor = Color.White;
    public Color extremeOffColor = Color.White;
    public Text? myText;
    public bool DEBUG;
    private ExtremeModeController? _controller;

    protected override void OnEnable()
    {
        if (DEBUG) EngineLog.Error($"ExtremeModeObject '{SceneObject.Name}' enabled");
        _controller = ExtremeModeController.Instance;
        if (_controller is not null) _controller.OnModeChange += HandleExtrmeModeChange;
        HandleExtrmeModeChange();
    }

    protected override void OnDisable()
    {
        if (_controller is not null) _controller.OnModeChange -= HandleExtrmeModeChange;
        _controller = null;
    }

    public void HandleExtrmeModeChange()
    {
        bool on = ExtremeModeController.IsExtreme;
        if (swapSprite)
        {
            myImage ??= GetComponent<Image>();
            if (myImage is not null) myImage.Sprite = on ? extremeOnSprite : extremeOffSprite;
            if (DEBUG) EngineLog.Error(on ? "HandleExtrmeModeChange TRUE" : "HandleExtrmeModeChange FALSE");
        }
        if (swapTextColor)
        {
            myText ??= GetComponent<Text>();
            if (myText is not null) myText.Color = on ? extremeOnColor : extremeOffColor;
        }
    }
}
