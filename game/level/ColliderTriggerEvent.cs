using Platform.Content;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Level;

/// <summary>A 3D volume that tells the level when the player's vehicle first enters and first leaves it, and can switch on the vehicle's forward push at the entry.</summary>
public sealed class ColliderTriggerEvent : Component
{
    public EventList OnVolumeEnterEvent = new();
    public EventList OnVolumeExitEvent = new();

    /// <summary>The forward force switched on at the entry; 0 for none.</summary>
    public float constantInputForceZ;
    [NonSerialized] public bool wasEnter, wasExit;

    protected override void Start()
    {
        if (GetComponent<Collider>() is { } own) own.IsTrigger = true;
    }

    private static bool IsVehicle(Collider c) => LevelContact.Vehicle(c) is not null || LevelContact.OnCarLayer(c.SceneObject);

    protected override void OnTriggerEnter(Collider other)
    {
        if (wasEnter || !IsVehicle(other)) return;
        wasEnter = true;
        OnVolumeEnterEvent.Invoke();
        if (MathF.Abs(constantInputForceZ) >= 0.0001f) LevelContact.CurrentVehicle?.SetInputConstantForceState(true, constantInputForceZ);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (wasExit || !IsVehicle(other)) return;
        wasExit = true;
        OnVolumeExitEvent.Invoke();
    }
}
