using System.Numerics;
using Game.Vehicles;
using Platform.Content;
using Platform.Core;
using Platform.Hosting;
using Platform.Physics3D;
using Platform.Render;
using Platform.Storage;

namespace Game.Tests.vehicles;

/// <summary>
/// The damage of a small code-built car held still: a body with three dent zones (front, middle, rear, pushed along
/// +z, +y and -z), two wheels per axle whose models can fly off, and detachable parts.
/// </summary>
public sealed class DamageTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "varion-damage-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;
    private readonly List<string> _errors = new();
    private readonly Action<LogLevel, string> _listen;
    private readonly SceneObject _car;
    private readonly Rigidbody _carBody;
    private readonly BlendShapeMesh _mesh;
    private readonly Transform _holder;
    private readonly SceneObject _headlight;
    private readonly CarDamageController _damage;
    private readonly Dictionary<string, SceneObject> _models = new();

    public DamageTests()
    {
        _host = new HeadlessHost();
        Paths.SetPersistentData(_dir);
        ContentLoader.Install();
        _listen = (level, m) => { if (level == LogLevel.Error) _errors.Add(m); };
        EngineLog.Message += _listen;
        int car = RearWheelDrive.CarLayerValue;
        _car = new SceneObject("Car") { Layer = car };
        _carBody = _car.AddComponent<Rigidbody>();
        _carBody.IsKinematic = true;
        var body = new SceneObject("Body", false, _car.Transform) { Layer = car };
        body.AddComponent<MeshFilter>().SharedMesh = BuiltinMeshes.Box;
        body.AddComponent<MeshRenderer>();
        _mesh = body.AddComponent<BlendShapeMesh>();
        _mesh.Shapes = new[]
        {
            new BlendShapeMesh.BlendShape { center = new(0f, 0f, 0.5f), radius = 1.2f, push = new(0f, 0f, -0.3f) },
            new BlendShapeMesh.BlendShape { center = new(0f, 0.5f, 0f), radius = 0.8f, push = new(0f, -0.3f, 0f) },
            new BlendShapeMesh.BlendShape { center = new(0f, 0f, -0.5f), radius = 0.8f, push = new(0f, 0f, 0.3f) },
        };
        _holder = new SceneObject("FrontColliders", false, _car.Transform) { Layer = car }.Transform;
        _holder.SceneObject.AddComponent<BoxCollider>();
        _headlight = new SceneObject("Headlight", false, _car.Transform);
        _damage = new SceneObject("Damage", false, _car.Transform) { Layer = car }.AddComponent<CarDamageController>();
        _damage.useBlendShapes = true;
        _damage.blendedMesh = new BlendShapeMesh?[] { _mesh, _mesh, _mesh };
        _damage.blendedMeshID = new[] { 0, 1, 2 };
        _damage.blendDirection = new[] { Vector3.UnitZ, Vector3.UnitY, -Vector3.UnitZ };
        _damage.blendForceMultiplier = new[] { 1f, 1f, 1f };
        _damage.collidersTrans = new Transform?[] { _holder };
        _damage.colliderMinScale = new[] { new Vector3(1f, 1f, 0.5f) };
        _damage.headlights = new SceneObject?[] { _headlight };
        _damage.frontWheelColliders = new WheelCollider?[] { Wheel("WheelFL"), Wheel("WheelFR") };
        _damage.rearWheelColliders = new WheelCollider?[] { Wheel("WheelRL"), Wheel("WheelRR") };
        _damage.frontWheelDetachFactor = _damage.rearWheelDetachFactor = 10f;
        Rng.Seed(3);
    }

    public void Dispose()
    {
        EngineLog.Message -= _listen;
        _host.Dispose();
        StoredSettings.Close();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private WheelCollider Wheel(string name)
    {
        var w = new SceneObject(name, false, _car.Transform) { Layer = RearWheelDrive.CarLayerValue };
        var collider = w.AddComponent<WheelCollider>();
        new SceneObject("Smoke", false, w.Transform);
        var model = new SceneObject("Model", false, w.Transform);
        model.AddComponent<MeshFilter>().SharedMesh = BuiltinMeshes.Cylinder;
        model.AddComponent<Rigidbody>().IsKinematic = true;
        model.AddComponent<MeshCollider>().Enabled = false;
        _models[name] = model;
        return collider;
    }

    private CarPart Part(string name, int meshId = 0, int minTouches = 0, int maxTouches = -1)
    {
        // set up inactive, as content sets its fields before the part wakes
        var o = new SceneObject(name, false, _mesh.Transform) { Layer = RearWheelDrive.CarLayerValue };
        o.SetActive(false);
        o.AddComponent<MeshFilter>().SharedMesh = BuiltinMeshes.Box;
        o.AddComponent<Rigidbody>();
        o.AddComponent<MeshCollider>();
        var p = o.AddComponent<CarPart>();
        p.dependentBlendMesh = _mesh;
        p.dependentBlendMeshID = meshId;
        p.minCollisionCounter = minTouches;
        p.maxCollisionCounter = maxTouches;
        o.SetActive(true);
        return p;
    }

    /// <summary>Lets the set-up run, then moves the clock past the hit interval before each hit.</summary>
    private void Hit(Vector3 relativeVelocity)
    {
        _host.RunSeconds(0.4f);
        _damage.AddCollisionVector(relativeVelocity);
    }

    private int Attached(WheelCollider?[] axle) => axle.Count(w => w!.Enabled);

    [Theory]
    [InlineData(20f, 1f, 15f)]       // 20 x 0.0075 = 0.15 damage: weight 15
    [InlineData(13f, 1f, 0f)]        // projection 0.0975 is below the 0.1 threshold
    [InlineData(12f, 1000f, 0f)]     // projection 0.09: no multiplier makes it dent
    [InlineData(40f, 2f, 60f)]       // 0.3 x 2
    [InlineData(1000f, 1f, 300f)]    // capped at 3 damage units
    public void AHitAlongTheZoneDentsByItsProjection(float speed, float multiplier, float weight)
    {
        _damage.blendForceMultiplier = new[] { 1f, multiplier, 1f };
        Hit(new Vector3(0f, speed, 0f));
        Assert.Equal(weight, _mesh.GetBlendShapeWeight(1), 3);
        Assert.Equal(0f, _mesh.GetBlendShapeWeight(0));
        Assert.Equal(0f, _mesh.GetBlendShapeWeight(2));
        Assert.Empty(_errors);
    }

    [Fact]
    public void DamageAccumulatesUpToItsCapAndTheCollidersShrinkWithIt()
    {
        _damage.blendValueMultiplier = 2f;
        Hit(new Vector3(0f, 0f, 80f));       // 0.6
        Assert.Equal(120f, _mesh.GetBlendShapeWeight(0), 3);
        Assert.Equal(0.7f, _holder.LocalScale.Z, 4);
        Hit(new Vector3(0f, 0f, 80f));       // 1.2: the holder is at its smallest from 1 on
        Assert.Equal(0.5f, _holder.LocalScale.Z, 4);
        for (int i = 0; i < 4; i++) Hit(new Vector3(0f, 0f, 400f));
        Assert.Equal(600f, _mesh.GetBlendShapeWeight(0), 3);
        Assert.Equal(new Vector3(1f, 1f, 0.5f), _holder.LocalScale);
    }

    [Fact]
    public void HitsInsideTheIntervalAreDropped()
    {
        _host.RunSeconds(0.4f);
        _damage.AddCollisionVector(new Vector3(0f, 20f, 0f));
        _host.RunSeconds(0.2f);
        _damage.AddCollisionVector(new Vector3(0f, 20f, 0f));
        Assert.Equal(15f, _mesh.GetBlendShapeWeight(1), 3);
        _host.RunSeconds(0.2f);
        _damage.AddCollisionVector(new Vector3(0f, 20f, 0f));
        Assert.Equal(30f, _mesh.GetBlendShapeWeight(1), 3);
    }

    [Fact]
    public void TheDentMovesOnlyTheVerticesNearItsZone()
    {
        Hit(new Vector3(0f, 0f, 100f));
        var rest = BuiltinMeshes.Box.Vertices;
        var dented = _mesh.ShapedMesh!.Vertices;
        Assert.Equal(rest.Length, dented.Length);
        for (int i = 0; i < rest.Length; i++)
        {
            if (rest[i].Z > 0f) Assert.True(dented[i].Z < rest[i].Z - 0.01f, $"front vertex {i} is pushed in");
            else Assert.Equal(rest[i], dented[i]);
        }
        Assert.NotSame(BuiltinMeshes.Box, _mesh.ShapedMesh);
        Assert.Equal(rest, BuiltinMeshes.Box.Vertices);
    }

    [Fact]
    public void TheFirstFrontDentPutsTheHeadlightsOutAndTearsWheelsOffByTheFactor()
    {
        _damage.frontWheelDetachFactor = 1f;
        Hit(new Vector3(0f, 0f, 80f));        // 0.6: below the factor
        Assert.False(_headlight.ActiveSelf);
        Assert.Equal(2, Attached(_damage.frontWheelColliders));
        _headlight.SetActive(true);
        var torn = new List<string>();
        _damage.WheelDetachEvent += torn.Add;
        Hit(new Vector3(0f, 0f, 80f));        // 1.2: one wheel
        Assert.True(_headlight.ActiveSelf, "only the first front dent touches the headlights");
        Assert.Equal(1, Attached(_damage.frontWheelColliders));
        var model = _models[torn[0]].Transform;
        Assert.Null(model.Parent);
        Assert.False(model.SceneObject.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.True(model.SceneObject.GetComponent<MeshCollider>()!.Enabled);
        Assert.Equal(RearWheelDrive.DefaultLayerValue, model.SceneObject.Layer);
        Hit(new Vector3(0f, 0f, 10f));        // 1.2 + 0.075 x 1 is still below 1.5: nothing more, as the hit is too weak
        Assert.Equal(1, Attached(_damage.frontWheelColliders));
        Hit(new Vector3(0f, 0f, 60f));        // above 1.5: every remaining front wheel
        Assert.Equal(0, Attached(_damage.frontWheelColliders));
        Assert.Equal(2, Attached(_damage.rearWheelColliders));
        Assert.Equal(2, torn.Count);
    }

    [Fact]
    public void WithoutBlendShapesOnlyASingleHitAboveTheFactorTearsOneWheel()
    {
        _damage.useBlendShapes = false;
        _damage.rearWheelDetachFactor = 0.5f;
        Hit(new Vector3(0f, 0f, -60f));       // 0.45: below
        Assert.Equal(2, Attached(_damage.rearWheelColliders));
        Hit(new Vector3(0f, 0f, -4000f));     // however strong: one wheel
        Assert.Equal(1, Attached(_damage.rearWheelColliders));
        Assert.Equal(0f, _mesh.GetBlendShapeWeight(2));
    }

    [Fact]
    public void APartFallsAtItsDentAndIsFreedOnlyOnce()
    {
        var bumper = Part("Bumper", meshId: 0);
        var door = Part("Door", meshId: -1);
        door.fallOffTrigger = 5f;
        var fallen = 0;
        bumper.FallOffEvent.AddListener(() => fallen++);
        _host.RunFrame();
        _damage.EnableCollislions();
        Hit(new Vector3(0f, 0f, 80f));        // 0.6 > 0.5
        Assert.False(bumper.Attached);
        Assert.Null(bumper.Transform.Parent);
        Assert.False(bumper.Rigid!.IsKinematic);
        Assert.True(door.Attached, "a part above its own trigger stays");
        Assert.Equal(1, fallen);

        var bodies = new List<Rigidbody>();
        foreach (var p in new[] { bumper, door }) if (p.EnableAndGetRigid() is { } b) bodies.Add(b);
        Assert.Equal(new[] { door.Rigid! }, bodies);
        Assert.Equal(1, fallen);
        Assert.Empty(_errors);
    }

    [Fact]
    public void APartWithTheDefaultRangeSurvivesZeroToThreeTouches()
    {
        var seen = new HashSet<int>();
        for (int seed = 0; seed < 40; seed++)
        {
            Rng.Seed(seed);
            seen.Add(Part("P" + seed).collisionCounter);
        }
        Assert.Equal(new[] { 0, 1, 2, 3 }, seen.Order());
    }

    [Fact]
    public void DisarmingAfterArmingLeavesTheCarCollidersWithoutASurfaceMaterial()
    {
        var own = new PhysicMaterial("Rubber");
        var ice = new PhysicMaterial("Ice");
        var box = _car.AddComponent<BoxCollider>();
        box.Material = own;
        _damage.iceMaterial = ice;
        // the controller looks under its own object
        _damage.Transform.SetParent(null);
        _car.Transform.SetParent(_damage.Transform);
        _host.RunFrame();
        Assert.Same(ice, box.Material);
        _damage.EnableCollislions();
        Assert.Same(own, box.Material);
        Assert.True(_damage.Enabled);
        _damage.DisableCollislions();
        Assert.Null(box.Material);
        Assert.False(_damage.Enabled);
    }

    [Fact]
    public void DestroyingOneLoadKeepsTheOtherLoadsCollidersListed()
    {
        (EnableAllColliders load, Collider crate) Load(string name)
        {
            var holder = new SceneObject(name, false);
            var crate = new SceneObject("Crate", false, holder.Transform);
            crate.AddComponent<Rigidbody>();
            var c = crate.AddComponent<BoxCollider>();
            return (holder.AddComponent<EnableAllColliders>(), c);
        }
        var (first, firstCrate) = Load("LoadA");
        var (_, secondCrate) = Load("LoadB");
        Assert.True(EnableAllColliders.IsContainsCollider(new Collider?[] { null, secondCrate }));
        Assert.False(firstCrate.Enabled);
        SceneObject.Destroy(first.SceneObject);
        _host.RunFrame();
        Assert.False(EnableAllColliders.IsContainsCollider(firstCrate));
        Assert.True(EnableAllColliders.IsContainsCollider(secondCrate));
    }
}
