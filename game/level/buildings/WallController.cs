using Platform.Content;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Level.Buildings;

/// <summary>A wall that a flung body (not the vehicle itself) breaks: the intact wall gives way to its loose pieces at the first hit; every hit raises the wall's event.</summary>
public sealed class WallController : Component
{
    public SceneObject? noShutterParent;
    public SceneObject? shutterParent;
    public EventList OnVolumeEnterEvent = new();
    [NonSerialized] public bool firstHit = true;
    [NonSerialized] public List<Rigidbody> wallRigids = new();

    protected override void Start()
    {
        if (noShutterParent is not null && shutterParent is not null)
        {
            wallRigids = shutterParent.GetComponentsInChildren<Rigidbody>(true);
            noShutterParent.SetActive(true);
            shutterParent.SetActive(false);
        }
        else wallRigids = GetComponentsInChildren<Rigidbody>(true);
        if (GetComponent<Collider>() is { } c) c.IsTrigger = true;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.GetComponent<AffectOnKinematicRigids>() is null) return;
        if (firstHit)
        {
            firstHit = false;
            noShutterParent?.SetActive(false);
            shutterParent?.SetActive(true);
        }
        OnVolumeEnterEvent.Invoke();
        foreach (var r in wallRigids)
            if (!r.IsDestroyed) r.IsKinematic = false;
    }
}
