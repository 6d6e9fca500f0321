using System.Collections;
using Game.Presentation;
using Platform.Audio;
using Platform.Core;
using Platform.Particles;

namespace Game.Level.Weapons;

/// <summary>A hand weapon's actions: each plays its clips in order, its sounds one after another and its effect.</summary>
public sealed class WeaponAnimationController : Component
{
    public sealed class WeaponAnimationInfo
    {
        public int[] animSequence { get; set; } = Array.Empty<int>();
        public AudioClip[] sfxSequence { get; set; } = Array.Empty<AudioClip>();
        public ParticleSystem? particle { get; set; }
    }

    public int awakeAnimLastFrame;
    public WeaponAnimationInfo showAnimInfo = new();
    public WeaponAnimationInfo hideAnimInfo = new();
    public WeaponAnimationInfo aimAnimInfo = new();
    public WeaponAnimationInfo shootAnimInfo = new();

    [NonSerialized] public Platform.Animation.Animation? anim;
    [NonSerialized] public string[] animNames = Array.Empty<string>();
    [NonSerialized] public AudioSource? audioSource;

    protected override void Wake()
    {
        anim = GetComponent<Platform.Animation.Animation>();
        animNames = anim?.States.Select(s => s.Name).Distinct().ToArray() ?? Array.Empty<string>();
        if (anim is not null && ClipName(awakeAnimLastFrame) is { } rest && anim.Play(rest) && anim[rest] is { } state) state.NormalizedTime = 1f;
        audioSource = GetComponent<AudioSource>();
    }

    private string? ClipName(int id) => id >= 0 && id < animNames.Length ? animNames[id] : null;

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.S)) PlayShowWeapon();
        if (Input.GetKeyDown(Key.H)) PlayHideWeapon();
        if (Input.GetKeyDown(Key.Space)) PlayShoot();
        if (Input.GetKeyDown(Key.A)) PlayAiming();
    }

    public void PlayShowWeapon() => PlayWeaponAnimationInfo(showAnimInfo);
    public void PlayHideWeapon() => PlayWeaponAnimationInfo(hideAnimInfo);
    public void PlayAiming() => PlayWeaponAnimationInfo(aimAnimInfo);
    public void PlayShoot() => PlayWeaponAnimationInfo(shootAnimInfo);

    public void PlayWeaponAnimationInfo(WeaponAnimationInfo info)
    {
        StopAllRoutines();
        PlayAnimSequence(info.animSequence);
        if (SfxManager.AudioEnabled) StartRoutine(PlaySfxSequence(info.sfxSequence));
        info.particle?.Play();
    }

    public void PlayAnimSequence(int[] ids)
    {
        if (anim is null) return;
        bool playing = anim.IsPlaying;
        for (int i = 0; i < ids.Length; i++)
        {
            if (ClipName(ids[i]) is not { } name) continue;
            if (!playing) { anim.Play(name); playing = true; }
            else if (i == 0) anim.CrossFade(name, Math.Clamp((anim.GetClip(name)?.Length ?? 0f) * 0.5f, 0f, 0.25f));
            else anim.PlayQueued(name);
        }
    }

    public IEnumerator PlaySfxSequence(AudioClip[] clips)
    {
        if (audioSource is null) yield break;
        foreach (var clip in clips)
        {
            audioSource.Clip = clip;
            audioSource.Play();
            yield return Wait.Seconds(clip.Length);
        }
    }
}
