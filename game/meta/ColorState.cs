using Platform.UI;
using Color = Platform.Core.Color;

namespace Game.Meta;

/// <summary>Colours of a set of graphics for an unlocked or locked vehicle, optionally with their own colours for special vehicles.</summary>
public sealed class ColorState
{
    public Color normalColor = Color.White;
    public Color lockedColor = new(0.75f, 0.75f, 0.75f, 1f);
    public bool useSpecialColors;
    public Color specialNormalColor = Color.White;
    public Color specialLockedColor = new(0.75f, 0.75f, 0.75f, 1f);
    public List<Graphic?> images = new();

    public void SetColor(bool state, bool special)
    {
        if (useSpecialColors && special) SetColor(state ? specialNormalColor : specialLockedColor);
        else SetColor(state ? normalColor : lockedColor);
    }

    public void SetColor(Color color)
    {
        foreach (var g in images) if (g is not null) g.Color = color;
    }
}
