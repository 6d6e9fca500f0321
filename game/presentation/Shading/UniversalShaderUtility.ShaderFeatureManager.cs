using Platform.Core;
using Platform.Render;

namespace Game.Presentation.Shading;

public static partial class UniversalShaderUtility
{
    /// <summary>The feature table of the mobile shader and what one material asks of it.</summary>
    public sealed class ShaderFeatureManager
    {
        /// <summary>One optional part of the shader: its cost, its visual value (negative: always kept) and its fallback.</summary>
        public sealed record ShaderFeature(int lodImpact, int qualityImpact, FeatureName fallbackFeature, string shaderKeyword)
        {
            public bool isEnabled { get; set; }
            public bool isUsed { get; set; }
        }

        public readonly Dictionary<FeatureName, ShaderFeature> shaderFeatures = [];
        // Table order is the order features are walked in.
        private readonly List<FeatureName> _order = [];
        public FeatureFlags featureFlags;
        public BlendMode blendMode;
        public Material? currentMaterial;

        public ShaderFeatureManager()
        {
            Add(FeatureName.LightingUnlit, "LIGHTING_UNLIT", 100, -1);
            Add(FeatureName.LightingVertexLit, "LIGHTING_VERTEXLIT", 110, -1);
            Add(FeatureName.LightingLambert, "LIGHTING_LAMBERT", 120, -1);
            Add(FeatureName.LightingBlinnPhong, "LIGHTING_BLINNPHONG", 130, 70, FeatureName.LightingLambert);
            Add(FeatureName.LightingOrenNayar, "LIGHTING_ORENNAYAR", 140, 70, FeatureName.LightingLambert);
            Add(FeatureName.Color, "USE_COLOR", 10, -2);
            Add(FeatureName.VertexColor, "USE_VC", 10, -2);
            Add(FeatureName.ColorAndVertexColor, "USE_COLOR_AND_VC", 10, -2);
            Add(FeatureName.MainTexture, "USE_TEXTURE", 50, -3);
            Add(FeatureName.NormalMap, "USE_BUMPMAP", 100, 50);
            Add(FeatureName.CubemapReflection, "USE_REFLECTIONS", 50, 30);
            Add(FeatureName.SkyboxReflection, "USE_SKYBOX", 40, 30);
            Add(FeatureName.Fog, "DISABLE_FOG", 10, -1);
        }

        private void Add(FeatureName name, string keyword, int lod, int quality, FeatureName fallback = FeatureName.None)
        {
            shaderFeatures[name] = new ShaderFeature(lod, quality, fallback, keyword);
            _order.Add(name);
        }

        public void UpdateMaterialInstance(Material material)
        {
            currentMaterial = material;
            ReadFeatures(material);
            OptimizeToLod(ReadInt(material, "_LodLimit"));
        }

        /// <summary>Reads which features <paramref name="material"/> (else the current one) asks for.</summary>
        public void ReadFeatures(Material? material = null)
        {
            material ??= currentMaterial;
            if (material is null) return;
            featureFlags = (FeatureFlags)ReadInt(material, "_FeatureMask");
            blendMode = (BlendMode)ReadInt(material, "_BlendMode");
            int light = ReadInt(material, "_LightMode");
            int colour = ReadInt(material, "_ColorMode");
            int reflection = ReadInt(material, "_ReflMode");

            SetFeatureEnabled(FeatureName.LightingUnlit, light == 0);
            SetFeatureEnabled(FeatureName.LightingVertexLit, light == 1);
            SetFeatureEnabled(FeatureName.LightingLambert, light == 2);
            SetFeatureEnabled(FeatureName.LightingBlinnPhong, light == 3);
            SetFeatureEnabled(FeatureName.LightingOrenNayar, light == 4);

            bool colourAllowed = featureFlags.HasFlag(FeatureFlags.Color);
            var tint = material.GetColor("_Color");
            bool white = tint.R == 1f && tint.G == 1f && tint.B == 1f && tint.A == 1f;
            SetFeatureEnabled(FeatureName.Color, colour == 0 && !white && colourAllowed);
            SetFeatureEnabled(FeatureName.VertexColor, colour == 1 && colourAllowed);
            SetFeatureEnabled(FeatureName.ColorAndVertexColor, colour == 2 && colourAllowed);

            SetFeatureEnabled(FeatureName.MainTexture, material.GetTexture("_MainTex") is not null && featureFlags.HasFlag(FeatureFlags.MainTexture));
            SetFeatureEnabled(FeatureName.NormalMap, material.GetTexture("_BumpMap") is not null && featureFlags.HasFlag(FeatureFlags.NormalMap) && light > 1);

            bool reflectAllowed = featureFlags.HasFlag(FeatureFlags.CubeReflection);
            SetFeatureEnabled(FeatureName.CubemapReflection, reflection == 0 && material.GetTexture("_Cube") is not null && reflectAllowed);
            SetFeatureEnabled(FeatureName.SkyboxReflection, reflection == 1 && reflectAllowed);

            SetFeatureEnabled(FeatureName.Fog, ReadInt(material, "_FogDisabled") != 0);
        }

