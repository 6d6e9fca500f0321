/*
 * Stores one level of a document in two ordered maps, text properties and subtrees, and reaches
 * deeper levels by walking a path from tree to tree. Path queries let TryResolveParent find the
 * tree that should hold the last part, then look that part up there. Methods that add or remove
 * take a plain key of this level and raise ObjectChanged on this tree alone. Update merges a patch
 * with those notifications held back and sends them when the whole patch is in.
 */
using System.Globalization;
using Sdk.Core.Logging;
using Sdk.Core.Utilities;

namespace Sdk.Core.Config;

/// <summary>
/// A string-keyed tree of text properties and subtrees; the form of JSON documents and of the configuration. A key
/// lives either among the properties or among the subtrees, never in both. Paths separate levels with "/".
/// </summary>
public class PropertyTree
{
    public const char ConfigTreeSeparatorChar = '/';

    // Most trees of a document hold only values or only subtrees: the maps are made on the first write, and reads
    // of a missing map see a shared empty one that is never written.
    private static readonly OrderedMap<SmartProperty<string>> NoProperties = new();
    private static readonly OrderedMap<PropertyTree> NoPropertyTrees = new();
    private OrderedMap<SmartProperty<string>>? _properties;
    private OrderedMap<PropertyTree>? _propertyTrees;

    /// <summary>
    /// For reading only: an entry written through this getter could land in the empty map that all
    /// trees share. Changes go through the Writable pair, which creates this tree's own map.
    /// </summary>
    private OrderedMap<SmartProperty<string>> properties => _properties ?? NoProperties;
    private OrderedMap<PropertyTree> propertyTrees => _propertyTrees ?? NoPropertyTrees;
    private OrderedMap<SmartProperty<string>> WritableProperties => _properties ??= new();
    private OrderedMap<PropertyTree> WritablePropertyTrees => _propertyTrees ??= new();
    /// <summary>
    /// Silences the add and remove methods of this tree only; subtrees have their own flag, and a
    /// direct call to OnObjectChanged still raises the event.
    /// </summary>
    private bool disableEvents;

    public PropertyTree() { }

    public PropertyTree(bool sequential) => HasSequentialLayout = sequential;

    /// <summary>The tree came from a JSON array; its keys are the element indices "0", "1", ...</summary>
    public bool HasSequentialLayout { get; set; }

    public event Action? ObjectChanged;

    public IReadOnlyDictionary<string, SmartProperty<string>> Properties => properties;
    public IReadOnlyDictionary<string, PropertyTree> PropertyTrees => propertyTrees;
    public int Count => properties.Count + propertyTrees.Count;

    protected bool EventsDisabled
    {
        get => disableEvents;
        set => disableEvents = value;
    }

    // ---- queries ----

    public bool ContainsKey(string key) => properties.ContainsKey(key) || propertyTrees.ContainsKey(key);

    /// <summary>
    /// Accepts a path, unlike ContainsKey, which looks only for a plain key at this level.
    /// </summary>
    public bool ContainsPropertyKey(string key) => TryResolveParent(key, create: false, out var parent, out var last) && parent!.properties.ContainsKey(last);

    public bool ContainsPropertyTreeKey(string key) => TryResolveParent(key, create: false, out var parent, out var last) && parent!.propertyTrees.ContainsKey(last);

    /// <summary>The property at a key or path; a missing one is reported through <see cref="Exceptions.Throw"/> and yields none.</summary>
    public SmartProperty<string>? GetProperty(string key)
    {
        var p = TryGetProperty(key);
        if (p is null) Exceptions.Throw(new ArgumentException($"No property under key '{key}' in the property tree.", nameof(key)));
        return p;
    }

    /// <summary>The property at a key or path, or none, without any report.</summary>
    public SmartProperty<string>? TryGetProperty(string key)
    {
        // A direct hit at this level comes first, so a plain key is found without splitting
        // anything.
        if (properties.TryGetValue(key, out var p)) return p;
        if (!key.Contains(ConfigTreeSeparatorChar)) return null;
        return TryResolveParent(key, create: false, out var parent, out var last) ? parent!.properties.GetValueOrDefault(last) : null;
    }

    /// <summary>The property at a key or path; missing steps are created and a missing last key gets the default value.</summary>
    public SmartProperty<string>? GetProperty(string key, string defaultValue)
    {
        if (properties.TryGetValue(key, out var p)) return p;
        // On an empty tree, "a/b/c" creates subtree a, then b inside it, and the default goes
        // under c in b. The result is null when a property blocks a step of the path.
        if (!TryResolveParent(key, create: true, out var parent, out var last)) return null;
        if (parent!.properties.TryGetValue(last, out p)) return p;
        // The last key names a subtree, and a property beside it would put the key in both maps.
        if (parent.propertyTrees.ContainsKey(last)) return null;
        var created = new JsonProperty(defaultValue, JsonObjectType.String);
        parent.AddProperty(last, created);
        return created;
    }

