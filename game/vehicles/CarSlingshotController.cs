using System.Collections;
using System.Numerics;
using Game.Presentation;
using Platform.Core;
using Platform.Physics2D;

namespace Game.Vehicles;

/// <summary>
/// One car of the slingshot's row: held still on the slingshot while the band is drawn, launched by it, and burst
/// apart once it has come to rest, which hands the slingshot to the next car. It has no motor or jump of its own.
/// </summary>
public sealed class CarSlingshotController : Car2DBase
{
    private const string CheckCarStopName = "CheckCarStop";

    public Collider2D?[] wheelColliders = Array.Empty<Collider2D?>();

    [NonSerialized] public Transform?[] wheelCollidersTrans = Array.Empty<Transform?>();
    [NonSerialized] public bool afterJump;
    [NonSerialized] public bool freeze;

    protected override void Wake()
    {
        CollectCarParts();
        wheelCollidersTrans = wheelColliders.Select(c => c?.Transform).ToArray();
        boostObject?.SetActive(false);
    }

    /// <summary>The car's position; setting it moves the wheels by the same x and y offset.</summary>
    public Vector3 MyPosition
    {
        get => Transform.Position;
        set
        {
            var offset = new Vector2(value.X, value.Y) - carRigid.Position;
            Transform.Position = value;
            foreach (var j in wheelJoints2D)
                if (j.ConnectedBody is { } wheel)
                {
                    var p = wheel.Transform.Position;
                    wheel.Transform.Position = new Vector3(p.X + offset.X, p.Y + offset.Y, p.Z);
                }
        }
    }

    /// <summary>The same wheel-collider refresh as the side-view car's; nothing calls it.</summary>
    public void SetVehicleParameters(int upgradeLevel) => RefreshWheelColliders();

    protected override void Update()
    {
        if (freeze)
        {
            foreach (var t in wheelCollidersTrans)
                if (t is not null) t.LocalPosition = Vector3.Zero;
            return;
        }
        if (Input.GetPointerDown(0)) SetExhaust(true);
        else if (Input.GetPointerUp(0)) SetExhaust(false);
    }

    /// <summary>Holds the car still on the slingshot: bodies at rest, out of the simulation, wheels on their mounts.</summary>
    public void FreezeCar()
    {
        freeze = true;
        Hold(carRigid, true);
        foreach (var j in wheelJoints2D)
        {
            if (j.ConnectedBody is { } wheel) Hold(wheel, true);
            j.Enabled = false;
        }
        for (int i = 0; i < wheelColliders.Length; i++)
        {
            if (wheelColliders[i] is { } c) c.Enabled = false;
            if (wheelCollidersTrans[i] is { } t) t.LocalPosition = Vector3.Zero;
        }
    }

    public void UnFreezeCar()
    {
        freeze = false;
        Hold(carRigid, false);
        foreach (var j in wheelJoints2D)
        {
            if (j.ConnectedBody is { } wheel) Hold(wheel, false);
            j.Enabled = true;
        }
        foreach (var c in wheelColliders)
            if (c is not null) c.Enabled = true;
    }

    private static void Hold(Rigidbody2D body, bool hold)
    {
        if (hold)
        {
            body.Velocity = Vector2.Zero;
            body.AngularVelocity = 0f;
            body.AngularDrag = 0f;
        }
        body.IsKinematic = hold;
        body.Simulated = !hold;
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (!afterJump || freeze) return;
        if (itsFirstHit)
        {
            itsFirstHit = false;
            SfxManager.Instance?.StopSound(SfxManager.ClipType.flyLoop);
            StartRoutine(CheckCarStop(), CheckCarStopName);
        }
        CountHit();
        HitEffects(collision);
    }

    protected override void OnCollisionStay2D(Collision2D collision)
    {
        if (!afterJump || freeze) return;
        ContactSparkles(collision);
    }

    /// <summary>Once a second of game time: a car slower than 1.25 ends its turn.</summary>
    public IEnumerator CheckCarStop()
    {
        while (true)
        {
            yield return Wait.Seconds(1f);
            if (!Enabled) yield break;
            if (CheckVelocity())
            {
                TryGameOver();
                yield break;
            }
        }
    }

    public bool CheckVelocity() => carRigid.Velocity.Length() < 1.25f;

    /// <summary>Every end of a turn bursts the car.</summary>
    public void TryGameOver() => GameOver(true);

    public void GameOver(bool destroyCar)
    {
        if (!Enabled) return;
        Enabled = false;
        SetExhaust(false);
        DisableWheelContacts();
        if (destroyCar) BurstApart();
        SlingshotController.Instance?.PrepareNextCar();
    }
}
