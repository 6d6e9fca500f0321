using System.Numerics;
using Game.Characters;
using Game.Flow;
using Platform.Content;
using Platform.Core;
using Platform.Hosting;
using Platform.Physics3D;
using Platform.Storage;

namespace Game.Tests.characters;

/// <summary>
/// A fresh world on the real content: a flat ground, and the content's rider template placed on a plain box vehicle
/// (a body on the "Car" layer), so the rider's own behaviour is seen without a whole vehicle around it.
/// </summary>
public class RiderWorld : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "varion-rider-" + Guid.NewGuid().ToString("N"));
    private readonly Action<LogLevel, string> _listen;
    protected readonly HeadlessHost Host;
    protected readonly List<string> Errors = new();

    protected RiderWorld(VarionTypeEnum title = VarionTypeEnum.Salvoran, int seed = 1)
    {
        Host = new HeadlessHost(seed);
        Paths.SetPersistentData(_data);
        VarionTypeConfig.varionType = title;
        GameManager.inGameplay = false;
        GameManager.win = false;
        ContentLoader.Install();
        _listen = (level, m) => { if (level == LogLevel.Error) Errors.Add(m); };
        EngineLog.Message += _listen;
    }

    public virtual void Dispose()
    {
        EngineLog.Message -= _listen;
        VarionTypeConfig.varionType = VarionTypeEnum.Unknown;
        GameManager.inGameplay = false;
        GameManager.win = false;
        Time.TimeScale = 1f;
        Host.Dispose();
        StoredSettings.Close();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    protected static SceneObject Ground(float y = 0f)
    {
        var ground = new SceneObject("Ground") { Layer = Layers.NameToLayer("Ground") };
        ground.Transform.Position = new Vector3(0f, y - 0.5f, 150f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 400f);
        return ground;
    }

    protected static SceneObject Wall(float z, float height = 4f)
    {
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0f, height / 2f, z + 0.5f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(30f, height, 1f);
        return wall;
    }

    /// <summary>A box vehicle on the "Car" layer with the content's rider on its seat; the vehicle flies without gravity when asked.</summary>
    protected static (RagdollController rider, Rigidbody vehicle) RiderOnVehicle(Vector3 at, bool gravity = true)
    {
        var car = new SceneObject("Vehicle") { Layer = Layers.NameToLayer("Car") };
        car.Transform.Position = at;
        var body = car.AddComponent<Rigidbody>();
        body.Mass = 1000f;
        body.UseGravity = gravity;
        body.Interpolation = RigidbodyInterpolation.Interpolate;
        var box = car.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 0.5f, 0f);
        box.Size = new Vector3(1.8f, 0.6f, 4f);
        var template = Resources.Load<SceneObject>("Characters/Rider")!;
        var rider = SceneObject.Instantiate(template, car.Transform);
        rider.Transform.LocalPosition = new Vector3(0f, 1.1f, -0.3f);
        var controller = rider.GetComponent<RagdollController>()!;
        controller.vehicleRigid = body;
        return (controller, body);
    }

    /// <summary>The widest gap between the two sides of any joint of the rider's ragdoll, in the bodies' physics poses.</summary>
    protected static float WorstJointGap(RagdollController rider)
    {
        static Vector3 At(Rigidbody b, Vector3 local) => b.Position + Vector3.Transform(local, b.Rotation);
        float worst = 0f;
        foreach (var j in rider.ragdollObject!.GetComponentsInChildren<CharacterJoint>(includeInactive: true))
            worst = MathF.Max(worst, Vector3.Distance(At(j.GetComponent<Rigidbody>()!, j.Anchor), At(j.ConnectedBody!, j.ConnectedAnchor)));
        return worst;
    }

    protected static float FastestBody(RagdollController rider) => rider.ragdollChildsRigids.Max(b => b.Velocity.Length());
}
