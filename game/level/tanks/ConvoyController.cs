using System.Collections;
using Platform.Core;

namespace Game.Level.Tanks;

/// <summary>A convoy whose vehicles appear one after another, <see cref="delay"/> seconds apart, the first at once.</summary>
public sealed class ConvoyController : Component
{
    public List<Platform.Animation.Animation?> animations = new();
    public float delay = 1.5f;

    protected override void Start() => StartRoutine(Show());

    private IEnumerator Show()
    {
        foreach (var a in animations)
        {
            a?.SceneObject.SetActive(true);
            yield return Wait.Seconds(delay);
        }
    }
}
