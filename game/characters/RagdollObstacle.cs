/*
 * Runs a bystander through two one-way changes: hidden to shown, and animated to limp. Start and a
 * timed check in Update call CheckVisibility until isVisibled is set, while Update also queues a
 * new clip whenever none is playing. CallTrigger, reached from the trigger volume or from outside,
 * ends the animation through the shared _ragdoll state and destroys the body and trigger that
 * served the standing figure.
 */
using Game.Level;
using Game.Presentation;
using Platform.Content;
using Platform.Core;
using Platform.Physics3D;
using Anim = Platform.Animation.Animation;

namespace Game.Characters;

/// <summary>
/// A level bystander with its own clip choice that goes limp when the vehicle enters its trigger (or when an event
/// calls it). It stays hidden until the camera's target first comes near, and once shown it stays shown.
/// </summary>
public sealed class RagdollObstacle : Component
{
    public EventList OnRagdollActivated = new();
    public Anim? anim;
    public int forceAnimId = -1;
    public string[] animationsName = Array.Empty<string>();
    public SceneObject? ragdollContainer;
    public Rigidbody? rigid;
    public BoxCollider? trigger;
    public bool disableTrigger;
    public SceneObject? render;
    /// <summary>
    /// Compared with the plain distance, not a squared one, so 150 means 150 units; exactly -1
    /// skips the check and shows the bystander from the start.
    /// </summary>
    public float renderDistance2 = 150f;
    [NonSerialized] public bool isVisibled;
    public bool useAnimation = true;
    public bool shiftAnimationRandomly;
    [NonSerialized] public string currAnimationName = "";
    [NonSerialized] public float animInterval;
    [NonSerialized] public float visibilityInterval;

    private readonly BystanderRagdoll _ragdoll = new();
    public List<Rigidbody> ragdollRigids => _ragdoll.Rigids;
    public List<Collider> ragdollColliders => _ragdoll.Colliders;
    public bool ragdollActivated => _ragdoll.Activated;

    protected override void Wake()
    {
        _ragdoll.Collect(ragdollContainer);
        if (disableTrigger) trigger?.SceneObject.SetActive(false);
        _ragdoll.Disable();
    }

    protected override void Start()
    {
        if (renderDistance2 != -1f) CheckVisibility();
        else
        {
            isVisibled = true;
            render?.SetActive(true);
            ragdollContainer?.SetActive(true);
        }
    }

    private void CheckVisibility()
    {
        // Without a camera target or an own body nothing changes, and Update tries again later.
        if (isVisibled || CameraMove.Instance?.target is not { } target || target.SceneObject.IsDestroyed || rigid is null) return;
        isVisibled = System.Numerics.Vector3.Distance(target.Position, rigid.Position) < renderDistance2;
        render?.SetActive(isVisibled);
        ragdollContainer?.SetActive(isVisibled);
    }

    protected override void Update()
    {
        float now = Time.TimeSinceLevelLoad;
        if (useAnimation && !ragdollActivated && now > animInterval && anim is { IsPlaying: false } a && animationsName.Length > 0)
        {
            // A forced index past the end falls back to the last name (5 with three names plays
            // index 2); a negative one picks at random.
            int i = forceAnimId >= 0 ? Math.Min(forceAnimId, animationsName.Length - 1) : Rng.Range(0, animationsName.Length);
            currAnimationName = animationsName[i];
            var state = a.CrossFadeQueued(currAnimationName, 0.2f);
            // Starts the clip up to a fifth of the way in, so bystanders sharing a clip need not
            // move in step.
            if (shiftAnimationRandomly && state is not null) state.NormalizedTime = Rng.Value * 0.2f;
            animInterval = now + 0.3f;
        }
        if (!isVisibled && now > visibilityInterval)
        {
            // The next check comes 1 to 1.2 s later; the random part spreads the checks of many
            // bystanders over different frames.
            visibilityInterval = now + 1f + Rng.Range(0f, 0.2f);
            CheckVisibility();
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!ragdollActivated && LevelContact.OnCarLayer(other.SceneObject)) CallTrigger();
    }

    /// <summary>Goes limp (once): the clips stop, the own body and the trigger go.</summary>
    public void CallTrigger()
    {
        // Only a successful switch passes, so the event is raised and the objects are destroyed
        // once, however often this is called.
        if (!_ragdoll.Enable()) return;
        OnRagdollActivated.Invoke();
        if (useAnimation) anim?.Stop();
        if (rigid is not null) SceneObject.Destroy(rigid);
        // Takes the trigger's whole object, along with anything parented to it.
        if (trigger is not null) SceneObject.Destroy(trigger.SceneObject);
    }
}
