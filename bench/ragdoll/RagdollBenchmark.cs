/*
 * Builds a small stunt scene in a headless host, launches the riders and times fixed batches of
 * physics ticks. Run hands Harness.Measure a callback; each call of it goes through Measure, which
 * creates its own host, content and scene, so no bodies carry over between calls. Measure lays out
 * the ground, wall, vehicles and set pieces, lets a few frames pass, starts the show and the
 * ragdolls, and only then starts the stopwatch. The settings directory is shared by the calls and
 * deleted once after the last of them.
 */
using System.Diagnostics;
using System.Numerics;
using Game.Characters;
using Game.Flow;
using Platform.Content;
using Platform.Core;
using Platform.Hosting;
using Platform.Physics3D;
using Platform.Storage;

namespace Bench.Ragdoll;

/// <summary>
/// Ten of the content's riders thrown together off their vehicles at 22 m/s into a wall 12 m ahead, headless, one
/// physics step per frame: the riders turn physical at once and fly, crash, tumble and settle on the ground, while a
/// level-start show pushes its truck, an asteroid tumbles, a dragon watches and an endless level scrolls. Reports
/// physics steps per second for the flight, the crash and the whole run (its headline); the goal is 500 or more.
/// </summary>
public sealed class RagdollBenchmark : IBenchmark
{
    public string Name => "ragdoll";

    private const int Riders = 10;

    public void Run(Action<string, double, string> report)
    {
        // The process id in the name keeps two benchmark processes running at once out of each
        // other's settings.
        var dir = Path.Combine(Path.GetTempPath(), "varion-bench-ragdoll-" + Environment.ProcessId);
        // Overwritten by each call of the callback, so the figure reported is the settled count of
        // the last call, not an average.
        int resting = Riders;
        var figures = Harness.Measure(Name, () =>
        {
            var (flight, crash, total, settled) = Measure(dir);
            resting = settled;
            return new[] { flight, crash, total };
        });
        try { Directory.Delete(dir, true); } catch (IOException) { }
        report.ReportSpread("ragdoll_flight", figures[0], "steps/s");
        report.ReportSpread("ragdoll_crash", figures[1], "steps/s");
        report("ragdoll_resting", resting, $"of {Riders} riders");
        report.ReportSpread("ragdoll", figures[2], "steps/s");
    }

