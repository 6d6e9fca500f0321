namespace Platform.Core;

/// <summary>Where scenes come from: the content loader, or scenes built in code (tests, benchmarks).</summary>
public interface ISceneSource
{
    bool HasScene(string name);

    /// <summary>Reads and checks a scene without touching the world; may run on a worker thread. Throws with a
    /// clear message when the scene is missing or broken.</summary>
    object Prepare(string name);

    /// <summary>Creates the prepared scene's objects on the main thread (objects made now go into the scene being built).</summary>
    void Build(object prepared, Scene scene);
}
