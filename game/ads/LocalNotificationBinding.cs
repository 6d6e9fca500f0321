using Game.Flow;

namespace Game.Ads;

/// <summary>
/// The notification channel, push registration and reminders. Push registration is manual only when the
/// publisher layer's configuration says so; that layer does not run in this build, so there is nothing to register.
/// </summary>
public sealed class LocalNotificationBinding : SceneSingleton<LocalNotificationBinding>
{
    /// <summary>Registers push notifications when that has not happened yet and registration is manual.</summary>
    public void TryRegisterPush() { }
}
