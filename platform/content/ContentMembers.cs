using System.Collections.Concurrent;
using System.Reflection;
using Platform.Core;

namespace Platform.Content;

/// <summary>One field or settable property that content sets by name and that copies carry over.</summary>
internal sealed class ContentMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    public ContentMember(FieldInfo field)
    {
        _field = field;
        Name = field.Name;
        Type = field.FieldType;
    }

    public ContentMember(PropertyInfo property)
    {
        _property = property;
        Name = property.Name;
        Type = property.PropertyType;
    }

    public string Name { get; }
    public Type Type { get; }

    public object? Get(object target) => _field is not null ? _field.GetValue(target) : _property!.GetValue(target);

    public void Set(object target, object? value)
    {
        if (_field is not null) _field.SetValue(target, value);
        else _property!.SetValue(target, value);
    }
}

/// <summary>
/// The data of a type as content sees it: public instance fields (not read-only, not [NonSerialized]) and public
/// properties with a public getter and setter. For components, what <see cref="Component"/> and
/// <see cref="Transform"/> declare themselves is left out (the pose has its own keys).
/// </summary>
internal static class ContentMembers
{
    private static readonly ConcurrentDictionary<Type, Members> Cache = new();

    internal sealed class Members(ContentMember[] list)
    {
        public readonly ContentMember[] List = list;
        public readonly Dictionary<string, ContentMember> ByName = list.ToDictionary(m => m.Name, StringComparer.Ordinal);
    }

    public static Members Of(Type type) => Cache.GetOrAdd(type, Build);

    private static Members Build(Type type)
    {
        var list = new List<ContentMember>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        // most derived first, so a member hidden by "new" resolves to the derived one
        for (var t = type; t is not null && t != typeof(object) && t != typeof(Component) && t != typeof(Transform) && t != typeof(ValueType); t = t.BaseType)
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly;
            foreach (var f in t.GetFields(flags))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute), false) || !names.Add(f.Name)) continue;
                list.Add(new ContentMember(f));
            }
            foreach (var p in t.GetProperties(flags))
            {
                if (p.GetIndexParameters().Length > 0 || p.GetMethod is not { IsPublic: true } || p.SetMethod is not { IsPublic: true }) continue;
                if (!names.Add(p.Name)) continue;
                list.Add(new ContentMember(p));
            }
        }
        return new Members(list.ToArray());
    }
}
