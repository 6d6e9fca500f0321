using System.Numerics;
using Game.Presentation;
using Platform.Content;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Level;

/// <summary>
/// What both shredders share: the carriers that draw swallowed objects to the end point inside, shrinking them, and
/// the swallowing of loose parts (slot 0 for the main body, at most <see cref="shredderObjectCount"/> − 1 loose parts).
/// </summary>
public abstract class ShredderBase : Component, IContentCheck
{
    public SfxManager.ClipType[] clipsOnTrigger = Array.Empty<SfxManager.ClipType>();
    public Vector2 clipsPitchRandom = new(0.9f, 1.1f);

    /// <summary>The point inside the shredder that swallowed objects travel to; it shares the shredder's parent.</summary>
    public Transform? shredderEndPosition;
    public int shredderObjectCount = 21;
    public Vector3 shredderEndScale;
    public Vector3 shredderPosSpeed = new(0.4f, 0.4f, 2f);
    public float shredderScaleSpeed = 0.4f;

    [NonSerialized] public bool isShreddingEnabled;
    [NonSerialized] public int currentShreddingCount = 1;
    [NonSerialized] public bool[] isShreddingParent = Array.Empty<bool>();
    [NonSerialized] public Transform[] shredderParents = Array.Empty<Transform>();

    protected ShredderBase(Vector3 endScale) => shredderEndScale = endScale;

    public virtual string? ContentProblem() =>
        shredderObjectCount < 1 ? $"shredderObjectCount {shredderObjectCount}: the shredder needs a slot for the body it takes" : null;

    /// <summary>One empty carrier per slot, under the shredder's own parent.</summary>
    protected void CreateCarriers()
    {
        int n = Math.Max(shredderObjectCount, 1);
        shredderParents = new Transform[n];
        isShreddingParent = new bool[n];
        for (int i = 0; i < n; i++)
        {
            var carrier = new SceneObject("ShredderCarrier" + i);
            carrier.Transform.SetParent(Transform.Parent, false);
            carrier.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            carrier.Transform.LocalScale = Vector3.One;
            shredderParents[i] = carrier.Transform;
        }
    }

    /// <summary>Carrier 0 takes the body's transform at the body's position and starts travelling.</summary>
    protected Transform CarryMainBody(Transform body)
    {
        var carrier = shredderParents[0];
        carrier.Position = body.Position;
        body.SetParent(carrier, true);
        body.LocalPosition = Vector3.Zero;
        isShreddingParent[0] = true;
        return carrier;
    }

    /// <summary>Swallows a loose part while slots are left: held kinematic, its collider off, carried to the end point.</summary>
    public void ShreddIt(Collider coll)
    {
        if (!isShreddingEnabled || currentShreddingCount >= shredderParents.Length) return;
        SfxManager.Instance?.PlaySoundIfCan(SfxManager.ClipType.shredderHit1, 1f, 1f, 0f, false);
        if (coll.GetComponent<Rigidbody>() is { } body)
        {
            body.IsKinematic = true;
            body.UseGravity = false;
        }
        coll.Enabled = false;
        var carrier = shredderParents[currentShreddingCount];
        carrier.Position = coll.Transform.Position;
        coll.Transform.SetParent(carrier, true);
        coll.Transform.LocalPosition = Vector3.Zero;
        isShreddingParent[currentShreddingCount] = true;
        currentShreddingCount++;
    }

    protected void PlayDrawnClip() => LevelContact.PlayDrawnClip(clipsOnTrigger, clipsPitchRandom);

    /// <summary>The carrier has arrived: close enough to the end point and shrunk enough.</summary>
    protected abstract bool Arrived(float distance, Vector3 scale);

    /// <summary>A carrier stopped travelling; slot 0 is the main body.</summary>
    protected abstract void OnArrived(int slot);

    protected override void Update()
    {
        if (!isShreddingEnabled || shredderEndPosition is null) return;
        float dt = Time.DeltaTime;
        var end = shredderEndPosition.LocalPosition;
        float scaleT = Mathf.Clamp01(dt * shredderScaleSpeed);
        for (int i = 0; i < shredderParents.Length; i++)
        {
            if (!isShreddingParent[i]) continue;
            var carrier = shredderParents[i];
            if (carrier.IsDestroyed) continue;
            var p = carrier.LocalPosition;
            carrier.LocalPosition = new Vector3(
                Mathf.Lerp(p.X, end.X, dt * shredderPosSpeed.X),
                Mathf.Lerp(p.Y, end.Y, dt * shredderPosSpeed.Y),
                Mathf.Lerp(p.Z, end.Z, dt * shredderPosSpeed.Z));
            var scale = Vector3.Lerp(carrier.LocalScale, shredderEndScale, scaleT);
            carrier.LocalScale = scale;
            if (!Arrived(Vector3.Distance(carrier.LocalPosition, end), scale)) continue;
            isShreddingParent[i] = false;
            OnArrived(i);
        }
    }
}
