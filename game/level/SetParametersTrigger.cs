using Platform.Core;

namespace Game.Level;

/// <summary>The marker on the trigger volume of the run-up where the vehicle takes its upgraded parameters; it has no behaviour of its own.</summary>
public sealed class SetParametersTrigger : Component
{
}
