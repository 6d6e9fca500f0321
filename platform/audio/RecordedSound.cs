using Platform.Core;
using Raylib_cs;

namespace Platform.Audio;

/// <summary>
/// Clips from recorded sound files, WAV and OGG Vorbis, told apart by their first bytes. Raylib decodes them from
/// memory into float samples; no audio device is needed, so headless runs and tests load them as the window does.
/// </summary>
internal static class RecordedSound
{
    public const double MaxSeconds = 120;

    /// <summary>"wav" or "ogg" for bytes that start like one, else null.</summary>
    public static string? Kind(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length >= 12 && bytes[..4].SequenceEqual("RIFF"u8) && bytes[8..12].SequenceEqual("WAVE"u8)) return "wav";
        if (bytes.Length >= 4 && bytes[..4].SequenceEqual("OggS"u8)) return "ogg";
        return null;
    }

    /// <summary>The clip of a WAV or OGG file's bytes; a short silent clip and one logged error naming the sound when they cannot be decoded.</summary>
    public static unsafe AudioClip Decode(string name, byte[] bytes)
    {
        var kind = Kind(bytes);
        if (kind is null) return Fail(name, "is neither a WAV nor an OGG file");
        Wave wave;
        try { wave = Raylib.LoadWaveFromMemory("." + kind, bytes); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return Fail(name, $"cannot be decoded: the sound library is missing ({e.Message})");
        }
        try
        {
            if (!Raylib.IsWaveValid(wave) || wave.SampleCount == 0) return Fail(name, $"is not a {kind.ToUpperInvariant()} sound Raylib can decode");
            if (wave.SampleCount > MaxSeconds * wave.SampleRate)
                return Fail(name, FormattableString.Invariant($"lasts {wave.SampleCount / (double)wave.SampleRate:0.#} s; sounds are at most {MaxSeconds} s"));
            // the library counts frames (a sample of every channel) and answers frames × channels values
            long values = (long)wave.SampleCount * wave.Channels;
            if (wave.Channels == 0 || values > int.MaxValue) return Fail(name, $"has {wave.Channels} channels of {wave.SampleCount} samples, more than a clip holds");
            float* samples = Raylib.LoadWaveSamples(wave);
            if (samples == null) return Fail(name, $"is not a {kind.ToUpperInvariant()} sound Raylib can decode");
            try
            {
                var data = new ReadOnlySpan<float>(samples, (int)values);
                return AudioClip.Create(name, data, (int)wave.Channels, (int)wave.SampleRate);
            }
            finally { Raylib.UnloadWaveSamples(samples); }
        }
        finally { Raylib.UnloadWave(wave); }
    }

    private static AudioClip Fail(string name, string problem)
    {
        EngineLog.Error($"Sound '{name}' {problem}; a short silent clip is used");
        return AudioClip.Silent(name);
    }
}