        /// <summary>Drops the enabled features of least visual value until their cost fits <paramref name="maximumLod"/>.</summary>
        public void OptimizeToLod(int maximumLod)
        {
            var enabled = _order.Where(n => shaderFeatures[n].isEnabled).ToList();
            int total = enabled.Sum(n => shaderFeatures[n].lodImpact);
            if (total <= maximumLod)
            {
                foreach (var n in enabled) shaderFeatures[n].isUsed = true;
                return;
            }
            bool fits = false;
            // A stable sort: features of equal value keep the table's order.
            foreach (var n in enabled.OrderBy(n => shaderFeatures[n].qualityImpact))
            {
                var f = shaderFeatures[n];
                if (fits || f.qualityImpact < 0) { f.isUsed = true; continue; }
                f.isUsed = false;
                int saving = f.lodImpact;
                if (f.fallbackFeature != FeatureName.None)
                {
                    var fallback = shaderFeatures[f.fallbackFeature];
                    fallback.isUsed = true;
                    saving = f.lodImpact - fallback.lodImpact;
                }
                total -= saving;
                fits = maximumLod >= total;
            }
        }

        /// <summary>Writes the blend mode, every feature's keyword and the feature mask to the material.</summary>
        public void SetAllKeywords(Material? material = null)
        {
            material ??= currentMaterial;
            if (material is null) return;
            SetupMaterialWithBlendMode(material, blendMode);
            foreach (var n in _order) SetKeyword(material, n);
            material.SetFloat("_FeatureMask", (int)featureFlags);
        }

        public void SetKeyword(Material? material, FeatureName featureName)
        {
            material ??= currentMaterial;
            if (material is null || !shaderFeatures.TryGetValue(featureName, out var f)) return;
            if (f.isUsed) material.EnableKeyword(f.shaderKeyword);
            else material.DisableKeyword(f.shaderKeyword);
        }

        /// <summary>Sets the render type, blend factors, depth write, alpha keywords and queue of a blend mode.</summary>
        public static void SetupMaterialWithBlendMode(Material material, BlendMode newBlendMode)
        {
            (string type, int src, int dst, int zWrite, bool test, bool blend, bool premultiply, int queue) look;
            switch (newBlendMode)
            {
                case BlendMode.Opaque: look = ("", 1, 0, 1, false, false, false, -1); break;
                case BlendMode.Cutout: look = ("TransparentCutout", 1, 0, 1, true, false, false, 2450); break;
                case BlendMode.Fade: look = ("Transparent", 5, 10, 0, false, true, false, 3000); break;
                case BlendMode.Transparent: look = ("Transparent", 1, 10, 0, false, false, true, 3000); break;
                default: return;
            }
            material.SetOverrideTag("RenderType", look.type);
            material.SetInt("_SrcBlend", look.src);
            material.SetInt("_DstBlend", look.dst);
            material.SetInt("_ZWrite", look.zWrite);
            Toggle(material, "_ALPHATEST_ON", look.test);
            Toggle(material, "_ALPHABLEND_ON", look.blend);
            Toggle(material, "_ALPHAPREMULTIPLY_ON", look.premultiply);
            // -1 is the shader's own queue: the opaque geometry's.
            material.RenderQueue = look.queue < 0 ? Material.GeometryQueue : look.queue;
        }

        private static void Toggle(Material m, string keyword, bool on)
        {
            if (on) m.EnableKeyword(keyword);
            else m.DisableKeyword(keyword);
        }

        public void SetFeatureEnabled(FeatureName featureName, bool state)
        {
            if (!shaderFeatures.TryGetValue(featureName, out var f)) return;
            f.isEnabled = state;
            f.isUsed = state;
        }

        public bool GetFeatureToggleValue(FeatureName featureName)
        {
            var flag = NameToFlag(featureName);
            return flag != FeatureFlags.None && featureFlags.HasFlag(flag);
        }

        /// <summary>Sets or clears the feature's flag and writes the mask to the current material at once.</summary>
        public void SetFeatureToggleValue(FeatureName featureName, bool state)
        {
            var flag = NameToFlag(featureName);
            featureFlags = state ? featureFlags | flag : featureFlags & ~flag;
            currentMaterial?.SetFloat("_FeatureMask", (int)featureFlags);
        }

        public int MaxCurrentLod => _order.Where(n => shaderFeatures[n].isEnabled).Sum(n => shaderFeatures[n].lodImpact);

        public bool IsFeatureEnabled(FeatureName featureName) => shaderFeatures[featureName].isEnabled;
        public bool IsFeatureUsed(FeatureName featureName) => shaderFeatures[featureName].isUsed;
        public int GetFeatureLodImpact(FeatureName featureName) => shaderFeatures[featureName].lodImpact;
        public int GetFeatureQualityImpact(FeatureName featureName) => shaderFeatures[featureName].qualityImpact;

        public int GetFeatureQualitySortingValue(FeatureName featureName)
        {
            int q = shaderFeatures[featureName].qualityImpact;
            return q > 0 ? q : q * -100;
        }

        public int GetFallbackLodDifference(FeatureName featureName)
        {
            var f = shaderFeatures[featureName];
            return f.fallbackFeature == FeatureName.None ? 0 : f.lodImpact - shaderFeatures[f.fallbackFeature].lodImpact;
        }
    }
}
