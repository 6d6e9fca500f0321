namespace Platform.Core;

/// <summary>An object in a scene: a name, an active flag, a layer, a tag, a transform and components.</summary>
public sealed partial class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private int _layer;

    public string Name { get; set; }
    public string Tag { get; set; } = Tags.Untagged;
    public Transform Transform { get; }
    public int InstanceId { get; }
    public Scene? Scene { get; internal set; }
    public bool IsDestroyed { get; internal set; }

    /// <summary>Still being built by the loader; its components wake once building ends.</summary>
    internal bool Pending { get; set; }

    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) { EngineLog.Error($"SceneObject '{Name}': layer {value} ignored; layers are 0 to 31"); return; }
            _layer = value;
        }
    }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;
    public IReadOnlyList<Component> Components => _components;

    public SceneObject(string name = "New Object") : this(name, rectTransform: false) { }

    /// <summary>Creates an object at the root of the scene being built (or the active scene).</summary>
    public SceneObject(string name, bool rectTransform, Transform? parent = null)
    {
        Name = name;
        InstanceId = Runtime.NextInstanceId();
        Transform = rectTransform ? new UI.RectTransform() : new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        StructureVersion++;
        Pending = Runtime.IsBuilding;
        var scene = parent?.SceneObject.Scene ?? Runtime.SceneForNewObjects;
        Scene = scene;
        if (parent is not null)
        {
            Transform.SetParent(parent, false);
        }
        else scene.AddRoot(this);
        _activeInHierarchy = parent is null || parent.SceneObject.ActiveInHierarchy;
        if (Pending) Runtime.AddPending(this);
    }

    public override string ToString() => Name;

    /// <summary>Slash-separated path from the scene root.</summary>
    public string Path => Transform.Parent is null ? Name : Transform.Parent.SceneObject.Path + "/" + Name;

    public bool CompareTag(string tag) => Tag == tag;

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponentCore(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform) || typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException($"'{type.FullName}' is not a component type that can be added");
        var c = (Component?)Activator.CreateInstance(type) ?? throw new ArgumentException($"cannot create '{type.FullName}'");
        return AddComponentCore(c);
    }

    private Component AddComponentCore(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add a component to the destroyed object '{Name}'");
        c.Attach(this);
        _components.Add(c);
        ComponentsChanged();
        if (!Pending && _activeInHierarchy) Runtime.Activate(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    /// <summary>First component of the type on this object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        GetComponents(list);
        foreach (var child in Transform.Children) child.SceneObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>First component of the type on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.SceneObject._activeInHierarchy) continue;
            var c = t.SceneObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public List<T> GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = Transform; t is not null; t = t.Parent)
            if (includeInactive || t.SceneObject._activeInHierarchy) t.SceneObject.GetComponents(list);
        return list;
    }

    internal void RemoveComponentEntry(Component c)
    {
        if (_components.Remove(c)) ComponentsChanged();
    }

    internal static void ComponentsChanged()
    {
        ComponentsVersion++;
        StructureVersion++;
    }

    /// <summary>Bumped whenever an object is made, destroyed, moved in the tree or switched on or off, or a component
    /// added, removed, enabled or disabled: what walks the tree for the components it handles can skip the walk while
    /// it stays the same.</summary>
    public static long StructureVersion { get; private set; }

    internal static void StructureChanged() => StructureVersion++;

    /// <summary>Bumped whenever a component is added to or taken off any object (subsystems that keep what the
    /// components of objects handle look again only then).</summary>
    internal static int ComponentsVersion { get; private set; }

    // ---- activation ----

    public void SetActive(bool value)
    {
        if (IsDestroyed || _activeSelf == value) return;
        StructureVersion++;
        bool was = _activeInHierarchy;
        _activeSelf = value;
        HierarchyActiveMayHaveChanged(was);
    }

    internal void HierarchyActiveMayHaveChanged(bool wasActive)
    {
        bool now = _activeSelf && (Transform.Parent is null || Transform.Parent.SceneObject._activeInHierarchy);
        if (now == wasActive && now == _activeInHierarchy) return;
        PropagateActive(now);
    }

    private void PropagateActive(bool parentChainActive)
    {
        bool now = parentChainActive && _activeSelf;
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        if (now)
        {
            if (!Pending)
                for (int i = 0; i < _components.Count; i++) Runtime.Activate(_components[i]);
            foreach (var child in Transform.Children.ToArray()) child.SceneObject.PropagateActive(true);
        }
        else
        {
            if (!Pending)
                for (int i = 0; i < _components.Count; i++) Runtime.Deactivate(_components[i], objectDeactivated: true);
            foreach (var child in Transform.Children.ToArray()) child.SceneObject.PropagateActive(false);
        }
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var c in Transform.Children) c.SceneObject.SetSceneRecursive(scene);
    }

    // ---- lifetime ----

    /// <summary>Destroys an object (with its children) at the end of the frame; <see cref="IsDestroyed"/> is true at once.</summary>
    public static void Destroy(SceneObject? obj, float delaySeconds = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        if (delaySeconds > 0f) { Runtime.DestroyLater(obj, delaySeconds); return; }
        obj.MarkDestroyed();
        Runtime.QueueDestroy(obj);
    }

    /// <summary>Destroys a component at the end of the frame.</summary>
    public static void Destroy(Component? component, float delaySeconds = 0f)
    {
        if (component is null || component.IsDestroyed) return;
        if (component is Transform) { EngineLog.Error("A transform cannot be destroyed on its own; destroy its object"); return; }
        if (delaySeconds > 0f) { Runtime.DestroyLater(component, delaySeconds); return; }
        component.IsDestroyed = true;
        Runtime.QueueDestroy(component);
    }

    /// <summary>Destroys at once, running the disable and destroy callbacks now.</summary>
    public static void DestroyImmediate(SceneObject? obj)
    {
        if (obj is null) return;
        if (!obj.IsDestroyed) obj.MarkDestroyed();
        Runtime.DestroyNow(obj);
    }

    internal void MarkDestroyed()
    {
        StructureVersion++;
        IsDestroyed = true;
        foreach (var c in _components) c.IsDestroyed = true;
        foreach (var child in Transform.Children) child.SceneObject.MarkDestroyed();
    }

    internal List<Component> ComponentList => _components;

    /// <summary>Keeps a root object (and its children) alive when scenes load in single mode.</summary>
    public static void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        if (root != obj) EngineLog.Warning($"KeepAcrossLoads: '{obj.Name}' is not a root; its root '{root.Name}' is kept");
        if (root.Scene == Runtime.KeptScene) return;
        root.Scene?.RemoveRoot(root);
        Runtime.KeptScene.AddRoot(root);
        root.SetSceneRecursive(Runtime.KeptScene);
    }

    // ---- search ----

    /// <summary>An active object by name, or by a slash-separated path from a root.</summary>
    public static SceneObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            var parts = nameOrPath.TrimStart('/');
            int slash = parts.IndexOf('/');
            string rootName = slash < 0 ? parts : parts[..slash];
            foreach (var scene in Runtime.AllScenes)
                foreach (var root in scene.Roots)
                {
                    if (root.Name != rootName || !root._activeInHierarchy) continue;
                    var t = slash < 0 ? root.Transform : root.Transform.Find(parts[(slash + 1)..]);
                    if (t is not null && t.SceneObject._activeInHierarchy && !t.SceneObject.IsDestroyed) return t.SceneObject;
                }
            return null;
        }
        SceneObject? found = null;
        Runtime.ForEachObject(o =>
        {
            if (o.Name == nameOrPath && o._activeInHierarchy && !o.IsDestroyed) { found = o; return false; }
            return true;
        }, includeInactive: false);
        return found;
    }

    public static SceneObject? FindWithTag(string tag)
    {
        SceneObject? found = null;
        Runtime.ForEachObject(o =>
        {
            if (o.Tag == tag && !o.IsDestroyed) { found = o; return false; }
            return true;
        }, includeInactive: false);
        return found;
    }

    public static List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        Runtime.ForEachObject(o =>
        {
            if (o.Tag == tag && !o.IsDestroyed) list.Add(o);
            return true;
        }, includeInactive: false);
        return list;
    }

    /// <summary>The first component of a type in any loaded scene.</summary>
    public static T? FindFirstOfType<T>(bool includeInactive = false) where T : class
    {
        if (!Component.AnyLive(typeof(T))) return null;
        foreach (var scene in Runtime.AllScenes)
        {
            var roots = scene.Roots;
            for (int i = 0; i < roots.Count; i++)
                if (FirstIn<T>(roots[i], includeInactive) is { } found) return found;
        }
        return null;
    }

    /// <summary>The first live component of a type in an object's tree, in tree order (without allocating).</summary>
    private static T? FirstIn<T>(SceneObject o, bool includeInactive) where T : class
    {
        if (o.IsDestroyed || (!includeInactive && !o._activeInHierarchy)) return null;
        var comps = o._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T t && !comps[i].IsDestroyed) return t;
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (FirstIn<T>(children[i].SceneObject, includeInactive) is { } found) return found;
        return null;
    }

    /// <summary>Every component of a type in the loaded scenes, in scene and tree order.</summary>
    public static List<T> FindAllOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        if (!Component.AnyLive(typeof(T))) return list;
        Runtime.ForEachObject(o =>
        {
            foreach (var c in o._components)
                if (c is T t && !c.IsDestroyed) list.Add(t);
            return true;
        }, includeInactive);
        return list;
    }
}
