namespace Platform.Audio;

/// <summary>One playing sound of a source: its main clip or a one-shot. Positions are in seconds of the clip.</summary>
internal sealed class AudioVoice
{
    private const double EndTolerance = 1E-6;

    public AudioClip? Clip;
    public double Position;
    public double Delay;
    public bool Started;   // false while a delayed start is still waiting
    public bool Active;    // started or waiting, not stopped
    public bool Paused;
    public float VolumeScale = 1f;

    /// <summary>Bumped whenever the sound starts again from its position (play, delayed start, loop turn); the
    /// device output restarts its copy of the sound when it sees a new value.</summary>
    public int Generation;

    /// <summary>The device output's handle for this voice, if it has one.</summary>
    public object? Output;

    public bool IsPlaying => Active && !Paused;
    public bool IsSounding => Active && Started && !Paused;

    public void Play(AudioClip clip, double delay)
    {
        Clip = clip;
        Position = 0;
        Delay = delay;
        Started = delay <= 0;
        Active = true;
        Paused = false;
        Generation++;
    }

    public void Stop()
    {
        Active = false;
        Paused = false;
        Started = false;
        Position = 0;
        Delay = 0;
    }

    /// <summary>Moves the voice on by <paramref name="seconds"/> of real time at <paramref name="pitch"/>.</summary>
    public void Advance(double seconds, double pitch, bool loop)
    {
        if (!Active || Paused || Clip is null) return;
        if (!Started)
        {
            if (Delay > seconds + EndTolerance)
            {
                Delay -= seconds;
                return;
            }
            seconds = Math.Max(0, seconds - Delay);
            Delay = 0;
            Started = true;
            Generation++;
        }
        Position += seconds * pitch;
        double length = Clip.LengthPrecise;
        if (Position < length - EndTolerance) return;
        if (loop && length > 0)
        {
            Position -= length * Math.Floor((Position + EndTolerance) / length);
            if (Position < 0) Position = 0;
            Generation++;
        }
        else Stop();
    }
}
