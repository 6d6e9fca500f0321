using Platform.Content;
using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.Render;
using Platform.Tests.animation;
using Platform.Tests.content;

namespace Platform.Tests.render;

/// <summary>Meshes and materials of renderers written in scenes: by built-in name, by resource path, in place.</summary>
public class MeshContentTests
{
    private static TempContent Assets()
    {
        var checker = new Texture2D(4, 2, Color.White);
        var content = new TempContent()
            .Write("resources/meshes/rock.json", "{ 'type': 'sphere', 'segments': 7, 'rings': 5, 'noise': 0.1, 'seed': 2, 'flat': true }")
            .Write("resources/materials/road.json", "{ 'color': '#404040', 'texture': 'textures/checker', 'scale': [2, 8] }");
        Directory.CreateDirectory(Path.Combine(content.Root, "resources/textures"));
        File.WriteAllBytes(Path.Combine(content.Root, "resources/textures/checker.png"), checker.EncodeToPng());
        return content;
    }

    private const string Truck = """
        { 'type': 'merge', 'parts': [ { 'type': 'roundedBox', 'size': [2, 1, 4], 'radius': 0.2 },
                                      { 'type': 'box', 'size': [1.6, 0.5, 1], 'position': [0, 0.7, 0], 'submesh': 1 } ] }
        """;

    private static string Scene() => """
        { 'objects': [
          { 'name': 'Crate', 'components': [ { 'type': 'MeshFilter', 'fields': { 'SharedMesh': 'Box' } },
                                             { 'type': 'MeshRenderer', 'fields': { 'SharedMaterial': 'materials/road' } } ] },
          { 'name': 'Rock', 'components': [ { 'type': 'MeshFilter', 'fields': { 'SharedMesh': 'meshes/rock' } },
                                            { 'type': 'MeshRenderer', 'fields': { 'SharedMaterial':
                                              { 'color': '#FFFFFF80', 'emission': '#102030', 'transparent': true, 'unlit': true, 'fog': false } } } ] },
          { 'name': 'Truck', 'components': [ { 'type': 'MeshFilter', 'fields': { 'SharedMesh': TRUCK } },
                                             { 'type': 'MeshRenderer', 'fields': { 'SharedMaterials': [ 'materials/road', { 'color': '#3080FF' } ] } } ] },
          { 'name': 'Truck2', 'components': [ { 'type': 'MeshFilter', 'fields': { 'SharedMesh': TRUCK } },
                                              { 'type': 'MeshRenderer', 'fields': { 'SharedMaterials': [ 'materials/road', { 'color': '#3080FF' } ] } } ] }
        ] }
        """.Replace("TRUCK", Truck);

    [Fact]
    public void RenderersTakeMeshesAndMaterialsByNameByPathAndInPlace()
    {
        using var host = new HeadlessHost();
        using var content = Assets().Write("scenes/Yard.json", Scene());
        using var log = new LogCapture();
        Assert.NotNull(host.LoadScene("Yard"));
        Assert.Empty(log.Errors);

        MeshFilter Filter(string name) => SceneObject.Find(name)!.GetComponent<MeshFilter>()!;
        MeshRenderer Renderer(string name) => SceneObject.Find(name)!.GetComponent<MeshRenderer>()!;
        Assert.Same(BuiltinMeshes.Box, Filter("Crate").SharedMesh);
        Assert.Same(Resources.Load<Mesh>("meshes/rock"), Filter("Rock").SharedMesh);

        var road = Renderer("Crate").SharedMaterial!;
        Assert.Same(road, Resources.Load<Material>("materials/road"));
        Assert.Equal(Color.FromBytes(0x40, 0x40, 0x40, 255), road.Color);
        Assert.Equal((4, 2), (road.MainTexture!.Width, road.MainTexture.Height));
        Assert.Equal(new System.Numerics.Vector2(2, 8), road.MainTextureScale);

        var glow = Renderer("Rock").SharedMaterial!;
        Assert.Equal(0.502f, glow.Color.A, 2);
        Assert.Equal(Color.FromBytes(0x10, 0x20, 0x30, 255), glow.EmissionColor);
        Assert.True(glow.Transparent);
        Assert.False(glow.Lit);
        Assert.False(glow.FogEnabled);

        // an inline mesh is made once when the scene is read (once for all that write it alike); an inline material
        // belongs to its renderer
        var truck = Filter("Truck").SharedMesh!;
        Assert.Equal(2, truck.SubMeshCount);
        Assert.Same(truck, Filter("Truck2").SharedMesh);
        var paint = Renderer("Truck").SharedMaterials;
        Assert.Same(road, paint[0]);
        Assert.NotSame(paint[1], Renderer("Truck2").SharedMaterials[1]);

        host.LoadScene("Yard");
        Assert.Same(truck, Filter("Truck").SharedMesh);
        Assert.NotSame(paint[1], Renderer("Truck").SharedMaterials[1]);
    }