    public PropertyTree? GetPropertyTree(string key)
    {
        if (propertyTrees.TryGetValue(key, out var t)) return t;
        if (!key.Contains(ConfigTreeSeparatorChar)) return null;
        if (TryResolveParent(key, create: false, out var parent, out var last) && parent!.propertyTrees.TryGetValue(last, out t)) return t;
        // Only an unresolved path is logged; a missing plain key has already returned null
        // silently.
        Log.Warning($"Requested path {key} cannot be resolved in property tree ");
        return null;
    }

    /// <summary>The text of a property at a key or path, or the fallback.</summary>
    public string? GetValue(string key, string? fallback = null) => TryGetProperty(key)?.Value ?? fallback;

    /// <summary>
    /// Walks every part but the last: "a/b/c" yields tree b and "c", while a plain key yields this
    /// tree and the key itself. True means that the parent exists, not that it holds the last key,
    /// so callers still have to look that up.
    /// </summary>
    private bool TryResolveParent(string path, bool create, out PropertyTree? parent, out string last)
    {
        var parts = path.Split(ConfigTreeSeparatorChar);
        last = parts[^1];
        var node = this;
        for (int i = 0; i < parts.Length - 1; i++)
        {
            if (!node.propertyTrees.TryGetValue(parts[i], out var next))
            {
                // A property in the middle of the path stops the walk even when creating, because
                // a subtree under the same key would break the one-map rule.
                if (!create || node.properties.ContainsKey(parts[i])) { parent = null; return false; }
                next = new PropertyTree();
                node.AddPropertyTree(parts[i], next);
            }
            node = next;
        }
        parent = node;
        return true;
    }

    // ---- changes ----

    public bool AddProperty(string key, string value) => AddProperty(key, new JsonProperty(value, JsonObjectType.String));

    public bool AddProperty(string key, SmartProperty<string> property)
    {
        if (ContainsKey(key))
        {
            // This call can return without raising when the diagnostics switch is off; the return
            // below then keeps the existing entry untouched.
            Exceptions.Throw(new ArgumentException($"A property with the same key '{key}' already exists in the property tree. Consider using AddOrUpdateProperty method if you want different behaviour."));
            return false;
        }
        // The given instance itself is stored, so the caller and the tree share it. The key is not
        // split at "/".
        WritableProperties.Add(key, property);
        if (!disableEvents) OnObjectChanged();
        return true;
    }

    public bool AddPropertyTree(string key, PropertyTree tree)
    {
        if (ContainsKey(key))
        {
            Exceptions.Throw(new ArgumentException($"A property tree with the same key '{key}' already exists in the property tree."));
            return false;
        }
        // The subtree is stored without cloning, so later changes to it show up here too.
        WritablePropertyTrees.Add(key, tree);
        if (!disableEvents) OnObjectChanged();
        return true;
    }

    /// <summary>Adds to a tree being read, without notifications; false when the key is present.</summary>
    internal bool TryAddParsed(string key, SmartProperty<string> property) => !propertyTrees.ContainsKey(key) && WritableProperties.TryAdd(key, property);

    /// <summary>
    /// The other map is checked here and TryAdd checks its own, so of two equal keys the first one
    /// stays.
    /// </summary>
    internal bool TryAddParsed(string key, PropertyTree tree) => !properties.ContainsKey(key) && WritablePropertyTrees.TryAdd(key, tree);

    public void AddOrUpdateProperty(string key, string value)
    {
        // An existing property keeps its instance, and with it its subscribers. If the key names a
        // subtree, AddProperty reports the clash and nothing changes.
        if (properties.TryGetValue(key, out var p)) p.Value = value;
        else AddProperty(key, value);
    }

    public bool RemoveProperty(string key)
    {
        bool removed = WritableProperties.Remove(key);
        if (removed && !disableEvents) OnObjectChanged();
        return removed;
    }

    public bool RemovePropertyTree(string key)
    {
        bool removed = WritablePropertyTrees.Remove(key);
        if (removed && !disableEvents) OnObjectChanged();
        return removed;
    }

    /// <summary>Merges a patch tree into this tree; changed properties raise their notifications afterwards.</summary>
    public virtual void Update(PropertyTree patch)
    {
        var changed = new List<(SmartProperty<string> property, string previous)>();
        Merge(patch, changed);
        // Sent only after the merge, so a handler sees the complete patch and not a half-merged
        // tree. OnObjectChanged then runs once, on this tree, even if the patch changed nothing.
        foreach (var (property, previous) in changed) property.SendUpdateEvent(previous);
        OnObjectChanged();
    }

