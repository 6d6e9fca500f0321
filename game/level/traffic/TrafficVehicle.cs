using System.Numerics;
using Game.Level.Paths;
using Platform.Core;

namespace Game.Level.Traffic;

/// <summary>A car of a traffic lane: it moves a fixed distance along the lane each physics step and starts over at its end.</summary>
public sealed class TrafficVehicle : Component
{
    public Traffic? traffic;
    public float progress;
    public float speed;
    public float t;
    public float lenght;
    public bool forceVectorUp;
    [NonSerialized] public Vector3 currPosition, vectorFwd;
    [NonSerialized] public Vector3 vectorUp = Vector3.UnitY;
    [NonSerialized] public HermitSpline? spline;

    public void Initialize(Traffic traffic, HermitSpline spline, float speed, float progress, bool forceVectorUp)
    {
        this.traffic = traffic;
        this.spline = spline;
        this.forceVectorUp = forceVectorUp;
        this.progress = progress;
        this.speed = speed;
        lenght = spline.length;
        t = speed != 0f ? spline.length / speed : 0f;
        SetVehicle(progress);
    }

    protected override void PhysicsStep() => Advance();

    /// <summary>One physics step along the lane.</summary>
    internal void Advance()
    {
        if (spline is null || t <= 0f) return;
        progress += spline.delta * (lenght / t);
        SetVehicle(progress);
        if (progress >= 1f) progress = 0f;
    }

    public void SetVehicle(float p)
    {
        if (spline is null) return;
        currPosition = spline.GetPoint(p, 0.001f);
        vectorFwd = spline.GetForward(p, 0.001f);
        if (forceVectorUp)
        {
            vectorFwd.Y = 0f;
            vectorFwd = vectorFwd == Vector3.Zero ? Vector3.UnitZ : Vector3.Normalize(vectorFwd);
            vectorUp = Vector3.UnitY;
        }
        else vectorUp = spline.GetUp(p);
        Transform.Position = currPosition;
        if (vectorFwd != Vector3.Zero) Transform.Rotation = Quat.LookRotation(vectorFwd, vectorUp == Vector3.Zero ? Vector3.UnitY : vectorUp);
    }
}
