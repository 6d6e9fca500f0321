using Platform.Core;

namespace Game.Presentation;

/// <summary>Makes the scene's shadow-distance raise happen before play starts.</summary>
public sealed class ShadowDistanceActivator : Component
{
    protected override void Start() => SceneObject.FindFirstOfType<ShadowDistanceController>()?.Enable();
}
