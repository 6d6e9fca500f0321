using System.Collections;
using Platform.Core;
using Platform.Effects;
using Platform.Physics2D;

namespace Game.Vehicles;

/// <summary>
/// A piece of the side-view car held to its neighbours by 2D joints. The joints are unbreakable until the car's jump
/// boost is over; then they break at <see cref="brakeForce"/>. A broken joint weakens the piece's other joints to a
/// tenth; a piece with all its joints gone fades away, frees the pieces that hung on it and, when it is vital, ends
/// the run.
/// </summary>
public sealed class Part2D : Component
{
    public float brakeForce = 1000f;
    public Part2D?[] partsToEnable = Array.Empty<Part2D?>();
    public bool isObligatory;
    public bool enabledOnStart = true;
    public PhysicsMaterial2D? physicMaterialAfterJump;

    [NonSerialized] public Joint2D[] myJoints = Array.Empty<Joint2D>();
    [NonSerialized] public SpriteRenderer? mySprite;
    [NonSerialized] public Collider2D? coll2D;
    [NonSerialized] public Rigidbody2D? rigid2D;
    [NonSerialized] public CarController? myCarController;

    private CarController? subscribedCar;

    /// <summary>Whether the piece's collider is on.</summary>
    public bool IsColliderEnabled => Collider?.Enabled ?? false;

    // the collider may be asked for by the car before this piece has started
    private Collider2D? Collider => coll2D ??= GetComponent<Collider2D>();

    protected override void Start()
    {
        myJoints = GetComponents<Joint2D>().ToArray();
        mySprite = GetComponentInChildren<SpriteRenderer>(includeInactive: true);
        rigid2D = GetComponent<Rigidbody2D>();
        _ = Collider;
        myCarController = GetComponentInParent<CarController>();
        subscribedCar = myCarController;
        if (subscribedCar is not null) subscribedCar.OnJumpDelay += HandleJumpDelay;
        foreach (var j in myJoints) j.BreakForce = float.PositiveInfinity;
    }

    protected override void OnDestroy()
    {
        if (subscribedCar is { IsDestroyed: false }) subscribedCar.OnJumpDelay -= HandleJumpDelay;
        subscribedCar = null;
    }

    public void HandleJumpDelay()
    {
        if (Collider is { } c && physicMaterialAfterJump is not null) c.SharedMaterial = physicMaterialAfterJump;
        if (enabledOnStart) ArmJoints();
    }

    /// <summary>Frees the piece: its body turns dynamic and its joints become breakable.</summary>
    public void EnablePart()
    {
        if (rigid2D is not null) rigid2D.BodyType = RigidbodyType2D.Dynamic;
        ArmJoints();
    }

    private void ArmJoints()
    {
        foreach (var j in myJoints)
            if (!j.IsDestroyed) j.BreakForce = brakeForce;
    }

    public void EnableCollider(bool state)
    {
        if (Collider is { } c) c.Enabled = state;
    }

    protected override void OnJointBreak2D(Joint2D joint)
    {
        if (mySprite is not null) mySprite.SortingOrder += 1;
        StartRoutine(AfterJointBreak(joint));
    }

    private IEnumerator AfterJointBreak(Joint2D broken)
    {
        yield return Wait.RealSeconds(0.5f);
        bool anyLeft = false;
        foreach (var j in myJoints)
            if (!j.IsDestroyed && j != broken) anyLeft = true;
        if (!anyLeft)
        {
            StartRoutine(FadeOut());
            foreach (var p in partsToEnable) p?.EnablePart();
            if (isObligatory) myCarController?.GameOver(false);
            yield break;
        }
        foreach (var j in myJoints)
            if (!j.IsDestroyed && j != broken) j.BreakForce *= 0.1f;
    }

    /// <summary>After 2.5 s the piece stops colliding and fades out over a second, then its object goes.</summary>
    private IEnumerator FadeOut()
    {
        yield return Wait.RealSeconds(2.5f);
        EnableCollider(false);
        yield return SpriteFade.FadeAndDeactivate(mySprite, SceneObject);
    }
}
