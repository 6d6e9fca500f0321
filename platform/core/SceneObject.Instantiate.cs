using System.Numerics;

namespace Platform.Core;

public sealed partial class SceneObject
{
    /// <summary>
    /// Copies an object with its children and components (named "Name(Clone)"). References inside the copied tree
    /// point to the copies; references outside stay. Without a parent the copy takes the original's world pose at
    /// the root of the active scene (or the scene being built); with one it keeps the original's local pose under
    /// it, or its world pose when <paramref name="worldPositionStays"/>. The copies wake together once complete.
    /// </summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null, bool worldPositionStays = false) =>
        Content.ObjectCopier.Copy(original, parent, worldPositionStays, null, out _);

    /// <summary>Copies an object and places the copy at a world position and rotation.</summary>
    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Content.ObjectCopier.Copy(original, parent, false, (position, rotation), out _);

    /// <summary>Copies the object of a component and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T component, Transform? parent = null, bool worldPositionStays = false) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        Content.ObjectCopier.Copy(component.SceneObject, parent, worldPositionStays, null, out var map);
        return (T)map[component];
    }

    public static T Instantiate<T>(T component, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        Content.ObjectCopier.Copy(component.SceneObject, parent, false, (position, rotation), out var map);
        return (T)map[component];
    }
}
