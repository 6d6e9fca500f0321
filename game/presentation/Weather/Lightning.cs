using System.Collections;
using Platform.Audio;
using Platform.Core;
using Platform.Render;

namespace Game.Presentation.Weather;

/// <summary>
/// A storm: at random intervals the bolt shows, the light flashes and one of four thunder sounds follows, the sooner
/// the louder it is.
/// </summary>
public sealed class Lightning : Component
{
    public float offMin = 10f;
    public float offMax = 60f;
    public float onMin = 0.25f;
    public float onMax = 2f;
    public SceneObject? LightningBolt;
    public Light? light;
    public float maxBrightness = 2f;
    [NonSerialized] public float defaultBrightness;
    public AudioSource? ThunderAudioA;
    public AudioSource? ThunderAudioB;
    public AudioSource? ThunderAudioC;
    public AudioSource? ThunderAudioD;
    [NonSerialized] public int ThunderRND = 1;
    [NonSerialized] public float ThunderVol;
    [NonSerialized] public float ThunderWait;

    protected override void Start() => StartRoutine(Storm());

    private IEnumerator Storm()
    {
        if (light is not null) defaultBrightness = light.Intensity;
        while (true)
        {
            yield return new WaitSeconds(Rng.Range(offMin, offMax));
            LightningBolt?.SetActive(true);
            StartRoutine(Thunder());
            StartRoutine(Flash());
            yield return new WaitSeconds(Rng.Range(onMin, onMax));
            LightningBolt?.SetActive(false);
        }
    }

    private IEnumerator Flash()
    {
        while (true)
        {
            if (light is not null) light.Intensity = maxBrightness;
            yield return new WaitSeconds(0.3f);
            if (light is not null) light.Intensity = defaultBrightness;
            yield return new WaitSeconds(0.7f);
            if (LightningBolt is not { ActiveInHierarchy: true }) yield break;
        }
    }

    private IEnumerator Thunder()
    {
        ThunderRND = Rng.Range(1, 5);
        ThunderVol = Rng.Range(0.2f, 1f);
        ThunderWait = 7f - 9f * ThunderVol;
        if (ThunderWait > 0f) yield return new WaitSeconds(ThunderWait);
        else yield return null;
        var source = ThunderRND switch { 1 => ThunderAudioA, 2 => ThunderAudioB, 3 => ThunderAudioC, _ => ThunderAudioD };
        if (SfxManager.AudioEnabled && source is { IsDestroyed: false })
        {
            source.Volume = ThunderVol;
            source.Play();
        }
        ThunderRND = 0;
    }
}
