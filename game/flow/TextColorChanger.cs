using Platform.Core;
using Platform.UI;

namespace Game.Flow;

/// <summary>Gives a text one of a list of colours.</summary>
public sealed class TextColorChanger : Component
{
    public Color[] newColors = { Color.White };
    public Text? text;
    [NonSerialized] public Color defColor;
    [NonSerialized] public bool isInited;

    public void Init()
    {
        if (isInited) return;
        isInited = true;
        text ??= GetComponent<Text>();
        defColor = text?.Color ?? Color.White;
        if (newColors.Length == 0) newColors = new[] { Color.White };
    }

    public void SetNewColor() => SetNewColor(0);

    public void SetNewColor(int index)
    {
        Init();
        if (text is not null) text.Color = newColors[Math.Clamp(index, 0, newColors.Length - 1)];
    }

    public void RevertDefColor()
    {
        Init();
        if (text is not null) text.Color = defColor;
    }
}
