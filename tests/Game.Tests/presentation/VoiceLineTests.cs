/*
 * Follows the character's voice lines through a level's start, a run's start and its end, and
 * checks when the film crew's sounds play. The tests set GameManager.inGameplay and
 * GameManager.win by hand, advance the host in 0.05 s frames and look at which records are
 * sounding. The voice player remembers its last choices in static fields so that a line is not
 * repeated at once. The constructor therefore clears these along with the gameplay flags, and each
 * test gets its own settings directory.
 */
using Game.Flow;
using Game.Presentation;
using Game.Presentation.Clips;
using Platform.Audio;
using Platform.Core;
using Platform.Hosting;
using Platform.Storage;

namespace Game.Tests.presentation;

/// <summary>The character's voice lines at the level's start, the run's start and its end, and the film crew's calls.</summary>
public sealed class VoiceLineTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "varion-test-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;

    public VoiceLineTests()
    {
        _host = new HeadlessHost(frameTime: 0.05f);
        Paths.SetPersistentData(_dir);
        GameManager.inGameplay = false;
        GameManager.win = false;
        // The value -1 means no line has been heard yet. Without this reset, a choice made in an
        // earlier test could rule out a line in the next.
        AudioClipPlayerKalvi.lastOnLevelStartIndex = AudioClipPlayerKalvi.lastOnGameplayStartIndex = AudioClipPlayerKalvi.lastOnGameplayEndIndex = -1;
    }

    public void Dispose()
    {
        GameManager.inGameplay = false;
        GameManager.win = false;
        _host.Dispose();
        StoredSettings.Close();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The duration is formatted with the invariant culture because a decimal comma, as in 0,5,
    /// would break the JSON. With two dollar signs only doubled braces insert a value, so the
    /// single ones stay part of the text.
    /// </summary>
    private static AudioClip Tone(string name, float seconds = 3f) =>
        AudioClips.FromRecipe(name, $$"""{ "sound": { "type": "tone", "frequency": 440, "duration": {{seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}} } }""");

    private static AudioEntity[] Lines(string prefix, int n) =>
        Enumerable.Range(0, n).Select(i => new AudioEntity { clip = Tone(prefix + i) }).ToArray();

    /// <summary>
    /// Gives the index of the first sounding line, or -1 when all are silent. A record that has no
    /// source yet counts as silent.
    /// </summary>
    private static int Playing(AudioEntity[] lines) => Array.FindIndex(lines, l => l.audioSource is { IsPlaying: true });

    [Fact]
    public void ALineIsNeverChosenTwiceInARowAndASingleLineAlwaysPlays()
    {
        // The starting value 7 lies outside a one-line list, which makes it easy to see that the
        // call returned 0 without writing to last.
        int last = 7;
        Assert.Equal(0, AudioClipPlayerKalvi.ChooseWithoutRepeat(1, ref last));
        Assert.Equal(7, last); // a single line leaves the last choice alone
        last = -1;
        int previous = -1;
        for (int i = 0; i < 200; i++)
        {
            int pick = AudioClipPlayerKalvi.ChooseWithoutRepeat(3, ref last);
            Assert.NotEqual(previous, pick);
            Assert.Equal(pick, last);
            previous = pick;
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheVoiceSpeaksAtTheLevelsStartTheRunsStartAndItsEnd(bool won)
    {
        new SceneObject("GameManager").AddComponent<GameManager>();
        var voice = new SceneObject("Voice").AddComponent<AudioClipPlayerKalvi>();
        voice.audioClipsOnLevelStart = Lines("hello", 2);
        voice.forceOnLevelStartClipIndexAtFirstGame = 1;
        AudioClipPlayerKalvi.lastOnLevelStartIndex = 1; // the line last heard in another level
        voice.disableOnLevelStartAfterGameplayStart = true;
        voice.delayOnLevelStart = 0.2f;
        voice.audioClipsOnGameplayStart = Lines("go", 3);
        voice.audioClipsOnGameplayEnd = Lines("ouch", 2);
        voice.audioClipsOnGameplayEndLevelWin = Lines("yes", 1);
        voice.delayOnGameplayEnd = voice.delayOnGameplayEndLevelWin = 0.5f;

        // Four frames make 0.2 s, the length of the delay, and nothing may be heard yet. The lines
        // last 3 s, so one that has started is still sounding at the later checks.
        _host.RunFrames(4);
        Assert.Equal(-1, Playing(voice.audioClipsOnLevelStart));
        _host.RunSeconds(0.5f);
        Assert.Equal(1, Playing(voice.audioClipsOnLevelStart)); // forced on the level's first attempt although heard last
        Assert.NotNull(voice.onLevelStartAudioSource);

        GameManager.inGameplay = true;
        // Nothing tells the voice player directly about the changed flag; it has to notice it
        // while frames run, so two frames are allowed for it.
        _host.RunFrames(2);
        Assert.Equal(AudioClipPlayerKalvi.State.waitingForGameplayEnd, voice.state);
        Assert.Equal(-1, Playing(voice.audioClipsOnLevelStart)); // stopped by the run's start
        Assert.NotEqual(-1, Playing(voice.audioClipsOnGameplayStart));

        // The result is set before the run is ended, so that the voice player already finds it
        // when it sees inGameplay turn false.
        GameManager.win = won;
        GameManager.inGameplay = false;
        _host.RunFrames(2);
        // The state is already scriptDisabled while the end line is still waiting out its 0.5 s
        // delay, so the line must play even though the state machine has finished.
        Assert.Equal(AudioClipPlayerKalvi.State.scriptDisabled, voice.state);
        Assert.Equal(-1, Playing(voice.audioClipsOnGameplayEnd));
        _host.RunSeconds(0.6f);
        // Exactly one of the two end lists may sound: the single win line at index 0 after a win,
        // or either of the two others after a loss.
        Assert.Equal(won, Playing(voice.audioClipsOnGameplayEndLevelWin) == 0);
        Assert.Equal(!won, Playing(voice.audioClipsOnGameplayEnd) != -1);
        Assert.False(voice.Enabled);
    }

    [Fact]
    public void TheForcedLineIsLeftOutFromTheSecondAttemptOn()
    {
        var manager = new SceneObject("GameManager").AddComponent<GameManager>();
        manager.AttemptsPerLevel = 1;
        AudioClipPlayerKalvi.lastOnLevelStartIndex = 0;
        var voice = new SceneObject("Voice").AddComponent<AudioClipPlayerKalvi>();
        voice.audioClipsOnLevelStart = Lines("hello", 2);
        voice.forceOnLevelStartClipIndexAtFirstGame = 0;
        _host.RunFrames(8);
        Assert.Equal(1, Playing(voice.audioClipsOnLevelStart));
    }

    [Theory]
    [InlineData(2, true, true)]
    [InlineData(1, true, false)] // fewer entries than levels: never
    [InlineData(2, false, false)]
    public void TheCrewCallsAtTheStartOnlyWhereTheLevelAsksAndCheersOrGroansWhenTheRunStops(int entries, bool first, bool calls)
    {
        var start = Tone("action");
        var cheer = Tone("cut");
        MovieCrewSounds? crew = null;
        // Scenes are registered as builder functions under a name. The main scene's builder
        // assigns crew, which is why the variable is nullable and checked after loading.
        Platform.Core.SceneManager.Register("CrewLevel", _ => new SceneObject("Set"));
        Platform.Core.SceneManager.Register("CrewMain", _ =>
        {
            var levels = new SceneObject("Levels").AddComponent<LevelSelectController>();
            levels.levelParameters = [new() { sceneName = "CrewLevel", prefsID = 901 }, new() { sceneName = "CrewLevel", prefsID = 902 }];
            new SceneObject("GameManager").AddComponent<GameManager>();
            crew = new SceneObject("Crew").AddComponent<MovieCrewSounds>();
            crew.levelStart = [start];
            crew.levelWin = [cheer];
            crew.levelFail = [];
            // The entries belong to the levels by position, and two levels are defined above. A
            // single entry therefore makes the list too short, and no call is made even though
            // that entry is true.
            crew.useStartSound = entries == 2 ? [first, true] : [first];
        });
        Assert.NotNull(_host.LoadScene("CrewMain"));
        _host.RunFrame();
        Assert.NotNull(crew);
        // The clip is chosen within the first frame but starts only after a pause. By 2.2 s later
        // it must be sounding if the level asks for it, and the 3 s tone cannot have ended by
        // then.
        Assert.Same(start, crew.audioSource!.Clip);
        Assert.False(crew.audioSource.IsPlaying);
        _host.RunSeconds(2.2f);
        Assert.Equal(calls, crew.audioSource.IsPlaying);

        // The source is stopped first, so that IsPlaying afterwards can only be the work of
        // HandleGameplayStop.
        crew.audioSource.Stop();
        GameManager.win = false;
        crew.HandleGameplayStop(); // no fail lines: the clip stays and plays again
        Assert.Same(start, crew.audioSource.Clip);
        Assert.True(crew.audioSource.IsPlaying);
        GameManager.win = true;
        crew.HandleGameplayStop();
        Assert.Same(cheer, crew.audioSource.Clip);
        Assert.True(crew.audioSource.IsPlaying);
    }
}
