/*
 * Holds the global world state and drives it one frame at a time through Tick. Activate and
 * Deactivate move components in and out of the callback lists, which Tick runs in a fixed order
 * together with routines and modules. Destroy requests are queued during the frame and flushed at
 * its end, so objects stay in place while callbacks run. Build scopes hold back the waking of new
 * objects until the outermost scope closes. Exceptions from component callbacks and module steps
 * are logged per call, so one failure does not end the frame.
 */
namespace Platform.Core;

/// <summary>
/// The world and its frame loop. Frame order: time and input, pending starts, physics steps (each: physics-step
/// callbacks, physics-step waits, module steps with their contact callbacks), updates, routines, late updates,
/// module layout and drawing, end-of-frame waits, then destroys and scene loads take effect.
/// </summary>
public static class Runtime
{
    private const int SlotUpdate = 0, SlotLate = 1, SlotPhysics = 2;

    private static int _nextId;
    private static readonly BehaviourList Updaters = new(SlotUpdate);
    private static readonly BehaviourList LateUpdaters = new(SlotLate);
    private static readonly BehaviourList PhysicsSteppers = new(SlotPhysics);
    private static readonly List<Component> PendingStarts = new();
    private static readonly List<Routine> Routines = new();
    private static readonly List<SceneObject> DestroyQueue = new();
    private static readonly List<Component> DestroyComponentQueue = new();
    private static readonly List<(double at, SceneObject? obj, Component? comp)> DelayedDestroys = new();
    private static readonly List<SceneObject> PendingObjects = new();
    private static readonly List<IEngineModule> Modules = new();
    /// <summary>
    /// Depends on the type alone, so it stays valid across Reset and the reflection runs once per
    /// type.
    /// </summary>
    private static readonly Dictionary<Type, CallbackMask> MaskCache = new();
    /// <summary>
    /// Game time in seconds not yet covered by physics steps; Tick leaves at most one step in it.
    /// </summary>
    private static double _physicsAccumulator;
    /// <summary>
    /// Depth of nested build scopes; pending objects wake when it returns to 0.
    /// </summary>
    private static int _building;
    private static bool _routinesDirty;

    private static readonly Action<Component> CallUpdate = static c => c.Update();
    private static readonly Action<Component> CallLateUpdate = static c => c.LateUpdate();
    private static readonly Action<Component> CallPhysicsStep = static c => c.PhysicsStep();

    [Flags]
    private enum CallbackMask { None = 0, Update = 1, LateUpdate = 2, PhysicsStep = 4 }

    /// <summary>
    /// Creates the kept scene before any member is used, so KeptScene can be declared non-null.
    /// </summary>
    static Runtime() => InitScenes();

    /// <summary>Physics steps run at most this many times in one frame; the rest of a long frame is dropped.</summary>
    public static int MaxPhysicsStepsPerFrame { get; set; } = 10;

    internal static bool InEndOfFrame { get; private set; }
    internal static bool IsBuilding => _building > 0;
    internal static Scene? BuildingScene { get; private set; }
    internal static Scene SceneForNewObjects => BuildingScene ?? SceneManager.ActiveScene;
    internal static Scene KeptScene { get; private set; } = null!;

    /// <summary>
    /// Ids start at 1 and run on across Reset, so an object of a new world does not take an id from
    /// an old one. The atomic increment keeps them distinct between threads.
    /// </summary>
    internal static int NextInstanceId() => Interlocked.Increment(ref _nextId);

    /// <summary>Scenes searched by the finders: the loaded ones, then the objects kept across loads.</summary>
    internal static IEnumerable<Scene> AllScenes
    {
        get
        {
            foreach (var s in SceneManager.LoadedScenesInternal) yield return s;
            yield return KeptScene;
        }
    }

    private static void InitScenes()
    {
        KeptScene = new Scene("KeptAcrossLoads", -1) { IsLoaded = true };
        SceneManager.ResetInternal();
    }

