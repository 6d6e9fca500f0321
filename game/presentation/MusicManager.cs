using Game.Flow;
using Platform.Audio;
using Platform.Core;
using Platform.Storage;

namespace Game.Presentation;

/// <summary>
/// The menu tune: one looping clip that plays while a menu board shows, behind the player's stored music switch
/// "musicEnabled" and the sound switch (no music while sound is off). It rests while a run is played.
/// </summary>
public sealed class MusicManager : Component
{
    public const string MusicPrefsKey = "musicEnabled";

    public AudioClip? clip;
    public float volume = 0.5f;
    /// <summary>Shown while the music is switched on, and while it is off.</summary>
    public SceneObject?[] musicOnObjs = Array.Empty<SceneObject?>();
    public SceneObject?[] musicOffObjs = Array.Empty<SceneObject?>();

    [NonSerialized] public bool musicEnabled;
    private AudioSource? _source;
    private BoardManager? _boards;

    /// <summary>The stored switch, on by default.</summary>
    public static bool MusicEnabled
    {
        get => StoredSettings.GetInt(MusicPrefsKey, 1) == 1;
        set => StoredSettings.SetInt(MusicPrefsKey, value ? 1 : 0);
    }

    /// <summary>Whether the tune is heard now.</summary>
    public bool IsPlaying => _source is { IsPlaying: true };

    protected override void Start()
    {
        musicEnabled = MusicEnabled;
        _source = AddComponent<AudioSource>();
        _source.PlayOnAwake = false;
        _source.Loop = true;
        _source.Volume = volume;
        _source.Clip = clip;
        _boards = BoardManager.Instance;
        if (_boards is not null) _boards.OnBoardShow += BoardShow;
        SfxManager.SwitchAudioStateEvent += Refresh;
        UpdateButton();
        Refresh();
    }

    /// <summary>The settings board's music switch.</summary>
    public void ChangeMusicEnabled()
    {
        musicEnabled = !musicEnabled;
        MusicEnabled = musicEnabled;
        UpdateButton();
        SfxManager.Instance?.PlaySound(SfxManager.ClipType.buttonDown);
        Refresh();
    }

    public void UpdateButton()
    {
        foreach (var o in musicOnObjs) o?.SetActive(musicEnabled);
        foreach (var o in musicOffObjs) o?.SetActive(!musicEnabled);
    }

    private void BoardShow(BoardManager.Board board) => Refresh();

    /// <summary>Starts or stops the tune to match the switches and the board shown.</summary>
    public void Refresh()
    {
        if (_source is null || _source.IsDestroyed || clip is null) return;
        bool inRun = _boards is not null && !_boards.IsDestroyed &&
                     (_boards.CurrentBoardIs(BoardManager.Board.gamePlay) || _boards.CurrentBoardIs(BoardManager.Board.gamePlayLO));
        bool play = musicEnabled && SfxManager.AudioEnabled && !inRun;
        if (play && !_source.IsPlaying) _source.Play();
        else if (!play && _source.IsPlaying) _source.Stop();
    }

    protected override void OnDestroy()
    {
        SfxManager.SwitchAudioStateEvent -= Refresh;
        if (_boards is not null && !_boards.IsDestroyed) _boards.OnBoardShow -= BoardShow;
    }
}
