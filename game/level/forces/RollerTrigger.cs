/*
 * Squashes small bodies that enter the volume by parenting each one briefly to a shared pivot
 * object, scaling the pivot and handing the body back to its former parent. Wake creates the pivot
 * outside the vehicle's hierarchy, so OnDestroy has to remove it. With useObjectHelpers on, a
 * RolledObjectHelper later returns the body to physics.
 */
using System.Numerics;
using Game.Vehicles;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Level.Forces;

/// <summary>A trigger volume under a vehicle that flattens the small bodies it drives over once the vehicle has jumped.</summary>
public sealed class RollerTrigger : Component
{
    public const string PivotName = "[RollerTriggerObject]";

    public bool useObjectHelpers = true;
    public List<string> disableOnWheelDetach = new();
    public Vector3 maxBoundSize = new(4f, 3f, 10f);
    public Vector3 rollerScale = new(1f, 0.15f, 1f);

    [NonSerialized] public RearWheelDrive? car;
    [NonSerialized] public Transform? rollerObject;

    private CarDamageController? _damage;

    protected override void Wake()
    {
        car = GetComponentInParent<RearWheelDrive>();
        _damage = car?.carDamageController;
        if (_damage is not null) _damage.WheelDetachEvent += WheelDetachEvent;
        var pivot = new SceneObject(PivotName);
        rollerObject = pivot.Transform;
        rollerObject.LocalScale = Vector3.One;
        rollerObject.Rotation = Quaternion.Identity;
    }

    protected override void OnDestroy()
    {
        if (_damage is not null) _damage.WheelDetachEvent -= WheelDetachEvent;
        if (rollerObject is { IsDestroyed: false }) SceneObject.Destroy(rollerObject.SceneObject);
    }

    /// <summary>A wheel of the vehicle came off: the roller stops when it was one of its wheels.</summary>
    public void WheelDetachEvent(string wheelName)
    {
        if (disableOnWheelDetach.Contains(wheelName)) SceneObject.SetActive(false);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // The jump is required only if a vehicle was found among the parents.
        if (car is not null && !car.afterJump) return;
        var target = other.SceneObject;
        var body = target.GetComponent<Rigidbody>();
        // The helper stays on the object after its release, so its presence marks a body that was
        // already flattened and must not be squashed again.
        if (body is null || target.GetComponent<RolledObjectHelper>() is not null || rollerObject is null) return;
        var bounds = other.Bounds;
        var size = bounds.Size;
        if (size.X > maxBoundSize.X || size.Y > maxBoundSize.Y || size.Z > maxBoundSize.Z) return;

        // The point toward which the body shrinks lies below its centre: for a box 2 high centred
        // at y 1, it is y 0.5 with helpers and y 0.25 without.
        var pivot = bounds.Center - new Vector3(0f, bounds.Extents.Y * (useObjectHelpers ? 0.5f : 0.75f), 0f);
        if (useObjectHelpers) target.AddComponent<RolledObjectHelper>().Init(car, other, body);

        // The order matters: the body must be attached while the pivot is at scale one and already
        // in place, so that the later scaling acts on it. Detaching with the world pose kept then
        // leaves the squash in the body's own scale; at 0.15, an upright box 2 high ends 0.3 high.
        // The pivot has to be reset each time because the previous body left it squashed.
        rollerObject.LocalScale = Vector3.One;
        rollerObject.Position = pivot;
        var parent = target.Transform.Parent;
        target.Transform.SetParent(rollerObject, true);
        rollerObject.LocalScale = rollerScale;
        target.Transform.SetParent(parent, true);
        body.IsKinematic = true;
    }
}
