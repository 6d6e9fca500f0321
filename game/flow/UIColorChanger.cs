using Platform.Core;
using Platform.UI;

namespace Game.Flow;

/// <summary>Gives a text and an image one of a list of colours.</summary>
public sealed class UIColorChanger : Component
{
    public Color[] newColors = { Color.White };
    public Text? text;
    public Image? img;
    [NonSerialized] public Color defColor;
    [NonSerialized] public bool isInited;

    public void Init()
    {
        if (isInited) return;
        isInited = true;
        if (text is null && img is null)
        {
            text = GetComponent<Text>();
            img = GetComponent<Image>();
        }
        defColor = text?.Color ?? img?.Color ?? Color.White;
        if (newColors.Length == 0) newColors = new[] { Color.White };
    }

    public void SetState(bool on) => SetNewColor(on ? 0 : 1);
    public void SetNewColor() => SetNewColor(0);
    public void Active() => SetNewColor(0);
    public void Disable() => SetNewColor(1);

    public void SetNewColor(int index)
    {
        Init();
        var c = newColors[Math.Clamp(index, 0, newColors.Length - 1)];
        if (text is not null) text.Color = c;
        if (img is not null) img.Color = c;
    }

    public void RevertDefColor()
    {
        Init();
        if (text is not null) text.Color = defColor;
        if (img is not null) img.Color = defColor;
    }
}