    /// <summary>Raised at the end of <see cref="Reset"/>, for engine state kept outside modules (caches, stores).</summary>
    public static event Action? WorldReset;

    /// <summary>Drops every object, scene, routine, module and setting of time; used when a host starts.</summary>
    public static void Reset()
    {
        // every object of the old world goes away with its callbacks, so caches holding one see it destroyed
        foreach (var scene in AllScenes.ToArray())
            foreach (var root in scene.Roots.ToArray())
            {
                // The mark comes before the teardown, so callbacks run by DestroyNow already see
                // the root as destroyed.
                root.MarkDestroyed();
                DestroyNow(root);
            }
        // Modules are reset after the objects are gone, since the objects' disable and destroy
        // callbacks may still look modules up.
        foreach (var m in Modules.ToArray())
        {
            try { m.Reset(); }
            catch (Exception e) { EngineLog.Exception(e, $"module {m.GetType().Name} reset"); }
        }
        Modules.Clear();
        Updaters.Clear();
        LateUpdaters.Clear();
        PhysicsSteppers.Clear();
        PendingStarts.Clear();
        Routines.Clear();
        DestroyQueue.Clear();
        DestroyComponentQueue.Clear();
        DelayedDestroys.Clear();
        PendingObjects.Clear();
        _physicsAccumulator = 0;
        _building = 0;
        BuildingScene = null;
        InEndOfFrame = false;
        Time.Reset();
        BackgroundLoads.Reset();
        Input.Reset();
        Layers.ResetNames();
        // Comes after the old scenes were emptied and the time and input state was reset, and
        // replaces the kept scene with a new one.
        InitScenes();
        Application.ResetInternal();
        // Raised last, so handlers find the new scenes in place and the lists empty.
        WorldReset?.Invoke();
    }

    // ---- modules ----

    public static void AddModule(IEngineModule module)
    {
        if (Modules.Contains(module)) return;
        Modules.Add(module);
        // Lower Order runs first. List.Sort is not stable, so modules with equal Order have no
        // guaranteed sequence among themselves.
        Modules.Sort((a, b) => a.Order.CompareTo(b.Order));
    }

    public static void RemoveModule(IEngineModule module) => Modules.Remove(module);

    public static T? GetModule<T>() where T : class, IEngineModule
    {
        // A base type or interface matches too; among several matches the one with the lowest
        // Order is returned.
        foreach (var m in Modules)
            if (m is T t) return t;
        return null;
    }

    /// <summary>The module of a type, created and added on first use.</summary>
    public static T GetOrAddModule<T>() where T : class, IEngineModule, new()
    {
        var m = GetModule<T>();
        if (m is not null) return m;
        m = new T();
        AddModule(m);
        return m;
    }

    // ---- building (scene loads, copies) ----

    /// <summary>Objects created until the returned scope ends wake together at its end, in creation order.</summary>
    internal static BuildScope BeginBuild(Scene? scene)
    {
        var previous = BuildingScene;
        // A null scene keeps the target of the enclosing scope, so nested builds can inherit it.
        if (scene is not null) BuildingScene = scene;
        _building++;
        return new BuildScope(previous);
    }

    internal readonly struct BuildScope(Scene? previous) : IDisposable
    {
        public void Dispose()
        {
            // The earlier target is restored before anything wakes, so objects created by Wake do
            // not land in the scene of the closed scope. Dispose must run once per BeginBuild, as
            // each call lowers the depth.
            BuildingScene = previous;
            if (--_building == 0) ActivatePending();
        }
    }

    internal static void AddPending(SceneObject o) => PendingObjects.Add(o);

    /// <summary>Abandons objects of a failed build: they are destroyed without callbacks.</summary>
    internal static void DiscardPending(IEnumerable<SceneObject> roots)
    {
        foreach (var r in roots)
        {
            // These objects have not woken, so DestroyNow skips OnDisable and OnDestroy. It also
            // empties their component lists, which leaves ActivatePending nothing to wake if they
            // are still in its list.
            r.MarkDestroyed();
            DestroyNow(r);
        }
    }

