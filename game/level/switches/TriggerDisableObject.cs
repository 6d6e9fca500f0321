using Game.Vehicles;
using Platform.Core;
using Platform.Physics2D;
using Platform.Physics3D;

namespace Game.Level.Switches;

/// <summary>Hides what enters its volume (or, with <see cref="selfDisabe"/>, itself); in side view it also destroys target cars and ends a slingshot car's run.</summary>
public sealed class TriggerDisableObject : Component
{
    public bool selfDisabe;
    [NonSerialized] public SceneCar2D? sc;
    [NonSerialized] public CarSlingshotController? csc;

    protected override void OnTriggerEnter(Collider other)
    {
        if (selfDisabe) SceneObject.SetActive(false);
        else other.SceneObject.SetActive(false);
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        sc = other.GetComponent<SceneCar2D>();
        if (sc is not null)
        {
            if (selfDisabe) SceneObject.SetActive(false);
            else sc.DestroyCar();
        }
        csc = other.GetComponentInParent<CarSlingshotController>();
        if (csc is not null)
        {
            if (!selfDisabe)
            {
                csc.SceneObject.SetActive(false);
                csc.TryGameOver();
                return;
            }
            SceneObject.SetActive(false);
        }
        if (!selfDisabe) other.SceneObject.SetActive(false);
    }
}
