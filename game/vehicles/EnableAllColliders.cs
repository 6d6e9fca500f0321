using System.Numerics;
using Platform.Content;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Vehicles;

/// <summary>
/// Loose cargo on the vehicle (the rigid bodies under this object): held kinematic with its colliders off while the
/// vehicle drives, released with the vehicle's motion at the jump or once the vehicle pitches nose-up into the window
/// of <see cref="minMaxCheckVehicleRotation"/>. The colliders of all live cargo are listed for the damage controller,
/// which leaves them colliding with the vehicle.
/// </summary>
public sealed class EnableAllColliders : Component
{
    private static readonly List<Collider> colliders = new();

    static EnableAllColliders() => Runtime.WorldReset += ClearColliders;

    public bool ignoreHitWithCar;
    public bool canCheckVehicleRotation = true;
    public Vector2 minMaxCheckVehicleRotation = new(270f, 358f);
    public Vector2 addVelocityMinMaxRandom = new(0.8f, 1.2f);
    public Vector2 addRotateMinMaxRandom = new(0.9f, 1.1f);
    public float invokeTimeToAddCustomKinematics = 1.5f;
    public float addForceOnJumpToCustomKinematics = 575f;
    public SceneObject?[] parentWithCustomKinematicsAfterJump = Array.Empty<SceneObject?>();
    public EventList EnableRigidsEvent = new();

    [NonSerialized] public RearWheelDrive? vehicleScript;
    [NonSerialized] public bool isVehicleScript, isRigidEnabled, checkVehicleRotation;
    [NonSerialized] public float tmpFloat;
    private readonly List<Rigidbody> rigids = new();
    private readonly List<Collider?> coll = new();
    private readonly List<float> velocityRandoms = new(), rotateRandoms = new();
    private readonly List<Rigidbody?> customRigidbodies = new();
    private readonly List<List<SceneObject>> customRigidChilds = new();
    private bool subscribed;

    public static bool IsContainsCollider(Collider? collider) => collider is not null && colliders.Contains(collider);

    public static bool IsContainsCollider(Collider?[] list)
    {
        foreach (var c in list) if (IsContainsCollider(c)) return true;
        return false;
    }

    public static void AddColliders(Collider?[] list)
    {
        foreach (var c in list) if (c is not null) colliders.Add(c);
    }

    public static void ClearColliders() => colliders.Clear();

    protected override void Wake()
    {
        vehicleScript = SceneObject.GetComponentInParent<RearWheelDrive>(includeInactive: true);
        isVehicleScript = vehicleScript is not null;
        foreach (var body in SceneObject.GetComponentsInChildren<Rigidbody>())
        {
            rigids.Add(body);
            body.SceneObject.Tag = RearWheelDrive.HitPointAddedTag;
            velocityRandoms.Add(Rng.Range(addVelocityMinMaxRandom.X, addVelocityMinMaxRandom.Y));
            rotateRandoms.Add(Rng.Range(addRotateMinMaxRandom.X, addRotateMinMaxRandom.Y));
            coll.Add(body.SceneObject.GetComponent<Collider>());
        }
        foreach (var group in parentWithCustomKinematicsAfterJump)
        {
            if (group is null) continue;
            customRigidbodies.Add(group.GetComponent<Rigidbody>());
            var children = new List<SceneObject>();
            foreach (var child in group.Transform.Children)
            {
                children.Add(child.SceneObject);
                if (ignoreHitWithCar) child.SceneObject.Tag = RearWheelDrive.IgnoreHitCarTag;
            }
            customRigidChilds.Add(children);
        }
        if (ignoreHitWithCar)
            for (int i = 0; i < rigids.Count; i++)
            {
                rigids[i].SceneObject.Tag = RearWheelDrive.IgnoreHitCarTag;
                if (coll[i] is { } c) c.SceneObject.Tag = RearWheelDrive.IgnoreHitCarTag;
            }
        AddColliders(coll.ToArray());
        for (int i = 0; i < rigids.Count; i++)
        {
            rigids[i].IsKinematic = true;
            if (coll[i] is { } c) c.Enabled = false;
        }
        if (isVehicleScript)
        {
            if (canCheckVehicleRotation) RearWheelDrive.AdditionalEvents.OnParametersSetEvent += OnParametersSetEvent;
            RearWheelDrive.AdditionalEvents.OnCarJumpEvent += OnCarJumpEvent;
            subscribed = true;
        }
    }

