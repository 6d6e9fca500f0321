using System.Numerics;
using Game.Flow;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Level.Scenery;

/// <summary>
/// Scenery that travels along a world vector at a steady speed (a boat, a lorry, a log on the river): during play, from
/// the run's first touch, from a trigger or when released by an event; the vehicle striking it can slow it to a stop.
/// </summary>
public sealed class MoveObject : Component
{
    /// <summary>Direction of travel; its length caps one frame's step.</summary>
    public Vector3 moveVector;
    public float speed = 1f;
    public bool moveOnlyInGameplay;
    public bool moveOnTouchUp;
    public bool moveOnTrigger;
    public bool moveOnPlay;

    [NonSerialized] public Transform? trans;
    [NonSerialized] public Vector3 currentPos;
    [NonSerialized] public bool waitingForGameplay;
    [NonSerialized] public bool stopping;
    [NonSerialized] public float stoppingFactor;

    protected override void Start()
    {
        trans = Transform;
        currentPos = trans.Position;
        waitingForGameplay = moveOnlyInGameplay || moveOnTrigger;
    }

    protected override void Update()
    {
        if (moveOnlyInGameplay && GameManager.inGameplay && !moveOnTrigger && (!moveOnTouchUp || Input.GetPointerUp()))
            waitingForGameplay = false;
        if (moveOnPlay || waitingForGameplay) return;
        if (!GameManager.inGameplay) waitingForGameplay = true;
        currentPos = Vec3.MoveTowards(currentPos, currentPos + moveVector, Time.DeltaTime * speed);
        Transform.Position = currentPos;
        if (!stopping) return;
        moveVector = Vector3.Lerp(moveVector, Vector3.Zero, Mathf.Clamp01(Time.DeltaTime * stoppingFactor));
        if (moveVector.Length() >= 0.01f) return;
        moveVector = Vector3.Zero;
        Enabled = false;
    }

    /// <summary>Starts the stop: the move vector decays at the factor's rate a second until it is at rest.</summary>
    public void Stop(float factor)
    {
        stopping = true;
        stoppingFactor = factor;
    }

    /// <summary>Releases a mover held for its event.</summary>
    public void Play() => moveOnPlay = false;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!moveOnTrigger || LevelContact.Vehicle(other) is null) return;
        waitingForGameplay = moveOnlyInGameplay = moveOnTrigger = false;
    }
}
