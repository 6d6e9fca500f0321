using Platform.Content;
using Platform.Core;
using Platform.Physics2D;

namespace Game.Level;

/// <summary>A volume or collider of the 2D finish flag: the car hitting it awards stars, by height, by a fixed count, or one more per volume.</summary>
public sealed class FinishFlagTrigger2D : Component
{
    public const string carLayerName = "car2D";
    public static int carLayer = -1;

    /// <summary>A hit that awards stars by the height of the hit.</summary>
    public static event Action? OnFlagHittedEvent;

    /// <summary>A hit that awards exactly this many stars.</summary>
    public static event Action<int>? OnFlagForceStarsEvent;

    static FinishFlagTrigger2D() => Runtime.WorldReset += () =>
    {
        carLayer = -1;
        OnFlagHittedEvent = null;
        OnFlagForceStarsEvent = null;
    };

    public bool increaseStarsCount;
    public int forceReachStars;
    public EventList OnFlagHitEvent = new();
    [NonSerialized] public bool wasHitted;
    [NonSerialized] public bool itsCar;

    protected override void Wake()
    {
        FinishFlag2D.ReachedStars = 0;
        if (carLayer == -1) carLayer = Layers.NameToLayer(carLayerName);
    }

    protected override void OnTriggerEnter2D(Collider2D other) => Touched(other.SceneObject);

    protected override void OnCollisionEnter2D(Collision2D collision) => Touched(collision.SceneObject);

    private void Touched(SceneObject other)
    {
        itsCar = carLayer >= 0 && other.Layer == carLayer;
        if (itsCar) FlagHitted();
    }

    /// <summary>The car hit this part of the flag.</summary>
    public void FlagHitted()
    {
        if (increaseStarsCount)
        {
            if (wasHitted) return;
            wasHitted = true;
            // one more star per counting volume, however many volumes the level has (the star
            // displays show the first three)
            FinishFlag2D.ReachedStars++;
        }
        else
        {
            wasHitted = true;
            if (forceReachStars <= 0) OnFlagHittedEvent?.Invoke();
            else OnFlagForceStarsEvent?.Invoke(forceReachStars);
        }
        OnFlagHitEvent.Invoke();
    }
}
