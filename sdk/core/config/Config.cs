using Sdk.Core.Logging;
using Sdk.Core.Serialization;
using Sdk.Core.Threading;

namespace Sdk.Core.Config;

/// <summary>
/// The whole configuration tree with its cache of typed nodes. Nodes are held weakly: one asked for again while
/// someone holds it is the same object, and a patch updates it in place.
/// </summary>
public sealed class Config : PropertyTree
{
    private readonly Dictionary<PropertyTree, WeakReference<object>> deserializedObjectsReferences = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, WeakReference<object>> defaultObjectsReferences = new(StringComparer.Ordinal);
    private WeakReference<object>? _wholeNode;

    public Config() { }

    public Config(PropertyTree? tree)
    {
        if (tree is null) return;
        HasSequentialLayout = tree.HasSequentialLayout;
        tree.CopyIntoConfig(this);
    }

    internal void AdoptFrom(PropertyTree tree) => tree.CopyIntoConfig(this);

    /// <summary>The node of type <typeparamref name="T"/> for a key (a path is allowed); never none.</summary>
    public T GetDeserializedPropertyTree<T>(string key) where T : class, new()
    {
        var subtree = GetPropertyTree(key);
        if (subtree is not null)
        {
            try
            {
                if (deserializedObjectsReferences.TryGetValue(subtree, out var weak) && weak.TryGetTarget(out var cached))
                {
                    if (cached is T hit) return MarkNotSaved(hit);
                    Log.Error($"Requested property tree as type '{typeof(T)}' is incompatible with instance cache (type '{cached.GetType()}'). This error might be caused because an incorrect type or property tree key was selected for getting a deserialized property tree from Config.");
                }
                T? built;
                try { built = JsonDeserializer.DeserializeFromPropertyTree(typeof(T), subtree) as T; }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    Log.Error("Json deserialization exception.\n" + e.Message);
                    throw;
                }
                if (built is not null)
                {
                    deserializedObjectsReferences[subtree] = new WeakReference<object>(built);
                    return MarkNotSaved(built);
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Error($"Error while deserializing config for key {key}:\n{e.GetType()}\n{e.Message}\n{e.StackTrace}. Defaulting values");
            }
        }
        if (defaultObjectsReferences.TryGetValue(key, out var dw) && dw.TryGetTarget(out var d) && d is T live) return MarkNotSaved(live);
        Log.Info($"Could not find property tree data under {key}. Defaulting values!");
        var fresh = new T();
        defaultObjectsReferences[key] = new WeakReference<object>(fresh);
        return MarkNotSaved(fresh);
    }

    public T GetDeserializedContainer<T>(string key) where T : class, new() => GetDeserializedPropertyTree<T>(key);

    public T? DeserializePropertyTree<T>(PropertyTree tree) where T : class => JsonDeserializer.DeserializeFromPropertyTree(typeof(T), tree) as T;

    private static T MarkNotSaved<T>(T node)
    {
        if (node is ConfigNode c) c.isUpToDateWithConfig = true;
        return node;
    }

    /// <summary>The node of the whole configuration, when one was built and is told of container changes.</summary>
    public void SetWholeConfigurationNode(object node) => _wholeNode = new WeakReference<object>(node);

    /// <summary>
    /// Merges the patch, then updates in place the live nodes built from the patched top-level subtrees. Called on
    /// another thread, the update is queued for the main thread, where the nodes' owners live.
    /// </summary>
    public override void Update(PropertyTree patch)
    {
        if (!ThreadUtility.IsMainThread)
        {
            var copy = patch.Clone();
            ThreadUtility.ExecuteOnMainThread(() => UpdateNow(copy));
            return;
        }
        UpdateNow(patch);
    }

    /// <summary>The update on the calling thread (also used while a configuration is being built, before anyone holds it).</summary>
    internal void UpdateNow(PropertyTree patch)
    {
        var defaultsToUpdate = new List<(string key, object node)>();
        foreach (var key in patch.PropertyTrees.Keys)
            if (!PropertyTrees.ContainsKey(key) && defaultObjectsReferences.TryGetValue(key, out var dw) && dw.TryGetTarget(out var d))
                defaultsToUpdate.Add((key, d));

        base.Update(patch);

        foreach (var (key, sub) in patch.PropertyTrees)
        {
            if (!PropertyTrees.TryGetValue(key, out var mine)) continue;
            object? node = null;
            if (deserializedObjectsReferences.TryGetValue(mine, out var weak)) weak.TryGetTarget(out node);
            if (node is null)
            {
                foreach (var (k, n) in defaultsToUpdate)
                    if (k == key) { node = n; break; }
                if (node is null) continue;
                // a default node now has data: from here on it is the node of that subtree
                defaultObjectsReferences.Remove(key);
                deserializedObjectsReferences[mine] = new WeakReference<object>(node);
                UpdateNode(node, mine, mine);
            }
            else UpdateNode(node, mine, sub);
        }
    }

    private static void UpdateNode(object node, PropertyTree full, PropertyTree patch)
    {
        if (node.GetType().IsValueType) return;
        if (node is IExternalUpdateController { WantsExternalUpdates: false }) return;
        try
        {
            JsonDeserializer.PopulateRecord(node, full, patch, new DeserializationArgs());
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"Error while updating config node {node.GetType()} from a patch:\n{e.Message}");
            return;
        }
        if (node is IExternalUpdateNotifier notifier)
        {
            try { notifier.UpdatedExternally(); }
            catch (Exception e) when (e is not OutOfMemoryException) { Log.Error($"Error while notifying config node {node.GetType()} of a patch:\n{e}"); }
        }
    }

    public override void OnObjectChanged()
    {
        RaiseObjectChanged();
        if (_wholeNode is not null && _wholeNode.TryGetTarget(out var node))
        {
            (node as IContainerUpdateWatcher)?.OnOwnerContainerUpdated();
            (node as IPropertyTreeUpdateWatcher)?.OnPropertyTreeUpdated(this);
        }
    }

    public void ClearWeakReferences()
    {
        deserializedObjectsReferences.Clear();
        defaultObjectsReferences.Clear();
        _wholeNode = null;
    }
}
