using System.Collections;
using System.Numerics;
using Platform.Core;

namespace Game.Level.Switches;

/// <summary>A landing marker that grows into place: a ramp landing's in 0.5 s, a plain landing's wide strip ten times slower (and slower again at each later showing).</summary>
public sealed class Marker : Component
{
    public float speed = 2f;
    public bool ramp;
    [NonSerialized] public Vector3 scale1;
    [NonSerialized] public Transform? trans;

    protected override void Wake()
    {
        trans = Transform;
        SceneObject.SetActive(false);
    }

    public void Show(Vector3 landing, bool ramp)
    {
        this.ramp = ramp;
        scale1 = Transform.LocalScale;
        if (!ramp) scale1.X = 1000f;
        Transform.Position = new Vector3(0f, landing.Y, landing.Z);
        SceneObject.SetActive(true);
        StartRoutine(Grow());
    }

    private IEnumerator Grow()
    {
        if (!ramp) speed *= 0.1f;
        var start = new Vector3(0f, scale1.Y, scale1.Z);
        float factor = 0f;
        do
        {
            factor += Time.UnscaledDeltaTime * speed;
            Transform.LocalScale = Vector3.Lerp(start, scale1, Mathf.Clamp01(factor));
            yield return null;
        }
        while (factor < 1f);
    }
}
