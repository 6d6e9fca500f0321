using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using Platform.Core;

namespace Platform.Content;

/// <summary>One field or settable property that content sets by name and that copies carry over.</summary>
internal sealed class ContentMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    public ContentMember(FieldInfo field, int index)
    {
        Index = index;
        _field = field;
        Name = field.Name;
        Type = field.FieldType;
    }

    public ContentMember(PropertyInfo property, int index)
    {
        Index = index;
        _property = property;
        Name = property.Name;
        Type = property.PropertyType;
    }

    public string Name { get; }
    public Type Type { get; }
    /// <summary>Position in its type's member list.</summary>
    public int Index { get; }

    // members used often get compiled accessors (reflection is several times slower per call), compiled on a worker
    // thread so that no load waits for the compiler (reflection serves until they are ready); structs keep reflection
    private const int CompileAfter = 4;
    private int _sets, _gets;
    private volatile Action<object, object?>? _setter;
    private volatile Func<object, object?>? _getter;

    private Type Declaring => (_field?.DeclaringType ?? _property!.DeclaringType)!;

    public object? Get(object target)
    {
        if (_getter is not null) return _getter(target);
        if (++_gets == CompileAfter && !Declaring.IsValueType) Task.Run(() => _getter = Compiled(CompileGetter));
        return _field is not null ? _field.GetValue(target) : _property!.GetValue(target);
    }

    public void Set(object target, object? value)
    {
        if (_setter is not null) { _setter(target, value); return; }
        if (++_sets == CompileAfter && !Declaring.IsValueType) Task.Run(() => _setter = Compiled(CompileSetter));
        if (_field is not null) _field.SetValue(target, value);
        else _property!.SetValue(target, value);
    }

    private static T? Compiled<T>(Func<T> compile) where T : class
    {
        try { return compile(); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            return null; // reflection keeps working
        }
    }

    private Action<object, object?> CompileSetter()
    {
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(object), "value");
        var typed = Expression.Convert(target, Declaring);
        var converted = Expression.Convert(value, Type);
        Expression body = _field is not null
            ? Expression.Assign(Expression.Field(typed, _field), converted)
            : Expression.Call(typed, _property!.SetMethod!, converted);
        return Expression.Lambda<Action<object, object?>>(body, target, value).Compile();
    }

    private Func<object, object?> CompileGetter()
    {
        var target = Expression.Parameter(typeof(object), "target");
        var typed = Expression.Convert(target, Declaring);
        Expression read = _field is not null ? Expression.Field(typed, _field) : Expression.Property(typed, _property!);
        return Expression.Lambda<Func<object, object?>>(Expression.Convert(read, typeof(object)), target).Compile();
    }
}

/// <summary>
/// The data of a type as content sees it: public instance fields (not read-only, not [NonSerialized]) and public
/// properties with a public getter and setter (not [NotContent]). For components, what <see cref="Component"/> and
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
                list.Add(new ContentMember(f, list.Count));
            }
            foreach (var p in t.GetProperties(flags))
            {
                if (p.GetIndexParameters().Length > 0 || p.GetMethod is not { IsPublic: true } || p.SetMethod is not { IsPublic: true }) continue;
                if (!names.Add(p.Name)) continue;
                if (p.IsDefined(typeof(NotContentAttribute), true)) continue; // the name stays taken: a base property of that name is hidden too
                list.Add(new ContentMember(p, list.Count));
            }
        }
        return new Members(list.ToArray());
    }
}
