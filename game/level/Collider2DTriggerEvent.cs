using Game.Vehicles;
using Platform.Content;
using Platform.Core;
using Platform.Physics2D;

namespace Game.Level;

/// <summary>
/// A 2D zone that tells the level when the car first enters and first leaves it, and can suspend the car's low-speed
/// or upside-down game over while the car is inside (a loop, a lift).
/// </summary>
public sealed class Collider2DTriggerEvent : Component
{
    public const string carLayerName = "car2D";
    public static int carLayer = -1;

    /// <summary>The low-speed game over is suspended (true) or back (false).</summary>
    public static event Action<bool>? IgnoreGameOverVelocityEvent;

    /// <summary>The upside-down game over is suspended (true) or back (false).</summary>
    public static event Action<bool>? IgnoreGameOverUpsideDownEvent;

    static Collider2DTriggerEvent() => Runtime.WorldReset += () =>
    {
        carLayer = -1;
        IgnoreGameOverVelocityEvent = IgnoreGameOverUpsideDownEvent = null;
    };

    public EventList OnVolumeEnterEvent = new();
    public EventList OnVolumeExitEvent = new();
    public bool ignoreGameOverVelocity;
    public bool ignoreGameOverUpsideDown;
    [NonSerialized] public bool wasEnter, wasExit, itsCar;
    [NonSerialized] public int enterCount;

    protected override void Wake()
    {
        if (carLayer == -1) carLayer = Layers.NameToLayer(carLayerName);
    }

    private bool IsCar(Collider2D other) => itsCar = carLayer >= 0 && other.SceneObject.Layer == carLayer;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!IsCar(other)) return;
        if (!wasEnter)
        {
            wasEnter = true;
            OnVolumeEnterEvent.Invoke();
        }
        if (enterCount++ != 0) return;
        if (ignoreGameOverVelocity && !CarController.IgnoreGameOverVelocity)
        {
            CarController.IgnoreGameOverVelocity = true;
            IgnoreGameOverVelocityEvent?.Invoke(true);
        }
        if (ignoreGameOverUpsideDown && !CarController.IgnoreGameOverUpsideDown)
        {
            CarController.IgnoreGameOverUpsideDown = true;
            IgnoreGameOverUpsideDownEvent?.Invoke(true);
        }
    }

    protected override void OnTriggerExit2D(Collider2D other)
    {
        if (!IsCar(other)) return;
        if (!wasExit)
        {
            wasExit = true;
            OnVolumeExitEvent.Invoke();
        }
        if (--enterCount > 0) return;
        enterCount = 0;
        if (ignoreGameOverVelocity && CarController.IgnoreGameOverVelocity)
        {
            CarController.IgnoreGameOverVelocity = false;
            IgnoreGameOverVelocityEvent?.Invoke(false);
        }
        if (ignoreGameOverUpsideDown && CarController.IgnoreGameOverUpsideDown)
        {
            CarController.IgnoreGameOverUpsideDown = false;
            IgnoreGameOverUpsideDownEvent?.Invoke(false);
        }
    }
}
