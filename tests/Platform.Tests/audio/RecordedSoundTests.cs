/*
 * Tests that WAV and OGG files in the sounds folder load by name like recipes do. The WAV data is
 * generated here, so its samples can be compared with the formula that made them, while the OGG
 * comes from a fixture and is checked within tolerances. Broken recordings are loaded through both
 * AudioClips, which gives a silent clip, and Resources, which gives null.
 */
using Platform.Audio;
using Platform.Content;
using Platform.Hosting;
using Platform.Tests.animation;
using Platform.Tests.content;

namespace Platform.Tests.audio;

/// <summary>Recorded sounds (WAV, OGG) beside the recipes, decoded without an audio device.</summary>
public class RecordedSoundTests
{
    /// <summary>A 16-bit PCM WAV file: a sine of <paramref name="hz"/> on the left channel, silence on the right.</summary>
    private static byte[] Wav(int rate, int frames, float hz)
    {
        using var s = new MemoryStream();
        using var w = new BinaryWriter(s);
        // The RIFF size leaves out its own first 8 bytes, so the 44-byte header counts as 36. Each
        // frame takes 4 bytes: two channels of 16 bits.
        w.Write("RIFF"u8); w.Write(36 + frames * 4); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)2); w.Write(rate); w.Write(rate * 4); w.Write((short)4); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * 4);
        for (int i = 0; i < frames; i++)
        {
            // 16384 is half of the 16-bit range, so the decoded peak should be about 0.5.
            w.Write((short)MathF.Round(16384f * MathF.Sin(MathF.Tau * hz * i / rate)));
            w.Write((short)0);
        }
        return s.ToArray();
    }

    /// <summary>
    /// Estimates pitch by counting sign changes in the first channel, stepping over the others.
    /// Zero counts as positive. A sine changes sign twice per cycle, so 441 Hz for 0.5 s gives
    /// about 441.
    /// </summary>
    private static int Crossings(ReadOnlySpan<float> samples, int channels)
    {
        int n = 0;
        for (int i = channels; i < samples.Length; i += channels)
            if (samples[i - channels] < 0f != samples[i] < 0f) n++;
        return n;
    }

    [Fact]
    public void WavAndOggFilesLoadBesideTheRecipesWithoutAnAudioDevice()
    {
        using var host = new HeadlessHost();
        using var content = new TempContent()
            .Write("resources/sounds/beep.json", "{ 'sound': { 'type': 'tone', 'frequency': 880, 'duration': 0.1 } }");
        var sounds = Path.Combine(content.Root, "resources/sounds");
        File.WriteAllBytes(Path.Combine(sounds, "engine.wav"), Wav(22050, 11025, 441f));
        // This file has only 100 frames, so the 2205 samples expected of "beep" below (0.1 s at
        // 22050 Hz) can only come from the recipe.
        File.WriteAllBytes(Path.Combine(sounds, "beep.wav"), Wav(22050, 100, 441f)); // the recipe of the name wins
        File.Copy(Path.Combine(AppContext.BaseDirectory, "audio/fixtures/tone440.ogg"), Path.Combine(sounds, "tone.ogg"));
        using var log = new LogCapture();

        var wav = AudioClips.Load("engine")!;
        Assert.Equal((2, 22050, 11025), (wav.Channels, wav.Frequency, wav.Samples));
        Assert.Equal(0.5f, wav.Length, 4);
        Assert.Equal(16384f / 32768f * MathF.Sin(MathF.Tau * 441f * 5 / 22050), wav.Data[10], 3); // frame 5, left
        Assert.Equal(0f, wav.Data[11]);                                                             // frame 5, right
        Assert.InRange(Crossings(wav.Data, 2), 440, 442);

        var ogg = AudioClips.Load("tone")!;
        Assert.Equal((1, 22050), (ogg.Channels, ogg.Frequency));
        Assert.Equal(0.5f, ogg.Length, 2);
        Assert.InRange(Crossings(ogg.Data, 1), 430, 450); // 440 Hz for half a second
        Assert.InRange(ogg.Data.ToArray().Max(), 0.4f, 0.6f);

        Assert.Equal(2205, AudioClips.Load("beep")!.Samples);
        Assert.Equal(new[] { "beep", "engine", "tone" }, AudioClips.Names());
        // a field of clip type takes the recordings by path as it takes recipes
        Assert.Equal(ogg.Samples, Resources.Load<AudioClip>("sounds/tone")!.Samples);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// Both rows are saved as bad.wav, yet the second must be reported as OGG: the format is told
    /// by the leading bytes, not the extension.
    /// </summary>
    [Theory]
    [InlineData("RIFF\u0004\u0000\u0000\u0000WAVEjunkjunkjunk", "is not a WAV sound")]
    [InlineData("OggS and then nothing that decodes", "is not a OGG sound")]
    public void ABrokenRecordingIsASilentClipWithAnErrorAndFailsAsContent(string bytes, string problem)
    {
        using var host = new HeadlessHost();
        host.ExpectErrors("Sound 'bad' is not a WAV sound", "Sound 'bad' is not a OGG sound", "Resources: 'sounds/bad' (AudioClip) not loaded");
        using var content = new TempContent();
        Directory.CreateDirectory(Path.Combine(content.Root, "resources/sounds"));
        // Latin-1 turns each of these characters into one byte of the same value, so the header
        // bytes reach the file unchanged.
        File.WriteAllBytes(Path.Combine(content.Root, "resources/sounds/bad.wav"), System.Text.Encoding.Latin1.GetBytes(bytes));
        using var log = new LogCapture();
        var clip = AudioClips.Load("bad")!;
        Assert.Equal(0.1f, clip.Length, 3);
        Assert.Contains(log.Errors, e => e.Contains("Sound 'bad'") && e.Contains(problem));
        // as content (a field of clip type), the sound that could not be made fails the load
        Assert.Null(Resources.Load<AudioClip>("sounds/bad"));
        // The content error must name the file as well as the problem, so that the bad recording
        // can be found.
        Assert.Contains(log.Errors, e => e.Contains("resources/sounds/bad.wav") && e.Contains(problem));
    }
}