    [Fact]
    public void CopiesShareTheirOriginalsMeshAndMaterialsAndLeaveThemAsTheyWere()
    {
        using var host = new HeadlessHost();
        using var content = Assets().Write("scenes/Yard.json", Scene());
        host.LoadScene("Yard");
        var truck = SceneObject.Find("Truck")!;
        var mesh = truck.GetComponent<MeshFilter>()!.SharedMesh;
        var materials = truck.GetComponent<MeshRenderer>()!.SharedMaterials;
        var copy = SceneObject.Instantiate(truck);
        Assert.Same(mesh, truck.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Same(mesh, copy.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Equal(materials, truck.GetComponent<MeshRenderer>()!.SharedMaterials);
        Assert.Equal(materials, copy.GetComponent<MeshRenderer>()!.SharedMaterials);
    }

    public static TheoryData<string, string, string, string> Broken => new()
    {
        // components of object A, the field named, what the message says
        { "{ 'type': 'MeshFilter', 'fields': { 'SharedMesh': { 'type': 'merge', 'parts': [ { 'type': 'box', 'radius': 2 } ] } } }",
            "MeshFilter.SharedMesh.parts[0].radius", "a box has no \"radius\"", "" },
        { "{ 'type': 'MeshFilter', 'fields': { 'SharedMesh': { 'type': 'box', 'colour': '#FF0000' } } }",
            "MeshFilter.SharedMesh.colour", "unknown field 'colour'", "" },
        { "{ 'type': 'MeshFilter', 'fields': { 'SharedMesh': 'Teapot' } }", "MeshFilter.SharedMesh", "no such resource", "" },
        { "{ 'type': 'MeshFilter', 'fields': { 'SharedMesh': 'meshes/bad' } }", "MeshFilter.SharedMesh", "resources/meshes/bad.json", "" },
        { "{ 'type': 'MeshRenderer', 'fields': { 'SharedMaterial': { 'color': '#FF000080' } } }",
            "MeshRenderer.SharedMaterial.color", "transparent", "" },
        { "{ 'type': 'MeshRenderer', 'fields': { 'SharedMaterial': { 'scale': [2, 2] } } }", "MeshRenderer.SharedMaterial.scale", "needs a \"texture\"", "" },
        { "{ 'type': 'MeshRenderer', 'fields': { 'SharedMaterial': 'materials/bad' } }", "MeshRenderer.SharedMaterial", "resources/materials/bad.json", "emission" },
        { "{ 'type': 'MeshRenderer', 'fields': { 'Material': 'materials/road' } }", "MeshRenderer.Material", "unknown field 'Material'", "" },
        { "{ 'type': 'MeshFilter', 'fields': { 'Mesh': 'Box' } }", "MeshFilter.Mesh", "unknown field 'Mesh'", "" },
        // a value the component itself refuses
        { "{ 'type': 'Camera', 'fields': { 'FieldOfView': 500 } }", "Camera.FieldOfView", "refused", "between 0.01 and 179" },
        { "{ 'type': 'Light', 'fields': { 'Range': -1 } }", "Light.Range", "refused", "must be positive" },
        // values that contradict each other
        { "{ 'type': 'MeshFilter', 'fields': { 'SharedMesh': 'Box' } }, { 'type': 'BoxCollider', 'fields': { 'SizeFromMesh': true, 'Size': [1, 2, 1] } }",
            "BoxCollider", "leave out the centre and size given", "" },
        { "{ 'type': 'SphereCollider', 'fields': { 'SizeFromMesh': true } }", "SphereCollider", "needs a MeshFilter with a mesh", "" },
        { "{ 'type': 'MeshCollider' }", "MeshCollider", "needs a mesh", "" },
        { "{ 'type': 'MeshFilter', 'fields': { 'SharedMesh': 'Box' } }, { 'type': 'MeshRenderer', 'fields': { 'SharedMaterials': [ {}, {} ] } }",
            "MeshRenderer", "2 materials for a mesh of 1 sub-mesh", "" },
        { "{ 'type': 'SkinnedMeshRenderer', 'fields': { 'Parts': [ { 'mesh': 'Box' } ] } }", "SkinnedMeshRenderer", "part 0 has no bone", "" },
        // a sound or picture that its loader cannot make
        { "{ 'type': 'AudioSource', 'fields': { 'Clip': 'sounds/bad' } }", "AudioSource.Clip", "resources/sounds/bad.json", "frequency" },
        { "{ 'type': 'MeshRenderer', 'fields': { 'SharedMaterial': { 'texture': 'textures/bad' } } }", "MeshRenderer.SharedMaterial.texture", "textures/bad", "PNG" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void AWrongValueFailsTheSceneNamingFileObjectAndField(string components, string field, string problem, string detail)
    {
        using var host = new HeadlessHost();
        host.ExpectErrors("SceneManager: loading 'BrokenYard' failed");
        using var content = Assets()
            .Write("resources/meshes/bad.json", "{ 'type': 'cylinder', 'segments': 1 }")
            .Write("resources/materials/bad.json", "{ 'emission': '#10203040' }")
            .Write("resources/sounds/bad.json", "{ 'frequency': 5, 'sound': { 'type': 'tone', 'frequency': 440, 'duration': 0.1 } }")
            .Write("resources/textures/bad.png", "not a picture")
            .Write("scenes/BrokenYard.json", "{ 'objects': [ { 'name': 'Yard', 'children': [ { 'name': 'A', 'components': [ " + components + " ] } ] } ] }");
        using var log = new LogCapture();
        ContentException e;
        try
        {
            ContentLoader.CheckScene("BrokenYard");
            // what only building shows (assets made, values set) fails the load
            Assert.Null(host.LoadScene("BrokenYard"));
            Assert.Null(SceneObject.Find("Yard"));
            var message = Assert.Single(log.Errors, m => m.Contains("scenes/BrokenYard.json"));
            Assert.Contains("object 'Yard/A', field '" + field + "'", message);
            Assert.Contains(problem, message);
            Assert.Contains(detail, message);
            return;
        }
        catch (ContentException read) { e = read; }
        Assert.Equal("scenes/BrokenYard.json", e.File);
        Assert.Equal("Yard/A", e.ObjectPath);
        Assert.Equal(field, e.Field);
        Assert.Contains(problem, e.Message);
        Assert.Contains(detail, e.Message);
    }

    [Fact]
    public void ASkinsPartsFollowTheirBonesWhereverTheyArePosed()
    {
        using var host = new HeadlessHost();
        using var content = new TempContent().Write("scenes/Skin.json", """
            { 'objects': [ { 'name': 'Body', 'components': [ { 'type': 'SkinnedMeshRenderer', 'fields': { 'SharedMaterial': { 'color': '#FF0000' },
                'Parts': [ { 'bone': { 'ref': 'Body/Hip' }, 'mesh': 'Box' }, { 'bone': { 'ref': 'Body/Hip/Knee' }, 'mesh': 'Sphere' } ] } } ],
              'children': [ { 'name': 'Hip', 'children': [ { 'name': 'Knee', 'transform': { 'position': [0, -2, 0] } } ] } ] } ] }
            """);
        host.LoadScene("Skin");
        var skin = SceneObject.Find("Body")!.GetComponent<SkinnedMeshRenderer>()!;
        CameraTests.AssertNear(new Vector3(0f, -1f, 0f), skin.Bounds.Center, 1E-4f);
        CameraTests.AssertNear(new Vector3(1f, 3f, 1f), skin.Bounds.Size, 1E-4f);
        var knee = SceneObject.Find("Body")!.Transform.Find("Hip/Knee")!;
        knee.LocalPosition = new Vector3(3f, 0f, 0f);
        CameraTests.AssertNear(new Vector3(1.5f, 0f, 0f), skin.Bounds.Center, 1E-4f);
        Assert.Same(skin.SharedMaterial, skin.SharedMaterials[0]);
    }
}
