using Platform.Core;

namespace Game.Level;

/// <summary>Level bodies relay their contacts only while <see cref="AllowSendEvents"/> is set; the vehicle switches it around the jump.</summary>
public static class RigidEventSender
{
    public static bool AllowSendEvents;

    static RigidEventSender() => Runtime.WorldReset += () => AllowSendEvents = false;
}
