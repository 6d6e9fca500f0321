/*
 * Exercises the sound bank, the play handler, the clip players and the vibration gate on a
 * headless host with 0.05 s frames. Most tests call NewBank for an SfxManager with three filled
 * slots, trigger a play, advance the host and read the AudioSource state; the vibration tests read
 * HapticFeedback.PlayedImpacts instead. Settings go to a temporary directory of each test's own.
 * Sound, vibration and gameplay switches are static, so tests set the ones they depend on and put
 * back those they change.
 */
using Game.Flow;
using Game.Presentation;
using Platform.Audio;
using Platform.Core;
using Platform.Hosting;
using Platform.Standins;
using Platform.Storage;

namespace Game.Tests.presentation;

public sealed class SoundAndHapticsTests : IDisposable
{
    /// <summary>
    /// A fresh GUID for each test instance keeps stored settings from carrying over from one test
    /// to the next.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "varion-test-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;

    public SoundAndHapticsTests()
    {
        _host = new HeadlessHost(frameTime: 0.05f);
        Paths.SetPersistentData(_dir);
        GameManager.inGameplay = false; // a run an earlier test left going must not count as one here
    }

    public void Dispose()
    {
        _host.Dispose();
        // The settings store is closed before its directory is deleted, since an open file can
        // block the deletion. The catch also covers a directory that was never created, because
        // DirectoryNotFoundException is an IOException.
        StoredSettings.Close();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static SfxManager NewBank()
    {
        var clip = AudioClips.FromRecipe("beep", """{ "sound": { "type": "tone", "frequency": 440, "duration": 0.5 } }""");
        var bank = new SceneObject("Sfx").AddComponent<SfxManager>();
        // Slots are indexed by the numeric value of ClipType, so a length of coin + 1 makes coin
        // the last valid index. Slots not filled below stay null and serve as the missing sounds.
        // Tests find a slot's AudioSource with the same index.
        bank.clips = new AudioClip?[(int)SfxManager.ClipType.coin + 1];
        bank.clips[(int)SfxManager.ClipType.buttonDown] = clip;
        bank.clips[(int)SfxManager.ClipType.engineLoop] = clip;
        bank.clips[(int)SfxManager.ClipType.coin] = clip;
        return SfxManager.Instance!;
    }

    [Fact]
    public void SwitchOffSilencesAndOnRestoresRememberedVolumes()
    {
        var bank = NewBank();
        // Marks a run as going for the unforced volume calls below. The flag is static, so the
        // finally block clears it even when an assertion fails.
        GameManager.inGameplay = true;
        try
        {
            bank.PlaySoundLoop(SfxManager.ClipType.engineLoop);
            bank.SetSoundVolume(SfxManager.ClipType.engineLoop, 0.3f, false);
            bank.SwitchSoundEnabled();
            Assert.False(SfxManager.AudioEnabled);
            bank.SetSoundVolume(SfxManager.ClipType.engineLoop, 0.6f, false); // remembered only
            bank.PlaySound(SfxManager.ClipType.buttonDown); // refused while off
            Assert.False(bank.IsPlaying(SfxManager.ClipType.buttonDown));
            bank.SwitchSoundEnabled();
            var sources = bank.GetComponents<AudioSource>();
            // The volume must be 0.6, the value set while sound was off, and not the 0.3 that was
            // in force when it was switched off.
            Assert.Equal(0.6f, sources[(int)SfxManager.ClipType.engineLoop].Volume);
            // No new PlaySound call comes before this check: the button sound requested while
            // sound was off reports as playing once sound is back on.
            Assert.True(bank.IsPlaying(SfxManager.ClipType.buttonDown));
        }
        finally
        {
            GameManager.inGameplay = false;
        }
    }

    [Fact]
    public void MissingSlotsAreIgnoredAndPitchChangesNeedARunOrForce()
    {
        var bank = NewBank();
        // A slot without a clip answers with neutral values, not playing and pitch 1, and a play
        // request for it must pass without an exception.
        Assert.False(bank.IsPlaying(SfxManager.ClipType.wallCement));
        Assert.Equal(1f, bank.GetSoundPitch(SfxManager.ClipType.flag));
        bank.PlaySound(SfxManager.ClipType.wallCement);

        bank.PlaySoundLoop(SfxManager.ClipType.engineLoop);
        // The constructor cleared inGameplay, so this unforced change is ignored and the pitch
        // stays 1. The same call with force set to true takes effect outside a run.
        bank.SetSoundPitch(SfxManager.ClipType.engineLoop, 2f, false);
        Assert.Equal(1f, bank.GetSoundPitch(SfxManager.ClipType.engineLoop));
        bank.SetSoundPitch(SfxManager.ClipType.engineLoop, 2f, true);
        Assert.Equal(2f, bank.GetSoundPitch(SfxManager.ClipType.engineLoop));
    }

    [Fact]
    public void DelayAboveAThousandthIsDelayed()
    {
        var bank = NewBank();
        // A delay of exactly 0.001 still counts as none, so the sound is playing before any frame
        // has run.
        bank.PlaySound(SfxManager.ClipType.buttonDown, 1f, 1f, 0.001f, false);
        Assert.True(bank.IsPlaying(SfxManager.ClipType.buttonDown));
        // Stopping between the cases keeps the playback position of one play from being mistaken
        // for progress of the next.
        bank.StopSound(SfxManager.ClipType.buttonDown);
        var source = bank.GetComponents<AudioSource>()[(int)SfxManager.ClipType.buttonDown];
        bank.PlaySound(SfxManager.ClipType.buttonDown, 1f, 1f, 0.0011f, false);
        // One frame lasts 0.05 s. After a 0.0011 s delay only about 0.0489 s of the clip can have
        // played, which the strict comparison tells apart from an immediate start.
        _host.RunFrame();
        Assert.True(source.Time < 0.05f); // still waiting part of the frame
        bank.StopSound(SfxManager.ClipType.buttonDown);
        bank.PlaySound(SfxManager.ClipType.buttonDown, 1f, 1f, 0.2f, false);
        // At 0.15 s the 0.2 s delay is still running, so the position is 0; another 0.15 s brings
        // the total to 0.3 s, past the start.
        _host.RunSeconds(0.15f);
        Assert.Equal(0f, source.Time);
        _host.RunSeconds(0.15f);
        Assert.True(source.Time > 0f);
    }

    [Fact]
    public void CoinTossingPlaysAFewCoinsThenBlocksUntilReleased()
    {
        var bank = NewBank();
        int plays = 0;
        bool wasPlaying = false;
        float lastTime = 0f;
        bank.PlayTossingCoins(0.5f);
        var coin = bank.GetComponents<AudioSource>()[(int)SfxManager.ClipType.coin];
        // Forty frames cover 2 s, well beyond the 0.5 s toss, so the loop also sees the toss come
        // to its end.
        for (int i = 0; i < 40; i++)
        {
            _host.RunFrame();
            // a new coin restarts the source: it starts playing or its position jumps back
            if (coin.IsPlaying && (!wasPlaying || coin.Time < lastTime)) plays++;
            wasPlaying = coin.IsPlaying;
            lastTime = coin.Time;
        }
        Assert.InRange(plays, 2, 3);
        // the toss ended by itself and let go: the next one plays
        bank.PlayTossingCoins(0.1f);
        // The coin clip lasts 0.5 s, so a coin started by this short toss is still sounding after
        // 0.4 s. Silence here would mean the earlier toss was still blocking new ones.
        _host.RunSeconds(0.4f);
        Assert.True(coin.IsPlaying);

        // These closing calls only have to complete without an exception: a repeated request
        // during a toss, an early stop, and a new toss straight after it.
        bank.PlayTossingCoins(5f);
        bank.PlayTossingCoins(5f); // while one runs: nothing more
        bank.StopTossingCoinsAudio();
        bank.PlayTossingCoins(0.1f);
    }

    [Fact]
    public void HapticsFollowTheStoredSwitchBeforeAnyToggleStarts()
    {
        // The capitalised property and the lower-case field are separate members. This test turns
        // vibration on through the property, while the gate test below writes the field directly.
        VibrationController.VibrationEnabled = true;
        // The gate time is static, so a play in an earlier test could otherwise leave it in the
        // future.
        Vibration.allowNextSlightVibeTime = 0f;
        // a fresh world: nothing has read the switch yet and no toggle exists
        Vibration.PlayMediumVibe(true);
        Assert.Equal(new[] { HapticImpact.Medium }, HapticFeedback.PlayedImpacts);
        VibrationController.vibrationEnabled = false;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnUndelayedTimedPlayStopsAfterItsDurationAndAFadedStopOnAnInactiveObjectStopsAtOnce(bool timedStop)
    {
        var bank = NewBank();
        var handler = new SceneObject("h").AddComponent<SfxPlayHandler>();
        handler.clips.Add(SfxManager.ClipType.engineLoop);
        handler.loop = true;
        _host.RunSeconds(1f); // a play late in the scene: the stop must count from it, not from the scene's start
        if (timedStop)
        {
            handler.playDuration = 0.3f;
            handler.InvokePlaySfx();
            // The checks fall at 0.15 s and 0.45 s, on either side of the 0.3 s duration. The clip
            // is 0.5 s long and looped, so the silence at 0.45 s can come only from the timed
            // stop.
            _host.RunSeconds(0.15f);
            Assert.True(bank.IsPlaying(SfxManager.ClipType.engineLoop));
            _host.RunSeconds(0.3f);
            Assert.False(bank.IsPlaying(SfxManager.ClipType.engineLoop));
        }
        else
        {
            handler.InvokePlaySfx();
            _host.RunFrame();
            Assert.True(bank.IsPlaying(SfxManager.ClipType.engineLoop));
            // The handler is deactivated before a stop with a 0.5 s fade. One 0.05 s frame is far
            // too short for that fade, so silence after it shows the stop was immediate.
            handler.SceneObject.SetActive(false);
            handler.StopSfx(0.5f, 0f, 1f);
            _host.RunFrame();
            Assert.False(bank.IsPlaying(SfxManager.ClipType.engineLoop));
        }
    }

    [Fact]
    public void VibrationGateSwitchAndForce()
    {
        VibrationController.vibrationEnabled = false;
        Vibration.allowNextSlightVibeTime = 0f;
        // Force passes the time gate but not the switch: with vibration off, even a forced call
        // records no impact.
        Vibration.PlayMediumVibe(true);
        Assert.Empty(HapticFeedback.PlayedImpacts);

        VibrationController.vibrationEnabled = true;
        // With this play at time 0 the gate opens at 0.15 s, so the calls at 0.1 s are dropped.
        // The forced one at 0.1 s moves the gate to 0.25 s, which also drops the light one at 0.2
        // s. Two medium impacts remain.
        Vibration.PlayMediumVibe();
        _host.RunSeconds(0.1f);
        Vibration.PlayMediumVibe();     // within 0.15 s: dropped
        Vibration.PlayHeavyVibe();      // shares the gate: dropped
        Vibration.PlayMediumVibe(true); // forced: plays and moves the gate
        _host.RunSeconds(0.1f);
        Vibration.PlayLightVibe();      // 0.1 s after the forced one: dropped
        Assert.Equal(new[] { HapticImpact.Medium, HapticImpact.Medium }, HapticFeedback.PlayedImpacts);
        VibrationController.vibrationEnabled = false;
    }

    [Fact]
    public void HandlerCountsItsDelayAndTimedStopInGameTime()
    {
        var bank = NewBank();
        var handler = new SceneObject("h").AddComponent<SfxPlayHandler>();
        handler.clips.Add(SfxManager.ClipType.engineLoop);
        handler.useTimeForDelay = true;
        handler.delay = 0.2f;
        handler.playDuration = 0.3f;
        handler.loop = true;
        // Reads the first value of seed 5 and seeds again. If InvokePlaySfx drew a random number,
        // the next value read would be the second of the sequence and would not match.
        Rng.Seed(5);
        float expected = Rng.Value;
        Rng.Seed(5);
        handler.InvokePlaySfx();
        Assert.Equal(expected, Rng.Value); // a single clip type draws nothing
        // Measured from the call, the sound starts at 0.2 s and stops at 0.5 s, so the checks at
        // 0.1, 0.3 and 0.6 s expect silence, sound and silence.
        _host.RunSeconds(0.1f);
        Assert.False(bank.IsPlaying(SfxManager.ClipType.engineLoop));
        _host.RunSeconds(0.2f);
        Assert.True(bank.IsPlaying(SfxManager.ClipType.engineLoop));
        _host.RunSeconds(0.3f);
        Assert.False(bank.IsPlaying(SfxManager.ClipType.engineLoop));
    }
    /// <summary>
    /// Each record gets its own clip instance, so the test can find the AudioSource belonging to a
    /// record by comparing clips.
    /// </summary>
    private static Game.Presentation.Clips.AudioEntity Record(string name) =>
        new() { clip = AudioClips.FromRecipe(name, """{ "sound": { "type": "tone", "frequency": 440, "duration": 0.2 } }""") };

    [Fact]
    public void AClipPlayerPlaysItsRecordsInTurnFromARandomStartAndStopsThemWhenSoundGoesOff()
    {
        var bank = NewBank();
        var player = new SceneObject("Player").AddComponent<Game.Presentation.Clips.AudioClipPlayer>();
        player.audioClips = new[] { Record("a"), Record("b"), Record("c") };
        _host.RunFrame();
        var order = new List<int>();
        for (int i = 0; i < 6; i++)
        {
            player.PlayRandom();
            order.Add(Array.IndexOf(player.audioClips, player.lastAudio));
        }
        // The starting record is random, so only the step between neighbours is checked. A start
        // at 2 gives 2, 0, 1, 2, 0, 1, in which each index is the one before plus 1, modulo 3.
        Assert.All(order.Zip(order.Skip(1)), p => Assert.Equal((p.First + 1) % 3, p.Second));
        Assert.Single(player.GetComponents<AudioSource>(), a => a.Clip == player.audioClips[0].clip); // each record's source is made once
        Assert.True(player.lastAudio!.audioSource!.IsPlaying);

        bank.SwitchSoundEnabled(); // off
        Assert.All(player.audioClips, a => Assert.False(a.audioSource!.IsPlaying));
        // A play requested while sound is off must leave the records silent, not merely stop those
        // that were already sounding.
        player.PlayRandom();
        Assert.All(player.audioClips, a => Assert.False(a.audioSource!.IsPlaying));
        // AudioEnabled is static, so sound is switched on again for whatever runs after this test.
        bank.SwitchSoundEnabled();
    }

    [Fact]
    public void ASourcePlayerStartsMutedWhileSoundIsOffAndIsHeardOnceSoundComesOn()
    {
        var bank = NewBank();
        // Sound goes off before the player exists, so the player has to read the current state
        // when it starts and cannot rely on hearing a change.
        bank.SwitchSoundEnabled(); // off
        var clip = AudioClips.FromRecipe("hum", """{ "sound": { "type": "tone", "frequency": 220, "duration": 2 } }""");
        var o = new SceneObject("Ambient");
        var source = o.AddComponent<AudioSource>();
        // With PlayOnAwake off, the playback checked below must have been started by PlayAudio and
        // not by the source itself.
        source.PlayOnAwake = false;
        source.Clip = clip;
        var player = o.AddComponent<Game.Presentation.Clips.PlayAudio>();
        player.audioSource = source;
        player.intervalRange = Array.Empty<float>(); // once
        _host.RunFrames(2);
        // The source runs while muted instead of being held back. That is why switching sound on
        // mid-clip makes it audible without a restart; the 2 s clip easily outlasts the two
        // frames.
        Assert.True(source.IsPlaying);
        Assert.True(source.Mute);
        bank.SwitchSoundEnabled(); // on, mid-play
        Assert.True(source.IsPlaying);
        Assert.False(source.Mute);
    }
}
