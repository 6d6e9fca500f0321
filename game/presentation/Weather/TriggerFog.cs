using System.Collections;
using System.Numerics;
using Game.Vehicles;
using Platform.Core;
using Platform.Physics3D;
using Platform.Render;

namespace Game.Presentation.Weather;

/// <summary>
/// A trigger volume that, when the vehicle passes, draws the scene fog's start and end distances toward its own
/// targets. One routine host, the first fog trigger of the scene to wake, runs the fog animation for all of them, so a
/// newer trigger takes over from the current distances.
/// </summary>
public sealed class TriggerFog : Component
{
    public Vector2 fogAnimStartEnd = new(30f, 100f);
    public float fogAnimSpeed = 4f;
    [NonSerialized] public bool fogTriggered;
    [NonSerialized] public Collider? coll;

    /// <summary>How close both distances must come to their targets for the animation to end.</summary>
    public const float Settled = 0.005f;

    public readonly record struct FogAnimParams(Vector2 fogAnimStartEnd, float fogAnimSpeed);

    public static class TriggerFogManager
    {
        public const string FogAnimCorName = "FogAnimCor";
        public static bool isInited;
        public static TriggerFog? routineHost;

        static TriggerFogManager() => Runtime.WorldReset += Deinit;

        public static void Init(TriggerFog host)
        {
            if (isInited && routineHost is { IsDestroyed: false }) return;
            isInited = true;
            routineHost = host;
        }

        public static void Deinit()
        {
            isInited = false;
            routineHost = null;
        }

        /// <summary>Stops the running fog animation and starts one toward (start, end); nothing without a host.</summary>
        public static void DoFogAnim(Vector2 startEnd, float speed)
        {
            if (routineHost is not { IsDestroyed: false } host) return;
            host.StopRoutine(FogAnimCorName);
            host.StartRoutine(FogAnim(new FogAnimParams(startEnd, speed)), FogAnimCorName);
        }

        /// <summary>
        /// The fog animation. A target whose end lies before its start is taken with the two swapped, so the routine
        /// settles and ends whichever way round the scene gives them.
        /// </summary>
        internal static IEnumerator FogAnim(FogAnimParams p)
        {
            float s = MathF.Min(p.fogAnimStartEnd.X, p.fogAnimStartEnd.Y);
            float e = MathF.Max(p.fogAnimStartEnd.X, p.fogAnimStartEnd.Y);
            float half = (e - s) * 0.5f;
            while (true)
            {
                float t = Mathf.Clamp01(p.fogAnimSpeed * Time.FixedDeltaTime);
                float start = Mathf.Lerp(RenderSettings.FogStartDistance, s, t);
                float end = Mathf.Lerp(RenderSettings.FogEndDistance, e, t);
                if (end < start + half) end = start + half;
                RenderSettings.FogStartDistance = start;
                RenderSettings.FogEndDistance = end;
                if (MathF.Abs(start - s) <= Settled && MathF.Abs(end - e) <= Settled) yield break;
                yield return new WaitPhysicsStep();
            }
        }
    }

    protected override void Wake()
    {
        coll = GetComponent<Collider>();
        if (fogAnimStartEnd.Y < fogAnimStartEnd.X)
            EngineLog.Warning($"TriggerFog '{SceneObject.Name}': fog end {fogAnimStartEnd.Y} lies before its start {fogAnimStartEnd.X}; the two are taken swapped");
        TriggerFogManager.Init(this);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (fogTriggered) return;
        if (RearWheelDrive.CarLayerValue < 0 || other.SceneObject.Layer != RearWheelDrive.CarLayerValue) return;
        if (coll is { IsDestroyed: false } own && other.Transform.Parent is null)
        {
            Physics.IgnoreCollision(own, other);
            return;
        }
        fogTriggered = true;
        TriggerFogManager.Init(this); // takes over when the host has gone
        TriggerFogManager.DoFogAnim(fogAnimStartEnd, fogAnimSpeed);
    }

    /// <summary>
    /// Only the host's going clears the shared host (another fog trigger that is destroyed leaves the animation
    /// running); the next trigger to take part becomes the host then.
    /// </summary>
    protected override void OnDestroy()
    {
        if (TriggerFogManager.routineHost == this) TriggerFogManager.Deinit();
    }
}
