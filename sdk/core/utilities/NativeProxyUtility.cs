using System.Numerics;
using Platform.Core;

namespace Sdk.Core.Utilities;

/// <summary>Receiver objects that native platform code addresses by name, kept under one persistent parent.</summary>
public static class NativeProxyUtility
{
    public const string ParentName = "NativeProxyParent";

    private static readonly Dictionary<(Type, string), Component> Proxies = new();
    private static SceneObject? _parent;

    public static T GetOrAddNativeProxy<T>(string name, Action<T, Component[]>? initializer = null, params Type[] extraComponents) where T : Component, new()
    {
        if (Proxies.TryGetValue((typeof(T), name), out var existing) && !existing.IsDestroyed) return (T)existing;
        var obj = new SceneObject(name);
        obj.SetActive(false);
        var proxy = obj.AddComponent<T>();
        foreach (var extra in extraComponents)
            if (typeof(Component).IsAssignableFrom(extra)) obj.AddComponent(extra);
        obj.Transform.SetParent(Parent().Transform, false);
        obj.Transform.LocalPosition = Vector3.Zero;
        Proxies[(typeof(T), name)] = proxy;
        initializer?.Invoke(proxy, obj.Components.ToArray());
        obj.SetActive(true);
        return proxy;
    }

    public static T? GetNativeProxy<T>(string name) where T : Component =>
        Proxies.TryGetValue((typeof(T), name), out var p) && !p.IsDestroyed ? (T)p : null;

    public static void RemoveNativeProxy<T>(string name) where T : Component
    {
        if (!Proxies.Remove((typeof(T), name), out var p)) return;
        if (!p.IsDestroyed) SceneObject.Destroy(p.SceneObject);
    }

    private static SceneObject Parent()
    {
        if (_parent is { IsDestroyed: false }) return _parent;
        _parent = new SceneObject(ParentName);
        SceneObject.KeepAcrossLoads(_parent);
        return _parent;
    }

    internal static void Reset()
    {
        Proxies.Clear();
        _parent = null;
    }
}
