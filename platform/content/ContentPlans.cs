using System.Numerics;
using System.Reflection;
using Platform.Core;

namespace Platform.Content;

// A content document read and checked into plans (on any thread); the builder turns plans into objects on the main
// thread. Plans are shared (cached templates), so they are never changed after reading; values are created fresh
// for every build.

/// <summary>One document (a scene or a template): the scope its paths are resolved in.</summary>
internal sealed class DocScope(string file, bool isTemplate)
{
    public string File { get; } = file;
    public bool IsTemplate { get; } = isTemplate;
    /// <summary>The scene's root objects, or the template's single root.</summary>
    public List<ObjectPlan> Roots { get; } = new();

    /// <summary>The files this document was read from (itself and the templates it uses), with their times of writing.</summary>
    public Dictionary<string, FileStamp> Files { get; } = new(StringComparer.Ordinal);

    /// <summary>True while none of its files changed since it was read.</summary>
    public bool IsCurrent()
    {
        foreach (var (file, stamp) in Files)
            if (FileStamp.Of(file) != stamp) return false;
        return true;
    }
}

/// <summary>When a file was last written and how long it is; a changed file has another stamp.</summary>
internal readonly record struct FileStamp(DateTime WrittenUtc, long Length)
{
    public static FileStamp Of(string file)
    {
        var info = new FileInfo(file);
        return info.Exists ? new FileStamp(info.LastWriteTimeUtc, info.Length) : default;
    }
}

internal sealed class ObjectPlan
{
    public string Name = "";
    public bool Active = true;
    public int? Layer;
    public string? Tag;
    public Vector3? Position;
    public Quaternion? Rotation;
    public Vector3? Scale;
    public bool Rect;
    public List<FieldPlan> RectFields = new();
    public List<ComponentPlan> Components = new();
    public List<ObjectPlan> Children = new();
    /// <summary>Set on the root of a template instance: paths written in those templates (the template, and the
    /// templates it is a variant of) resolve from this object.</summary>
    public List<DocScope>? InstanceOf;

    public ObjectPlan CloneShallow() => new()
    {
        Name = Name, Active = Active, Layer = Layer, Tag = Tag, Position = Position, Rotation = Rotation, Scale = Scale,
        Rect = Rect, RectFields = new List<FieldPlan>(RectFields), Components = new List<ComponentPlan>(Components),
        Children = new List<ObjectPlan>(Children), InstanceOf = InstanceOf is null ? null : new List<DocScope>(InstanceOf),
    };

    public bool Has(Type componentType) => Count(componentType) > 0;

    /// <summary>How many components of the type (or derived from it) the object has.</summary>
    public int Count(Type componentType)
    {
        if (componentType.IsAssignableFrom(Rect ? typeof(UI.RectTransform) : typeof(Transform))) return 1;
        int n = 0;
        foreach (var c in Components)
            if (componentType.IsAssignableFrom(c.Type)) n++;
        return n;
    }
}

internal sealed class ComponentPlan(Type type)
{
    public Type Type { get; } = type;
    public bool? Enabled;
    public List<FieldPlan> Fields = new();

    public ComponentPlan CloneShallow() => new(Type) { Enabled = Enabled, Fields = new List<FieldPlan>(Fields) };
}

internal sealed class FieldPlan(ContentMember member, ValuePlan value, string file, string objectPath, string field)
{
    public ContentMember Member { get; } = member;
    public ValuePlan Value { get; } = value;
    public string File { get; } = file;
    public string ObjectPath { get; } = objectPath;
    public string Field { get; } = field;

    /// <summary>Sets the value; a setter that refuses it (by throwing or by logging an error) fails the load.</summary>
    public void Apply(object target, Binding? scope)
    {
        object? value = Value.Create(scope);
        using var refusals = EngineLog.CaptureErrors();
        try { Member.Set(target, value); }
        catch (Exception e)
        {
            var inner = e is TargetInvocationException { InnerException: { } ie } ? ie : e;
            throw new ContentException(File, ObjectPath, Field, $"setting the value failed: {inner.Message}", inner);
        }
        if (refusals.Errors.Count > 0)
            throw new ContentException(File, ObjectPath, Field, $"the value is refused: {string.Join("; ", refusals.Errors)}");
    }
}

/// <summary>Which built object stands for a document's roots while a build runs (innermost first).</summary>
internal sealed class Binding(DocScope scope, SceneObject? root, List<SceneObject>? roots, Binding? next)
{
    public DocScope Scope { get; } = scope;
    public SceneObject? Root { get; } = root;
    public List<SceneObject>? Roots { get; } = roots;
    public Binding? Next { get; } = next;

    public SceneObject? Find(DocScope scope, string path)
    {
        for (var b = this; b is not null; b = b.Next)
            if (ReferenceEquals(b.Scope, scope)) return b.Resolve(path);
        return null;
    }

    private SceneObject? Resolve(string path)
    {
        if (Root is not null)
            return path is "" or "." ? Root : Root.Transform.Find(path)?.SceneObject;
        var (first, rest) = ContentPaths.SplitFirst(path);
        if (_rootsByName is null)
        {
            // the roots are all made before the first field is set; the first of a shared name wins, as in the checks
            _rootsByName = new Dictionary<string, SceneObject>(Roots!.Count, StringComparer.Ordinal);
            foreach (var r in Roots) _rootsByName.TryAdd(r.Name, r);
        }
        if (!_rootsByName.TryGetValue(first, out var root)) return null;
        return rest.Length == 0 ? root : root.Transform.Find(rest)?.SceneObject;
    }

    private Dictionary<string, SceneObject>? _rootsByName;
}

