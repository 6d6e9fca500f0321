using System.Numerics;
using Platform.Core;
using Platform.Physics3D;
using Platform.Render;

namespace Game.Level.Scenery;

/// <summary>
/// Scenery scattered beside the run: a number of props of the given kinds placed at random (the same places every load
/// for one seed) on both sides of the road between the near and far distances from it, along the run's length. The
/// props are made when the level wakes, as children of this object, and go with it.
/// </summary>
public sealed class ScenerySpread : Component, Platform.Content.IContentCheck
{
    /// <summary>One kind of prop: its mesh and materials, its size range, and whether the car can hit it.</summary>
    public sealed class PropKind
    {
        public string name = "Prop";
        public Mesh? mesh;
        public Material[] materials = Array.Empty<Material>();
        public Vector2 scale = new(1f, 1f);
        public bool solid;
        /// <summary>How often this kind is picked against the others.</summary>
        public float weight = 1f;
        /// <summary>Lies on the ground with its own random stretch along x and z (ground patches) rather than a uniform size.</summary>
        public bool flat;
    }

    public PropKind[] kinds = Array.Empty<PropKind>();
    public int count = 30;
    public int seed;
    /// <summary>The distances from the road's middle (x) between which props stand, on either side.</summary>
    public Vector2 sideDistance = new(18f, 75f);
    /// <summary>The stretch of the run (z) the props cover.</summary>
    public Vector2 along = new(-40f, 640f);
    public float height;

    public string? ContentProblem()
    {
        if (count < 0 || count > 2000) return "count: 0 to 2000 props";
        if (count > 0 && kinds.Length == 0) return "kinds: props need at least one kind";
        foreach (var k in kinds)
        {
            if (k.mesh is null) return $"kinds: the kind '{k.name}' has no mesh";
            if (!(k.weight > 0f)) return $"kinds: the kind '{k.name}' needs a weight above 0";
            if (!(k.scale.X > 0f) || k.scale.Y < k.scale.X) return $"kinds: the kind '{k.name}' needs a scale range [least, most] above 0";
        }
        if (!(sideDistance.X >= 0f) || sideDistance.Y < sideDistance.X) return "sideDistance: [near, far], near at least 0";
        if (along.Y < along.X) return "along: [from, to] along the run";
        return null;
    }

    protected override void Wake()
    {
        if (kinds.Length == 0) return;
        var random = new Random(seed);
        float total = kinds.Sum(k => k.weight);
        for (int i = 0; i < count; i++)
        {
            var kind = Pick(random.NextSingle() * total);
            float side = random.Next(2) == 0 ? -1f : 1f;
            float x = side * Between(random, sideDistance);
            float z = Between(random, along);
            float s = Between(random, kind.scale);
            var prop = new SceneObject(kind.name + i.ToString(System.Globalization.CultureInfo.InvariantCulture)) { Layer = SceneObject.Layer };
            prop.Transform.SetParent(Transform, false);
            prop.Transform.LocalPosition = new Vector3(x, height, z);
            prop.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, random.NextSingle() * MathF.Tau);
            prop.Transform.LocalScale = kind.flat ? new Vector3(s * Between(random, new Vector2(0.5f, 1.5f)), 1f, s * Between(random, new Vector2(0.5f, 1.5f))) : new Vector3(s);
            prop.AddComponent<MeshFilter>().SharedMesh = kind.mesh;
            prop.AddComponent<MeshRenderer>().SharedMaterials = kind.materials;
            if (kind.solid) prop.AddComponent<MeshCollider>().Convex = true;
        }
    }

    private PropKind Pick(float roll)
    {
        foreach (var k in kinds)
        {
            if (roll < k.weight) return k;
            roll -= k.weight;
        }
        return kinds[^1];
    }

    private static float Between(Random random, Vector2 range) => range.X + random.NextSingle() * (range.Y - range.X);
}