    protected override void Update()
    {
        if (!checkVehicleRotation || isRigidEnabled || vehicleScript is null) return;
        tmpFloat = vehicleScript.Transform.EulerAngles.X;
        if (tmpFloat >= minMaxCheckVehicleRotation.X && tmpFloat <= minMaxCheckVehicleRotation.Y) EnableRigids();
    }

    public void OnParametersSetEvent() => checkVehicleRotation = true;

    public void OnCarJumpEvent()
    {
        EnableRigids();
        if (addForceOnJumpToCustomKinematics > 0f)
            foreach (var body in customRigidbodies)
                if (body is { IsDestroyed: false, IsKinematic: false }) body.AddForce(Vector3.UnitY * addForceOnJumpToCustomKinematics, ForceMode.Acceleration);
        if (invokeTimeToAddCustomKinematics >= 0f) Invoke(InvokedJump, invokeTimeToAddCustomKinematics);
    }

    public void EnableRigids()
    {
        if (isRigidEnabled) return;
        isRigidEnabled = true;
        checkVehicleRotation = false;
        var vehicleBody = vehicleScript?.GetComponent<Rigidbody>();
        if (vehicleScript is not null) Transform.SetParent(vehicleScript.Transform.Parent);
        for (int i = 0; i < rigids.Count; i++)
        {
            var body = rigids[i];
            if (body.IsDestroyed) continue;
            body.IsKinematic = false;
            body.Interpolation = RigidbodyInterpolation.Interpolate;
            if (vehicleBody is not null)
            {
                body.Velocity = vehicleBody.Velocity * velocityRandoms[i];
                body.AngularVelocity = vehicleBody.AngularVelocity * rotateRandoms[i];
            }
            if (coll[i] is { IsDestroyed: false } c) c.Enabled = true;
            Debris.FadeLater(body.SceneObject, 6f);
        }
        EnableRigidsEvent.Invoke();
    }

    public void InvokedJump()
    {
        for (int g = 0; g < customRigidbodies.Count; g++)
        {
            if (customRigidbodies[g] is not { IsDestroyed: false } groupBody) continue;
            var v = groupBody.Velocity;
            var w = groupBody.AngularVelocity;
            var f = new Vector3(Rng.Range(0.95f, 1.05f), Rng.Range(0.95f, 1.05f), Rng.Range(0.95f, 1.05f));
            SceneObject.Destroy(groupBody);
            foreach (var child in customRigidChilds[g])
            {
                if (child.IsDestroyed) continue;
                child.Transform.SetParent(null);
                var body = child.AddComponent<Rigidbody>();
                body.Drag = 0.01f;
                body.AngularDrag = 0.05f;
                body.Mass = 50f;
                body.Interpolation = RigidbodyInterpolation.Interpolate;
                body.UseGravity = true;
                body.IsKinematic = false;
                body.Velocity = new Vector3(v.X, 1.1f * v.Y, v.Z) * f;
                body.AngularVelocity = w * f;
            }
        }
    }

    // only this cargo's own colliders leave the list: the cargo of other live components stays protected
    protected override void OnDestroy()
    {
        foreach (var c in coll) if (c is not null) colliders.Remove(c);
        if (!subscribed) return;
        RearWheelDrive.AdditionalEvents.OnParametersSetEvent -= OnParametersSetEvent;
        RearWheelDrive.AdditionalEvents.OnCarJumpEvent -= OnCarJumpEvent;
        subscribed = false;
    }
}
