using System.Numerics;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Presentation.Cameras;

/// <summary>A camera that orbits a target under the dragged pointer, eases out, and comes closer when a collider blocks its view.</summary>
public sealed class CameraOrbit : Component
{
    public Transform? target;
    public float distance = 5f;
    public float xSpeed = 120f;
    public float ySpeed = 120f;
    public float yMinLimit = -20f;
    public float yMaxLimit = 80f;
    public float distanceMin = 0.5f;
    public float distanceMax = 15f;
    public float smoothTime = 2f;
    [NonSerialized] public float rotationYAxis;
    [NonSerialized] public float rotationXAxis;
    [NonSerialized] public float velocityX;
    [NonSerialized] public float velocityY;

    /// <summary>The wheel's zoom this frame; a touch screen has none.</summary>
    [NonSerialized] public float scroll;

    protected override void Start()
    {
        var e = Quat.ToEuler(Transform.Rotation);
        rotationYAxis = e.Y;
        rotationXAxis = e.X;
        if (GetComponent<Rigidbody>() is { } body) body.Constraints |= RigidbodyConstraints.FreezeRotation;
    }

    protected override void LateUpdate()
    {
        if (target is null || target.SceneObject.IsDestroyed) return;
        float dt = Time.DeltaTime;
        if (Input.GetPointer(0))
        {
            var move = Input.PointerDelta;
            velocityX += xSpeed * move.X * distance * 0.02f;
            velocityY += ySpeed * move.Y * 0.02f;
        }
        rotationYAxis += velocityX;
        rotationXAxis = ClampAngle(rotationXAxis - velocityY, yMinLimit, yMaxLimit);
        var rotation = Quat.Euler(rotationXAxis, rotationYAxis, 0f);

        distance -= 5f * scroll;
        if (Physics.Linecast(target.Position, Transform.Position, out var hit)) distance -= hit.Distance;
        // the wall's pull comes before the limits: the camera never ends up behind the target or past its reach
        distance = Math.Clamp(distance, distanceMin, distanceMax);

        Transform.Rotation = rotation;
        Transform.Position = target.Position + Vector3.Transform(new Vector3(0f, 0f, -distance), rotation);
        velocityX += (0f - velocityX) * Mathf.Clamp01(dt * smoothTime);
        velocityY += (0f - velocityY) * Mathf.Clamp01(dt * smoothTime);
    }

    /// <summary>Brings an angle within one turn, then clamps it.</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Math.Clamp(angle, min, max);
    }
}
