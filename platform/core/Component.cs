using System.Collections;

namespace Platform.Core;

/// <summary>
/// A piece of behaviour on a scene object. The engine calls the lifecycle methods: <see cref="Wake"/> once when the
/// object is first active, <see cref="OnEnable"/>/<see cref="OnDisable"/> in pairs, <see cref="Start"/> once before
/// the first update, then <see cref="Update"/>, <see cref="LateUpdate"/> and <see cref="PhysicsStep"/> while enabled,
/// and <see cref="OnDestroy"/> at the end.
/// </summary>
public abstract partial class Component
{
    private SceneObject? _sceneObject;
    private bool _enabled = true;

    internal bool Woken;
    internal bool Started;
    internal bool StartQueued;
    internal bool Live; // OnEnable has run and OnDisable has not
    internal readonly int[] Slots = { -1, -1, -1 };
    internal List<Routine>? Routines;

    protected Component()
    {
        InstanceId = Runtime.NextInstanceId();
    }

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");
    public Transform Transform => SceneObject.Transform;
    public string Name => SceneObject.Name;
    public int InstanceId { get; }
    public bool IsDestroyed
    {
        get => _destroyed;
        internal set
        {
            if (value && !_destroyed && _counted) LiveTypes.Remove(GetType());
            _destroyed = value;
        }
    }

    private bool _destroyed, _counted;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || this is Transform) return;
            _enabled = value;
            SceneObject.StructureChanged();
            if (_sceneObject is null || IsDestroyed || _sceneObject.Pending || !_sceneObject.ActiveInHierarchy) return;
            if (value) Runtime.Activate(this);
            else Runtime.Deactivate(this, objectDeactivated: false);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && _sceneObject is { ActiveInHierarchy: true };

    internal void Attach(SceneObject obj)
    {
        _sceneObject = obj;
        if (_counted || _destroyed) return;
        _counted = true;
        LiveTypes.Add(GetType());
    }

    /// <summary>Whether any attached component not yet destroyed is a <paramref name="type"/> (a class or an interface):
    /// a search of the scenes for one can stop at once when none is.</summary>
    internal static bool AnyLive(Type type) => LiveTypes.Any(type);
    internal bool IsAttached => _sceneObject is not null;

    // ---- lifecycle ----
    protected internal virtual void Wake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void PhysicsStep() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Engine-side clean-up of platform components when they really go away (always called, woken or not).</summary>
    internal virtual void Released() { }

    /// <summary>Engine-side bookkeeping of platform components: the component went live (just before its
    /// <see cref="OnEnable"/>) or stopped being live (just after its <see cref="OnDisable"/>), whatever those do.</summary>
    internal virtual void Activated() { }
    internal virtual void Deactivated() { }

    // ---- components of the same object ----
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);
    public List<T> GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();
    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    // ---- timed routines ----

    /// <summary>
    /// Starts a timed routine owned by this component. Its first step runs inside this call. The name (by default
    /// the iterator method's name) lets <see cref="StopRoutine(string)"/> find it.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine, string? name = null) => Routine.Start(this, routine, name, null);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this) routine.Stop();
    }

    /// <summary>Stops every running routine of this component with the given name.</summary>
    public void StopRoutine(string name)
    {
        if (Routines is null) return;
        foreach (var r in Routines.ToArray())
            if (r.Name == name) r.Stop();
    }

    public void StopAllRoutines()
    {
        if (Routines is null) return;
        foreach (var r in Routines.ToArray()) r.Stop();
    }

    public bool IsRoutineRunning(string name)
    {
        if (Routines is null) return false;
        foreach (var r in Routines)
            if (r.Name == name && r.IsRunning) return true;
        return false;
    }

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of game time.</summary>
    public Routine Invoke(Action action, float seconds) => Routine.Start(this, DelayedCall(action, seconds), "Invoke", action);

    /// <summary>Calls <paramref name="action"/> after a delay, then every <paramref name="repeatSeconds"/>.</summary>
    public Routine InvokeRepeating(Action action, float seconds, float repeatSeconds) =>
        Routine.Start(this, RepeatingCall(action, seconds, repeatSeconds), "Invoke", action);

    public void CancelInvoke(Action action)
    {
        if (Routines is null) return;
        foreach (var r in Routines.ToArray())
            if (r.Delegate is not null && r.Delegate.Equals(action)) r.Stop();
    }

    public void CancelInvoke()
    {
        if (Routines is null) return;
        foreach (var r in Routines.ToArray())
            if (r.Delegate is not null) r.Stop();
    }

    public bool IsInvoking(Action action)
    {
        if (Routines is null) return false;
        foreach (var r in Routines)
            if (r.Delegate is not null && r.Delegate.Equals(action) && r.IsRunning) return true;
        return false;
    }

    private static IEnumerator DelayedCall(Action action, float seconds)
    {
        if (seconds > 0f) yield return new WaitSeconds(seconds);
        else yield return null;
        action();
    }

    private static IEnumerator RepeatingCall(Action action, float seconds, float repeat)
    {
        if (seconds > 0f) yield return new WaitSeconds(seconds);
        else yield return null;
        while (true)
        {
            action();
            if (repeat > 0f) yield return new WaitSeconds(repeat);
            else yield return null;
        }
    }

    public override string ToString() => _sceneObject is null ? GetType().Name : $"{_sceneObject.Name} ({GetType().Name})";
}
