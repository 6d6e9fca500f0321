using Game.Flow;

namespace Game.Vehicles;

/// <summary>
/// The vehicle roster with its selection and unlocks. Only what the rewarded-video binding calls exists so far; no scene holds one yet, so a
/// reward for it finds no instance and nothing happens.
/// </summary>
public sealed class NewCarCounterManager : SceneSingleton<NewCarCounterManager>
{
    public void TryCarByVideoSuccess() { }

    public void CancelTryCarByVideo() { }

    public void UnlockCarByVideoSuccess() { }

    public void CancelUnlockCarByVideo() { }
}
