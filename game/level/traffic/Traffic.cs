using System.Numerics;
using Game.Level.Paths;
using Platform.Core;

namespace Game.Level.Traffic;

/// <summary>
/// A lane of background cars gliding along a spline through the waypoints below <see cref="wayPointsParent"/>,
/// looping from the lane's end to its start. A lane whose scene stores no cars is built when it wakes.
/// </summary>
public sealed class Traffic : Component
{
    /// <summary>Closest spacing of scattered cars, in world units along the lane.</summary>
    public const float MinSpacing = 10f;
    public const int MaxDraws = 100;

    public List<SceneObject?> carPrefabs = new();
    public List<TrafficVehicle?> vehicles = new();
    public int maxVehicles = 5;
    public Transform? wayPointsParent;
    [NonSerialized] public List<Transform> wayPoints = new();
    [NonSerialized] public HermitSpline? spline;
    public float speedMultiplier = 0.5f;
    public bool repositioningOnStart;
    public bool forceVectorUp;

    protected override void Wake()
    {
        if (spline is null && wayPointsParent is not null) CreateSpline();
        if (vehicles.Count == 0 && carPrefabs.Count > 0 && spline is not null) ShuffleCars(reposition: false);
    }

    protected override void Start()
    {
        if (repositioningOnStart) Repositioning();
    }

    public void CreateTraffic()
    {
        CreateSpline();
        ShuffleCars();
    }

    /// <summary>The lane's spline over its waypoints, each dropped onto the road below it.</summary>
    public void CreateSpline()
    {
        wayPoints = wayPointsParent is null ? new List<Transform>() : Descendants(wayPointsParent).ToList();
        var points = new List<Vector3>(wayPoints.Count);
        foreach (var w in wayPoints)
        {
            var p = w.Position;
            if (PathPoint.GetRay(p, out var hit, new[] { "Road" })) p.Y = hit.Point.Y + 0.1f;
            w.Position = p;
            points.Add(p);
        }
        spline = new HermitSpline(points, 1000f);
    }

    private static IEnumerable<Transform> Descendants(Transform t)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            yield return c;
            foreach (var d in Descendants(c)) yield return d;
        }
    }

    public void ShuffleCars() => ShuffleCars(reposition: true);

    private void ShuffleCars(bool reposition)
    {
        RemoveCars();
        if (spline is null || carPrefabs.Count == 0) return;
        for (int i = 0; i < maxVehicles; i++)
        {
            var template = carPrefabs[Rng.Range(0, carPrefabs.Count)];
            if (template is null) continue;
            var car = SceneObject.Instantiate(template, Transform);
            var v = car.GetComponent<TrafficVehicle>() ?? car.AddComponent<TrafficVehicle>();
            v.Initialize(this, spline, speedMultiplier, i / (float)maxVehicles, forceVectorUp);
            vehicles.Add(v);
        }
        if (reposition && repositioningOnStart) Repositioning();
    }

    /// <summary>
    /// Scatters the cars along the lane, each drawn at least <see cref="MinSpacing"/> from the cars already
    /// scattered (at most <see cref="MaxDraws"/> draws, the last one standing).
    /// </summary>
    public void Repositioning()
    {
        if (spline is null) return;
        var placed = new List<float>(vehicles.Count);
        float gap = MinSpacing * spline.delta;
        foreach (var v in vehicles)
        {
            if (v is null || v.IsDestroyed) continue;
            v.Transform.SetParent(Transform, true);
            float p = Rng.Value;
            for (int draw = 1; draw < MaxDraws && placed.Any(q => MathF.Abs(q - p) < gap); draw++) p = Rng.Value;
            v.Initialize(this, spline, speedMultiplier, p, forceVectorUp);
            placed.Add(p);
        }
    }

    /// <summary>Turns the lane around: the waypoint hierarchy, the parent included, takes its reversed order as sibling order.</summary>
    public void Reverse()
    {
        if (wayPointsParent is null) return;
        var all = new List<Transform> { wayPointsParent };
        all.AddRange(Descendants(wayPointsParent));
        all.Reverse();
        for (int i = 0; i < all.Count; i++) all[i].SiblingIndex = i;
    }

    public void ClampWaypoints()
    {
        foreach (var w in wayPoints)
            if (PathPoint.GetRay(w.Position, out var hit, new[] { "Road", "Default" })) w.Position = hit.Point;
    }

    public void RemoveCars()
    {
        foreach (var v in vehicles)
            if (v is { IsDestroyed: false }) SceneObject.DestroyImmediate(v.SceneObject);
        vehicles.Clear();
    }
}
