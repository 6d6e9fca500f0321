/*
 * Flies a physics body by writing its rotation and velocity each frame. Start makes the body
 * kinematic and disables the component until GameManager reports the start of gameplay.
 * HandleGameplayStart then frees the body, or first waits for a pointer release and calls itself
 * again. From there Update eases rotation and speed to their targets, and FlyUp later swaps in the
 * second attitude.
 */
using System.Collections;
using System.Numerics;
using Game.Flow;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Level.Movers;

/// <summary>
/// A plane body parked until the run starts (or the first release of the screen after it): then it flies at a
/// fixed speed along its own minus y axis, turning to a set attitude, and pulls up after a delay.
/// </summary>
public sealed class Airplane : Component
{
    public bool activateOnInputUp;
    public float fixedVelocity;
    public float lerpSpeedSpeed = 4f;
    public Vector3 targetRotationEuler = new(-80f, 0f, 0f);
    public float lerpRotationSpeed = 4f;
    public float flyUpDelay = 25f;
    public Vector3 flyUpRotation = new(-150f, 0f, 0f);

    [NonSerialized] public bool waitForInputUp;
    [NonSerialized] public float currentFixedVelocity;
    [NonSerialized] public Quaternion targetRotation;
    [NonSerialized] public bool lerpRotation, lerpSpeed;
    [NonSerialized] public Rigidbody? rigid;
    [NonSerialized] public Transform? trans;
    private GameManager? _manager;

    protected override void Start()
    {
        trans = Transform;
        rigid = GetComponent<Rigidbody>();
        targetRotation = Quat.Euler(targetRotationEuler);
        _manager = GameManager.Instance;
        if (_manager is not null) _manager.OnGameplayStart += HandleGameplayStart;
        if (rigid is not null) rigid.IsKinematic = true;
        Enabled = false;
    }

    protected override void OnDestroy()
    {
        // The manager is kept from Start so that the handler leaves the same object it joined.
        if (_manager is { IsDestroyed: false }) _manager.OnGameplayStart -= HandleGameplayStart;
    }

    public void HandleGameplayStart()
    {
        if (IsDestroyed) return;
        Enabled = true;
        if (activateOnInputUp)
        {
            // Clearing the flag lets the second call, made after the release, pass this branch and
            // start the flight.
            activateOnInputUp = false;
            StartRoutine(WaitForRelease());
            return;
        }
        if (rigid is not null) rigid.IsKinematic = false;
        lerpRotation = lerpSpeed = true;
        // A delay of 1 s or less schedules no pull-up, and the plane then keeps its first
        // attitude.
        if (flyUpDelay > 1f) Invoke(FlyUp, flyUpDelay);
    }

    private IEnumerator WaitForRelease()
    {
        waitForInputUp = true;
        yield return Wait.Until(() => Input.GetPointerUp(0));
        waitForInputUp = false;
        HandleGameplayStart();
    }

    public void FlyUp()
    {
        targetRotation = Quat.Euler(flyUpRotation);
        // Update clears this flag on reaching the first attitude, so it has to be set again for
        // the new target.
        lerpRotation = true;
    }

    protected override void Update()
    {
        if (rigid is null || trans is null || waitForInputUp) return;
        if (lerpRotation)
        {
            var now = rigid.Rotation;
            float angle = Quat.Angle(now, targetRotation);
            // Within 0.1 degrees the body snaps to the target and turning ends; otherwise it turns
            // at a constant rate, so 80 degrees at 4 per second take 20 s.
            if (angle < 0.1f) { rigid.Rotation = targetRotation; lerpRotation = false; }
            else rigid.Rotation = Quat.RotateTowards(now, targetRotation, lerpRotationSpeed * Time.DeltaTime);
        }
        if (lerpSpeed)
        {
            // Speed grows linearly from 0: a fixedVelocity of 40 at 4 per second is reached in
            // about 10 s.
            currentFixedVelocity = Mathf.MoveTowards(currentFixedVelocity, fixedVelocity, lerpSpeedSpeed * Time.DeltaTime);
            if (currentFixedVelocity >= fixedVelocity - 0.05f) { currentFixedVelocity = fixedVelocity; lerpSpeed = false; }
        }
        // The heading is read from the current attitude, so the path bends as the plane turns.
        // Rewriting the velocity each frame also keeps gravity from building up in it.
        if (!rigid.IsKinematic) rigid.Velocity = -trans.Up * currentFixedVelocity;
    }
}
