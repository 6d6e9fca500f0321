/*
 * Sets its object's z from elapsed game time and turns the listed boxes and the wheels, which
 * Start finds by name, a little each frame.
 */
using System.Numerics;
using Platform.Core;

namespace Fixtures;

/// <summary>Drives the test scene's car forward and back, turns its wheels and spins some boxes.</summary>
public sealed class TestSceneMotion : Component
{
    public List<Transform> Spinning = new();
    private readonly List<Transform> _wheels = new();

    protected override void Start()
    {
        foreach (var t in Transform.Children)
            if (t.SceneObject.Name == "Wheel") _wheels.Add(t);
    }

    protected override void Update()
    {
        float t = Time.Elapsed;
        var p = Transform.Position;
        float z = 4f + 6f * MathF.Sin(t * 0.5f);
        // The derivative of z, so the wheels turn as fast as the car travels: at most 3 / 0.38,
        // about 7.9 radians a second.
        float speed = 3f * MathF.Cos(t * 0.5f);
        Transform.Position = new Vector3(p.X, p.Y, z);
        foreach (var w in _wheels) w.Rotate(Vec3.Up, speed / 0.38f * Time.DeltaTime * Mathf.Rad2Deg, Space.Self);
        foreach (var s in Spinning) s.Rotate(Vec3.Up, 45f * Time.DeltaTime, Space.World);
    }
}
