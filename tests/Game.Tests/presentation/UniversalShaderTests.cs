/*
 * Checks how the mobile shader's features are fitted to a material's cost budget, how blend modes
 * are written to a material, and how MaterialFinder lists and replaces materials. The fitting
 * tests pass a material to UpdateMaterialInstance, which decides the used features, and then query
 * the manager or have SetAllKeywords write the result back. The manager works on the material it
 * was last given, so that call has to come first. The inventory tests build small scenes and
 * compare the materials found in them.
 */
using Game.Presentation.Shading;
using Platform.Core;
using Platform.Hosting;
using Platform.Render;
using static Game.Presentation.Shading.UniversalShaderUtility;

namespace Game.Tests.presentation;

/// <summary>The mobile shader's feature fitting, its blend modes and the material inventory.</summary>
public sealed class UniversalShaderTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.02f);

    public void Dispose() => _host.Dispose();

    /// <summary>Every optional feature allowed, Blinn-Phong, a white tint, texture, normal map, cube reflection, fog on.</summary>
    private static Material Rich(int lodLimit)
    {
        var m = new Material("rich") { ShaderName = ShaderName };
        m.SetFloat("_FeatureMask", 15);
        m.SetFloat("_LightMode", 3);
        m.SetFloat("_ColorMode", 0);
        m.SetTexture("_MainTex", new Texture2D(2, 2));
        m.SetTexture("_BumpMap", new Texture2D(2, 2));
        m.SetFloat("_ReflMode", 0);
        m.SetTexture("_Cube", new Texture2D(2, 2));
        m.SetFloat("_LodLimit", lodLimit + 0.7f); // truncated
        return m;
    }

    [Theory]
    // budget, used features (the others enabled by the material are dropped)
    [InlineData(400, new[] { FeatureName.LightingBlinnPhong, FeatureName.MainTexture, FeatureName.NormalMap, FeatureName.CubemapReflection })]
    [InlineData(250, new[] { FeatureName.LightingBlinnPhong, FeatureName.MainTexture })]
    [InlineData(100, new[] { FeatureName.LightingLambert, FeatureName.MainTexture })]
    public void FeaturesOfLeastValueAreDroppedUntilTheBudgetFits(int budget, FeatureName[] used)
    {
        // A manager of the test's own keeps the outcome independent of the shared FeatureManager
        // instance, which another test uses.
        var manager = new ShaderFeatureManager();
        var m = Rich(budget);
        manager.UpdateMaterialInstance(m);

        // The value is 330 for all three budgets, so it measures the features asked for before any
        // are dropped. A budget of 400 keeps them all, 250 loses the normal map and the
        // reflection, and 100 also has Blinn-Phong replaced by Lambert, so the material remains
        // lit.
        Assert.Equal(330, manager.MaxCurrentLod);
        // None is left out because it stands for no feature. Both sides are sorted before
        // comparing, so the order of the inline data does not matter.
        var usedNow = Enum.GetValues<FeatureName>().Where(n => n != FeatureName.None && manager.IsFeatureUsed(n)).ToArray();
        Assert.Equal(used.Order(), usedNow.Order());
        Assert.False(manager.IsFeatureEnabled(FeatureName.Color)); // a white tint asks for no colour

        // Keywords follow the features in use and not those requested, so a dropped feature must
        // have its keyword off.
        manager.SetAllKeywords(m);
        foreach (var n in Enum.GetValues<FeatureName>().Where(n => n != FeatureName.None))
            Assert.Equal(used.Contains(n), m.IsKeywordEnabled(manager.shaderFeatures[n].shaderKeyword));
        // Fitting leaves the material's own request untouched: the mask is still 15 at the lowest
        // budget, so a later fit with a larger budget can start from the full request.
        Assert.Equal(15, m.GetInt("_FeatureMask"));
    }

    [Theory]
    [InlineData(1, false)] // vertex-lit never takes a normal map
    [InlineData(2, true)]
    public void ANormalMapNeedsPerPixelLighting(int lightMode, bool normalMap)
    {
        var manager = new ShaderFeatureManager();
        // A budget of 1000 is far above the 330 needed, so nothing is dropped for cost and the
        // light mode alone decides about the normal map.
        var m = Rich(1000);
        m.SetFloat("_LightMode", lightMode);
        m.Color = new Color(1f, 0.5f, 0.5f);
        manager.UpdateMaterialInstance(m);
        Assert.Equal(normalMap, manager.IsFeatureUsed(FeatureName.NormalMap));
        Assert.True(manager.IsFeatureUsed(FeatureName.Color)); // a tint that is not white
    }

    [Fact]
    public void TheSortingValueAndFallbackSavingFollowTheTable()
    {
        var manager = FeatureManager;
        Assert.Equal(100, manager.GetFeatureQualitySortingValue(FeatureName.LightingUnlit));
        Assert.Equal(300, manager.GetFeatureQualitySortingValue(FeatureName.MainTexture));
        Assert.Equal(70, manager.GetFeatureQualitySortingValue(FeatureName.LightingBlinnPhong));
        // The saving is what a feature gains by changing to its cheaper fallback: 10 for
        // Blinn-Phong and 20 for Oren-Nayar. The normal map reports 0.
        Assert.Equal(10, manager.GetFallbackLodDifference(FeatureName.LightingBlinnPhong));
        Assert.Equal(20, manager.GetFallbackLodDifference(FeatureName.LightingOrenNayar));
        Assert.Equal(0, manager.GetFallbackLodDifference(FeatureName.NormalMap));
        // The skybox reflection shares the cube reflection's flag, and fog maps to no flag at all.
        Assert.Equal(FeatureFlags.CubeReflection, NameToFlag(FeatureName.SkyboxReflection));
        Assert.Equal(FeatureFlags.None, NameToFlag(FeatureName.Fog));

        var m = new Material { ShaderName = ShaderName };
        manager.UpdateMaterialInstance(m);
        // The toggle takes no material: it writes to the one last passed to
        // UpdateMaterialInstance. The mask started without a value, so setting the normal map
        // alone gives 4.
        manager.SetFeatureToggleValue(FeatureName.NormalMap, true);
        Assert.Equal(4, m.GetInt("_FeatureMask"));
        Assert.True(manager.GetFeatureToggleValue(FeatureName.NormalMap));
    }

    [Theory]
    [InlineData(BlendMode.Opaque, "", 1, 0, 1, Material.GeometryQueue, "")]
    [InlineData(BlendMode.Cutout, "TransparentCutout", 1, 0, 1, 2450, "_ALPHATEST_ON")]
    [InlineData(BlendMode.Fade, "Transparent", 5, 10, 0, 3000, "_ALPHABLEND_ON")]
    [InlineData(BlendMode.Transparent, "Transparent", 1, 10, 0, 3000, "_ALPHAPREMULTIPLY_ON")]
    public void ABlendModeSetsItsFactorsKeywordAndQueue(BlendMode mode, string type, int src, int dst, int zWrite, int queue, string keyword)
    {
        var m = new Material();
        // Starting from Fade leaves a tag, blend factors, a queue and a keyword behind, which the
        // second call must overwrite. For Opaque that means an empty tag, depth writing back at 1
        // and _ALPHABLEND_ON switched off.
        ShaderFeatureManager.SetupMaterialWithBlendMode(m, BlendMode.Fade);
        ShaderFeatureManager.SetupMaterialWithBlendMode(m, mode);
        Assert.Equal((type, src, dst, zWrite, queue), (m.GetTag("RenderType"), m.GetInt("_SrcBlend"), m.GetInt("_DstBlend"), m.GetInt("_ZWrite"), m.RenderQueue));
        foreach (var k in new[] { "_ALPHATEST_ON", "_ALPHABLEND_ON", "_ALPHAPREMULTIPLY_ON" })
            Assert.Equal(k == keyword, m.IsKeywordEnabled(k));
        // Queue 3000 is the lowest in the table that counts as transparent; Cutout at 2450
        // discards pixels by alpha but is still treated as solid.
        Assert.Equal(queue >= 3000, m.Transparent);
    }

    [Fact]
    public void AMaterialOfAnotherShaderIsReportedAndAnsweredFalse()
    {
        // The expected message is registered before the call that logs it. The plain material does
        // not carry the mobile shader's name, so the query logs the error and returns false.
        _host.ExpectErrors("This material doesn't use mobile universal shader!");
        Assert.False(UniversalShaderUtility.IsFeatureEnabled(new Material(), FeatureFlags.Color));
        var m = new Material { ShaderName = ShaderName };
        // The mask holds a single bit while the query names two flags, so one match among them is
        // enough for true.
        m.SetFloat("_FeatureMask", 2);
        Assert.True(UniversalShaderUtility.IsFeatureEnabled(m, FeatureFlags.MainTexture | FeatureFlags.Color));

        var box = new SceneObject("Box");
        box.AddComponent<MeshFilter>().SharedMesh = BuiltinMeshes.Box;
        box.AddComponent<MeshRenderer>().SharedMaterial = m;
        new SceneObject("Other").AddComponent<MeshRenderer>().SharedMaterial = new Material();
        // The search covers the scene's renderers and returns only materials with the mobile
        // shader, so the second object's plain material is missing from the result.
        Assert.Equal([m], FindAllValidMaterials());
    }

    [Fact]
    public void TheInventoryCountsHiddenObjectsButListsOnlyVisibleOnesAndReplacesStandards()
    {
        var standard = new Material("paint"); // the engine's materials are "Standard" unless told otherwise
        var mobile = new Material("mobile") { ShaderName = ShaderName };
        var root = new SceneObject("Root");
        var hidden = new SceneObject("Hidden");
        hidden.Transform.SetParent(root.Transform);
        hidden.AddComponent<MeshRenderer>().SharedMaterial = standard;
        hidden.SetActive(false);
        var shown = new SceneObject("Shown");
        shown.Transform.SetParent(root.Transform);
        shown.AddComponent<MeshRenderer>().SharedMaterial = mobile;

        var finder = root.AddComponent<MaterialFinder>();
        // No frame has run since AddComponent, so the inventory is built as soon as the component
        // is added. The inactive child is included, which is why Standard appears.
        Assert.Equal(["Standard", ShaderName], finder.shaderParams.Select(p => p.shaderName));
        var entry = Assert.Single(finder.standardShaderParams);
        // Both lists hold the same entry object, not two entries with equal contents.
        Assert.Same(finder.shaderParams[0], entry);
        Assert.Equal("[1] Standard", entry.displayName);
        // The visible list still has an entry for the standard shader, but its material list is
        // empty because the only object using it is inactive.
        var visible = Assert.Single(finder.visibleStandardShaderParams);
        Assert.Empty(visible.materials);

        _host.ExpectErrors("We don't have material for replace!");
        finder.ReplaceStandards(); // nothing to put in place: logged, nothing changed
        Assert.Same(standard, hidden.GetComponent<MeshRenderer>()!.SharedMaterial);

        finder.replaceStandardMaterial = mobile;
        // Replacing also refreshes the inventory: the hidden object now uses the mobile material,
        // the standard list is empty, and the one remaining entry counts both objects.
        finder.ReplaceStandards();
        Assert.Same(mobile, hidden.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.Empty(finder.standardShaderParams);
        Assert.Equal(2, Assert.Single(finder.shaderParams).objectsCount);
    }
}
