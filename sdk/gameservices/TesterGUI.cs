using Platform.Core;

namespace Sdk.GameServices;

/// <summary>
/// The hidden quality-assurance overlay of the publisher layer; it exists only in development runs. Its corner
/// unlock and test buttons are not part of this build, so it stays hidden.
/// </summary>
public sealed class TesterGUI : Component;
