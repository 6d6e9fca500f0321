/*
 * Plays crew clips through one AudioSource that Start adds to this object. Start picks a call at
 * random and a delayed routine decides whether the level gets it; when a run stops, the same
 * source is given a win or fail clip. The subscription to OnGameplayStop lasts until OnDestroy.
 */
using System.Collections;
using Game.Flow;
using Platform.Audio;
using Platform.Core;

namespace Game.Presentation.Clips;

/// <summary>The film crew's voices: a call at the level's start on the levels that ask for it, a cheer or a groan when a run stops.</summary>
public sealed class MovieCrewSounds : Component
{
    public AudioClip[] levelStart = Array.Empty<AudioClip>();
    public AudioClip[] levelWin = Array.Empty<AudioClip>();
    public AudioClip[] levelFail = Array.Empty<AudioClip>();
    /// <summary>One entry per level, by level index: whether the start call plays there.</summary>
    public bool[] useStartSound = Array.Empty<bool>();
    [NonSerialized] public AudioSource? audioSource;
    /// <summary>
    /// Kept so that OnDestroy unsubscribes from the same manager Start subscribed to, whatever
    /// Instance holds by then.
    /// </summary>
    private GameManager? _subscribedTo;

    protected override void Start()
    {
        audioSource = SceneObject.AddComponent<AudioSource>();
        audioSource.PlayOnAwake = false;
        if (levelStart.Length > 0) audioSource.Clip = levelStart[Rng.Range(0, levelStart.Length)];
        _subscribedTo = GameManager.Instance;
        if (_subscribedTo is not null) _subscribedTo.OnGameplayStop += HandleGameplayStop;
        StartRoutine(StartCall());
    }

    private IEnumerator StartCall()
    {
        // Sound and source are checked after this wait, because either may have changed during it.
        yield return Wait.RealSeconds(Rng.Range(1f, 2f));
        if (!SfxManager.AudioEnabled || audioSource is not { IsDestroyed: false } source) yield break;
        var levels = LevelSelectController.Instance;
        int count = levels?.levelParameters.Length ?? 0;
        int index = LevelSelectController.CurrentLevelIndex;
        // A flag list shorter than the level list turns the call off everywhere: 9 flags for 10
        // levels give no call, even on level 0.
        if (count == 0 || useStartSound.Length < count || index < 0 || index >= useStartSound.Length || !useStartSound[index]) yield break;
        source.Play();
    }

    public void HandleGameplayStop()
    {
        if (audioSource is not { IsDestroyed: false } source) return;
        var pool = GameManager.win ? levelWin : levelFail;
        // An empty pool leaves the previous clip on the source, and that one is played.
        if (pool.Length > 0) source.Clip = pool[Rng.Range(0, pool.Length)];
        if (SfxManager.AudioEnabled) source.Play();
    }

    protected override void OnDestroy()
    {
        if (_subscribedTo is not null) _subscribedTo.OnGameplayStop -= HandleGameplayStop;
        _subscribedTo = null;
    }
}
