using System.Numerics;
using Game.Flow;
using Game.Tests.vehicles;
using Game.Vehicles;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Tests.levels;

/// <summary>
/// The vehicle's flat test level with level pieces placed on it by the tests: boxes, trigger volumes and shard
/// stacks, and a finger that drives the car into them.
/// </summary>
public abstract class LevelPieceWorld : VehicleWorld
{
    protected static readonly Vector2 Finger = new(270f, 300f);

    public override void Dispose()
    {
        // the tests leave their runs going: the run flags are process-wide
        GameManager.inGameplay = false;
        base.Dispose();
    }

    /// <summary>An object with a box collider (a trigger when asked) at a position.</summary>
    protected static BoxCollider Box(string name, Vector3 position, Vector3 size, bool trigger, Transform? parent = null)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        o.Transform.Position = position;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    /// <summary>A free body: a 1 m box of the given mass resting at a position.</summary>
    protected static Rigidbody Crate(string name, Vector3 position, float mass = 5f)
    {
        var box = Box(name, position, Vector3.One, false);
        var body = box.SceneObject.AddComponent<Rigidbody>();
        body.Mass = mass;
        return body;
    }

    /// <summary>Shards under a parent: kinematic bodies with trigger hull colliders, as a target holds them before its hit.</summary>
    protected static Transform Shards(string name, Vector3 position, int count)
    {
        var parent = new SceneObject(name).Transform;
        parent.Position = position;
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject("Shard" + i);
            o.Transform.SetParent(parent, false);
            o.Transform.LocalPosition = new Vector3((i % 3 - 1) * 1.1f, 0.5f + i / 3 * 1.1f, 0f);
            o.AddComponent<Platform.Render.MeshFilter>().SharedMesh = Platform.Render.BuiltinMeshes.Box;
            var body = o.AddComponent<Rigidbody>();
            body.Mass = 3f;
            body.IsKinematic = true;
            var hull = o.AddComponent<MeshCollider>();
            hull.Convex = true;
            hull.IsTrigger = true;
        }
        return parent;
    }

    protected static PointsManager Points => PointsManager.Instance!;

    /// <summary>Holds the finger down until the condition holds; false when the limit passed first.</summary>
    protected bool DriveUntil(Func<bool> condition, float limitSeconds = 20f)
    {
        Host.Press(Finger);
        return Host.RunUntil(condition, limitSeconds);
    }
}