    /// <summary>
    /// Adds and overwrites but does not drop keys the patch lacks. Arrays merge by index: [1,2,3]
    /// patched with [9] becomes [9,2,3].
    /// </summary>
    private void Merge(PropertyTree patch, List<(SmartProperty<string>, string)> changed)
    {
        // The earlier state is restored at the end, since events may already have been disabled;
        // the finally block does so even if the merge throws.
        bool was = disableEvents;
        disableEvents = true;
        try
        {
            foreach (var (key, sub) in patch.propertyTrees)
            {
                // An existing subtree is merged in place, so references held to it stay valid.
                // Otherwise a property under the key gives way to a clone, which keeps the patch
                // and this tree independent.
                if (propertyTrees.TryGetValue(key, out var mine)) mine.Merge(sub, changed);
                else
                {
                    WritableProperties.Remove(key);
                    WritablePropertyTrees.Add(key, sub.Clone());
                }
            }
            foreach (var (key, prop) in patch.properties)
            {
                if (propertyTrees.ContainsKey(key))
                {
                    // Patching {"a":{"b":1}} with {"a":null} leaves a property a with the text
                    // "null"; with {"a":5} the subtree stays and a warning is logged.
                    if (prop.Value == "null")
                    {
                        WritablePropertyTrees.Remove(key);
                        WritableProperties.Add(key, CloneProperty(prop));
                    }
                    else Log.Warning("The change from PropertyTree to Property is not supported for values other than 'null'!");
                }
                else if (properties.TryGetValue(key, out var mine))
                {
                    // A string "5" patched with the number 5 has the same text but must be written
                    // unquoted, so type and quoting are copied whatever Update returns.
                    if (mine is JsonProperty mj && prop is JsonProperty pj)
                    {
                        mj.ObjectType = pj.ObjectType;
                        mj.EnquoteValue = pj.EnquoteValue;
                    }
                    // Read before Update overwrites it, because SendUpdateEvent needs the old
                    // value.
                    var previous = mine.Value;
                    if (mine.Update(prop.Value)) changed.Add((mine, previous));
                }
                else WritableProperties.Add(key, CloneProperty(prop));
            }
        }
        finally { disableEvents = was; }
    }

    public virtual void OnObjectChanged() => ObjectChanged?.Invoke();

    /// <summary>
    /// Raises the event without going through the virtual OnObjectChanged, so a derived class can
    /// bypass its own override.
    /// </summary>
    protected void RaiseObjectChanged() => ObjectChanged?.Invoke();

    // ---- copies ----

    public PropertyTree Clone()
    {
        // The copy is a plain PropertyTree even when made from a derived type, and ObjectChanged
        // subscribers are not carried over.
        var copy = new PropertyTree(HasSequentialLayout);
        CopyInto(copy);
        return copy;
    }

    internal void CopyIntoConfig(PropertyTree copy) => CopyInto(copy);

    protected void CopyInto(PropertyTree copy)
    {
        // Writes straight into the maps, so no notification is raised. The target must not hold
        // these keys yet, as Add throws on a duplicate.
        foreach (var (k, p) in properties) copy.WritableProperties.Add(k, CloneProperty(p));
        foreach (var (k, t) in propertyTrees) copy.WritablePropertyTrees.Add(k, t.Clone());
    }

    internal static SmartProperty<string> CloneProperty(SmartProperty<string> p) =>
        p is JsonProperty j ? new JsonProperty(j.Value, j.ObjectType) { EnquoteValue = j.EnquoteValue } : new JsonProperty(p.Value, JsonObjectType.String);

    /// <summary>The keys in writing order: for a sequential tree by element index, otherwise properties then subtrees.</summary>
    internal IEnumerable<string> OrderedKeys()
    {
        if (!HasSequentialLayout)
        {
            foreach (var k in properties.Keys) yield return k;
            foreach (var k in propertyTrees.Keys) yield return k;
            yield break;
        }
        // Elements of [1,{},2] are split between the maps, "0" and "2" as properties and "1" as a
        // subtree, so only sorting the joined keys restores the array order.
        var keys = new List<string>(Count);
        keys.AddRange(properties.Keys);
        keys.AddRange(propertyTrees.Keys);
        keys.Sort(static (a, b) =>
        {
            // Compares indices as numbers, since as text "10" would come before "9".
            // NumberStyles.None accepts digits only, so "-1" does not count as an index.
            bool ia = long.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out long na);
            bool ib = long.TryParse(b, NumberStyles.None, CultureInfo.InvariantCulture, out long nb);
            if (ia && ib) return na.CompareTo(nb);
            // Keys that are not indices go last: "x", "10", "2" becomes "2", "10", "x".
            if (ia != ib) return ia ? -1 : 1;
            return string.CompareOrdinal(a, b);
        });
        foreach (var k in keys) yield return k;
    }

    public override string ToString() => Serialization.Json.GetJsonFromPropertyTree(this);
}
