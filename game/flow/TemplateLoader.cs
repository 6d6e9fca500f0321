using Platform.Content;
using Platform.Core;

namespace Game.Flow;

/// <summary>Loads one object template from the resources in the background and creates a copy of it under itself.</summary>
public class TemplateLoader : Component
{
    public string templatePath = "";

    private Action<SceneObject>? onCompletedAction;
    private Action? onFailAction;
    private ResourceRequest<SceneObject>? request;
    private bool completionPending;
    private bool checking;

    public virtual string TemplatePath => templatePath;
    public SceneObject? LoadedObject { get; private set; }
    public bool IsLoading { get; private set; }
    public bool IsLoaded { get; private set; }

    public float LoadingProgress => IsLoading ? request?.Progress ?? 0f : IsLoaded ? 1f : 0f;

    public void Load() => Load(null, null);

    public void Load(Action<SceneObject>? OnCompleted, Action? OnFail)
    {
        if (IsLoaded || IsLoading) return;
        if (string.IsNullOrEmpty(TemplatePath))
        {
            EngineLog.Error(string.Format("{0}: {1}", "There isn't any object", TemplatePath));
            OnFail?.Invoke();
            return;
        }
        completionPending = true;
        onCompletedAction = OnCompleted;
        onFailAction = OnFail;
        checking = true;
        IsLoaded = false;
        request = Resources.LoadAsync<SceneObject>(TemplatePath);
        IsLoading = true;
    }

    protected override void Update()
    {
        if (!checking) return;
        if (IsLoading)
        {
            if (request is null || !request.IsDone) return;
            IsLoading = false;
            IsLoaded = true;
            if (request.Asset is { } template) LoadedObject = SceneObject.Instantiate(template, Transform);
            request = null;
            return;
        }
        if (!completionPending) return;
        checking = false;
        completionPending = false;
        if (LoadedObject is null || LoadedObject.IsDestroyed)
        {
            var fail = onFailAction;
            fail?.Invoke();
            Unload();
        }
        else
        {
            var done = onCompletedAction;
            onCompletedAction = null;
            onFailAction = null;
            done?.Invoke(LoadedObject);
        }
    }

    public void Unload()
    {
        checking = false;
        IsLoading = IsLoaded = completionPending = false;
        onCompletedAction = null;
        onFailAction = null;
        request = null;
        if (LoadedObject is not null)
        {
            SceneObject.Destroy(LoadedObject);
            LoadedObject = null;
        }
    }

    protected override void OnDestroy()
    {
        onCompletedAction = null;
        onFailAction = null;
    }
}
