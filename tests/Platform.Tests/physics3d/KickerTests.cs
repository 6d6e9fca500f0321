using System.Numerics;
using Platform.Content;
using Platform.Core;
using Platform.Hosting;
using Platform.Physics3D;
using Platform.Render;
using Platform.Tests.content;

namespace Platform.Tests.physics3d;

/// <summary>A car driven down the levels' run-ups and over their kickers: the curve into the kicker has no crease.</summary>
public class KickerTests
{
    /// <summary>Records the body's velocity every physics step and what the car's body itself touched.</summary>
    private sealed class Recorder : Component
    {
        public Rigidbody? Body;
        public readonly List<(Vector3 position, Vector3 velocity)> Steps = new();
        public readonly List<string> BodyHits = new();

        protected override void PhysicsStep()
        {
            if (Body is not null) Steps.Add((Body.Position, Body.Velocity));
        }

        protected override void OnCollisionEnter(Collision collision)
        {
            if (collision.ThisCollider is BoxCollider) BodyHits.Add(collision.Collider.Name);
        }
    }

    private const string Creased =
        "{ 'type': 'merge', 'parts': [ { 'type': 'box', 'size': [10, 0.2, 167], 'position': [0, 0.1, 53.5] }," +
        " { 'type': 'extrude', 'axis': 'x', 'length': 10, 'profile': [[137, 0], [164, 0], [164, 8], [150.5, 0.2], [137, 0.2]] } ] }";

    /// <summary>Drives the test car from z 100 at 24 m/s over the road; the largest change of velocity in one step before the lip, what its body hit, its velocity past the lip.</summary>
    private static (float jolt, List<string> hits, Vector3 launch) Drive(HeadlessHost host, Mesh road, float lip)
    {
        var o = new SceneObject("Road");
        o.AddComponent<MeshCollider>().SharedMesh = road;
        Scenes3D.Ground(-0.01f);
        var car = Scenes3D.MakeCar(new Vector3(0f, 0.6f, 100f));
        var rec = car.Root.AddComponent<Recorder>();
        rec.Body = car.Body;
        host.RunSeconds(1f);
        car.Body.Velocity = new Vector3(0f, 0f, 24f);
        car.Drive(motor: 800f);
        rec.Steps.Clear();
        Assert.True(host.RunUntil(() => car.Root.Transform.Position.Z > lip + 4f, 6f), "the car did not get past the lip");
        float jolt = 0f;
        for (int i = 1; i < rec.Steps.Count; i++)
            if (rec.Steps[i].position.Z < lip - 1f)
                jolt = MathF.Max(jolt, (rec.Steps[i].velocity - rec.Steps[i - 1].velocity).Length());
        return (jolt, rec.BodyHits, car.Body.Velocity);
    }

    [Theory]
    [InlineData("meshes/roads/kicker8-shape", 164f)]
    [InlineData("meshes/roads/kicker10-shape", 164f)]
    [InlineData("meshes/roads/kicker12-shape", 164f)]
    [InlineData("meshes/roads/arena-shape", 144f)]
    public void ACarRunsUpTheCurveAndLeavesTheLipWithoutAJolt(string road, float lip)
    {
        using var host = new HeadlessHost();
        ContentLoader.Install();
        var (jolt, hits, launch) = Drive(host, MeshRecipes.Load(road), lip);
        // gravity alone changes the velocity by 0.2 m/s a step; the curve adds its own pull, never a knock
        Assert.True(jolt < 1.5f, $"a jolt of {jolt} m/s in one step");
        Assert.Empty(hits);
        Assert.True(launch.Y > 8f && launch.Z > 20f, $"left the lip at {launch}");
    }

    [Fact]
    public void ACreaseBetweenRunUpAndRampKnocksTheCar()
    {
        // the same road with the corner into the ramp left sharp: what the rounded profile prevents
        using var host = new HeadlessHost();
        using var content = new TempContent().Write("resources/meshes/creased.json", Creased);
        var (jolt, _, _) = Drive(host, MeshRecipes.Load("meshes/creased"), 164f);
        Assert.True(jolt > 4f, $"a jolt of only {jolt} m/s");
    }
}
