using System.Diagnostics;
using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.Physics3D;

namespace Bench.physics3d;

/// <summary>
/// The 1,000 kg car driving into a 300-box target on flat ground, headless, one physics step per frame. Reports
/// steps per second for the approach (boxes at rest), the impact and the whole run; the goal is 1,000 or more. The
/// car is drawn interpolated, as the game draws it. Driving allocates nothing (bytes per step of the approach; the
/// impact's new contact pairs are the physics engine's own).
/// </summary>
public sealed class Physics3DBenchmark : IBenchmark
{
    public string Name => "physics3d";

    public void Run(Action<string, double, string> report)
    {
        int moved = 0;
        double bytes = 0;
        var figures = Harness.Measure(Name, () =>
        {
            var (approach, impact, total, boxesMoved, approachBytes) = Measure();
            moved = boxesMoved;
            bytes = approachBytes;
            return new[] { approach, impact, total };
        });
        report("physics3d_allocated", bytes, "bytes/step");
        report.ReportSpread("physics3d_approach", figures[0], "steps/s");
        report.ReportSpread("physics3d_impact", figures[1], "steps/s");
        report("physics3d_boxes_moved", moved, "boxes");
        report.ReportSpread("physics3d", figures[2], "steps/s");
    }

    private static (double approach, double impact, double total, int moved, double bytes) Measure()
    {
        using var host = new HeadlessHost(seed: 1, frameTime: 0.02f);
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 100);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 600);
        var boxes = BoxTarget(40f);
        var car = Car(new Vector3(0, 0.2f, 0));
        host.RunFrames(100); // settle: boxes fall asleep
        var start = boxes.Select(b => b.Transform.Position).ToArray();
        car.body.Velocity = new Vector3(0, 0, 15f);
        foreach (var w in car.rear) w.MotorTorque = 600f;

        const int approachSteps = 100, impactSteps = 400;
        var sw = Stopwatch.StartNew();
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < approachSteps; i++) Runtime.Tick(0.02f);
        double tApproach = sw.Elapsed.TotalSeconds;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        for (int i = 0; i < impactSteps; i++) Runtime.Tick(0.02f);
        double tTotal = sw.Elapsed.TotalSeconds;
        int moved = boxes.Select((b, i) => Vector3.Distance(b.Transform.Position, start[i])).Count(d => d > 0.5f);
        return (approachSteps / tApproach, impactSteps / (tTotal - tApproach), (approachSteps + impactSteps) / tTotal, moved, bytes / (double)approachSteps);
    }

    private static List<Rigidbody> BoxTarget(float z)
    {
        var list = new List<Rigidbody>();
        const int columns = 15, rows = 5, layers = 4;
        const float size = 0.5f;
        for (int l = 0; l < layers; l++)
        for (int r = 0; r < rows; r++)
        for (int c = 0; c < columns; c++)
        {
            var o = new SceneObject($"Box {l}.{r}.{c}");
            o.Transform.Position = new Vector3((c - (columns - 1) / 2f) * size, size / 2f + r * size, z + size / 2f + l * size);
            o.AddComponent<BoxCollider>().Size = new Vector3(size);
            var rb = o.AddComponent<Rigidbody>();
            rb.Mass = 5f;
            list.Add(rb);
        }
        return list;
    }

    private static (Rigidbody body, WheelCollider[] rear) Car(Vector3 position)
    {
        var root = new SceneObject("Car");
        root.Transform.Position = position;
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 1000f;
        rb.Interpolation = RigidbodyInterpolation.Interpolate;
        var box = root.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, 0.6f, 0);
        box.Size = new Vector3(1.8f, 0.6f, 4f);
        rb.CenterOfMass = new Vector3(0, 0.3f, 0);
        var rear = new List<WheelCollider>();
        foreach (var (x, z) in new[] { (-0.8f, 1.3f), (0.8f, 1.3f), (-0.8f, -1.3f), (0.8f, -1.3f) })
        {
            var w = new SceneObject("Wheel", false, root.Transform);
            w.Transform.LocalPosition = new Vector3(x, 0.3f, z);
            var wc = w.AddComponent<WheelCollider>();
            wc.Radius = 0.35f;
            wc.SuspensionDistance = 0.3f;
            if (z < 0) rear.Add(wc);
        }
        return (rb, rear.ToArray());
    }
}
