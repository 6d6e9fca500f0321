using System.Collections;
using System.Numerics;
using Game.Flow;
using Game.Level;
using Game.Vehicles;
using Platform.Content;
using Platform.Core;
using Anim = Platform.Animation.Animation;

namespace Game.Characters;

/// <summary>
/// A level's villain: its model is loaded from the villain templates (the level's forced hero when the player picked
/// the villain himself), reloaded at every pick, and plays its "hit" reaction with a hit effect when the level's
/// scene target is won.
/// </summary>
public sealed class VillainContainer : Component
{
    public const string VillainName = "Villain";
    public const string ModelFolder = "Cars/Villain targets/";

    public SceneTarget? st;
    public Transform? hitTarget;
    public List<SceneObject> hitParticles = new();
    public float scale = 1f;
    public float particleScale = 1.3f;
    [NonSerialized] public SceneObject? instaniatedTarget;
    [NonSerialized] public Anim? villainAnim;

    protected override void Wake() => NewCarCounterManager.SelectedCarEvent += OnSelected;

    protected override void OnDestroy()
    {
        NewCarCounterManager.SelectedCarEvent -= OnSelected;
        if (st is { IsDestroyed: false }) st.sceneWinEvent -= St_sceneWinEvent;
    }

    private void OnSelected(NewCarCounterManager.CarSettings _) => InstantiateVillainTarget();

    protected override void Start()
    {
        InstantiateVillainTarget();
        if (st is not null) st.sceneWinEvent += St_sceneWinEvent;
    }

    /// <summary>The villain's name for the current pick: the level's forced hero when the player is the villain.</summary>
    public static string ModelName()
    {
        var picked = NewCarCounterManager.Instance is { carParameters.Length: > 0 } roster ? roster.SelectedCarSettings.name : "";
        if (picked != VillainName) return VillainName;
        var forced = LevelSelectController.Instance?.CurrentSelectedLevel.forcedHero;
        return string.IsNullOrEmpty(forced) ? VillainName : forced;
    }

    /// <summary>(Re)loads the villain model; a model missing from the templates is reported and leaves no villain.</summary>
    public void InstantiateVillainTarget() => Load(ModelName());

    internal void Load(string name)
    {
        if (instaniatedTarget is not null)
        {
            SceneObject.Destroy(instaniatedTarget);
            instaniatedTarget = null;
            villainAnim = null;
        }
        // a missing model is reported by the load and leaves the spot empty
        if (Resources.Load<SceneObject>(ModelFolder + name) is not { } template) return;
        var villain = SceneObject.Instantiate(template, Transform);
        villain.Transform.LocalPosition = Vector3.Zero;
        villain.Transform.LocalRotation = Quaternion.Identity;
        villain.Transform.LocalScale = new Vector3(scale);
        villainAnim = villain.GetComponentInChildren<Anim>();
        instaniatedTarget = villain;
    }

    public void St_sceneWinEvent(SceneObject hero) => StartRoutine(HitReaction());

    private IEnumerator HitReaction()
    {
        yield return Wait.EndOfFrame;
        if (hitParticles.Count > 0 && hitTarget is not null && hitParticles[Rng.Range(0, hitParticles.Count)] is { } effect)
        {
            var fx = SceneObject.Instantiate(effect, hitTarget.Position, Quaternion.Identity);
            fx.Transform.LocalScale = new Vector3(particleScale * scale / 2.5f * 1.3f);
        }
        PlayHit(villainAnim);
    }

    /// <summary>The "hit" clip at a quarter of real-time speed, however far slow motion has lowered the time scale.</summary>
    internal static void PlayHit(Anim? anim)
    {
        if (anim?["hit"] is not { } hit) return;
        hit.Speed = Time.TimeScale > 0f ? 0.25f / Time.TimeScale : 0.25f;
        anim.Play("hit");
    }
}
