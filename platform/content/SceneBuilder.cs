using Platform.Core;

namespace Platform.Content;

/// <summary>
/// Turns checked plans into objects, on the main thread inside a build scope: first every object and component
/// of the document (so references may point forward), then every field value.
/// </summary>
internal static class SceneBuilder
{
    private readonly record struct Pending(object Target, ComponentPlan? Component, List<FieldPlan> Fields, Binding? Scope, string File, string Path);

    /// <summary>Builds a document's roots under <paramref name="parent"/> (null: at the root of the scene being built).
    /// <paramref name="created"/> sees the roots before any field is set.</summary>
    public static List<SceneObject> Build(DocScope doc, Transform? parent, Action<List<SceneObject>>? created = null)
    {
        var roots = new List<SceneObject>(doc.Roots.Count);
        var top = doc.IsTemplate ? null : new Binding(doc, null, roots, null);
        var pending = new List<Pending>(256);
        foreach (var r in doc.Roots)
            roots.Add(Create(r, parent, top, pending, doc.IsTemplate ? doc : null, doc.File, null));
        created?.Invoke(roots);
        foreach (var p in pending)
        {
            if (p.Component?.Enabled is bool enabled) ((Component)p.Target).Enabled = enabled;
            foreach (var f in p.Fields) f.Apply(p.Target, p.Scope);
        }
        foreach (var p in pending)
            if (p.Target is IContentCheck check && check.ContentProblem() is { } problem)
                throw new ContentException(p.File, p.Path, p.Target.GetType().Name, problem);
        return roots;
    }

    private static SceneObject Create(ObjectPlan plan, Transform? parent, Binding? scope, List<Pending> pending, DocScope? templateRoot, string file, string? parentPath)
    {
        string path = parentPath is null ? plan.Name : parentPath + "/" + plan.Name;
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
        if (plan.RectFields.Count > 0) pending.Add(new Pending(t, null, plan.RectFields, scope, file, path));
        foreach (var c in plan.Components)
        {
            Component comp;
            try { comp = o.AddComponent(c.Type); }
            catch (Exception e)
            {
                var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
                throw new ContentException(file, path, c.Type.Name, $"the component could not be created: {inner.Message}", inner);
            }
            pending.Add(new Pending(comp, c, c.Fields, scope, file, path));
        }
        foreach (var child in plan.Children) Create(child, t, scope, pending, null, file, path);
        return o;
    }
}
