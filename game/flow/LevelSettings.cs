/*
 * Describes the catalogue entries of LevelSelectController: one LevelSettings per level, with
 * nested groups for fog, sky and superhero tuning. The groups are created with each entry, so
 * levels share none of them, and their defaults hold until the scene data sets other values. Most
 * members are plain fields that other code reads directly. The two multiplier properties differ:
 * their getters first ask the controller to apply remote values and only then return the backing
 * field.
 */
using Platform.Animation;
using Platform.Core;
using Platform.Render;
using Platform.UI;

namespace Game.Flow;

public sealed partial class LevelSelectController
{
    /// <summary>One level of the catalogue, set in the scene editor.</summary>
    public sealed class LevelSettings
    {
        public string sceneName = "";
        public string editorSceneName = "";
        public int prefsID;
        public Sprite? sprite;
        public float gravity = -9.81f;
        public SceneObject? customLightObject;
        public string forcedHero = "";
        public SuperheroParameters superHeroParameters = new();
        /// <summary>
        /// 0.6588235 is 168/255, so the default ambient light is an opaque mid grey.
        /// </summary>
        public Color ambientColor = new(0.6588235f, 0.6588235f, 0.6588235f, 1f);
        public Material? skyboxMaterial;
        /// <summary>The level's sky as colours, used when <see cref="skyboxMaterial"/> is not set.</summary>
        public SkySettings skySettings = new();
        public bool freezeRotationAtJump;
        public float freezeRotationDelay = 1f;
        public float rotateAfterFreezeFactor = 1f;
        public bool useWideRotateAfterFreezeFactor;
        public float wideRotateAfterFreezeFactor;
        public float progressBarScale = 1f;
        public float disableAutorotationCameraFactor = 0.33f;
        public float upBoostScaleFactor = 1f;
        public FogSettings fogSettings = new();
        public bool enableCarLights;
        public int predefinedUpgradeLevel;
        public int predefinedEngineLevel;
        public int predefinedBoostLevel;
        public bool movingTarget;
        public bool useFovTargetCurve;
        /// <summary>
        /// The property builds a new curve at each read, so editing one level's curve leaves the
        /// others unchanged.
        /// </summary>
        public AnimationCurve fovTargetCurve = DefaultFovCurve;
        public bool useInputAngularVelocity;
        public float inputAngularVelocitySpeed = 0.033f;
        public float inputAngularVelocityLimit = 0.25f;
        public float inputMaxRot = 335f;
        public float boostMultiplierPerLevel = 1f;
        public float coinBonusMultiplierPerLevel = 1f;

        public string GetSceneName => sceneName;

        /// <summary>The level's boost multiplier; the first read applies the remote lists.</summary>
        public float BoostMultiplierPerLevel
        {
            get
            {
                // The remote step runs before the field is read, because it may change that field.
                // Without a controller instance the value set in the scene is returned. Code that
                // reads boostMultiplierPerLevel directly skips this step.
                Instance?.ReadLevelSettingsRemoteValues();
                return boostMultiplierPerLevel;
            }
            set => boostMultiplierPerLevel = value;
        }

        /// <summary>The level's coin multiplier; the first read applies the remote lists.</summary>
        public float CoinBonusMultiplierPerLevel
        {
            get
            {
                // Same order as for the boost: remote values first, then the field.
                Instance?.ReadLevelSettingsRemoteValues();
                return coinBonusMultiplierPerLevel;
            }
            set => coinBonusMultiplierPerLevel = value;
        }
    }

    public sealed class FogSettings
    {
        public bool use;
        public Color color = new(1f, 1f, 1f, 1f);
        public float startFog = 1000f;
        public float endFog = 2500f;
    }

    /// <summary>A gradient sky from three colours; off by default (the renderer's default sky stays).</summary>
    public sealed class SkySettings
    {
        public bool use;
        public Color top = new(0.25f, 0.45f, 0.80f);
        public Color horizon = new(0.75f, 0.85f, 0.95f);
        public Color bottom = new(0.35f, 0.35f, 0.38f);
    }

    public sealed class SuperheroParameters
    {
        public float gravityMultiplier = 1f;
        public float forceYMultiplier = 1f;
        public float forceZMultiplier = 1f;
        public int enableHardModeFromGameLoop = 1;
    }

    /// <summary>A new copy of the default field-of-view curve.</summary>
    public static AnimationCurve DefaultFovCurve
    {
        get
        {
            // Keys are time, value, in and out tangent, in and out weight. The view narrows from
            // 140 at time 0 through 120 at 0.6 to 90 at 1.
            var keys = new[]
            {
                new Keyframe(0f, 140f, 0f, 0f, 0.33f, 0.66f),
                new Keyframe(0.6f, 120f, -85f, -85f, 0.25f, 0.33f),
                new Keyframe(1f, 90f, -20f, 0f, 0.5f, 0.33f),
            };
            // The mode is set on the array elements before the curve is built from them. With no
            // weighting, the tangents alone shape the curve, not the weights given above.
            for (int i = 0; i < keys.Length; i++) keys[i].WeightedMode = WeightedMode.None;
            return new AnimationCurve(keys);
        }
    }
}
