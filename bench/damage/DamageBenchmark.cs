using System.Diagnostics;
using System.Numerics;
using Game.Flow;
using Game.Vehicles;
using Platform.Content;
using Platform.Core;
using Platform.Hosting;
using Platform.Physics3D;
using Platform.Render;
using Platform.Storage;

namespace Bench.Damage;

/// <summary>
/// The content's pickup standing on the ground, headless at 60 frames a second: the dent of one impact (a hit that
/// dents all three body zones, rewrites the body's vertices and normals and tears wheels off) in microseconds, and
/// the time of frames with such an impact against frames without one, as a ratio (the headline). The goal is an impact
/// frame far inside 16 ms. Between impacts the dents are smoothed out again untimed.
/// </summary>
public sealed class DamageBenchmark : IBenchmark
{
    public string Name => "damage";

    private const int Impacts = 200;

    public void Run(Action<string, double, string> report)
    {
        var dir = Path.Combine(Path.GetTempPath(), "varion-bench-damage-" + Environment.ProcessId);
        var figures = Harness.Measure(Name, () => Measure(dir));
        try { Directory.Delete(dir, true); } catch (IOException) { }
        report.ReportSpread("damage_dent", figures[0], "µs");
        report.ReportSpread("damage_frame_plain", figures[1], "µs");
        report.ReportSpread("damage_frame_impact", figures[2], "µs");
        report.ReportSpread("damage", figures[3], "impact/plain");
    }

    private static double[] Measure(string dir)
    {
        using var host = new HeadlessHost(seed: 1, frameTime: 1f / 60f);
        Paths.SetPersistentData(dir);
        VarionTypeConfig.varionType = VarionTypeEnum.Salvoran;
        ContentLoader.Install();
        var ground = new SceneObject("Ground") { Layer = Layers.NameToLayer("Ground") };
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 60f);
        var template = Resources.Load<SceneObject>("Cars/Pickup") ?? throw new InvalidOperationException("no pickup template");
        var car = SceneObject.Instantiate(template);
        host.RunFrames(30);
        var damage = car.GetComponentInChildren<CarDamageController>(includeInactive: true) ?? throw new InvalidOperationException("no damage");
        var body = car.Transform.Find("Body")!.SceneObject.GetComponent<BlendShapeMesh>()!;

        void Impact()
        {
            damage.allowNextCollisionBlendTime = 0f;
            damage.AddCollisionVector(car.Transform.TransformDirection(new Vector3(0f, 0f, -70f)));
            damage.allowNextCollisionBlendTime = 0f;
            damage.AddCollisionVector(car.Transform.TransformDirection(new Vector3(0f, 0f, 70f)));
            damage.allowNextCollisionBlendTime = 0f;
            damage.AddCollisionVector(car.Transform.TransformDirection(new Vector3(0f, -50f, 0f)));
        }
        void Smooth()
        {
            for (int i = 0; i < body.BlendShapeCount; i++) body.SetBlendShapeWeight(i, 0f);
        }

        var watch = new Stopwatch();
        double dent = 0, plain = 0, impact = 0;
        for (int i = 0; i < Impacts; i++)
        {
            Smooth();
            watch.Restart();
            Impact();
            dent += watch.Elapsed.TotalMicroseconds / 3;
        }
        for (int i = 0; i < Impacts; i++)
        {
            watch.Restart();
            Runtime.Tick(1f / 60f);
            plain += watch.Elapsed.TotalMicroseconds;
            Smooth();
            watch.Restart();
            Impact();
            Runtime.Tick(1f / 60f);
            impact += watch.Elapsed.TotalMicroseconds;
        }
        StoredSettings.Close();
        return new[] { dent / Impacts, plain / Impacts, impact / Impacts, impact / plain };
    }
}
