using Platform.Core;

namespace Platform.UI;

/// <summary>
/// The pointer input of an event system (the mouse and touches from <see cref="Input"/>). Disabling it, like
/// disabling the event system, switches UI input off.
/// </summary>
public sealed class StandaloneInputModule : Component
{
}
