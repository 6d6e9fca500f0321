using System.Reflection;
using System.Text.RegularExpressions;

namespace Sdk.Core.Utilities;

/// <summary>
/// The registry of the program's own types by full name (platform and third-party libraries are not scanned), with
/// former names, and reflection helpers.
/// </summary>
public static partial class ReflectionUtility
{
    private static readonly object Gate = new();

    /// <summary>One built registry; replaced whole, never changed, so a reader holding one is never cut off.</summary>
    private sealed record Registry(Dictionary<string, Type> Types, Dictionary<string, Type> FormerNames, List<Type> All);

    private static volatile Registry? _registry;

    private static readonly string[] IgnoredPrefixes =
    {
        "System", "Microsoft", "mscorlib", "netstandard", "xunit", "testhost", "Raylib", "Jitter2", "Aether",
        "nkast", "SQLitePCL", "plist-cil", "Newtonsoft", "Platform", "Castle", "Moq",
    };

    [GeneratedRegex(@", ((Culture|PublicKeyToken)=\w*)|(, Version=\d+.\d+.\d+.\d+)")]
    private static partial Regex AssemblyQualifiers();

    internal static bool IsIgnoredAssembly(Assembly a)
    {
        if (a.IsDynamic) return true;
        var name = a.GetName().Name ?? "";
        foreach (var p in IgnoredPrefixes)
            if (name.StartsWith(p, StringComparison.OrdinalIgnoreCase) && (name.Length == p.Length || name[p.Length] == '.' || name[p.Length] == '-'))
                return true;
        return false;
    }

    static ReflectionUtility() => AppDomain.CurrentDomain.AssemblyLoad += (_, e) =>
    {
        if (!IsIgnoredAssembly(e.LoadedAssembly)) Refresh();
    };

    /// <summary>Loads the program's own assemblies that the entry assembly references, so their types are known before first use.</summary>
    private static void LoadProgramAssemblies()
    {
        var entry = Assembly.GetEntryAssembly();
        if (entry is null) return;
        foreach (var name in entry.GetReferencedAssemblies())
        {
            if (IgnoredPrefixes.Any(p => (name.Name ?? "").StartsWith(p, StringComparison.OrdinalIgnoreCase))) continue;
            try { Assembly.Load(name); }
            catch (Exception e) when (e is IOException or BadImageFormatException) { }
        }
    }

