using System.Collections;
using System.Reflection;
using Platform.Core;

namespace Platform.Content;

/// <summary>
/// Finds which of the cached assets live objects refer to: every component's fields, and the lists, dictionaries and
/// records they hold, a few levels deep; a template found this way brings in what its own objects refer to.
/// <para>
/// A reload walks thousands of components, most of whose fields can never lead to an asset (numbers, colours, lists
/// of vectors, other components). So each type's fields are sorted out once: only those whose declared type may hold
/// an asset, or a list, dictionary or record that may, are read. What "may" means depends on the kinds of asset
/// cached so far; when a new kind turns up, the sorting starts over.
/// </para>
/// Main thread only; the sets are kept between walks so that a walk allocates little.
/// </summary>
internal static class AssetReferences
{
    /// <summary>How many lists, dictionaries or records deep a component's field is followed.</summary>
    private const int MaxDepth = 4;

    private static readonly HashSet<Type> AssetKinds = new();
    private static readonly Dictionary<Type, bool> Leads = new();
    private static readonly Dictionary<Type, FieldInfo[]> Plans = new();
    private static readonly HashSet<object> Cached = new(ReferenceEqualityComparer.Instance);
    private static readonly HashSet<object> Used = new(ReferenceEqualityComparer.Instance);
    private static readonly HashSet<object> Visited = new(ReferenceEqualityComparer.Instance);
    private static readonly Stack<SceneObject> Work = new();
    private static readonly Func<SceneObject, bool> PushObject = o => { Work.Push(o); return true; };
    private static volatile bool _stale;

    /// <summary>The assets among <paramref name="assets"/> that a live object (or a template so kept) refers to, with
    /// those <paramref name="held"/> otherwise.</summary>
    public static HashSet<object> InUse(IEnumerable<object> assets, IEnumerable<object>? held)
    {
        Cached.Clear();
        Used.Clear();
        Visited.Clear();
        foreach (var asset in assets)
        {
            Cached.Add(asset);
            if (AssetKinds.Add(asset.GetType())) _stale = true;
        }
        if (_stale)
        {
            _stale = false;
            Leads.Clear();
            Plans.Clear();
        }
        if (held is not null)
            foreach (var asset in held) Mark(asset, 0);
        Runtime.ForEachObject(PushObject, includeInactive: true);
        while (Work.Count > 0)
        {
            var components = Work.Pop().ComponentList;
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                foreach (var f in Plan(c.GetType())) Mark(f.GetValue(c), 0);
            }
        }
        Visited.Clear();
        Cached.Clear();
        return Used;
    }

    /// <summary>Has the next walk sort the types out afresh: how content types are read has changed. Any thread.</summary>
    public static void Forget() => _stale = true;

    /// <summary>Forgets the kinds of asset as well (a new world).</summary>
    public static void Reset()
    {
        AssetKinds.Clear();
        Used.Clear();
        Forget();
    }

    private static void Mark(object? v, int depth)
    {
        if (v is null || depth > MaxDepth || !LeadsToAsset(v.GetType())) return;
        if (Cached.Contains(v))
        {
            if (Used.Add(v) && v is SceneObject template) PushTree(template); // a kept template keeps what its objects refer to
            return;
        }
        if (v is SceneObject || !Visited.Add(v)) return;
        switch (v)
        {
            case IList list:
                foreach (var item in list) Mark(item, depth + 1);
                return;
            case IDictionary dict:
                foreach (var item in dict.Values) Mark(item, depth + 1);
                return;
        }
        foreach (var f in Plan(v.GetType())) Mark(f.GetValue(v), depth + 1);
    }

    private static void PushTree(SceneObject s)
    {
        Work.Push(s);
        foreach (var child in s.Transform.Children) PushTree(child.SceneObject);
    }

    /// <summary>The fields of a component or record type worth reading: those whose type <see cref="MayHold"/> an asset.</summary>
    private static FieldInfo[] Plan(Type type)
    {
        if (Plans.TryGetValue(type, out var plan)) return plan;
        var list = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (MayHold(f.FieldType)) list.Add(f);
        return Plans[type] = list.ToArray();
    }

    /// <summary>Whether a value declared as <paramref name="declared"/> may be an asset or lead to one.</summary>
    private static bool MayHold(Type declared)
    {
        if (Nullable.GetUnderlyingType(declared) is { } inner) declared = inner;
        // a struct, sealed class or array is the type its values have; anything else is decided by each value's type
        return declared.IsValueType || declared.IsSealed ? LeadsToAsset(declared) : !Never(declared);
    }

    /// <summary>Types no value of which is followed: no subtype can be an asset, a list, a dictionary or a record.</summary>
    private static bool Never(Type t) =>
        typeof(Component).IsAssignableFrom(t) || typeof(Delegate).IsAssignableFrom(t) || t.IsPointer || t.IsByRef;

    /// <summary>Whether a value of exactly this type may be a cached asset or hold one within <see cref="MaxDepth"/>.</summary>
    private static bool LeadsToAsset(Type t)
    {
        if (Leads.TryGetValue(t, out var leads)) return leads;
        // while a type is being sorted out it counts as leading somewhere, so a type that holds itself is followed
        Leads[t] = true;
        return Leads[t] = Decide(t);
    }

    private static bool Decide(Type t)
    {
        if (AssetKinds.Contains(t)) return true;
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(SceneObject) || Never(t)) return false;
        if (typeof(IList).IsAssignableFrom(t)) return MayHold(ElementOf(t, typeof(IList<>), 0));
        if (typeof(IDictionary).IsAssignableFrom(t)) return MayHold(ElementOf(t, typeof(IDictionary<,>), 1));
        if (!ContentTypes.IsRecord(t)) return false;
        foreach (var _ in Plan(t)) return true;
        return false;
    }

    /// <summary>The element (or value) type of a collection type, <see cref="object"/> when it does not say.</summary>
    private static Type ElementOf(Type t, Type generic, int argument)
    {
        if (t.IsArray) return t.GetElementType()!;
        foreach (var i in t.GetInterfaces())
            if (i.IsGenericType && i.GetGenericTypeDefinition() == generic) return i.GetGenericArguments()[argument];
        return typeof(object);
    }
}
