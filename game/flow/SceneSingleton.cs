using Platform.Core;

namespace Game.Flow;

/// <summary>
/// Base of the scene components of which one instance per scene is expected: found by a scene search on first
/// use and cached; the first instance to wake claims the cache.
/// </summary>
public abstract class SceneSingleton<T> : Component where T : SceneSingleton<T>
{
    protected static T? instance;

    public static T? Instance
    {
        get
        {
            if (instance is null || instance.IsDestroyed) instance = SceneObject.FindFirstOfType<T>();
            return instance;
        }
    }

    public static bool IsInstanceExists => Instance is not null;

    /// <summary>Whether an instance is cached now; never searches.</summary>
    public static bool IsInstanceNotNull => instance is not null && !instance.IsDestroyed;

    protected override void Wake()
    {
        if (instance is null || instance.IsDestroyed) instance = GetComponent<T>();
    }
}

/// <summary>A plain process-wide singleton created at the type's static construction.</summary>
public abstract class Singleton<T> where T : class, new()
{
    public static readonly T Instance = new();
}
