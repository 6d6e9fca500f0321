/*
 * Starts a scene load and later calls either the success action with the scene's root objects or
 * the fail action. An immediate load starts the check routine directly; a background load is
 * polled in Update, which starts the same routine once it is done. Name and actions are single
 * slots, so a second load started before the first has reported replaces them.
 */
using System.Collections;
using Platform.Core;

namespace Game.Flow;

/// <summary>Loads a scene by name (at once or in the background, single or additive), reports its roots or a failure, and unloads it.</summary>
public sealed class SceneLoader : Component
{
    private static SceneLoader? _instance;
    private static bool instanceIsReady;

    public string sceneName = "";
    private SceneOperation? asyncOperation;
    private Action<SceneObject[]>? actionOnSuccess;
    private Action? actionOnFail;
    private bool _checking;

    public static SceneLoader Instance
    {
        get
        {
            if (!instanceIsReady || _instance is null || _instance.IsDestroyed)
            {
                // A loader placed in a scene is preferred, even an inactive one. Only a loader
                // created here is kept across scene loads.
                _instance = SceneObject.FindFirstOfType<SceneLoader>(includeInactive: true);
                if (_instance is null)
                {
                    var o = new SceneObject("SceneLoader");
                    _instance = o.AddComponent<SceneLoader>();
                    SceneObject.KeepAcrossLoads(o);
                }
                instanceIsReady = true;
            }
            return _instance;
        }
    }

    public string LoadedScene => sceneName;

    public void LoadScene(string name, Action<SceneObject[]>? onSucces, Action? onFail, bool additive)
    {
        sceneName = name;
        actionOnSuccess = onSucces;
        actionOnFail = onFail;
        SceneManager.LoadImmediate(name, additive ? SceneLoadMode.Additive : SceneLoadMode.Single);
        StartRoutine(CheckSceneRoutine());
    }

    public void LoadSceneAsync(string name, Action<SceneObject[]>? onSucces, Action? onFail, bool additive)
    {
        sceneName = name;
        actionOnSuccess = onSucces;
        actionOnFail = onFail;
        asyncOperation = SceneManager.LoadAsync(name, additive ? SceneLoadMode.Additive : SceneLoadMode.Single);
        _checking = true;
    }

    public void UnloadCurrentScene()
    {
        // The name is empty before the first load and after a failed one, so there is nothing to
        // unload.
        if (string.IsNullOrEmpty(sceneName)) return;
        SceneManager.Unload(sceneName);
    }

    public static void ReloadApplication()
    {
        // Reloads just the active scene, in single mode; a scene without a name is left as it is.
        var name = SceneManager.ActiveScene.Name;
        if (!string.IsNullOrEmpty(name)) SceneManager.Load(name, SceneLoadMode.Single);
    }

    protected override void Update()
    {
        if (!_checking) return;
        // Reached one frame after the operation finished, since the step below clears the
        // operation but leaves the flag set.
        if (asyncOperation is null) { _checking = false; return; }
        if (!asyncOperation.IsDone) return;
        asyncOperation = null;
        StartRoutine(CheckSceneRoutine());
    }

    private IEnumerator CheckSceneRoutine()
    {
        // Waits a frame before looking up the scene and its roots.
        yield return null;
        var scene = SceneManager.GetSceneByName(sceneName);
        var roots = scene?.GetRootObjects() ?? Array.Empty<SceneObject>();
        // Success means the scene has at least one root object; a missing scene and an empty one
        // both count as failure.
        if (roots.Length > 0)
        {
            actionOnSuccess?.Invoke(roots);
        }
        else
        {
            sceneName = "";
            actionOnFail?.Invoke();
        }
    }

    protected override void OnDestroy()
    {
        // Makes the next Instance read search again, and dropping the actions releases whatever
        // they hold.
        instanceIsReady = false;
        actionOnSuccess = null;
        actionOnFail = null;
        if (_instance == this) _instance = null;
    }
}
