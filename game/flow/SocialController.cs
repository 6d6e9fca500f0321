using Platform.Core;

namespace Game.Flow;

/// <summary>The follow buttons of the social networks, as far as the vehicle roster asks them.</summary>
public sealed class SocialController : SceneSingleton<SocialController>
{
    /// <summary>The player came back from a social page.</summary>
    public static event Action<SocialTypeEnum>? IsSocialRewardClaimEvent;

    /// <summary>Networks whose button is shown when the remote configuration does not say.</summary>
    public List<SocialTypeEnum> enabledButtons = new();

    static SocialController() => Runtime.WorldReset += () => IsSocialRewardClaimEvent = null;

    /// <summary>Whether the network's follow button is shown: the remote "_GAME_SOCIAL_BUTTON_{name}", by default whether it is enabled here.</summary>
    public bool GetButtonState(SocialTypeEnum socialType) =>
        RemoteValue.GetParameter("_GAME_SOCIAL_BUTTON_" + socialType, enabledButtons.Contains(socialType));

    /// <summary>The player came back from the network's page after leaving the game for it.</summary>
    internal static void RaiseSocialRewardClaim(SocialTypeEnum socialType) => IsSocialRewardClaimEvent?.Invoke(socialType);
}
