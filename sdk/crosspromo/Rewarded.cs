namespace Sdk.CrossPromo;

/// <summary>A rewarded house ad; it grants the reward once the player has watched it long enough.</summary>
public abstract class Rewarded : IAd
{
    public abstract event Action? Clicked;
    public abstract event Action? Shown;
    public abstract event Action? Hidden;
    public abstract event Action? ShowFailed;

    /// <summary>The player earned the reward.</summary>
    public abstract bool GrantReward { get; }

    public abstract void Show();
    public abstract void Hide();
    public abstract void Destroy();
}
