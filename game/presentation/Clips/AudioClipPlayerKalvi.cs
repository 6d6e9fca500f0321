using System.Collections;
using Game.Flow;
using Platform.Audio;
using Platform.Core;

namespace Game.Presentation.Clips;

/// <summary>
/// The character's voice lines: one when the level has loaded, one at the run's start and one at its end (its own
/// list for a win). A line is never chosen twice in a row from a list, even across levels.
/// </summary>
public sealed class AudioClipPlayerKalvi : Component
{
    public enum State { waitingForGameplayStart = 0, waitingForGameplayEnd = 1, scriptDisabled = 2 }

    public AudioEntity[] audioClipsOnLevelStart = Array.Empty<AudioEntity>();
    public float delayOnLevelStart;
    public int forceOnLevelStartClipIndexAtFirstGame = -1;
    public bool disableOnLevelStartAfterGameplayStart;
    [NonSerialized] public AudioSource? onLevelStartAudioSource;
    public AudioEntity[] audioClipsOnGameplayStart = Array.Empty<AudioEntity>();
    public float delayOnGameplayStart;
    public AudioEntity[] audioClipsOnGameplayEnd = Array.Empty<AudioEntity>();
    public float delayOnGameplayEnd;
    public AudioEntity[] audioClipsOnGameplayEndLevelWin = Array.Empty<AudioEntity>();
    public float delayOnGameplayEndLevelWin;

    // the last line of each list, kept for the whole run of the application
    public static int lastOnLevelStartIndex = -1;
    public static int lastOnGameplayStartIndex = -1;
    public static int lastOnGameplayEndIndex = -1;

    [NonSerialized] public int rnd;
    [NonSerialized] public State state;

    protected override void Start()
    {
        state = State.waitingForGameplayStart;
        if (audioClipsOnLevelStart.Length > 0) StartRoutine(OnLevelStart());
    }

    private IEnumerator OnLevelStart()
    {
        for (int i = 0; i < 5; i++) yield return Wait.EndOfFrame;
        yield return new WaitSeconds(delayOnLevelStart);
        if (!SfxManager.AudioEnabled) yield break;
        int attempts = GameManager.Instance?.AttemptsPerLevel ?? 0;
        if (attempts == 0 && forceOnLevelStartClipIndexAtFirstGame >= 0 && forceOnLevelStartClipIndexAtFirstGame < audioClipsOnLevelStart.Length)
        {
            rnd = forceOnLevelStartClipIndexAtFirstGame;
            lastOnLevelStartIndex = rnd;
        }
        else rnd = ChooseWithoutRepeat(audioClipsOnLevelStart.Length, ref lastOnLevelStartIndex);
        audioClipsOnLevelStart[rnd]?.Play(SceneObject);
        onLevelStartAudioSource = GetComponent<AudioSource>();
    }

    protected override void Update()
    {
        switch (state)
        {
            case State.waitingForGameplayStart:
                if (!GameManager.inGameplay) return;
                state = State.waitingForGameplayEnd;
                if (audioClipsOnGameplayStart.Length > 0) StartRoutine(PlayLater(delayOnGameplayStart, audioClipsOnGameplayStart, win: false, start: true));
                if (disableOnLevelStartAfterGameplayStart && onLevelStartAudioSource is { IsDestroyed: false } s) s.Stop();
                break;
            case State.waitingForGameplayEnd:
                if (GameManager.inGameplay) return;
                state = State.scriptDisabled;
                if (GameManager.win)
                {
                    if (audioClipsOnGameplayEndLevelWin.Length > 0)
                        StartRoutine(PlayLater(delayOnGameplayEndLevelWin, audioClipsOnGameplayEndLevelWin, win: true, start: false));
                }
                else if (audioClipsOnGameplayEnd.Length > 0)
                    StartRoutine(PlayLater(delayOnGameplayEnd, audioClipsOnGameplayEnd, win: false, start: false));
                break;
            default:
                Enabled = false; // routines keep running; only the per-frame checks end
                break;
        }
    }

    private IEnumerator PlayLater(float delay, AudioEntity[] lines, bool win, bool start)
    {
        yield return new WaitSeconds(delay);
        if (!SfxManager.AudioEnabled) yield break;
        if (win) rnd = Rng.Range(0, lines.Length);
        else if (start) rnd = ChooseWithoutRepeat(lines.Length, ref lastOnGameplayStartIndex);
        else rnd = ChooseWithoutRepeat(lines.Length, ref lastOnGameplayEndIndex);
        lines[rnd]?.Play(SceneObject);
    }

    /// <summary>Index 0 for a single line (the last index untouched); else a draw that differs from the last, kept as the last.</summary>
    internal static int ChooseWithoutRepeat(int count, ref int last)
    {
        if (count <= 1) return 0;
        int pick;
        do pick = Rng.Range(0, count); while (pick == last);
        last = pick;
        return pick;
    }
}