    /// <summary>The registry, built on first use and again after an assembly load (which may come on any thread).</summary>
    private static Registry Current()
    {
        var registry = _registry;
        if (registry is not null) return registry;
        lock (Gate)
        {
            if (_registry is { } built) return built;
            LoadProgramAssemblies();
            var types = new Dictionary<string, Type>(StringComparer.Ordinal);
            var former = new Dictionary<string, Type>(StringComparer.Ordinal);
            var all = new List<Type>();
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (IsIgnoredAssembly(asm)) continue;
                Type[] found;
                try { found = asm.GetTypes(); }
                catch (ReflectionTypeLoadException e) { found = e.Types.Where(t => t is not null).ToArray()!; }
                foreach (var t in found)
                {
                    if (t.FullName is null) continue;
                    all.Add(t);
                    types.TryAdd(t.FullName, t);
                    foreach (var f in t.GetCustomAttributes<FormerlyKnownAsAttribute>(false))
                        foreach (var name in f.FormerNames)
                            former.TryAdd(StripAssemblyFullyQualifiedTypeName(name), t);
                }
            }
            return _registry = new Registry(types, former, all);
        }
    }

    /// <summary>Forgets the registry, so assemblies loaded later are seen (after a build under way, never during it).</summary>
    public static void Refresh()
    {
        lock (Gate) _registry = null;
    }

    public static IReadOnlyList<Type> AllTypes => Current().All;

    public static Type? GetType(string? fullName)
    {
        TryGetType(fullName, out var t);
        return t;
    }

    public static bool TryGetType(string? fullName, out Type? type)
    {
        type = null;
        if (string.IsNullOrEmpty(fullName)) return false;
        return Current().Types.TryGetValue(fullName, out type);
    }

    /// <summary>A type by its current name (an assembly part is allowed), else by a former name.</summary>
    public static Type? GetTypeIncludingFormerNames(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        var registry = Current();
        var stripped = StripAssemblyFullyQualifiedTypeName(name.Trim());
        var typeName = TypeNamePart(stripped);
        if (registry.Types.TryGetValue(typeName, out var t)) return t;
        if (registry.FormerNames.TryGetValue(stripped, out var former) || registry.FormerNames.TryGetValue(typeName, out former)) return former;
        if (typeName.Contains('['))
        {
            if (!GenericArgumentsHaveAssemblies(typeName))
            {
                Exceptions.Throw(new ArgumentException($"Invalid type name exception for type '{name}'. Generic types names are required to have assembly name specified"));
                return null;
            }
            return ResolveGeneric(registry, typeName);
        }
        return null;
    }

    private static string TypeNamePart(string name)
    {
        // "Ns.Type, Assembly" → "Ns.Type"; generic names keep their bracketed arguments.
        int depth = 0;
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            if (c == '[') depth++;
            else if (c == ']') depth--;
            else if (c == ',' && depth == 0) return name[..i].Trim();
        }
        return name.Trim();
    }

    private static bool GenericArgumentsHaveAssemblies(string typeName)
    {
        int open = typeName.IndexOf('[');
        if (open < 0) return true;
        var inner = typeName[(open + 1)..typeName.LastIndexOf(']')];
        foreach (var arg in SplitGenericArguments(inner))
            if (!arg.StartsWith('[') || !arg.Contains(',')) return false;
        return true;
    }

    private static Type? ResolveGeneric(Registry registry, string typeName)
    {
        int open = typeName.IndexOf('[');
        var definitionName = typeName[..open];
        var definition = registry.Types.GetValueOrDefault(definitionName) ?? FindFrameworkType(definitionName);
        if (definition is null || !definition.IsGenericTypeDefinition) return null;
        var inner = typeName[(open + 1)..typeName.LastIndexOf(']')];
        var args = new List<Type>();
        foreach (var arg in SplitGenericArguments(inner))
        {
            var argName = arg.Trim().TrimStart('[').TrimEnd(']');
            var argType = GetTypeIncludingFormerNames(argName) ?? FindFrameworkType(TypeNamePart(argName));
            if (argType is null) return null;
            args.Add(argType);
        }
        try { return definition.MakeGenericType(args.ToArray()); }
        catch (ArgumentException) { return null; }
    }

    private static Type? FindFrameworkType(string name) => typeof(object).Assembly.GetType(name) ?? typeof(List<>).Assembly.GetType(name);

    private static IEnumerable<string> SplitGenericArguments(string inner)
    {
        int depth = 0, start = 0;
        for (int i = 0; i < inner.Length; i++)
        {
            if (inner[i] == '[') depth++;
            else if (inner[i] == ']') depth--;
            else if (inner[i] == ',' && depth == 0)
            {
                yield return inner[start..i].Trim();
                start = i + 1;
            }
        }
        if (start < inner.Length) yield return inner[start..].Trim();
    }

    public static string StripAssemblyFullyQualifiedTypeName(string name) => AssemblyQualifiers().Replace(name, "");

    /// <summary>A type's assembly-qualified name without version, culture and key token: "Ns.Type, Assembly".</summary>
    public static string GetStrippedAssemblyQualifiedName(Type type) =>
        StripAssemblyFullyQualifiedTypeName(type.AssemblyQualifiedName ?? type.FullName ?? type.Name);

    public static object? CreateInstance(Type type, params object?[] args) =>
        args.Length == 0 ? Activator.CreateInstance(type, nonPublic: true) : Activator.CreateInstance(type, args);

    public static object? CreateInstance(string fullName, params object?[] args)
    {
        var t = GetTypeIncludingFormerNames(fullName);
        return t is null ? null : CreateInstance(t, args);
    }

    /// <summary>Whether a type can be created with no arguments (a concrete class or a value type).</summary>
    public static bool CanCreate(Type type) =>
        type.IsValueType || (type.IsClass && !type.IsAbstract && !type.ContainsGenericParameters && type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null);

    public static List<Type> GetInheritingTypes(Type baseType, bool includeAbstract = false, bool includeInterfaces = false,
        Assembly? assembly = null, IEnumerable<Type>? excluded = null, bool includeBaseType = false)
    {
        var result = new List<Type>();
        var excludedList = excluded?.ToList();
        foreach (var t in AllTypes)
        {
            if (t == baseType && !includeBaseType) continue;
            if (!baseType.IsAssignableFrom(t)) continue;
            if (t.IsInterface && !includeInterfaces) continue;
            if (!t.IsInterface && t.IsAbstract && !includeAbstract) continue;
            if (assembly is not null && t.Assembly != assembly) continue;
            if (excludedList is not null && excludedList.Any(x => x.IsAssignableFrom(t))) continue;
            result.Add(t);
        }
        return result;
    }

    public static List<FieldInfo> GetAllFieldsForType(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        var fields = new List<FieldInfo>();
        foreach (var t in chain)
            fields.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        return fields;
    }

    public static bool IsListOrArray(Type type) => type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>));

    public static Type? GetArrayTypeElementType(Type type) =>
        type.IsArray ? type.GetElementType() : type.IsGenericType && type.GetGenericArguments().Length == 1 ? type.GetGenericArguments()[0] : null;

    public static bool IsDictionary(Type type) => typeof(System.Collections.IDictionary).IsAssignableFrom(type) ||
        type.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IDictionary<,>));

    public static object? GetDefaultValue(Type type) => type.IsValueType ? Activator.CreateInstance(type) : null;
}
