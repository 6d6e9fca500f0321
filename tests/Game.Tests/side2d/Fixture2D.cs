using System.Numerics;
using Game.Flow;
using Game.Vehicles;
using Platform.Content;
using Platform.Core;
using Platform.Hosting;
using Platform.Physics2D;
using Platform.Storage;

namespace Game.Tests.side2d;

/// <summary>A fresh world with its own stored settings and code-built 2D objects: ground, a side-view car, a manager.</summary>
public abstract class Fixture2D : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "varion-2dfix-" + Guid.NewGuid().ToString("N"));
    protected readonly HeadlessHost Host;
    protected readonly List<string> Errors = new();
    private readonly Action<LogLevel, string> _listen;

    protected Fixture2D(VarionTypeEnum title = VarionTypeEnum.Fornaby)
    {
        Host = new HeadlessHost();
        Paths.SetPersistentData(_dir);
        ContentLoader.ApplyLayers();
        VarionTypeConfig.varionType = title;
        GameManager.liveOps = false;
        _listen = (level, m) => { if (level == LogLevel.Error) Errors.Add(m); };
        EngineLog.Message += _listen;
    }

    public virtual void Dispose()
    {
        EngineLog.Message -= _listen;
        Host.Dispose();
        StoredSettings.Close();
        VarionTypeConfig.varionType = VarionTypeEnum.Unknown;
        GameManager.liveOps = false;
        GameManager.inGameplay = false;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    protected static int Layer(string name) => Layers.NameToLayer(name);

    protected static SceneObject Ground(float y = 0f, float width = 400f)
    {
        var g = new SceneObject("Ground") { Layer = Layer("ground2D") };
        g.Transform.Position = new Vector3(0f, y - 0.5f, 0f);
        g.AddComponent<BoxCollider2D>().Size = new Vector2(width, 1f);
        return g;
    }

    /// <summary>Loads a scene built by <paramref name="build"/>: its objects wake together once it has run, as a scene's do.</summary>
    protected void Build(Action build)
    {
        SceneManager.Register("Fixture2D", _ => build());
        try { Assert.NotNull(Host.LoadScene("Fixture2D")); }
        finally { SceneManager.Unregister("Fixture2D"); }
    }

    /// <summary>A car of a box body on two wheels (call it inside <see cref="Build"/>).</summary>
    protected static CarController Car(Vector2 at, Action<CarController>? configure = null)
    {
        CarController car;
        {
            var body = new SceneObject("Car") { Layer = Layer("car2D") };
            body.Transform.Position = new Vector3(at, 0f);
            var rb = body.AddComponent<Rigidbody2D>();
            rb.Mass = 100f;
            body.AddComponent<BoxCollider2D>().Size = new Vector2(3f, 0.6f);
            var back = Wheel(body, -1.2f);
            var front = Wheel(body, 1.2f);
            var jb = body.AddComponent<WheelJoint2D>();
            jb.Anchor = new Vector2(-1.2f, -0.4f);
            jb.ConnectedBody = back;
            var jf = body.AddComponent<WheelJoint2D>();
            jf.Anchor = new Vector2(1.2f, -0.4f);
            jf.ConnectedBody = front;
            car = body.AddComponent<CarController>();
            car.frontwheel = jb;
            car.backwheel = jf;
            configure?.Invoke(car);
        }
        return car;
    }

    private static Rigidbody2D Wheel(SceneObject body, float x)
    {
        var w = new SceneObject("Wheel", true, body.Transform) { Layer = body.Layer };
        w.Transform.LocalPosition = new Vector3(x, -0.4f, 0f);
        w.AddComponent<CircleCollider2D>().Radius = 0.4f;
        var rb = w.AddComponent<Rigidbody2D>();
        rb.Mass = 10f;
        return rb;
    }
}
