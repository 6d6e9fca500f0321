using Game.Vehicles;
using Platform.Core;
using Platform.Physics3D;
using Platform.Render;

namespace Game.Presentation.Effects;

/// <summary>
/// Keeps a group of scenery renderers hidden until the vehicle (or its rider) comes within
/// <see cref="showAtDistanceZ"/> along the track, then shows them and fades them in through one shared material.
/// </summary>
public sealed class ShowChildsAtDistance : Component
{
    public float showAtDistanceZ = 100f;
    public float showSpeed = 1f;
    public bool useRagdoll;
    [NonSerialized] public Renderer[] rends = Array.Empty<Renderer>();
    [NonSerialized] public Material? myMat;
    [NonSerialized] public Color c1;
    [NonSerialized] public Color c0;
    [NonSerialized] public float factor;
    [NonSerialized] public float myPosZ;
    [NonSerialized] public Transform? targetTrans;
    [NonSerialized] public bool show;
    [NonSerialized] public Collider? coll;
    private bool _done;

    protected override void Start()
    {
        coll = GetComponent<Collider>();
        rends = GetComponentsInChildren<Renderer>().Where(r => r.Enabled).ToArray();
        myPosZ = Transform.Position.Z;
        if (rends.Length == 0)
        {
            EngineLog.Error($"ShowChildsAtDistance '{SceneObject.Name}': no active renderer to reveal");
            _done = true;
            return;
        }
        myMat = rends[0].Material;
        for (int i = 1; i < rends.Length; i++) rends[i].SharedMaterial = myMat;
        c1 = myMat.Color;
        c0 = new Color(c1.R, c1.G, c1.B, 0f);
        myMat.Color = c0;
        foreach (var r in rends) r.Enabled = false;
    }

    protected override void Update()
    {
        if (_done || myMat is null) return;
        if (!show)
        {
            if (targetTrans is null || targetTrans.IsDestroyed) targetTrans = FindTarget();
            if (targetTrans is null) return;
            if (MathF.Abs(myPosZ - targetTrans.Position.Z) >= showAtDistanceZ) return;
            show = true;
            // blended while it fades; drawn as it was once in full
            myMat.Transparent = true;
            foreach (var r in rends) if (!r.IsDestroyed) r.Enabled = true;
        }
        factor += Time.DeltaTime * showSpeed;
        myMat.Color = Color.Lerp(c0, c1, Mathf.Clamp01(factor));
        if (factor > 1f)
        {
            myMat.Color = c1;
            if (c1.A >= 1f) myMat.Transparent = false;
            _done = true;
        }
    }

    private Transform? FindTarget()
    {
        var car = NewCarCounterManager.Instance?.CarScript;
        if (car is null) return null;
        if (!useRagdoll) return car.Transform;
        return car.ragdollController?.ragdollMainRigid?.Transform;
    }
}