internal static class ContentPaths
{
    public static (string first, string rest) SplitFirst(string path)
    {
        path = path.Trim('/');
        int slash = path.IndexOf('/');
        return slash < 0 ? (path, "") : (path[..slash], path[(slash + 1)..]);
    }

    /// <summary>The plan a path names inside a document, by the same rules the builder uses on objects.</summary>
    public static ObjectPlan? Find(DocScope scope, string path)
    {
        if (scope.IsTemplate)
        {
            var root = scope.Roots[0];
            return path is "" or "." ? root : Descend(root, path);
        }
        var (first, rest) = SplitFirst(path);
        foreach (var r in scope.Roots)
            if (r.Name == first) return rest.Length == 0 ? r : Descend(r, rest);
        return null;
    }

    private static ObjectPlan? Descend(ObjectPlan from, string path)
    {
        var p = from;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            ObjectPlan? next = null;
            foreach (var c in p.Children)
                if (c.Name == part) { next = c; break; }
            if (next is null) return null;
            p = next;
        }
        return p;
    }
}

// ---- values ----

internal abstract class ValuePlan
{
    public abstract object? Create(Binding? scope);
}

internal sealed class ConstPlan(object? value) : ValuePlan
{
    public static readonly ConstPlan Null = new(null);
    public override object? Create(Binding? scope) => value;
}

internal sealed class ArrayPlan(Type element, ValuePlan[] items) : ValuePlan
{
    public override object? Create(Binding? scope)
    {
        var a = Array.CreateInstance(element, items.Length);
        for (int i = 0; i < items.Length; i++) a.SetValue(items[i].Create(scope), i);
        return a;
    }
}

internal sealed class ListPlan(Type element, ValuePlan[] items) : ValuePlan
{
    private readonly Type _listType = typeof(List<>).MakeGenericType(element);

    public override object? Create(Binding? scope)
    {
        var list = (System.Collections.IList)Activator.CreateInstance(_listType, items.Length)!;
        foreach (var item in items) list.Add(item.Create(scope));
        return list;
    }
}

internal sealed class DictionaryPlan(Type valueType, (string key, ValuePlan value)[] entries) : ValuePlan
{
    private readonly Type _type = typeof(Dictionary<,>).MakeGenericType(typeof(string), valueType);

    public override object? Create(Binding? scope)
    {
        var d = (System.Collections.IDictionary)Activator.CreateInstance(_type)!;
        foreach (var (k, v) in entries) d[k] = v.Create(scope);
        return d;
    }
}

internal sealed class RecordPlan(Type type, FieldPlan[] fields) : ValuePlan
{
    public override object? Create(Binding? scope)
    {
        var o = Activator.CreateInstance(type)!; // a struct stays boxed while its fields are set
        foreach (var f in fields) f.Apply(o, scope);
        return o;
    }
}

/// <summary>A value made by a constructor or factory from converted arguments (positional records, curves).</summary>
internal sealed class InvokePlan(MethodBase method, ValuePlan[] args) : ValuePlan
{
    public override object? Create(Binding? scope)
    {
        var values = new object?[args.Length];
        for (int i = 0; i < args.Length; i++) values[i] = args[i].Create(scope);
        try
        {
            return method is ConstructorInfo c ? c.Invoke(values) : method.Invoke(null, values);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            throw e.InnerException;
        }
    }
}

/// <summary>A reference to an object, or to one of its components, by path inside a document.</summary>
internal sealed class RefPlan(DocScope scope, string path, Type? component, string file, string objectPath, string field, int index = 0) : ValuePlan
{
    public override object? Create(Binding? binding)
    {
        var obj = binding?.Find(scope, path)
            ?? throw new ContentException(file, objectPath, field, $"reference '{path}' names no object");
        if (component is null) return obj;
        if (index == 0)
            return obj.GetComponent(component)
                ?? throw new ContentException(file, objectPath, field, $"object '{path}' has no {component.Name}");
        int seen = 0;
        foreach (var c in obj.GetComponents<Component>())
            if (component.IsInstanceOfType(c) && seen++ == index) return c;
        throw new ContentException(file, objectPath, field, $"object '{path}' has no {component.Name} number {index}");
    }
}

internal sealed class AssetPlan(Type type, string path, string file, string objectPath, string field) : ValuePlan
{
    public override object? Create(Binding? scope)
    {
        try { return Resources.LoadOrThrow(type, path); }
        catch (ContentException e)
        {
            throw new ContentException(file, objectPath, field, $"asset '{path}' cannot be loaded: {e.Message}", e);
        }
    }
}

/// <summary>An asset made from a recipe written inline (a material of one renderer).</summary>
internal sealed class MadePlan(ValuePlan recipe, InlineForm form, string name, string file, string objectPath, string field) : ValuePlan
{
    public override object? Create(Binding? scope)
    {
        var r = recipe.Create(scope)!;
        try { return form.Make(r, name); }
        catch (RecipeException e) { throw new ContentException(file, objectPath, RecipeException.Join(field, e.Field), e.Message, e); }
    }
}

internal sealed class CallPlan(RefPlan target, MethodInfo method, ValuePlan[] args)
{
    public PersistentCall Create(Binding? scope)
    {
        var t = target.Create(scope)!;
        var values = new object?[args.Length];
        for (int i = 0; i < args.Length; i++) values[i] = args[i].Create(scope);
        return new PersistentCall(t, method, values);
    }
}

internal sealed class EventPlan(Type listType, CallPlan[] calls) : ValuePlan
{
    public override object? Create(Binding? scope)
    {
        var list = (EventListBase)Activator.CreateInstance(listType)!;
        foreach (var c in calls) list.AddPersistentCall(c.Create(scope));
        return list;
    }
}
