using System.Numerics;
using Platform.Core;
using Platform.Physics3D;

namespace Platform.Tests.physics3d;

/// <summary>Small worlds the 3D physics tests drive: flat ground, the 1,000 kg test car, a ramp, the box target, a ragdoll.</summary>
internal static class Scenes3D
{
    public static SceneObject Ground(float y = 0f)
    {
        var g = new SceneObject("Ground");
        g.Transform.Position = new Vector3(0, y - 0.5f, 100);
        g.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 600);
        return g;
    }

    public sealed class Car
    {
        public SceneObject Root = null!;
        public Rigidbody Body = null!;
        public WheelCollider[] Wheels = null!; // FL, FR, RL, RR
        public WheelCollider[] Front => new[] { Wheels[0], Wheels[1] };
        public WheelCollider[] Rear => new[] { Wheels[2], Wheels[3] };

        public void Drive(float motor, float steer = 0f, float brake = 0f)
        {
            foreach (var w in Rear) w.MotorTorque = motor;
            foreach (var w in Front) w.SteerAngle = steer;
            foreach (var w in Wheels) w.BrakeTorque = brake;
        }

        public float Speed => Body.Velocity.Length();
    }

    public const float WheelRadius = 0.35f, Travel = 0.3f, WheelTop = 0.3f;

    public static Car MakeCar(Vector3 position)
    {
        var root = new SceneObject("Car");
        root.Transform.Position = position;
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 1000f;
        var box = root.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, 0.6f, 0);
        box.Size = new Vector3(1.8f, 0.6f, 4f);
        rb.CenterOfMass = new Vector3(0, 0.3f, 0);
        var wheels = new WheelCollider[4];
        var offsets = new[] { new Vector3(-0.8f, WheelTop, 1.3f), new Vector3(0.8f, WheelTop, 1.3f), new Vector3(-0.8f, WheelTop, -1.3f), new Vector3(0.8f, WheelTop, -1.3f) };
        string[] names = { "Wheel FL", "Wheel FR", "Wheel RL", "Wheel RR" };
        for (int i = 0; i < 4; i++)
        {
            var w = new SceneObject(names[i], false, root.Transform);
            w.Transform.LocalPosition = offsets[i];
            var wc = w.AddComponent<WheelCollider>();
            wc.Radius = WheelRadius;
            wc.SuspensionDistance = Travel;
            wheels[i] = wc;
        }
        return new Car { Root = root, Body = rb, Wheels = wheels };
    }

    /// <summary>
    /// What the game's own suspension component does every frame: spring and damper from the wheel's sprung mass
    /// (a natural frequency per square root of the mass and a damping ratio), the force point near the centre of mass
    /// and the travel that puts the rest pose at the spring's target position.
    /// </summary>
    internal sealed class VehicleSuspension : Component
    {
        public float NaturalFrequency = 10f, DampingRatio = 0.8f, ForceShift = 0.03f;

        protected override void Update()
        {
            var rb = GetComponent<Rigidbody>()!;
            foreach (var w in SceneObject.GetComponentsInChildren<WheelCollider>())
            {
                var spring = w.SuspensionSpring;
                float sprung = w.SprungMass;
                float k = MathF.Sqrt(sprung) * NaturalFrequency;
                spring = spring with { Spring = k * k, Damper = 2f * DampingRatio * MathF.Sqrt(k * k * sprung) };
                w.SuspensionSpring = spring;
                var local = Transform.InverseTransformPoint(w.Transform.Position);
                w.ForceAppPointDistance = rb.CenterOfMass.Y - local.Y + w.Radius - ForceShift;
                if (spring.TargetPosition > 0f) w.SuspensionDistance = sprung * Physics.Gravity.Length() / (spring.TargetPosition * spring.Spring);
            }
        }
    }

    /// <summary>The test car as the game drives it: its suspension component and a down-force of 10,000 N in its own axes.</summary>
    public static Car MakeVehicle(Vector3 position)
    {
        var car = MakeCar(position);
        car.Root.AddComponent<VehicleSuspension>();
        car.Root.AddComponent<ConstantForce>().RelativeForce = new Vector3(0, -10000f, 0);
        return car;
    }

    /// <summary>A wedge ramp from (x, 0, z0) rising to <paramref name="height"/> at z0 + length, as a static triangle mesh.</summary>
    public static SceneObject Ramp(float z0, float length, float height, float width = 8f)
    {
        var o = new SceneObject("Ramp");
        o.Transform.Position = new Vector3(0, 0, z0);
        float w = width / 2f;
        var v = new[]
        {
            new Vector3(-w, 0, 0), new Vector3(w, 0, 0), new Vector3(-w, height, length), new Vector3(w, height, length),
            new Vector3(-w, 0, length), new Vector3(w, 0, length),
        };
        var idx = new[] { 0, 2, 1, 1, 2, 3, 2, 4, 3, 3, 4, 5, 0, 4, 2, 1, 3, 5 };
        var mc = o.AddComponent<MeshCollider>();
        mc.SetMesh(v, idx);
        return o;
    }

    /// <summary>
    /// A 12-body ragdoll standing with its pelvis at <paramref name="at"/>: capsules joined by character joints twisting
    /// about the limb (local up), each limb's object under its parent's.
    /// </summary>
    public static (List<Rigidbody> bodies, List<CharacterJoint> joints) Ragdoll(Vector3 at)
    {
        var bodies = new List<Rigidbody>();
        var joints = new List<CharacterJoint>();
        var root = new SceneObject("Ragdoll");
        root.Transform.Position = at;
        Rigidbody Part(string name, Vector3 local, Vector3 size, float mass, Rigidbody? parent, Vector3 jointLocal)
        {
            var o = new SceneObject(name, false, parent?.Transform ?? root.Transform);
            o.Transform.Position = at + local;
            var capsule = o.AddComponent<CapsuleCollider>();
            capsule.Height = MathF.Max(size.Y, size.X * 2f);
            capsule.Radius = size.X;
            var rb = o.AddComponent<Rigidbody>();
            rb.Mass = mass;
            bodies.Add(rb);
            if (parent is not null)
            {
                var j = o.AddComponent<CharacterJoint>();
                j.ConnectedBody = parent;
                j.Anchor = o.Transform.InverseTransformPoint(at + jointLocal);
                j.Axis = Vec3.Up;
                j.SwingAxis = Vec3.Right;
                joints.Add(j);
            }
            return rb;
        }
        var pelvis = Part("Pelvis", new(0, 0, 0), new(0.15f, 0.3f, 0), 10f, null, default);
        var spine = Part("Spine", new(0, 0.3f, 0), new(0.14f, 0.3f, 0), 8f, pelvis, new(0, 0.15f, 0));
        var chest = Part("Chest", new(0, 0.55f, 0), new(0.16f, 0.3f, 0), 8f, spine, new(0, 0.42f, 0));
        Part("Head", new(0, 0.9f, 0), new(0.12f, 0.24f, 0), 4f, chest, new(0, 0.75f, 0));
        var lua = Part("LeftUpperArm", new(-0.3f, 0.5f, 0), new(0.06f, 0.3f, 0), 2f, chest, new(-0.2f, 0.65f, 0));
        Part("LeftLowerArm", new(-0.3f, 0.2f, 0), new(0.05f, 0.3f, 0), 1.5f, lua, new(-0.3f, 0.35f, 0));
        var rua = Part("RightUpperArm", new(0.3f, 0.5f, 0), new(0.06f, 0.3f, 0), 2f, chest, new(0.2f, 0.65f, 0));
        Part("RightLowerArm", new(0.3f, 0.2f, 0), new(0.05f, 0.3f, 0), 1.5f, rua, new(0.3f, 0.35f, 0));
        var lul = Part("LeftUpperLeg", new(-0.12f, -0.4f, 0), new(0.08f, 0.45f, 0), 6f, pelvis, new(-0.12f, -0.15f, 0));
        Part("LeftLowerLeg", new(-0.12f, -0.85f, 0), new(0.07f, 0.45f, 0), 4f, lul, new(-0.12f, -0.62f, 0));
        var rul = Part("RightUpperLeg", new(0.12f, -0.4f, 0), new(0.08f, 0.45f, 0), 6f, pelvis, new(0.12f, -0.15f, 0));
        Part("RightLowerLeg", new(0.12f, -0.85f, 0), new(0.07f, 0.45f, 0), 4f, rul, new(0.12f, -0.62f, 0));
        return (bodies, joints);
    }

    /// <summary>The largest gap between the two sides of any of the joints.</summary>
    public static float WorstJointGap(IEnumerable<Joint> joints)
    {
        float worst = 0f;
        foreach (var j in joints)
        {
            var a = j.Transform.TransformPoint(j.Anchor);
            var b = j.ConnectedBody!.Transform.TransformPoint(j.ConnectedAnchor);
            worst = MathF.Max(worst, Vector3.Distance(a, b));
        }
        return worst;
    }

    /// <summary>Boxes of 0.5 m in a block (columns × rows × layers) with its front face centre at (0, 0, z).</summary>
    public static List<Rigidbody> BoxTarget(float z, int columns = 15, int rows = 5, int layers = 4, float size = 0.5f)
    {
        var list = new List<Rigidbody>();
        var parent = new SceneObject("Target");
        for (int l = 0; l < layers; l++)
        for (int r = 0; r < rows; r++)
        for (int c = 0; c < columns; c++)
        {
            var o = new SceneObject($"Box {l}.{r}.{c}", false, parent.Transform);
            o.Transform.Position = new Vector3((c - (columns - 1) / 2f) * size, size / 2f + r * size, z + size / 2f + l * size);
            o.AddComponent<BoxCollider>().Size = new Vector3(size);
            var rb = o.AddComponent<Rigidbody>();
            rb.Mass = 5f;
            list.Add(rb);
        }
        return list;
    }

    public static SceneObject Box(string name, Vector3 position, Vector3 size, float mass = 1f, bool body = true)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = size;
        if (body) o.AddComponent<Rigidbody>().Mass = mass;
        return o;
    }

    public static SceneObject Sphere(string name, Vector3 position, float radius, float mass = 1f, bool body = true)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<SphereCollider>().Radius = radius;
        if (body) o.AddComponent<Rigidbody>().Mass = mass;
        return o;
    }
}
