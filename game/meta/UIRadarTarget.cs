using System.Numerics;
using Platform.Core;
using Platform.UI;

namespace Game.Meta;

/// <summary>The radar icon of one multiplier-bar segment: lit and enlarged while the bar is on its segment.</summary>
public sealed class UIRadarTarget : Component
{
    public Image? icon;
    public Text? text;
    public Vector3 scaleUp = new(1.2f);

    public void State(bool activity)
    {
        if (icon is null) return;
        if (activity)
        {
            icon.SceneObject.SetActive(true);
            icon.Transform.LocalScale = scaleUp;
            return;
        }
        icon.SceneObject.SetActive(false);
        var scale = icon.Transform.LocalScale;
        float length = scale.Length();
        float shrink = 4f * Time.DeltaTime;
        icon.Transform.LocalScale = length <= shrink ? Vector3.Zero : scale * ((length - shrink) / length);
    }
}
