/*
 * Checks how renderers, mesh filters and materials share assets and when they make private copies.
 * A renderer takes its mesh from the MeshFilter on the same object and derives world bounds from
 * that mesh and the transform. Reading Material, Materials or Mesh yields private copies, while
 * the Shared properties give access to the assigned assets without copying. The material tests
 * cover the copy constructor, defaults for unset properties and refused values.
 */
using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.Render;

namespace Platform.Tests.render;

public class RendererTests
{
    /// <summary>
    /// The filter and the renderer sit on one object, which is how the renderer finds its mesh. The
    /// box is the shared built-in, so tests must not edit it directly.
    /// </summary>
    private static MeshRenderer Box(string name, Transform? parent = null)
    {
        var o = new SceneObject(name, false, parent);
        o.AddComponent<MeshFilter>().SharedMesh = BuiltinMeshes.Box;
        return o.AddComponent<MeshRenderer>();
    }

    [Fact]
    public void BoundsAreInWorldSpaceAndFollowTheTransformAndTheMesh()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10f, 0f, 0f);
        var r = Box("box", parent.Transform);
        r.Transform.LocalScale = new Vector3(2f, 4f, 6f);
        // The unit box takes its size from the local scale and its centre from the parent, as its
        // own local position is zero.
        Assert.Equal(new Bounds(new Vector3(10f, 0f, 0f), new Vector3(2f, 4f, 6f)), r.Bounds);

        // a turn of 90 degrees about y swaps x and z; moving the parent moves the box
        r.Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f);
        parent.Transform.Position = new Vector3(0f, 5f, 0f);
        var b = r.Bounds;
        CameraTests.AssertNear(new Vector3(0f, 5f, 0f), b.Center, 1E-4f);
        CameraTests.AssertNear(new Vector3(6f, 4f, 2f), b.Size, 1E-4f);

        // 45 degrees about y: the unit-scaled box's corners reach sqrt(2)/2 * (2 + 6) / 2 each way
        r.Transform.LocalEulerAngles = new Vector3(0f, 45f, 0f);
        Assert.Equal(MathF.Sqrt(2f) * 4f, r.Bounds.Size.X, 3);

        var filter = r.GetComponent<MeshFilter>()!;
        // The plane has no height, so the y scale of 4 still gives 0.
        filter.SharedMesh = BuiltinMeshes.Plane;
        Assert.Equal(0f, r.Bounds.Size.Y, 4);
        // Without a mesh the bounds shrink to a point at the object's position, so callers still
        // get a usable value.
        filter.SharedMesh = null;
        Assert.Equal(new Bounds(r.Transform.Position, Vector3.Zero), r.Bounds);
    }

    [Fact]
    public void MaterialIsCopiedOnceOnFirstAccessAndTheSharedOneStaysUntouched()
    {
        using var host = new HeadlessHost();
        var shared = new Material("paint") { Color = Color.Red };
        var a = Box("a");
        var b = Box("b");
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // This read has a side effect: it makes the copy and puts it in the renderer's slot, so
        // SharedMaterial returns the copy from here on.
        var own = a.Material;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        Assert.Equal("paint (Instance)", own.Name);
        own.Color = Color.Blue;
        Assert.Equal(Color.Red, shared.Color);
        // The other renderer still holds the original; only the one whose Material was read has
        // changed.
        Assert.Same(shared, b.SharedMaterial);

        // assigning a shared material again ends the copy; the next access copies the new one
        a.SharedMaterial = shared;
        Assert.Same(shared, a.SharedMaterial);
        Assert.NotSame(own, a.Material);
        Assert.Equal(Color.Red, a.Material.Color);
    }

    [Fact]
    public void MaterialsCopiesEverySlotAndANullSlotGetsADefaultMaterial()
    {
        using var host = new HeadlessHost();
        var r = Box("r");
        var m0 = new Material("m0");
        r.SharedMaterials = new Material?[] { m0, null };
        // One read replaces both slots with the returned materials, so SharedMaterials afterwards
        // lists these same objects.
        var copies = r.Materials;
        Assert.Equal(2, copies.Length);
        Assert.NotSame(m0, copies[0]);
        Assert.NotNull(copies[1]);
        Assert.Equal(copies, r.SharedMaterials);
    }

    [Fact]
    public void MaterialCopiesCarryEveryNamedProperty()
    {
        var tex = Texture2D.Solid(Color.Green);
        var m = new Material("m") { Color = new Color(1f, 0.5f, 0.25f, 0.5f), MainTexture = tex, EmissionColor = Color.Yellow, RenderQueue = 3100 };
        m.SetTextureOffset("_MainTex", new Vector2(0.25f, 0.5f));
        m.SetTextureScale("_MainTex", new Vector2(2f, 3f));
        // Only the scale of this texture slot is set, so the copy must also report the default
        // offset of zero for it.
        m.SetTextureScale("_BumpMap", new Vector2(4f, 4f));
        m.SetFloat("_FogDisabled", 1f);
        m.SetColor("_Tint", Color.Gray);

        var c = new Material(m);
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 0.5f), c.Color);
        // The copy is shallow for textures: both materials refer to the same one.
        Assert.Same(tex, c.MainTexture);
        Assert.Equal(new Vector2(0.25f, 0.5f), c.MainTextureOffset);
        Assert.Equal(new Vector2(2f, 3f), c.MainTextureScale);
        Assert.Equal(new Vector2(4f, 4f), c.GetTextureScale("_BumpMap"));
        Assert.Equal(Vector2.Zero, c.GetTextureOffset("_BumpMap"));
        Assert.Equal(Color.Gray, c.GetColor("_Tint"));
        // The fog switch is stored as the float "_FogDisabled", so copying the named floats
        // carries it along.
        Assert.False(c.FogEnabled);
        Assert.True(c.Transparent);
        // Writing to the copy must not reach the source, so the texture offsets cannot be shared
        // storage.
        c.SetTextureOffset("_MainTex", Vector2.One);
        Assert.Equal(new Vector2(0.25f, 0.5f), m.MainTextureOffset);
    }

    [Fact]
    public void MaterialDefaultsAndRefusals()
    {
        using var host = new HeadlessHost();
        host.ExpectErrors("Material 'm': ");
        var m = new Material("m");
        Assert.Equal(Color.White, m.Color);
        // Unset properties have neutral defaults: scale one, colour clear, float zero. None of
        // these reads logs an error or throws.
        Assert.Equal(Vector2.One, m.GetTextureScale("_Anything"));
        Assert.Equal(Color.Clear, m.GetColor("_Missing"));
        Assert.Equal(0f, m.GetFloat("_Missing"));
        Assert.False(m.Transparent);
        // Transparent and RenderQueue are tied: switching the flag moves the material to the
        // matching queue.
        m.Transparent = true;
        Assert.Equal(Material.TransparentQueue, m.RenderQueue);
        m.Transparent = false;
        Assert.Equal(Material.GeometryQueue, m.RenderQueue);

        m.SetFloat("_Glossiness", 0.5f);
        // The NaN follows a valid 0.5, which must remain. In the next call one infinite component
        // is enough to refuse the whole vector.
        m.SetFloat("_Glossiness", float.NaN);
        m.SetTextureScale("_MainTex", new Vector2(float.PositiveInfinity, 1f));
        m.RenderQueue = -5;
        Assert.Equal(0.5f, m.GetFloat("_Glossiness"));
        Assert.Equal(Vector2.One, m.MainTextureScale);
        Assert.Equal(Material.GeometryQueue, m.RenderQueue);
    }

    [Fact]
    public void MeshFilterMeshIsAPrivateCopyOfTheSharedMesh()
    {
        using var host = new HeadlessHost();
        var r = Box("r");
        var f = r.GetComponent<MeshFilter>()!;
        var own = f.Mesh;
        Assert.NotSame(BuiltinMeshes.Box, own);
        Assert.Same(own, f.Mesh);
        // Written to the shared box, this would change it for every user. Its 24 vertices are four
        // corners for each of six faces.
        own.Vertices = new[] { Vector3.Zero };
        Assert.Equal(24, BuiltinMeshes.Box.VertexCount);
    }
}
