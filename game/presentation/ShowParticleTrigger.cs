using Platform.Core;

namespace Game.Presentation;

/// <summary>The marker on a trigger volume before the ramp's end where the ramp particles start; it has no behaviour of its own.</summary>
public sealed class ShowParticleTrigger : Component
{
}