    private static void ActivatePending()
    {
        // The list is copied and cleared first, because a Wake may open another build scope that
        // fills it and activates its own objects.
        var list = PendingObjects.ToArray();
        PendingObjects.Clear();
        // The flag is cleared on the whole batch before the first callback, so a Wake that reaches
        // another object of the batch finds it no longer pending.
        foreach (var o in list) o.Pending = false;
        foreach (var o in list)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            var comps = o.ComponentList;
            // Indexed with a live Count, so a component added to the object by a callback does not
            // break the loop.
            for (int i = 0; i < comps.Count; i++) Activate(comps[i]);
        }
    }

    // ---- component lifecycle ----

    internal static void Activate(Component c)
    {
        if (c.IsDestroyed) return;
        if (!c.Woken)
        {
            // Set before the call, so an activation triggered from inside Wake does not run Wake
            // again.
            c.Woken = true;
            Invoke(c, static x => x.Wake(), "Wake");
            // Wake may have destroyed the component or switched its object off; enabling it then
            // would be wrong.
            if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) return;
        }
        // A disabled component still gets its Wake above, but goes no further until it is enabled.
        // A Transform does not go live.
        if (!c.Enabled || c.Live || c is Transform) return;
        c.Live = true;
        c.Activated();
        Invoke(c, static x => x.OnEnable(), "OnEnable");
        // OnEnable may have disabled the component again. Deactivate has then already removed it
        // from the lists, and adding it here would leave a dead entry.
        if (!c.Live || c.IsDestroyed) return;
        var mask = MaskOf(c.GetType());
        if ((mask & CallbackMask.Update) != 0) Updaters.Add(c);
        if ((mask & CallbackMask.LateUpdate) != 0) LateUpdaters.Add(c);
        if ((mask & CallbackMask.PhysicsStep) != 0) PhysicsSteppers.Add(c);
        // Start runs once in a lifetime. StartQueued stops a component that is toggled before its
        // Start from being queued twice.
        if (!c.Started && !c.StartQueued)
        {
            c.StartQueued = true;
            PendingStarts.Add(c);
        }
    }

    internal static void Deactivate(Component c, bool objectDeactivated)
    {
        // Disabling just the component leaves its routines running; deactivating or destroying its
        // object stops them, even if the component is not live.
        if (objectDeactivated && c.Routines is { Count: > 0 }) StopRoutinesOf(c);
        if (!c.Live) return;
        // Cleared before OnDisable, so a nested Deactivate returns at once and OnDisable runs once
        // per activation.
        c.Live = false;
        Updaters.Remove(c);
        LateUpdaters.Remove(c);
        PhysicsSteppers.Remove(c);
        Invoke(c, static x => x.OnDisable(), "OnDisable");
        c.Deactivated();
    }

    private static void StopRoutinesOf(Component c)
    {
        if (c.Routines is null) return;
        // Works on a copy, because each Stop removes the routine from this list.
        foreach (var r in c.Routines.ToArray()) r.Stop();
    }

    private static void Invoke(Component c, Action<Component> call, string what)
    {
        try { call(c); }
        catch (Exception e) { EngineLog.Exception(e, $"{what} of {c}"); }
    }

    private static CallbackMask MaskOf(Type t)
    {
        if (MaskCache.TryGetValue(t, out var m)) return m;
        m = CallbackMask.None;
        // Types that do not override a callback stay out of its list, so they cost nothing per
        // frame.
        if (Overrides(t, nameof(Component.Update))) m |= CallbackMask.Update;
        if (Overrides(t, nameof(Component.LateUpdate))) m |= CallbackMask.LateUpdate;
        if (Overrides(t, nameof(Component.PhysicsStep))) m |= CallbackMask.PhysicsStep;
        MaskCache[t] = m;
        return m;
    }

    private static bool Overrides(Type t, string method)
    {
        var mi = t.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
        // An override leads back to a base definition in Component while being declared in a
        // subclass. A method that merely hides Update with the same name has itself as base
        // definition and does not count.
        return mi is not null && mi.GetBaseDefinition().DeclaringType == typeof(Component) && mi.DeclaringType != typeof(Component);
    }

    private static void RunPendingStarts()
    {
        // Count is read on each pass, so components activated by a Start callback are started in
        // the same sweep.
        for (int i = 0; i < PendingStarts.Count; i++)
        {
            var c = PendingStarts[i];
            // Cleared even when the component is skipped below, so one that is not live now can
            // queue again when it is next activated.
            c.StartQueued = false;
            if (c.Started || c.IsDestroyed || !c.Live) continue;
            c.Started = true;
            Invoke(c, static x => x.Start(), "Start");
        }
        PendingStarts.Clear();
    }

    // ---- routines ----

    internal static void AddRoutine(Routine r) => Routines.Add(r);

    private static void PollRoutines(int phase)
    {
        // The count is fixed up front: routines added during the pass have already run their first
        // step and are polled from the next pass on.
        int n = Routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = Routines[i];
            if (r.IsDone) { _routinesDirty = true; continue; }
            if (r.Owner.IsDestroyed) { r.Stop(); _routinesDirty = true; continue; }
            switch (phase)
            {
                case 0: r.PollFrame(); break;
                case 1: r.PollEndOfFrame(); break;
                default: r.PollPhysicsStep(); break;
            }
            if (r.IsDone) _routinesDirty = true;
        }
        if (_routinesDirty)
        {
            // Done routines are removed after the loop, because removal during it would shift the
            // indexes.
            Routines.RemoveAll(static r => r.IsDone);
            _routinesDirty = false;
        }
    }

    // ---- destroying ----

    internal static void QueueDestroy(SceneObject o) => DestroyQueue.Add(o);
    internal static void QueueDestroy(Component c) => DestroyComponentQueue.Add(c);

    internal static void DestroyLater(SceneObject o, float seconds) => DelayedDestroys.Add((Time.FrameElapsed + seconds, o, null));
    internal static void DestroyLater(Component c, float seconds) => DelayedDestroys.Add((Time.FrameElapsed + seconds, null, c));

    private static void RunDelayedDestroys()
    {
        if (DelayedDestroys.Count == 0) return;
        // Runs backwards, so removing an entry does not make the loop skip the next one.
        for (int i = DelayedDestroys.Count - 1; i >= 0; i--)
        {
            var (at, o, c) = DelayedDestroys[i];
            if (Time.FrameElapsed + 1E-6 < at) continue;
            DelayedDestroys.RemoveAt(i);
            if (o is not null) SceneObject.Destroy(o);
            if (c is not null) SceneObject.Destroy(c);
        }
    }

    private static void FlushDestroys()
    {
        // Destroy callbacks may queue more destroys, so rounds repeat until both queues are empty.
        // After 100 rounds the rest stays queued for the next flush, which keeps objects that
        // respawn on destroy from hanging the frame.
        for (int guard = 0; guard < 100 && (DestroyQueue.Count > 0 || DestroyComponentQueue.Count > 0); guard++)
        {
            var comps = DestroyComponentQueue.ToArray();
            DestroyComponentQueue.Clear();
            foreach (var c in comps) DestroyComponentNow(c);
            var objs = DestroyQueue.ToArray();
            DestroyQueue.Clear();
            foreach (var o in objs) DestroyNow(o);
        }
    }

    internal static void DestroyComponentNow(Component c)
    {
        if (!c.IsAttached) return;
        var obj = c.SceneObject;
        // Covers a component queued twice: the first pass removed it from the list, so its
        // callbacks do not run again.
        if (!obj.ComponentList.Contains(c)) return;
        c.IsDestroyed = true;
        Deactivate(c, objectDeactivated: true);
        // A component that has not woken gets no OnDestroy, so Wake and OnDestroy stay paired.
        if (c.Woken) Invoke(c, static x => x.OnDestroy(), "OnDestroy");
        StopRoutinesOf(c);
        try { c.Released(); }
        catch (Exception e) { EngineLog.Exception(e, $"release of {c}"); }
        obj.RemoveComponentEntry(c);
    }

    /// <summary>Runs the disable and destroy callbacks of an object tree (children first) and removes it from its scene.</summary>
    internal static void DestroyNow(SceneObject o)
    {
        // An object already torn down has no scene, parent or components left, so a second call
        // ends here.
        if (o.Scene is null && o.Transform.Parent is null && o.ComponentList.Count == 0) return;
        // Iterates over a copy, because each child detaches itself from this transform as it is
        // destroyed.
        foreach (var child in o.Transform.Children.ToArray()) DestroyNow(child.SceneObject);
        var comps = o.ComponentList;
        // Two passes, both from last to first: all components are disabled before the first
        // OnDestroy, so no sibling is still live when that callback runs.
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            var c = comps[i];
            c.IsDestroyed = true;
            Deactivate(c, objectDeactivated: true);
        }
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            var c = comps[i];
            if (c.Woken) Invoke(c, static x => x.OnDestroy(), "OnDestroy");
            StopRoutinesOf(c);
            try { c.Released(); }
            catch (Exception e) { EngineLog.Exception(e, $"release of {c}"); }
        }
        // Scenes list just their root objects, so the parent is tested before the detach below.
        if (o.Transform.Parent is null) o.Scene?.RemoveRoot(o);
        o.Transform.DetachFromParentForDestroy();
        comps.Clear();
        SceneObject.ComponentsChanged();
        o.Scene = null;
    }

    // ---- searching ----

    /// <summary>Walks every object of the loaded scenes depth first; the visitor returns false to stop.</summary>
    internal static void ForEachObject(Func<SceneObject, bool> visit, bool includeInactive)
    {
        foreach (var scene in AllScenes)
        {
            // a visit may not change the roots; read by index, so a search allocates nothing
            var roots = scene.Roots;
            for (int i = 0; i < roots.Count; i++)
                if (!Walk(roots[i], visit, includeInactive)) return;
        }
    }

    /// <summary>
    /// Gives false when the visitor asked to stop, which ends the search through every level. A
    /// destroyed or filtered object gives true: its subtree is skipped and the walk goes on with
    /// its siblings.
    /// </summary>
    private static bool Walk(SceneObject o, Func<SceneObject, bool> visit, bool includeInactive)
    {
        if (o.IsDestroyed) return true;
        if (!includeInactive && !o.ActiveInHierarchy) return true;
        if (!visit(o)) return false;
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (!Walk(children[i].SceneObject, visit, includeInactive)) return false;
        return true;
    }

    // ---- application ----

    /// <summary>
    /// Raised after the components heard that the application pauses, loses focus or quits, the moments after which
    /// a phone may end the process without a word: state kept outside the scenes (stored settings) is made durable.
    /// </summary>
    public static event Action? SaveRequested;

    public static void SendApplicationPause(bool paused)
    {
        // The state is set first, so callbacks that read it see the new value.
        Application.IsPaused = paused;
        ForEachComponent(c => c.OnApplicationPause(paused), "OnApplicationPause");
        // Saving follows the callbacks, so what components store in them is included. Resuming
        // does not save.
        if (paused) RequestSave();
    }

    public static void SendApplicationFocus(bool focused)
    {
        Application.IsFocused = focused;
        ForEachComponent(c => c.OnApplicationFocus(focused), "OnApplicationFocus");
        if (!focused) RequestSave();
    }

    public static void SendApplicationQuit()
    {
        Application.IsQuitting = true;
        ForEachComponent(c => c.OnApplicationQuit(), "OnApplicationQuit");
        RequestSave();
    }

    private static void RequestSave()
    {
        try { SaveRequested?.Invoke(); }
        catch (Exception e) { EngineLog.Exception(e, "saving on an application state change"); }
    }

    private static void ForEachComponent(Action<Component> call, string what)
    {
        // Targets are collected before any call, because callbacks may create or destroy objects
        // and the walk must not see its lists change.
        var targets = new List<Component>();
        ForEachObject(o =>
        {
            foreach (var c in o.ComponentList)
                if (c.Live) targets.Add(c);
            return true;
        }, includeInactive: false);
        foreach (var c in targets) Invoke(c, call, what);
    }

    // ---- the frame ----

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> real seconds.</summary>
    public static void Tick(float unscaledDelta)
    {
        Time.BeginFrame(unscaledDelta);
        Input.BeginFrame();
        // Starts components activated since the last frame before physics can call them.
        RunPendingStarts();

        _physicsAccumulator += Time.FrameDeltaTime;
        double step = Time.FixedDeltaTime;
        int steps = 0;
        // With a step of 0.02 and a frame of 0.05, two steps run and 0.01 stays for the next
        // frame. The small tolerance keeps rounding from delaying a step that is due.
        while (_physicsAccumulator >= step - 1E-7 && steps < MaxPhysicsStepsPerFrame)
        {
            _physicsAccumulator -= step;
            steps++;
            Time.BeginPhysicsStep();
            // The step length is passed as an argument, so the static lambda captures nothing and
            // allocates nothing per call.
            for (int mi = 0; mi < Modules.Count; mi++) SafeModule(Modules[mi], static (x, s) => x.BeforePhysicsStep(s), (float)step);
            PhysicsSteppers.Run(CallPhysicsStep);
            PollRoutines(2);
            for (int mi = 0; mi < Modules.Count; mi++) SafeModule(Modules[mi], static (x, s) => x.PhysicsStep(s), (float)step);
            Time.EndPhysicsStep();
        }
        // Trims what the step limit left over. With a step of 0.02, a limit of 10 and a frame of
        // 0.5, 0.3 remains and is cut to 0.02, so a slow frame does not load the following ones.
        if (_physicsAccumulator > step) _physicsAccumulator = step;
        // The share of a step already elapsed: 0.01 left of 0.02 gives 0.5.
        Time.FixedStepFraction = (float)Math.Clamp(_physicsAccumulator / step, 0.0, 1.0);

        // Runs again for components activated during the physics steps, so their Start comes
        // before their first Update.
        RunPendingStarts();
        for (int mi = 0; mi < Modules.Count; mi++) SafeModule(Modules[mi], static (x, _) => x.BeforeUpdate(), 0f);
        Updaters.Run(CallUpdate);
        PollRoutines(0);
        LateUpdaters.Run(CallLateUpdate);
        for (int mi = 0; mi < Modules.Count; mi++) SafeModule(Modules[mi], static (x, _) => x.AfterLateUpdate(), 0f);
        for (int mi = 0; mi < Modules.Count; mi++) SafeModule(Modules[mi], static (x, _) => x.Render(), 0f);

        // Routine.SetWait reads this flag to tell an end-of-frame wait made in this phase from one
        // made earlier in the frame.
        InEndOfFrame = true;
        PollRoutines(1);
        InEndOfFrame = false;

        // Comes before the flush, so destroys that are due and queue here take effect in this
        // frame.
        RunDelayedDestroys();
        FlushDestroys();
        SceneManager.ApplyPending();
        // Handles destroys queued while pending scene changes were applied, so they do not linger
        // into the next frame.
        FlushDestroys();
    }

    private static void SafeModule(IEngineModule m, Action<IEngineModule, float> call, float arg)
    {
        try { call(m, arg); }
        catch (Exception e) { EngineLog.Exception(e, $"module {m.GetType().Name}"); }
    }

    /// <summary>Counts for diagnostics and leak tests.</summary>
    public static (int updaters, int routines, int scenes, int objects) Stats()
    {
        // The object count takes in inactive objects and the kept scene. The routine count can
        // include finished routines that the next poll has yet to remove.
        int objects = 0;
        ForEachObject(_ => { objects++; return true; }, includeInactive: true);
        return (Updaters.Count, Routines.Count, SceneManager.SceneCount, objects);
    }
}
