using System.Collections;
using System.Numerics;
using Game.Vehicles;
using Platform.Animation;
using Platform.Core;

namespace Game.Level.Traffic;

/// <summary>
/// A scenery car: it drives straight ahead on a repeating stretch, or stands on the oncoming lane and swerves out
/// of the way when the player's vehicle comes near (never while it stands behind the start line, z 0 or less).
/// </summary>
public sealed class DrivingCar : Component
{
    public const string TurnRoutine = "TurnCoro";

    public bool straightForwardDriving;
    public float speed = 1f;
    public Transform? minPoint, maxPoint;
    public float duration = 1f;
    public AnimationCurve curvePos = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public AnimationCurve curveRot = new(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f));

    [NonSerialized] public float startX, targetX, startRot, targetRot, dist;
    [NonSerialized] public bool turning;
    [NonSerialized] public float t, x, e;
    [NonSerialized] public Transform? trans;
    [NonSerialized] public Transform[] frontWheelsTrans = Array.Empty<Transform>();
    [NonSerialized] public int bypassUpdateCounter = 10;

    public static RearWheelDrive? CarScript => NewCarCounterManager.Instance?.CarScript;

    protected override void Wake()
    {
        trans = Transform;
        if (straightForwardDriving) return;
        startX = trans.LocalPosition.X;
        startRot = 180f;
        dist = Rng.Range(40f, 80f);
        var wheels = new List<Transform>();
        for (int i = 0; i < trans.ChildCount && wheels.Count < 2; i++)
            if (trans.GetChild(i).LocalPosition.Z > 0f) wheels.Add(trans.GetChild(i));
        frontWheelsTrans = wheels.ToArray();
        if (Rng.Value < 0.5f)
        {
            targetX = -startX;
            targetRot = 200f;
        }
        else
        {
            targetX = startX * 2.6f;
            targetRot = 160f;
        }
    }

    protected override void Update()
    {
        var tr = trans ?? Transform;
        if (straightForwardDriving)
        {
            tr.LocalPosition += Vector3.Transform(new Vector3(0f, 0f, speed), tr.LocalRotation);
            if (minPoint is not null && maxPoint is not null && tr.LocalPosition.Z > maxPoint.LocalPosition.Z)
            {
                var p = tr.LocalPosition;
                tr.LocalPosition = new Vector3(p.X, p.Y, minPoint.LocalPosition.Z);
            }
            return;
        }
        if (bypassUpdateCounter > 0)
        {
            bypassUpdateCounter--;
            return;
        }
        if (turning)
        {
            if (tr.Position.Z < -30f)
            {
                StopRoutine(TurnRoutine);
                SetPose(startX, startRot);
                turning = false;
            }
            return;
        }
        if (CarScript?.rigid is { } body && Vector3.Distance(body.Position, tr.Position) < dist && tr.Position.Z > 0f)
            StartRoutine(TurnCoro(), TurnRoutine);
    }

    public IEnumerator TurnCoro()
    {
        turning = true;
        t = 0f;
        do
        {
            t += 2f * Time.DeltaTime;
            x = startX + (targetX - startX) * curvePos.Evaluate(t);
            e = startRot + (targetRot - startRot) * curveRot.Evaluate(t);
            SetPose(x, e);
            var euler = Quat.ToEuler((trans ?? Transform).LocalRotation);
            foreach (var w in frontWheelsTrans) w.LocalRotation = Quat.Euler(2f * euler.X, 2f * e, 2f * euler.Z);
            yield return null;
        } while (t <= duration);
    }

    private void SetPose(float px, float yaw)
    {
        var tr = trans ?? Transform;
        var p = tr.LocalPosition;
        tr.LocalPosition = new Vector3(px, p.Y, p.Z);
        var euler = Quat.ToEuler(tr.LocalRotation);
        tr.LocalRotation = Quat.Euler(euler.X, yaw, euler.Z);
    }
}
