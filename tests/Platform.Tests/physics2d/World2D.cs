using System.Numerics;
using Platform.Core;
using Platform.Physics2D;

namespace Platform.Tests.physics2d;

/// <summary>Small builders for 2D physics scenes.</summary>
internal static class World2D
{
    public static SceneObject Ground(float width = 200f, float y = 0f, float thickness = 1f, string name = "ground")
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(0f, y - thickness / 2f, 0f);
        o.AddComponent<BoxCollider2D>().Size = new Vector2(width, thickness);
        return o;
    }

    public static Rigidbody2D Box(Vector2 at, Vector2 size, float mass = 1f, string name = "box", RigidbodyType2D type = RigidbodyType2D.Dynamic)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(at, 0f);
        o.AddComponent<BoxCollider2D>().Size = size;
        var rb = o.AddComponent<Rigidbody2D>();
        rb.BodyType = type;
        rb.Mass = mass;
        return rb;
    }

    public static Rigidbody2D Ball(Vector2 at, float radius = 0.5f, float mass = 1f, string name = "ball")
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(at, 0f);
        o.AddComponent<CircleCollider2D>().Radius = radius;
        var rb = o.AddComponent<Rigidbody2D>();
        rb.Mass = mass;
        return rb;
    }

    /// <summary>Collects errors written to the engine log while alive.</summary>
    public sealed class ErrorLog : IDisposable
    {
        public readonly List<string> Errors = new();
        private readonly Action<LogLevel, string> _handler;

        public ErrorLog()
        {
            _handler = (level, message) => { if (level == LogLevel.Error) Errors.Add(message); };
            EngineLog.Message += _handler;
        }

        public void Dispose() => EngineLog.Message -= _handler;
    }
}

/// <summary>Records the 2D callbacks its object receives.</summary>
internal sealed class ContactRecorder : Component
{
    public readonly List<string> Log = new();
    public readonly List<Collision2D> Enters = new();
    public readonly List<Collision2D> Stays = new();
    public readonly List<Collision2D> Exits = new();
    public readonly List<Joint2D> BrokenJoints = new();

    protected override void OnCollisionEnter2D(Collision2D c) { Log.Add("enter:" + c.Collider.Name); Enters.Add(c); }
    protected override void OnCollisionStay2D(Collision2D c) { Log.Add("stay:" + c.Collider.Name); Stays.Add(c); }
    protected override void OnCollisionExit2D(Collision2D c) { Log.Add("exit:" + c.Collider.Name); Exits.Add(c); }
    protected override void OnTriggerEnter2D(Collider2D other) => Log.Add("tenter:" + other.Name);
    protected override void OnTriggerStay2D(Collider2D other) => Log.Add("tstay:" + other.Name);
    protected override void OnTriggerExit2D(Collider2D other) => Log.Add("texit:" + other.Name);
    protected override void OnJointBreak2D(Joint2D joint) { Log.Add("break:" + joint.Name); BrokenJoints.Add(joint); }

    public int Count(string prefix) => Log.Count(l => l.StartsWith(prefix + ":", StringComparison.Ordinal));
    /// <summary>The log without stay entries.</summary>
    public List<string> Changes => Log.Where(l => !l.StartsWith("stay:") && !l.StartsWith("tstay:")).ToList();
}
