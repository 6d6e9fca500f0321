namespace Platform.Core;

/// <summary>An engine subsystem driven by the frame loop (physics worlds, the UI, audio, the renderer).</summary>
public interface IEngineModule
{
    /// <summary>Lower runs first within each phase.</summary>
    int Order => 0;

    /// <summary>At the start of each fixed step, before the components' physics-step callbacks.</summary>
    void BeforePhysicsStep(float step) { }

    /// <summary>One fixed step of simulation, after the components' physics-step callbacks and waits.</summary>
    void PhysicsStep(float step) { }

    /// <summary>Before the components' updates (input routing, drawing interpolation).</summary>
    void BeforeUpdate() { }

    /// <summary>After the late updates, before drawing (layout, audio).</summary>
    void AfterLateUpdate() { }

    /// <summary>Draws the frame (only the window host has a renderer).</summary>
    void Render() { }

    /// <summary>The world is being reset; drop all state.</summary>
    void Reset() { }
}
