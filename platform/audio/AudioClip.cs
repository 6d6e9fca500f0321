using Platform.Core;

namespace Platform.Audio;

/// <summary>A sound in memory: interleaved float samples (-1..1) at a sample rate. Clips never change once made.</summary>
public sealed class AudioClip
{
    private float[]? _data;
    // a clip synthesised on a worker thread from the moment it was made: its samples wait for it on first use
    private readonly Lazy<float[]>? _pending;

    private AudioClip(string name, float[] data, int channels, int frequency)
    {
        Name = name;
        _data = data;
        Channels = channels;
        Frequency = frequency;
        Samples = data.Length / channels;
    }

    private AudioClip(string name, int frames, int frequency, Func<float[]> render)
    {
        Name = name;
        Channels = 1;
        Frequency = frequency;
        Samples = frames;
        var made = Task.Run(render);
        _pending = new Lazy<float[]>(() =>
        {
            try
            {
                var data = made.Result;
                if (data.Length != frames) Array.Resize(ref data, frames); // as long as the clip was told to be
                return data;
            }
            catch (AggregateException e)
            {
                EngineLog.Error($"AudioClip '{name}': the sound could not be made ({e.InnerException?.Message}); it plays silent");
                return new float[frames];
            }
        });
    }

    private float[] Values => _data ??= _pending!.Value;

    public string Name { get; }

    /// <summary>Sample frames (one value per channel each).</summary>
    public int Samples { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    public int Channels { get; }

    /// <summary>Seconds.</summary>
    public float Length => (float)LengthPrecise;

    internal double LengthPrecise => Samples / (double)Frequency;

    /// <summary>The interleaved samples.</summary>
    public ReadOnlySpan<float> Data => Values;

    /// <summary>Copies samples starting at frame <paramref name="offsetSamples"/> into the buffer; false when out of range.</summary>
    public bool GetData(float[] buffer, int offsetSamples)
    {
        if (buffer is null || offsetSamples < 0 || offsetSamples > Samples) return false;
        var data = Values;
        int start = offsetSamples * Channels;
        int n = Math.Min(buffer.Length, data.Length - start);
        Array.Copy(data, start, buffer, 0, n);
        return true;
    }

    /// <summary>
    /// A clip from interleaved samples (copied). Bad arguments are logged and give a short silent clip instead.
    /// </summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> samples, int channels, int frequency)
    {
        name ??= "";
        if (channels is < 1 or > 8 || frequency is < 1000 or > 192000 || samples.Length % channels != 0)
        {
            EngineLog.Error(FormattableString.Invariant($"AudioClip.Create('{name}'): {samples.Length} samples in {channels} channel(s) at {frequency} Hz cannot make a clip; a short silent clip is used"));
            return Silent(name);
        }
        var data = samples.ToArray();
        for (int i = 0; i < data.Length; i++)
            if (!float.IsFinite(data[i])) data[i] = 0f;
        return new AudioClip(name, data, channels, frequency);
    }

    /// <summary>The stand-in for a sound that could not be made: a tenth of a second of silence.</summary>
    public static AudioClip Silent(string name, int frequency = AudioRecipe.DefaultFrequency) =>
        new(name, new float[frequency / 10], 1, frequency);

    internal static AudioClip Wrap(string name, float[] data, int frequency) => new(name, data, 1, frequency);

    /// <summary>A mono clip of <paramref name="frames"/> samples that <paramref name="render"/> makes on a worker thread,
    /// started now; whoever reads its samples first waits for them.</summary>
    internal static AudioClip Deferred(string name, int frames, int frequency, Func<float[]> render) => new(name, frames, frequency, render);

    public override string ToString() => FormattableString.Invariant($"AudioClip '{Name}' ({Length:0.###} s)");
}
