using Platform.Core;
using Platform.Physics3D;

namespace Game.Level.Buildings;

/// <summary>A room of a building whose pieces fall loose when a flung body (not the vehicle itself) bursts in; it can show objects and close other rooms.</summary>
public sealed class RoomController : Component
{
    public Transform? wallParent;
    public List<SceneObject?> enableObjects = new();
    public List<RoomController?> disableRooms = new();
    [NonSerialized] public List<Rigidbody> wallRigids = new();

    protected override void Start()
    {
        if (wallParent is not null) wallRigids = wallParent.SceneObject.GetComponentsInChildren<Rigidbody>(true);
        if (GetComponent<Collider>() is { IsTrigger: false } c) c.IsTrigger = true;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.GetComponent<AffectOnKinematicRigids>() is null) return;
        foreach (var r in wallRigids)
            if (!r.IsDestroyed) r.IsKinematic = false;
        foreach (var o in enableObjects) o?.SetActive(true);
        foreach (var room in disableRooms)
            if (room is { IsDestroyed: false }) room.SceneObject.SetActive(false);
    }
}
