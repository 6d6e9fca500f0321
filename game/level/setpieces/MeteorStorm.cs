/*
 * Collects the Rigidbody2D components under this object in Start, inactive ones included, and then
 * switches them between resting and falling. The arrays share one index per meteor for body,
 * transform, random factor and starting pose. StartRain launches the bodies by their factor;
 * Revert freezes them and restores the poses, after which StartRain can run again. Before Start
 * the arrays are empty and both do nothing.
 */
using System.Numerics;
using Platform.Core;
using Platform.Physics2D;

namespace Game.Level.SetPieces;

/// <summary>A 2D meteor shower: meteors of random size and mass rest until the rain starts, and can be put back.</summary>
public sealed class MeteorStorm : Component
{
    public Vector2 addDirectionDir = new(-1f, -1f);
    public Vector2 directionForceMultiplier = new(25f, 50f);
    public Vector2 rotationForceMultiplier = new(50f, 100f);
    public Vector2 meteorSizeValues = new(2f, 5f);
    public Vector2 meteorMassValues = new(50f, 350f);
    [NonSerialized] public Rigidbody2D[] meteorsRigids = Array.Empty<Rigidbody2D>();
    [NonSerialized] public Transform[] meteorsTrans = Array.Empty<Transform>();
    [NonSerialized] public float[] meteorsFactors = Array.Empty<float>();
    [NonSerialized] public Vector2[] meteorStartPositions = Array.Empty<Vector2>();
    [NonSerialized] public Quaternion[] meteorStartRotation = Array.Empty<Quaternion>();

    protected override void Start()
    {
        meteorsRigids = SceneObject.GetComponentsInChildren<Rigidbody2D>(includeInactive: true).ToArray();
        int n = meteorsRigids.Length;
        meteorsTrans = new Transform[n];
        meteorsFactors = new float[n];
        meteorStartPositions = new Vector2[n];
        meteorStartRotation = new Quaternion[n];
        for (int i = 0; i < n; i++)
        {
            var body = meteorsRigids[i];
            var t = meteorsTrans[i] = body.Transform;
            // One draw per meteor ties its traits together, so with the default ranges a bigger
            // one is also heavier and faster. A factor of 0.5 gives size 3.5, mass 200, a
            // direction multiplier of 37.5 and a spin of 75 either way.
            float f = meteorsFactors[i] = Rng.Value;
            float s = Mathf.Lerp(meteorSizeValues.X, meteorSizeValues.Y, f);
            t.LocalScale = new Vector3(s, s, 0f);
            body.Mass = Mathf.Lerp(meteorMassValues.X, meteorMassValues.Y, f);
            body.AngularDrag = 0.01f;
            body.IsKinematic = true;
            // Recorded in local space without z; Revert writes z back as 0.
            meteorStartPositions[i] = new Vector2(t.LocalPosition.X, t.LocalPosition.Y);
            meteorStartRotation[i] = t.LocalRotation;
        }
    }

    public float DirectionForceMultiplier(float factor) => Mathf.Lerp(directionForceMultiplier.X, directionForceMultiplier.Y, factor);

    /// <summary>The spin for a factor, with a freshly drawn sign.</summary>
    public float RotationForceMultiplier(float factor)
    {
        float r = Rng.Value;
        float value = Mathf.Lerp(rotationForceMultiplier.X, rotationForceMultiplier.Y, factor);
        return r >= 0.5f ? value : -value;
    }

    public void StartRain()
    {
        for (int i = 0; i < meteorsRigids.Length; i++)
        {
            var body = meteorsRigids[i];
            body.IsKinematic = false;
            // Velocity is set directly, so mass does not alter the launch. addDirectionDir is not
            // normalised: (-1, -1) at 37.5 gives a speed of about 53.
            body.Velocity = addDirectionDir * DirectionForceMultiplier(meteorsFactors[i]);
            body.AngularVelocity = RotationForceMultiplier(meteorsFactors[i]);
        }
    }

    /// <summary>
    /// Factors, sizes and masses are kept, so the next rain repeats each meteor's launch speed
    /// while its spin sign is drawn anew.
    /// </summary>
    public void Revert()
    {
        for (int i = 0; i < meteorsRigids.Length; i++)
        {
            var body = meteorsRigids[i];
            body.IsKinematic = true;
            body.Velocity = Vector2.Zero;
            body.AngularVelocity = 0f;
            meteorsTrans[i].LocalPosition = new Vector3(meteorStartPositions[i], 0f);
            meteorsTrans[i].LocalRotation = meteorStartRotation[i];
        }
    }
}
