using Platform.Core;

namespace Game.Level;

/// <summary>The marker on the run-up's volume where the vehicles take their upgraded parameters; it has no behaviour of its own.</summary>
public sealed class SetParametersTrigger : Component
{
}
