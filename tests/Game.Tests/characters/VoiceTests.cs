using Game.Ads;
using Game.Characters;
using Game.Flow;
using Game.Presentation;
using Platform.Audio;
using Platform.Core;
using Platform.Hosting;
using Platform.Storage;

namespace Game.Tests.characters;

/// <summary>The character's voice lines: which start line plays, the pause between hit lines, the sound switch.</summary>
public sealed class VoiceTests : IDisposable
{
    private static int _scenes;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "varion-voice-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;

    public VoiceTests()
    {
        _host = new HeadlessHost();
        Paths.SetPersistentData(_dir);
        VarionTypeConfig.varionType = VarionTypeEnum.Salvoran;
    }

    public void Dispose()
    {
        QVPluginsBinding.isInReview = false;
        GameManager.win = false;
        VarionTypeConfig.varionType = VarionTypeEnum.Unknown;
        _host.Dispose();
        StoredSettings.Close();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static RagdollAudio.AudioEntity Line(string name, bool loop = false) => new()
    {
        clip = AudioClips.FromRecipe(name, """{ "sound": { "type": "tone", "frequency": 300, "duration": 2 } }"""),
        loop = loop,
    };

    /// <summary>A voice in a scene of its own (its lists are set before it wakes), with the game manager that counts the attempts and the sound bank.</summary>
    private RagdollAudio Voice(Action<RagdollAudio> configure)
    {
        RagdollAudio voice = null!;
        var name = "Voice" + Interlocked.Increment(ref _scenes);
        SceneManager.Register(name, _ =>
        {
            new SceneObject("GameManager").AddComponent<GameManager>();
            new SceneObject("Sfx").AddComponent<SfxManager>();
            voice = new SceneObject("Character").AddComponent<RagdollAudio>();
            configure(voice);
        });
        Assert.NotNull(_host.LoadScene(name));
        _host.RunFrame();
        return voice;
    }

    private static bool Playing(RagdollAudio.AudioEntity[] list) => list.Any(l => l.source!.IsPlaying);

    [Theory]
    [InlineData(true, 3, true, true, "level")]     // the first start since launch never takes the next-attempt line
    [InlineData(false, 0, true, true, "level")]    // no earlier attempt on the level
    [InlineData(false, 3, true, false, "next")]    // no level-start line: the next-attempt line always
    [InlineData(false, 3, false, true, "level")]
    [InlineData(true, 0, false, false, "none")]
    public void TheStartLineFollowsTheAttemptsAndTheLists(bool firstStart, int attempts, bool nextLines, bool levelLines, string expected)
    {
        RagdollAudio.isStartingGame = firstStart;
        StoredSettings.SetInt("AttemptsPerLevel", attempts);
        var voice = Voice(v =>
        {
            if (nextLines) v.onStartNextAttemptAudio = new[] { Line("again") };
            if (levelLines) v.onStartLevelAudio = new[] { Line("go") };
        });
        Assert.Equal(expected == "next", Playing(voice.onStartNextAttemptAudio));
        Assert.Equal(expected == "level", Playing(voice.onStartLevelAudio));
        Assert.False(RagdollAudio.isStartingGame);
    }

    [Fact]
    public void ALaterStartWithBothListsTakesTheNextAttemptLineHalfTheTimeAndNeverBoth()
    {
        StoredSettings.SetInt("AttemptsPerLevel", 2);
        int next = 0, level = 0;
        for (int i = 0; i < 40; i++)
        {
            RagdollAudio.isStartingGame = false;
            var voice = Voice(v =>
            {
                v.onStartNextAttemptAudio = new[] { Line("again") };
                v.onStartLevelAudio = new[] { Line("go") };
            });
            bool n = Playing(voice.onStartNextAttemptAudio), l = Playing(voice.onStartLevelAudio);
            Assert.True(n ^ l, "exactly one start line");
            if (n) next++;
            else level++;
        }
        Assert.InRange(next, 10, 30);
        Assert.InRange(level, 10, 30);
    }

    [Fact]
    public void NoLevelStartLineInStoreReviewWhenTheVoiceSaysSo()
    {
        QVPluginsBinding.isInReview = true;
        var voice = Voice(v =>
        {
            v.onStartLevelAudio = new[] { Line("go") };
            v.disableStartLevelAudioInReview = true;
        });
        Assert.False(Playing(voice.onStartLevelAudio));
    }

    [Fact]
    public void HitsCloserThanThePauseStopTheScreamButSayNothing()
    {
        var voice = Voice(v =>
        {
            v.onHitAudio = new[] { Line("ouch") };
            v.whenFlyingAudio = new[] { Line("scream", loop: true) };
        });
        _host.RunSeconds(0.1f);
        Assert.True(voice.PlayRandomAudio(voice.whenFlyingAudio));
        voice.Rc_onHitAction();
        Assert.True(Playing(voice.onHitAudio));
        Assert.False(Playing(voice.whenFlyingAudio));
        voice.onHitAudio[0].source!.Stop();
        Assert.True(voice.PlayRandomAudio(voice.whenFlyingAudio));
        _host.RunSeconds(0.2f);
        voice.Rc_onHitAction();
        Assert.False(Playing(voice.onHitAudio), "0.2 s after the last hit line: too soon for another");
        Assert.False(Playing(voice.whenFlyingAudio), "the scream stops at every hit");
        _host.RunSeconds(0.4f);
        voice.Rc_onHitAction();
        Assert.True(Playing(voice.onHitAudio));
        GameManager.win = true;
        voice.onHitAudio[0].source!.Stop();
        _host.RunSeconds(1f);
        voice.Rc_onHitAction();
        Assert.False(Playing(voice.onHitAudio), "no hit lines once the run is won");
    }

    [Fact]
    public void TheSoundSwitchMutesTheLinesAlreadyPlayedLoopingOnesIncluded()
    {
        var voice = Voice(v =>
        {
            v.onJumpAudio = new[] { Line("whoa") };
            v.whenFlyingAudio = new[] { Line("scream", loop: true) };
        });
        Assert.True(voice.PlayRandomAudio(voice.onJumpAudio));
        Assert.True(voice.PlayRandomAudio(voice.whenFlyingAudio));
        SfxManager.Instance!.SwitchSoundEnabled();
        Assert.True(voice.onJumpAudio[0].source!.Mute && voice.whenFlyingAudio[0].source!.Mute);
        Assert.False(voice.PlayRandomAudio(voice.onJumpAudio), "no line starts while sound is off");
        SfxManager.Instance!.SwitchSoundEnabled();
        Assert.False(voice.onJumpAudio[0].source!.Mute || voice.whenFlyingAudio[0].source!.Mute);
    }

    [Fact]
    public void APlayOnceLineSilencesTheOtherPlayOnceLinesOfItsList()
    {
        var voice = Voice(v =>
        {
            var a = Line("a");
            var b = Line("b");
            a.playOnce = b.playOnce = true;
            v.onJumpAudio = new[] { a, b };
        });
        Assert.True(voice.PlayRandomAudio(voice.onJumpAudio));
        for (int i = 0; i < 10; i++) Assert.False(voice.PlayRandomAudio(voice.onJumpAudio));
    }
}
