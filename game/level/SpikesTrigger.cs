using System.Collections;
using System.Numerics;
using Game.Presentation;
using Game.Vehicles;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Level;

/// <summary>Spikes that catch the vehicle: its parts blown off, braked to a stop, stuck on the spikes, then the run ends.</summary>
public sealed class SpikesTrigger : Component
{
    /// <summary>A vehicle is held by spikes; the vehicle's braking then stops without ending the run itself.</summary>
    public static bool IsOnSpikes;

    static SpikesTrigger() => Runtime.WorldReset += () => IsOnSpikes = false;

    public SfxManager.ClipType[] clipsOnTrigger = Array.Empty<SfxManager.ClipType>();
    public Vector2 clipsPitchRandom = new(0.9f, 1.1f);

    /// <summary>Seconds the stuck vehicle waits before its run ends; at or below 0 it is braked to a stop and ends at once.</summary>
    public float gameEndDelay = -1f;
    public bool forceEnd;
    [NonSerialized] public bool isOnTrigger;

    protected override void Wake() => IsOnSpikes = false;

    /// <summary>Spikes riding on a shuttling block hold the vehicle for two of the block's legs.</summary>
    protected override void Start()
    {
        if (Transform.Parent?.GetComponent<Obstacles.ObstacleMove>() is { } mover) gameEndDelay = 2f * mover.AnimationTime;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (isOnTrigger || LevelContact.Vehicle(other) is not { } vehicle || vehicle.rigid.IsKinematic) return;
        IsOnSpikes = true;
        isOnTrigger = true;
        vehicle.carDamageController?.DetachAllParts(Transform.Position);
        vehicle.rigid.UseGravity = false;
        StartRoutine(SpikesCor(vehicle));
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!isOnTrigger || forceEnd || LevelContact.Vehicle(other) is not { } vehicle) return;
        vehicle.rigid.UseGravity = true;
        StopAllRoutines();
        isOnTrigger = false;
        IsOnSpikes = false;
    }

    public IEnumerator SpikesCor(RearWheelDrive vehicle)
    {
        var body = vehicle.rigid;
        LevelContact.PlayDrawnClip(clipsOnTrigger, clipsPitchRandom);
        if (gameEndDelay > 0f) body.Velocity = Vector3.Zero;
        else
        {
            float rate = 20f;
            do
            {
                body.Velocity = Vector3.Lerp(body.Velocity, Vector3.Zero, Mathf.Clamp01(Time.DeltaTime * rate));
                if (rate <= 35f) rate += 0.1f;
                yield return null;
            }
            while (body.Velocity.Length() > 0.5f);
        }
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        body.IsKinematic = true;
        vehicle.Transform.SetParent(Transform, true);
        if (gameEndDelay > 0f) yield return Wait.Seconds(gameEndDelay);
        isOnTrigger = false;
        IsOnSpikes = false;
        vehicle.DoEndGame(false);
    }
}
