using System.Collections;
using Platform.Core;
using Platform.Physics3D;
using Platform.Render;

namespace Game.Vehicles;

/// <summary>
/// A boost pad on the track: its chevrons light up one after another in a loop, and the first time the vehicle drives
/// over it the vehicle is thrown along the pad's direction with a multiple of its speed.
/// </summary>
public sealed class BoostScript : Component
{
    public float powerFactor = 10f;
    public float minVelocityMagnitude;
    public Color defaultColor = Color.White;
    public Color highlightColor = Color.Yellow;
    public Material? defaultMat;
    [NonSerialized] public Material? highlightMat;
    public MeshRenderer[] renderers1 = Array.Empty<MeshRenderer>();
    public MeshRenderer[] renderers2 = Array.Empty<MeshRenderer>();
    public List<SceneObject> halos1 = new();
    public List<SceneObject> halos2 = new();
    public float animSpeed = 1f;
    [NonSerialized] public Collider? collider;

    protected override void Wake()
    {
        collider = GetComponent<Collider>();
        foreach (var r in renderers1.Concat(renderers2))
        {
            if (r is null) continue;
            if (defaultMat is not null) r.SharedMaterial = defaultMat;
            else defaultMat = r.SharedMaterial;
        }
        defaultMat ??= new Material("Boost pad");
        defaultMat.Color = defaultColor;
        highlightMat = new Material(defaultMat) { Color = highlightColor };
        StartRoutine(Chevrons(renderers1, halos1));
        StartRoutine(Chevrons(renderers2, halos2));
    }

    private IEnumerator Chevrons(MeshRenderer[] row, List<SceneObject> halos)
    {
        var step = Wait.Seconds(0.3f * animSpeed);
        while (true)
        {
            for (int i = 0; i < row.Length; i++)
            {
                if (row[i] is { } r) r.SharedMaterial = defaultMat;
                if (i < halos.Count) halos[i]?.SetActive(false);
            }
            yield return step;
            for (int i = 0; i < row.Length; i++)
            {
                if (row[i] is { } r) r.SharedMaterial = highlightMat;
                if (i < halos.Count) halos[i]?.SetActive(true);
                yield return step;
            }
            yield return step;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var vehicle = other.GetComponentInParent<RearWheelDrive>();
        if (vehicle is null || vehicle.rigid is null) return;
        Enabled = false;
        if (collider is not null) collider.Enabled = false;
        var velocity = Transform.Forward * (powerFactor * vehicle.rigid.Velocity.Length());
        float speed = velocity.Length();
        if (speed < minVelocityMagnitude) velocity = speed > 1E-6f ? velocity / speed * minVelocityMagnitude : Transform.Forward * minVelocityMagnitude;
        vehicle.rigid.Velocity = velocity;
    }
}
