using Platform.Core;

namespace Game.Flow;

/// <summary>Carries the build's title from the first scene into the process-wide active title.</summary>
public sealed class VarionTypeConfig : Component
{
    /// <summary>The title of this build, set in the scene.</summary>
    public VarionTypeEnum projectType = VarionTypeEnum.Unknown;

    /// <summary>The active title; set once before the first scene's components wake.</summary>
    public static VarionTypeEnum varionType = VarionTypeEnum.Unknown;

    public static readonly VarionTypeEnum[] ChineseProjectTypes = { VarionTypeEnum.CorvalleChinese };

    private static bool _hookInstalled;

    public static VarionTypeEnum VarionType => varionType;

    public static bool ItsChineseBuild => Array.IndexOf(ChineseProjectTypes, varionType) >= 0;

    /// <summary>
    /// Arms the start-up hook: when the next scene has been built and before any of its objects wake, the
    /// title is copied from its <see cref="VarionTypeConfig"/>. Only the first scene after this call is read.
    /// </summary>
    public static void InstallStartupHook()
    {
        if (_hookInstalled) return;
        _hookInstalled = true;
        SceneManager.SceneBuilt += OnFirstSceneBuilt;
    }

    private static void OnFirstSceneBuilt(Scene scene)
    {
        SceneManager.SceneBuilt -= OnFirstSceneBuilt;
        _hookInstalled = false;
        InitializeBeforeSceneLoad(scene);
    }

    /// <summary>Finds the scene's config (active or not) and copies its title.</summary>
    public static void InitializeBeforeSceneLoad(Scene scene)
    {
        foreach (var root in scene.Roots)
        {
            var config = root.GetComponentInChildren<VarionTypeConfig>(includeInactive: true);
            if (config is null) continue;
            config.Initialize();
            return;
        }
    }

    public void Initialize()
    {
        if (projectType != VarionTypeEnum.Unknown) varionType = projectType;
    }

    /// <summary>Runs after the first scene has loaded; nothing to do.</summary>
    public static void InitializeAfterSceneLoad() { }
}
