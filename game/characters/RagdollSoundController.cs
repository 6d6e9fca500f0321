using Platform.Core;

namespace Game.Characters;

/// <summary>
/// The voice and hit sounds of a character's body part; other components recognise a character's part by it. The
/// sounds come with the character work; until then it marks the part only.
/// </summary>
public sealed class RagdollSoundController : Component
{
}
