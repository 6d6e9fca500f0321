using Platform.Core;

namespace Platform.Content;

/// <summary>
/// Turns checked plans into objects, on the main thread inside a build scope: first every object and component
/// of the document (so references may point forward), then every field value.
/// </summary>
internal static class SceneBuilder
{
    private readonly record struct Pending(object Target, ComponentPlan? Component, List<FieldPlan> Fields, Binding? Scope, SceneObject Object);

    /// <summary>Builds a document's roots under <paramref name="parent"/> (null: at the root of the scene being built).
    /// <paramref name="created"/> sees the roots before any field is set.</summary>
    public static List<SceneObject> Build(DocScope doc, Transform? parent, Action<List<SceneObject>>? created = null)
    {
        var roots = new List<SceneObject>(doc.Roots.Count);
        var top = doc.IsTemplate ? null : new Binding(doc, null, roots, null);
        var pending = new List<Pending>(256);
        foreach (var r in doc.Roots)
            roots.Add(Create(r, parent, top, pending, doc.IsTemplate ? doc : null, doc.File, parent));
        created?.Invoke(roots);
        foreach (var p in pending)
        {
            if (p.Component?.Enabled is bool enabled) ((Component)p.Target).Enabled = enabled;
            foreach (var f in p.Fields) f.Apply(p.Target, p.Scope);
        }
        foreach (var p in pending)
            if (p.Target is IContentCheck check && check.ContentProblem() is { } problem)
                throw new ContentException(doc.File, PathOf(p.Object, parent), p.Target.GetType().Name, problem);
        return roots;
    }

    private static SceneObject Create(ObjectPlan plan, Transform? parent, Binding? scope, List<Pending> pending, DocScope? templateRoot, string file, Transform? top)
    {
        var o = new SceneObject(plan.Name, plan.Rect, parent);
        if (templateRoot is not null) scope = new Binding(templateRoot, o, null, scope);
        if (plan.InstanceOf is not null)
            foreach (var s in plan.InstanceOf) scope = new Binding(s, o, null, scope);
        if (plan.Tag is not null) o.Tag = plan.Tag;
        if (plan.Layer is int layer) o.Layer = layer;
        var t = o.Transform;
        if (plan.Position is { } pos) t.LocalPosition = pos;
        if (plan.Rotation is { } rot) t.LocalRotation = rot;
        if (plan.Scale is { } scale) t.LocalScale = scale;
        if (!plan.Active) o.SetActive(false);
        if (plan.RectFields.Count > 0) pending.Add(new Pending(t, null, plan.RectFields, scope, o));
        foreach (var c in plan.Components)
        {
            Component comp;
            try { comp = o.AddComponent(c.Type); }
            catch (Exception e)
            {
                var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
                throw new ContentException(file, PathOf(o, top), c.Type.Name, $"the component could not be created: {inner.Message}", inner);
            }
            pending.Add(new Pending(comp, c, c.Fields, scope, o));
        }
        foreach (var child in plan.Children) Create(child, t, scope, pending, null, file, top);
        return o;
    }

    /// <summary>An object's path from its document's root, for messages: the names of its parents up to the one the
    /// document was built under, each followed by "/".</summary>
    private static string PathOf(SceneObject o, Transform? top)
    {
        var path = o.Name;
        for (var t = o.Transform.Parent; t is not null && t != top; t = t.Parent) path = t.SceneObject.Name + "/" + path;
        return path;
    }
}
