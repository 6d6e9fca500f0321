using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Platform.Core;

namespace Platform.Content;

/// <summary>
/// Copies an object tree with its components. Each component's content data (its public fields and settable
/// properties) is copied; references to objects and components inside the copied tree are re-pointed to their
/// copies, references outside stay; arrays, lists, records and event lists are copied deeply, assets are shared.
/// The copies wake together once the whole tree is copied.
/// </summary>
internal static class ObjectCopier
{
    private const int MaxDepth = 32;
    private static readonly ConcurrentDictionary<Type, bool> PlainStructs = new();

    public static SceneObject Copy(SceneObject original, Transform? parent, bool worldPositionStays, (Vector3 position, Quaternion rotation)? pose,
        out Dictionary<object, object> map)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException($"cannot copy '{original.Name}': it is destroyed", nameof(original));
        if (parent is not null && parent.SceneObject.IsDestroyed) throw new ArgumentException($"cannot copy under '{parent.SceneObject.Name}': it is destroyed", nameof(parent));

        var nodes = new List<SceneObject>();
        Collect(original, nodes);
        map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component from, Component to)>();
        SceneObject? root = null;
        using (Runtime.BeginBuild(parent?.SceneObject.Scene))
        {
            try
            {
                foreach (var o in nodes)
                {
                    var p = o == original ? parent : ((SceneObject)map[o.Transform.Parent!.SceneObject]).Transform;
                    var c = new SceneObject(o == original ? o.Name + "(Clone)" : o.Name, o.Transform is UI.RectTransform, p);
                    root ??= c;
                    map[o] = c;
                    map[o.Transform] = c.Transform;
                    pairs.Add((o.Transform, c.Transform));
                    c.Tag = o.Tag;
                    c.Layer = o.Layer;
                    if (!o.ActiveSelf) c.SetActive(false);
                    if (o != original) c.Transform.CopyLocalPose(o.Transform);
                    var comps = o.Components;
                    for (int i = 1; i < comps.Count; i++)
                    {
                        var from = comps[i];
                        if (from.IsDestroyed) continue;
                        var to = c.AddComponent(from.GetType());
                        map[from] = to;
                        pairs.Add((from, to));
                    }
                }
                PlaceRoot(original.Transform, root!.Transform, parent, worldPositionStays, pose);
                foreach (var (from, to) in pairs)
                {
                    if (from is not Transform) to.Enabled = from.Enabled;
                    CopyMembers(from, to, map);
                }
            }
            catch
            {
                if (root is not null) Runtime.DiscardPending(new[] { root });
                throw;
            }
        }
        return root!;
    }

    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        foreach (var child in o.Transform.Children)
            if (!child.SceneObject.IsDestroyed) Collect(child.SceneObject, into);
    }

    private static void PlaceRoot(Transform from, Transform to, Transform? parent, bool worldPositionStays, (Vector3 position, Quaternion rotation)? pose)
    {
        to.CopyLocalPose(from);
        if (pose is { } p)
        {
            to.Position = p.position;
            to.Rotation = p.rotation;
        }
        else if (parent is null || worldPositionStays)
        {
            to.Position = from.Position;
            to.Rotation = from.Rotation;
            if (parent is not null)
            {
                Vector3 lossy = from.LossyScale, ps = parent.LossyScale;
                to.LocalScale = new Vector3(Div(lossy.X, ps.X), Div(lossy.Y, ps.Y), Div(lossy.Z, ps.Z));
            }
        }
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1E-12f ? a : a / b;

    private static void CopyMembers(object from, object to, Dictionary<object, object> map)
    {
        foreach (var m in ContentMembers.Of(from.GetType()).List)
        {
            if (typeof(Delegate).IsAssignableFrom(m.Type)) continue; // a copy does not call the original's handlers
            object? value;
            try { value = m.Get(from); }
            catch (Exception e)
            {
                EngineLog.Warning($"Instantiate: {from.GetType().Name}.{m.Name} could not be read and is left at its default: {(e.InnerException ?? e).Message}");
                continue;
            }
            try { m.Set(to, CopyValue(value, map, 0)); }
            catch (Exception e)
            {
                EngineLog.Warning($"Instantiate: {to.GetType().Name}.{m.Name} could not be set and is left at its default: {(e.InnerException ?? e).Message}");
            }
        }
    }

    private static object? CopyValue(object? v, Dictionary<object, object> map, int depth)
    {
        if (v is null || v is string) return v;
        var type = v.GetType();
        if (type.IsPrimitive || type.IsEnum) return v;
        if (v is SceneObject or Component) return map.TryGetValue(v, out var copy) ? copy : v;
        if (type.IsValueType && IsPlainStruct(type)) return v;
        if (depth >= MaxDepth) return v;
        if (!type.IsValueType && map.TryGetValue(v, out var seen)) return seen;
        switch (v)
        {
            case EventListBase events:
            {
                var c = events.CloneRemapped(t => map.TryGetValue(t, out var m) ? m : t);
                map[v] = c;
                return c;
            }
            case Array array when type.GetArrayRank() == 1:
            {
                var c = Array.CreateInstance(type.GetElementType()!, array.Length);
                map[v] = c;
                for (int i = 0; i < array.Length; i++) c.SetValue(CopyValue(array.GetValue(i), map, depth + 1), i);
                return c;
            }
            case IList list when type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>):
            {
                var c = (IList)Activator.CreateInstance(type)!; // no capacity argument: see ListPlan
                map[v] = c;
                foreach (var item in list) c.Add(CopyValue(item, map, depth + 1));
                return c;
            }
            case IDictionary dict when type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>):
            {
                var c = (IDictionary)Activator.CreateInstance(type)!;
                map[v] = c;
                foreach (DictionaryEntry e in dict) c[e.Key] = CopyValue(e.Value, map, depth + 1);
                return c;
            }
        }
        if (!ContentTypes.IsRecord(type)) return v; // assets and other shared objects
        var record = Activator.CreateInstance(type)!;
        if (!type.IsValueType) map[v] = record;
        foreach (var m in ContentMembers.Of(type).List)
        {
            try { m.Set(record, CopyValue(m.Get(v), map, depth + 1)); }
            catch (Exception e) { EngineLog.Error($"Instantiate: {type.Name}.{m.Name} could not be copied: {(e.InnerException ?? e).Message}"); }
        }
        return record;
    }

    /// <summary>A struct without references inside (vectors, colours, keys of curves) is copied as it is.</summary>
    internal static bool IsPlainStruct(Type t) => PlainStructs.GetOrAdd(t, static type =>
    {
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            var ft = f.FieldType;
            if (ft.IsPrimitive || ft.IsEnum || ft.IsPointer) continue;
            if (!ft.IsValueType || ft == type || !IsPlainStruct(ft)) return false;
        }
        return true;
    });
}
