using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using Platform.Core;
using Color = Platform.Core.Color;

namespace Platform.Animation;

/// <summary>
/// Turns "type + property" names of clip curves into setters, found by reflection once per type and property
/// and compiled, so playing a clip costs no reflection per frame.
/// </summary>
internal static class PropertyBinder
{
    internal enum TransformChannel { None, Position, Euler, Scale }

    private static readonly ConcurrentDictionary<(Type, string), Action<Component, float>?> Setters = new();
    private static readonly ConcurrentDictionary<string, Type> TypesByName = new();

    /// <summary>A component type by full or short name, or null.</summary>
    public static Type? ResolveComponentType(string name)
    {
        if (string.IsNullOrEmpty(name) || name is "Transform" or "Platform.Core.Transform") return typeof(Transform);
        if (TypesByName.TryGetValue(name, out var t)) return t;
        Type? shortMatch = null;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(x => x is not null).ToArray()!; }
            foreach (var type in types)
            {
                if (!typeof(Component).IsAssignableFrom(type)) continue;
                if (type.FullName == name) { TypesByName[name] = type; return type; }
                if (type.Name == name) shortMatch ??= type;
            }
        }
        if (shortMatch is not null) TypesByName[name] = shortMatch;
        return shortMatch;
    }

    /// <summary>Which transform channel and axis (0..2) a property names, for the pose properties.</summary>
    public static (TransformChannel channel, int axis) TransformProperty(string property)
    {
        int dot = property.LastIndexOf('.');
        if (dot < 0 || dot != property.Length - 2) return (TransformChannel.None, 0);
        int axis = char.ToLowerInvariant(property[^1]) switch { 'x' => 0, 'y' => 1, 'z' => 2, _ => -1 };
        if (axis < 0) return (TransformChannel.None, 0);
        string head = property[..dot];
        var channel = head.ToLowerInvariant() switch
        {
            "localposition" or "m_localposition" => TransformChannel.Position,
            "localeulerangles" or "localrotation" or "localeuleranglesraw" => TransformChannel.Euler,
            "localscale" or "m_localscale" => TransformChannel.Scale,
            _ => TransformChannel.None,
        };
        return (channel, axis);
    }

    /// <summary>A compiled setter for a float-valued property path of a component type, or null with the reason.</summary>
    public static Action<Component, float>? MemberSetter(Type type, string property, out string? problem)
    {
        problem = null;
        var setter = Setters.GetOrAdd((type, property), static key => Build(key.Item1, key.Item2));
        if (setter is null) problem = $"'{type.Name}' has no animatable number, colour or vector member '{property}'";
        return setter;
    }

    private static Action<Component, float>? Build(Type type, string property)
    {
        string memberName = property, part = "";
        int dot = property.IndexOf('.');
        if (dot >= 0) { memberName = property[..dot]; part = property[(dot + 1)..]; }
        var member = FindMember(type, memberName);
        if (member is null) return null;
        Type memberType = member is PropertyInfo p ? p.PropertyType : ((FieldInfo)member).FieldType;
        if (member is PropertyInfo { CanWrite: false } || member is PropertyInfo { CanRead: false } && part.Length > 0) return null;
        if (member is FieldInfo { IsInitOnly: true }) return null;

        var comp = Expression.Parameter(typeof(Component), "c");
        var value = Expression.Parameter(typeof(float), "v");
        var target = Expression.Convert(comp, type);
        MemberExpression access = member is PropertyInfo pi ? Expression.Property(target, pi) : Expression.Field(target, (FieldInfo)member);

        Expression? newValue;
        if (part.Length == 0) newValue = Scalar(memberType, value);
        else newValue = WithComponent(memberType, access, part.ToLowerInvariant(), value);
        if (newValue is null) return null;
        try
        {
            return Expression.Lambda<Action<Component, float>>(Expression.Assign(access, newValue), comp, value).Compile();
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return null;
        }
    }

    private static MemberInfo? FindMember(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var ignoreCase in new[] { false, true })
            {
                var cmp = ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
                foreach (var m in t.GetMembers(flags | BindingFlags.DeclaredOnly))
                    if ((m is FieldInfo || m is PropertyInfo pi && pi.GetIndexParameters().Length == 0) && string.Equals(m.Name, name, cmp)
                        && !m.Name.Contains('<'))
                        return m;
            }
        }
        return null;
    }

    private static Expression? Scalar(Type t, Expression v)
    {
        if (t == typeof(float)) return v;
        if (t == typeof(double)) return Expression.Convert(v, typeof(double));
        if (t == typeof(int)) return Expression.Call(typeof(Mathf).GetMethod(nameof(Mathf.RoundToInt))!, v);
        if (t == typeof(bool)) return Expression.GreaterThanOrEqual(v, Expression.Constant(0.5f));
        return null;
    }

    private static Expression? WithComponent(Type t, Expression current, string part, Expression v)
    {
        string[] names;
        if (t == typeof(Color)) names = new[] { "r", "g", "b", "a" };
        else if (t == typeof(Vector2)) names = new[] { "x", "y" };
        else if (t == typeof(Vector3)) names = new[] { "x", "y", "z" };
        else if (t == typeof(Vector4) || t == typeof(Quaternion)) names = new[] { "x", "y", "z", "w" };
        else return null;
        int index = Array.IndexOf(names, part);
        if (index < 0) return null;
        var parts = new Expression[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            if (i == index) { parts[i] = v; continue; }
            string member = t == typeof(Color) ? names[i].ToUpperInvariant() : names[i].ToUpperInvariant();
            parts[i] = t == typeof(Color) ? Expression.Property(current, member) : Expression.Field(current, member);
        }
        var ctor = t.GetConstructor(Enumerable.Repeat(typeof(float), names.Length).ToArray());
        return ctor is null ? null : Expression.New(ctor, parts);
    }
}
