using Platform.Core;
using Platform.Render;

namespace Sdk.CrossPromo;

/// <summary>
/// Plays a downloaded creative on the host object of an embedded square: the picture of the file, held for a clip's
/// length, after which it reports its loop point (and starts over when looping).
/// </summary>
public sealed class CreativePlayer : Component
{
    /// <summary>Seconds of real time one creative is shown.</summary>
    public float clipSeconds = 6f;

    private string url = "";
    private double startedAt;

    public bool isLooping;
    public object? targetTexture;
    public bool IsPlaying { get; private set; }
    public Texture2D? Picture { get; private set; }

    public event Action<CreativePlayer>? loopPointReached;

    public string Url
    {
        get => url;
        set
        {
            url = value ?? "";
            Picture = File.Exists(url) ? Texture2D.FromFile(url) : null;
            // a raw image as target shows the creative's picture directly
            if (targetTexture is Platform.UI.RawImage raw) raw.Texture = Picture;
            startedAt = Time.RealtimeSinceStartupPrecise;
            IsPlaying = true;
        }
    }

    public void Stop()
    {
        IsPlaying = false;
        Picture = null;
    }

    protected override void Update()
    {
        if (!IsPlaying || Time.RealtimeSinceStartupPrecise - startedAt < clipSeconds) return;
        startedAt = Time.RealtimeSinceStartupPrecise;
        loopPointReached?.Invoke(this);
    }

    protected override void OnDestroy() => Stop();
}
