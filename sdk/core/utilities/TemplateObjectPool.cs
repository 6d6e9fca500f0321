using System.Numerics;
using Platform.Core;

namespace Sdk.Core.Utilities;

/// <summary>A pool of scene objects cloned from a template, placed under a parent.</summary>
public class TemplateObjectPool : BaseObjectPool<SceneObject>
{
    private readonly SceneObject template;
    private readonly Transform? parent;
    private readonly bool applyScale;

    public event Action<SceneObject>? objectCreated;
    public event Action<SceneObject>? willDestroyObject;
    public event Action<SceneObject>? objectTaken;
    public event Action<SceneObject>? objectReturned;

    public TemplateObjectPool(SceneObject template, Transform? parent = null, bool applyScale = true)
    {
        this.template = template ?? throw new ArgumentNullException(nameof(template));
        this.parent = parent;
        this.applyScale = applyScale;
    }

    /// <summary>A pool of copies of the template at an engine resource path; null when the resource is missing.</summary>
    public static TemplateObjectPool? FromResource(string path, Transform? parent = null, bool applyScale = true)
    {
        var t = Platform.Content.Resources.Load<SceneObject>(path);
        return t is null ? null : new TemplateObjectPool(t, parent, applyScale);
    }

    protected override SceneObject CreateElement()
    {
        var clone = SceneObject.Instantiate(template, Vector3.Zero, Quaternion.Identity, parent);
        if (applyScale) clone.Transform.LocalScale = template.Transform.LocalScale;
        objectCreated?.Invoke(clone);
        return clone;
    }

    protected override void DestroyElement(SceneObject element)
    {
        willDestroyObject?.Invoke(element);
        SceneObject.Destroy(element);
    }

    protected override void OnObjectTaken(SceneObject element) => objectTaken?.Invoke(element);
    protected override void OnObjectReturned(SceneObject element) => objectReturned?.Invoke(element);
}

/// <summary>A template pool that hands out the component <typeparamref name="T"/> of each clone.</summary>
public sealed class TemplateObjectPool<T>(SceneObject template, Transform? parent = null, bool applyScale = true) where T : Component
{
    private readonly TemplateObjectPool _pool = new(template, parent, applyScale);

    public TemplateObjectPool Objects => _pool;

    public T? Get() => _pool.Get().GetComponent<T>();

    public void Release(T element) => _pool.Release(element.SceneObject);
}
