using Platform.Core;
using Platform.Render;

namespace Game.Presentation.Shading;

/// <summary>
/// Tools for materials of the configurable mobile shader: reads a material's settings into its shader features,
/// fits them to the material's LOD budget by dropping the features of least visual value, and writes the keywords,
/// blend mode and feature mask back. Nothing calls it during play; it acts on request.
/// </summary>
public static partial class UniversalShaderUtility
{
    public const string ShaderName = Material.UniversalShaderName;

    public enum BlendMode { Opaque = 0, Cutout = 1, Fade = 2, Transparent = 3 }
    public enum LightingMode { Unlit = 0, VertexLit = 1, Lambert = 2, BlinnPhong = 3, OrenNayar = 4 }
    public enum ColorMode { Custom = 0, Vertex = 1, CustomAndVertex = 2 }
    public enum FogMode { Enabled = 0, Disabled = 1 }
    public enum ReflectionSource { Cubemap = 0, Skybox = 1 }

    [Flags]
    public enum FeatureFlags { None = 0, Color = 1, MainTexture = 2, NormalMap = 4, CubeReflection = 8 }

    public enum FeatureName
    {
        None = 0, LightingUnlit = 1, LightingVertexLit = 2, LightingLambert = 3, LightingBlinnPhong = 4, LightingOrenNayar = 5,
        Color = 6, VertexColor = 7, ColorAndVertexColor = 8, MainTexture = 9, NormalMap = 10, CubemapReflection = 11,
        SkyboxReflection = 12, Fog = 13,
    }

    /// <summary>The features left out of LOD-limit displays.</summary>
    public static readonly List<FeatureName> ignoreFeaturesOnLodLimitBar = [FeatureName.None, FeatureName.Fog];

    private static ShaderFeatureManager? _featureManager;

    /// <summary>The shared feature manager, made on first use.</summary>
    public static ShaderFeatureManager FeatureManager => _featureManager ??= new ShaderFeatureManager();

    public static FeatureFlags NameToFlag(FeatureName featureName) => featureName switch
    {
        FeatureName.Color or FeatureName.VertexColor or FeatureName.ColorAndVertexColor => FeatureFlags.Color,
        FeatureName.MainTexture => FeatureFlags.MainTexture,
        FeatureName.NormalMap => FeatureFlags.NormalMap,
        FeatureName.CubemapReflection or FeatureName.SkyboxReflection => FeatureFlags.CubeReflection,
        _ => FeatureFlags.None,
    };

    public static bool IsUsingMobileUniversalShader(Material? material) => material?.ShaderName == ShaderName;

    /// <summary>Whether the material allows any of <paramref name="flags"/>; a material of another shader is an error.</summary>
    public static bool IsFeatureEnabled(Material material, FeatureFlags flags)
    {
        if (!IsUsingMobileUniversalShader(material))
        {
            EngineLog.Error("This material doesn't use mobile universal shader!");
            return false;
        }
        return ((FeatureFlags)ReadInt(material, "_FeatureMask") & flags) != 0;
    }

    /// <summary>The shared materials of the scenes' renderers that use the mobile shader, in the scene search's order.</summary>
    public static List<Material> FindAllValidMaterials()
    {
        var found = new List<Material>();
        foreach (var renderer in SceneObject.FindAllOfType<Renderer>())
        {
            var m = renderer.SharedMaterial;
            if (m is not null && IsUsingMobileUniversalShader(m)) found.Add(m);
        }
        return found;
    }

    /// <summary>Material floats hold whole numbers; they are read by truncation.</summary>
    internal static int ReadInt(Material material, string property) => (int)MathF.Truncate(material.GetFloat(property));
}
