using System.Collections;
using System.Reflection;
using Platform.Core;

namespace Platform.Content;

/// <summary>
/// The component types content may name: every concrete <see cref="Component"/> type (other than transforms) in the
/// engine and in the loaded assemblies built on it. A short name must be unambiguous; the full name always works
/// (nested types with '+' or '.').
/// </summary>
internal static class ContentTypes
{
    private static readonly object Gate = new();
    private static volatile Dictionary<string, List<Type>>? _byName;
    private static bool _hooked;

    /// <summary>The component type of a name, or an exception message saying why there is none.</summary>
    public static Type? ResolveComponent(string name, out string? problem)
    {
        problem = null;
        var index = Index();
        if (!index.TryGetValue(name, out var found) || found.Count == 0)
        {
            if (name is "Transform" or "Platform.Core.Transform" or "RectTransform" or "Platform.UI.RectTransform")
                problem = $"'{name}' is set through the object's \"transform\" and \"rect\" keys, not as a component";
            else problem = $"unknown component type '{name}'";
            return null;
        }
        if (found.Count > 1)
        {
            problem = $"component type name '{name}' is ambiguous; use the full name: {string.Join(", ", found.Select(t => t.FullName))}";
            return null;
        }
        return found[0];
    }

    private static Dictionary<string, List<Type>> Index()
    {
        var index = _byName;
        if (index is not null) return index;
        lock (Gate)
        {
            if (_byName is not null) return _byName;
            if (!_hooked)
            {
                _hooked = true;
                AppDomain.CurrentDomain.AssemblyLoad += (_, e) =>
                {
                    if (BuildsOnEngine(e.LoadedAssembly)) lock (Gate) _byName = null;
                };
            }
            LoadEngineAssemblies();
            index = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (!BuildsOnEngine(asm)) continue;
                foreach (var t in TypesOf(asm))
                {
                    if (!IsLoadableComponent(t)) continue;
                    Add(index, t.Name, t);
                    Add(index, t.FullName!, t);
                    if (t.FullName!.Contains('+')) Add(index, t.FullName.Replace('+', '.'), t);
                }
            }
            _byName = index;
            return index;
        }
    }

    private static void Add(Dictionary<string, List<Type>> index, string key, Type t)
    {
        if (!index.TryGetValue(key, out var list)) index[key] = list = new List<Type>(1);
        if (!list.Contains(t)) list.Add(t);
    }

    public static bool IsLoadableComponent(Type t) =>
        typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.ContainsGenericParameters &&
        !typeof(Transform).IsAssignableFrom(t) && t.GetConstructor(BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes) is not null;

    private static IEnumerable<Type> TypesOf(Assembly asm)
    {
        try { return asm.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t is not null)!; }
    }

    private static readonly string EngineName = typeof(Component).Assembly.GetName().Name!;

    private static bool BuildsOnEngine(Assembly asm)
    {
        if (asm == typeof(Component).Assembly) return true;
        if (asm.IsDynamic) return false;
        try { return asm.GetReferencedAssemblies().Any(r => r.Name == EngineName); }
        catch { return false; }
    }

    /// <summary>The runtime loads assemblies on first use; the game's may not be loaded yet when its first scene is read.</summary>
    private static void LoadEngineAssemblies()
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var queue = new Queue<Assembly>(AppDomain.CurrentDomain.GetAssemblies().Where(a => !a.IsDynamic));
        foreach (var a in queue) seen.Add(a.GetName().Name ?? "");
        while (queue.Count > 0)
        {
            var asm = queue.Dequeue();
            if (!BuildsOnEngine(asm) && asm != Assembly.GetEntryAssembly()) continue;
            AssemblyName[] refs;
            try { refs = asm.GetReferencedAssemblies(); }
            catch { continue; }
            foreach (var r in refs)
            {
                if (r.Name is null || !seen.Add(r.Name) || r.Name.StartsWith("System", StringComparison.Ordinal) || r.Name.StartsWith("Microsoft", StringComparison.Ordinal)) continue;
                try { queue.Enqueue(Assembly.Load(r)); }
                catch { /* not shipped with this build */ }
            }
        }
    }

    // ---- kinds of values ----

    /// <summary>A plain data class or struct of ours that content fills field by field and copies deeply.</summary>
    public static bool IsRecord(Type t) => HasRecordShape.GetOrAdd(t, RecordShape) && !Resources.IsCustomAssetType(t);

    // what a type is made of never changes; whether it is a registered asset kind may, so that is asked every time
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> HasRecordShape = new();

    private static bool RecordShape(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal) || t.IsPointer || t.IsByRef) return false;
        if (typeof(Component).IsAssignableFrom(t) || t == typeof(SceneObject) || typeof(Delegate).IsAssignableFrom(t)) return false;
        if (typeof(EventListBase).IsAssignableFrom(t) || t == typeof(TextAsset)) return false;
        if (t.IsAbstract || t.IsInterface || t.ContainsGenericParameters || typeof(IEnumerable).IsAssignableFrom(t)) return false;
        if (IsFrameworkType(t)) return false;
        return t.IsValueType || t.GetConstructor(BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes) is not null;
    }

    public static bool IsFrameworkType(Type t)
    {
        var name = t.Assembly.GetName().Name ?? "";
        return t.Assembly == typeof(object).Assembly || name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal);
    }

    /// <summary>The element type of T[], List&lt;T&gt; (and the interfaces a List&lt;T&gt; can stand for).</summary>
    public static Type? ListElement(Type t, out bool isArray)
    {
        isArray = t.IsArray && t.GetArrayRank() == 1;
        if (isArray) return t.GetElementType();
        if (!t.IsGenericType) return null;
        var def = t.GetGenericTypeDefinition();
        if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IReadOnlyList<>) || def == typeof(ICollection<>) ||
            def == typeof(IEnumerable<>) || def == typeof(IReadOnlyCollection<>))
            return t.GetGenericArguments()[0];
        return null;
    }

    /// <summary>The value type of Dictionary&lt;string, T&gt;.</summary>
    public static Type? DictionaryValue(Type t)
    {
        if (!t.IsGenericType) return null;
        var def = t.GetGenericTypeDefinition();
        if (def != typeof(Dictionary<,>) && def != typeof(IDictionary<,>) && def != typeof(IReadOnlyDictionary<,>)) return null;
        var args = t.GetGenericArguments();
        return args[0] == typeof(string) ? args[1] : null;
    }

    /// <summary>True for fields that hold a scene object or a component (or an interface components implement).</summary>
    public static bool IsReferenceType(Type t) =>
        t == typeof(SceneObject) || typeof(Component).IsAssignableFrom(t) || (t.IsInterface && !IsFrameworkType(t));

    public static string Describe(Type t)
    {
        if (t.IsArray) return Describe(t.GetElementType()!) + "[]";
        if (t.IsGenericType)
            return t.Name[..t.Name.IndexOf('`')] + "<" + string.Join(", ", t.GetGenericArguments().Select(Describe)) + ">";
        return t.Name;
    }
}
