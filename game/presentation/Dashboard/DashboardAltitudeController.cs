using System.Numerics;
using Game.Flow;
using Game.Level.Scenery;
using Game.Vehicles;
using Platform.Core;
using Platform.Physics3D;
using Platform.UI;

namespace Game.Presentation.Dashboard;

/// <summary>
/// The cockpit's flight instruments: the altitude (a ray down to the first ground without a body), roll and heading
/// indicators, height and map textures that scroll with the climb and the ground speed, altimeter needles that spin
/// with the climb, and the panel tilting with the vehicle within <see cref="dashboardRotateClamp"/>. Runs each physics
/// step during a run; switched off for good in low quality.
/// </summary>
public sealed class DashboardAltitudeController : Component
{
    private const float RadToDeg2 = 114.59156f;   // 2 x 180 / pi
    private const float DegToRadHalf = 0.008726646f; // pi / 360

    [NonSerialized] public Transform? vehicleTrans;
    [NonSerialized] public Rigidbody? vehicleRigid;
    public Transform? zRotationIndicator, yRotationIndicator;
    public Text? heightTxt;
    public int heightMultiplier = 10;
    public RawImage?[] tilingRawImageHeight = Array.Empty<RawImage?>();
    [NonSerialized] public Rect[] rawImageRects = Array.Empty<Rect>();
    public float heighUvMoveMultiplier = 0.1f;
    public RawImage? mapTilingImage;
    [NonSerialized] public Rect mapTilingImageRect;
    public float mapUvMoveMultiplier = 0.1f;
    public Transform? dashboardRotateTrans;
    public Vector3 dashboardRotateClamp = new(0f, 0f, 4f);
    public Rotate?[] altitudeGaugeRotationAnim = Array.Empty<Rotate?>();
    [NonSerialized] public int currentHeight;
    public Vector3 down = new(0f, -1f, 0f);
    [NonSerialized] public float height, lastHeight, deltaHeight;

    protected override void PhysicsStep()
    {
        if (!GameManager.inGameplay) return;
        if (vehicleTrans is null && !Init()) return;
        float step = Time.FixedDeltaTime;

        var e = vehicleTrans!.EulerAngles;
        if (zRotationIndicator is not null) zRotationIndicator.Rotation = Quat.Euler(0f, 0f, -e.Z);
        if (yRotationIndicator is not null) yRotationIndicator.Rotation = Quat.Euler(0f, 0f, e.Y);
        if (dashboardRotateTrans is not null)
            dashboardRotateTrans.Rotation = Quaternion.Slerp(dashboardRotateTrans.Rotation, ClampRotation(vehicleTrans.Rotation, dashboardRotateClamp), step * 4f);

        currentHeight = GetVehicleHeight();
        if (heightTxt is not null) heightTxt.Value = currentHeight.ToString(System.Globalization.CultureInfo.InvariantCulture);

        for (int i = 0; i < tilingRawImageHeight.Length && i < rawImageRects.Length; i++)
        {
            if (tilingRawImageHeight[i] is not { } image) continue;
            var r = rawImageRects[i];
            rawImageRects[i] = r with { Y = (r.Y + heighUvMoveMultiplier * step * deltaHeight) % 1f };
            image.UvRect = rawImageRects[i];
        }
        if (mapTilingImage is not null && vehicleRigid is not null)
        {
            var v = vehicleRigid.Velocity;
            var m = mapTilingImageRect;
            mapTilingImageRect = m with { X = (m.X + v.X * step * mapUvMoveMultiplier) % 1f, Y = (m.Y + v.Z * step * mapUvMoveMultiplier) % 1f };
            mapTilingImage.UvRect = mapTilingImageRect;
        }
        foreach (var spinner in altitudeGaugeRotationAnim) if (spinner is not null) spinner.speerMultiplier = deltaHeight;
    }

    private bool Init()
    {
        if (!(QualityManager.Instance?.HqEnabled ?? QualityManager.HqEnabledStatic))
        {
            Enabled = false;
            return false;
        }
        var car = NewCarCounterManager.Instance?.CarScript;
        if (car is null) return false;
        vehicleRigid = car.GetComponent<Rigidbody>();
        vehicleTrans = car.inputRotationTrans ?? vehicleRigid?.Transform ?? car.Transform;
        rawImageRects = tilingRawImageHeight.Select(i => i?.UvRect ?? new Rect(0f, 0f, 1f, 1f)).ToArray();
        if (mapTilingImage is not null) mapTilingImageRect = mapTilingImage.UvRect;
        if (currentHeight <= 4)
            foreach (var spinner in altitudeGaugeRotationAnim) if (spinner is not null) spinner.Enabled = true;
        return true;
    }

    /// <summary>
    /// The rotation with each axis' half-angle term limited to ±bound degrees of turn about that axis. The
    /// quaternion is taken with a non-negative w (the same rotation), and each axis' angle is read with atan2
    /// against w, so a half turn (w = 0) clamps to the bounds instead of dividing by zero.
    /// </summary>
    public static Quaternion ClampRotation(Quaternion q, Vector3 bounds)
    {
        if (q.W < 0f) q = new Quaternion(-q.X, -q.Y, -q.Z, -q.W);
        static float Axis(float c, float w, float bound)
        {
            float a = MathF.Atan2(c, w) * RadToDeg2;
            a = Math.Clamp(a, -bound, bound);
            return MathF.Tan(a * DegToRadHalf);
        }
        var r = new Quaternion(Axis(q.X, q.W, bounds.X), Axis(q.Y, q.W, bounds.Y), Axis(q.Z, q.W, bounds.Z), 1f);
        return Quaternion.Normalize(r);
    }

    /// <summary>The altitude shown: the distance down to the first hit without a rigid body, in display units.</summary>
    public int GetVehicleHeight()
    {
        if (vehicleTrans is not null)
            foreach (var hit in Physics.RaycastAll(vehicleTrans.Position, down))
            {
                if (hit.Collider is null || hit.Collider.AttachedRigidbody is not null) continue;
                height = hit.Distance * heightMultiplier;
                deltaHeight = lastHeight - height;
                lastHeight = height;
                break;
            }
        return (int)MathF.Round(height);
    }
}