    private static (double flight, double crash, double total, int resting) Measure(string dir)
    {
        // The fixed seed and frame time give each call the same starting conditions; the host
        // lives until Measure returns.
        using var host = new HeadlessHost(seed: 1, frameTime: 0.02f);
        Paths.SetPersistentData(dir);
        VarionTypeConfig.varionType = VarionTypeEnum.Salvoran;
        ContentLoader.Install();
        var template = Resources.Load<SceneObject>("Characters/Rider") ?? throw new InvalidOperationException("no rider template");
        Box("Ground", new Vector3(0f, -0.5f, 20f), new Vector3(60f, 1f, 80f));
        // The wall is 1 m deep around z = 13, so its near face stands at z = 12, and it spans x
        // from -20 to 20, wider than the row of riders.
        Box("Wall", new Vector3(0f, 2f, 13f), new Vector3(40f, 4f, 1f));
        var riders = new List<(RagdollController rider, Rigidbody vehicle)>();
        for (int i = 0; i < Riders; i++)
        {
            var car = new SceneObject("Vehicle") { Layer = Layers.NameToLayer("Car") };
            // Centres the row on x = 0: with ten riders, i = 0 gives -4.5 * 1.6 = -7.2 and i = 9
            // gives 7.2.
            car.Transform.Position = new Vector3((i - (Riders - 1) / 2f) * 1.6f, 0.4f, 0f);
            var body = car.AddComponent<Rigidbody>();
            body.Mass = 1000f;
            // Without gravity the vehicle keeps its height of 0.4 during the frames that run
            // before the launch.
            body.UseGravity = false;
            var rider = SceneObject.Instantiate(template, car.Transform).GetComponent<RagdollController>()!;
            rider.Transform.LocalPosition = new Vector3(0f, 0.7f, 0f);
            rider.vehicleRigid = body;
            riders.Add((rider, body));
        }
        var show = SetPieces();
        host.RunFrames(3);
        show.StartAnimation();
        foreach (var (rider, vehicle) in riders)
        {
            // The vehicle gets its speed before its rider turns physical, and is switched off only
            // afterwards, so the body the rider holds in vehicleRigid is already moving when
            // EnableRagdoll runs.
            vehicle.Velocity = new Vector3(0f, 0f, 22f);
            rider.EnableRagdoll(true);
            vehicle.SceneObject.SetActive(false);
        }

        // At 0.02 s a step the flight lasts 0.5 s, in which 22 m/s covers 11 m, just short of the
        // wall face 12 m away. The impact therefore falls in the crash batch of 3.5 s, and 6 s
        // remain for settling.
        const int flightSteps = 25, crashSteps = 175, settleSteps = 300;
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < flightSteps; i++) Runtime.Tick(0.02f);
        // The watch runs on through all three loops, so the crash time is a difference of two
        // readings while the total covers all 500 steps.
        double tFlight = watch.Elapsed.TotalSeconds;
        for (int i = 0; i < crashSteps; i++) Runtime.Tick(0.02f);
        double tCrash = watch.Elapsed.TotalSeconds;
        for (int i = 0; i < settleSteps; i++) Runtime.Tick(0.02f);
        double tTotal = watch.Elapsed.TotalSeconds;
        // A rider counts as resting only when all of its bodies move slower than 0.3 m/s; one limb
        // still swinging rules it out.
        int resting = riders.Count(r => r.rider.ragdollChildsRigids.All(b => b.Velocity.Length() < 0.3f));
        StoredSettings.Close();
        return (flightSteps / tFlight, crashSteps / (tCrash - tFlight), (flightSteps + crashSteps + settleSteps) / tTotal, resting);
    }

    /// <summary>The stunt levels' moving pieces beside the riders: the show's truck, an asteroid, a dragon and an endless level.</summary>
    private static AnimationBeginningGame SetPieces()
    {
        var truck = new SceneObject("Truck");
        // The truck, asteroid and dragon start at x = 20, -20 and -15, outside the riders' lanes
        // between -7.2 and 7.2.
        truck.Transform.Position = new Vector3(20f, 1f, -10f);
        truck.AddComponent<BoxCollider>().Size = new Vector3(2f, 1.6f, 3.2f);
        truck.AddComponent<Rigidbody>().IsKinematic = true;
        var show = truck.AddComponent<AnimationBeginningGame>();
        show.isRigidVehicle = true;
        show.ZPos = 5f;
        show.actionTime = 0.8f;
        show.hitAudioEnabled = false;
        var rock = new SceneObject("Asteroid");
        rock.Transform.Position = new Vector3(-20f, 8f, 20f);
        rock.AddComponent<SphereCollider>().Radius = 1.5f;
        rock.AddComponent<Rigidbody>().UseGravity = false;
        var spin = rock.AddComponent<Game.Level.SetPieces.Asteroida>();
        spin.minTorque = -2f;
        spin.maxTorque = 2f;
        spin.playOnStart = true;
        var dragon = new SceneObject("Dragon");
        dragon.Transform.Position = new Vector3(-15f, 6f, 30f);
        dragon.AddComponent<BoxCollider>().IsTrigger = true;
        dragon.AddComponent<Game.Level.SetPieces.CastleDragon>();
        var loop = new SceneObject("Loop").AddComponent<Game.Level.SetPieces.LevelLoop>();
        loop.parent = new SceneObject("World").Transform;
        loop.flipPosition = 40f;
        loop.speed = 10f;
        for (int i = 0; i < 3; i++)
        {
            var part = new SceneObject("Part" + i, true, loop.parent).Transform;
            // The parts start 20 apart, at z = 0, -20 and -40, and 80 to the side of the riders.
            // Parts and partEnds are filled together, so the same index in both lists means the
            // same part.
            part.LocalPosition = new Vector3(80f, 0f, -i * 20f);
            loop.parts.Add(part);
            loop.partEnds.Add(new SceneObject("End", true, part).Transform);
        }
        return show;
    }

    private static void Box(string name, Vector3 at, Vector3 size)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = size;
    }
}
