using System.Collections;
using Platform.Core;
using Platform.Effects;
using Platform.Physics2D;

namespace Game.Vehicles;

/// <summary>
/// An obstacle piece that, once the car touches it, stops colliding with the car, may fade away, and passes the
/// trigger on to its related pieces.
/// </summary>
public sealed class PartDisabler : Component
{
    public const string IgnoreCarCollisionsLayerName = "ignoreCarCollisions";

    private static int carLayer = -1, carPartLayer = -1, ignoreLayer = -1;

    static PartDisabler() => Runtime.WorldReset += () => carLayer = carPartLayer = ignoreLayer = -1;

    public bool autoTrigger = true;
    public bool disableCollisionWithCar = true;
    public bool disappearPart;
    public float disappearPartDelay = 2.5f;
    public PartDisabler?[] relatedObjects = Array.Empty<PartDisabler?>();

    [NonSerialized] public SpriteRenderer? sprite;
    [NonSerialized] public Collider2D? coll2D;
    [NonSerialized] public bool wasTriggered;
    private bool _done;

    protected override void Wake() => ResolveLayers();

    /// <summary>The car's layers and the layer of pieces that no longer meet the car, resolved once.</summary>
    internal static void ResolveLayers()
    {
        if (carLayer < 0) carLayer = Layers.NameToLayer(Car2DBase.CarLayerName);
        if (carPartLayer < 0) carPartLayer = Layers.NameToLayer(Car2DBase.CarPartLayerName);
        if (ignoreLayer < 0) ignoreLayer = Layers.NameToLayer(IgnoreCarCollisionsLayerName);
    }

    internal static bool OnCarLayer(SceneObject o) => o.Layer == carLayer || o.Layer == carPartLayer;

    internal static void IgnoreTheCar(SceneObject o)
    {
        if (ignoreLayer >= 0) o.Layer = ignoreLayer;
    }

    protected override void Start()
    {
        sprite = GetComponentInChildren<SpriteRenderer>(includeInactive: true);
        coll2D = GetComponent<Collider2D>();
        if (coll2D is null) wasTriggered = true;
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (!autoTrigger || wasTriggered) return;
        var other = collision.SceneObject;
        if (OnCarLayer(other) || OnCarLayer(collision.Collider.SceneObject) || other.GetComponent<PartDisabler>() is not null) DoTrigger();
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!autoTrigger || wasTriggered) return;
        if (OnCarLayer(other.SceneObject)) DoTrigger();
    }

    /// <summary>Once: the piece moves out of the car's way, may fade, and triggers its related pieces.</summary>
    public void DoTrigger()
    {
        if (_done) return;
        _done = wasTriggered = true;
        if (disableCollisionWithCar) IgnoreTheCar(SceneObject);
        if (disappearPart) StartRoutine(FadeOut());
        foreach (var r in relatedObjects) r?.DoTrigger();
    }

    private IEnumerator FadeOut()
    {
        if (sprite is null)
        {
            SceneObject.SetActive(false);
            yield break;
        }
        yield return Wait.RealSeconds(disappearPartDelay);
        if (coll2D?.AttachedRigidbody is { } body) body.IsKinematic = true;
        if (coll2D is not null) coll2D.Enabled = false;
        yield return SpriteFade.FadeAndDeactivate(sprite, SceneObject);
    }
}
