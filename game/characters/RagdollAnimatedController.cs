/*
 * Runs a bystander from idle clips to ragdoll. Wake collects the bodies under the container, may
 * start a first clip, then holds the ragdoll disabled; Start settles whether the container is
 * shown. Update keeps idle clips coming until activation and repeats the distance check. A
 * collider on the car layer entering the trigger leads to TryActivateRagdoll, which other code may
 * also call directly, and listeners hear of it through OnRagdollActivated.
 */
using Game.Level;
using Game.Presentation;
using Platform.Content;
using Platform.Core;
using Platform.Physics3D;
using Anim = Platform.Animation.Animation;

namespace Game.Characters;

/// <summary>
/// A level person playing idle clips until the vehicle enters its trigger, then a limp ragdoll. Beyond a distance
/// from the camera's target it is hidden, and the distance is looked at again about every second.
/// </summary>
public sealed class RagdollAnimatedController : Component
{
    public EventList OnRagdollActivated = new();
    public Anim? animationComponent;
    public string[] animationsName = Array.Empty<string>();
    [NonSerialized] public string lastAnimationName = "";
    public SceneObject? ragdollContainer;
    public Rigidbody? rigidBody;
    public Rigidbody? ragdollPelvisRigid;
    public BoxCollider? triggerCollider;
    public bool useAnimation = true;
    public bool checkVisibility = true;
    public float visibilityDistance = 150f;
    [NonSerialized] public bool isVisibled;
    [NonSerialized] public float checkVisibilityInterval;
    [NonSerialized] public float animInterval;

    private readonly BystanderRagdoll _ragdoll = new();
    public List<Rigidbody> ragdollRigids => _ragdoll.Rigids;
    public List<Collider> ragdollColliders => _ragdoll.Colliders;
    public bool ragdollActivated => _ragdoll.Activated;

    protected override void Wake()
    {
        _ragdoll.Collect(ragdollContainer);
        if (useAnimation) AddAnimation();
        _ragdoll.Disable();
    }

    private void AddAnimation()
    {
        if (animationComponent is null || animationsName.Length == 0) return;
        // The name is kept because Update looks up this clip's progress by it.
        lastAnimationName = animationsName[Rng.Range(0, animationsName.Length)];
        var state = animationComponent.CrossFadeQueued(lastAnimationName, 0.5f);
        // A random phase keeps neighbours that share a clip from moving in step.
        if (state is not null) state.NormalizedTime = Rng.Value;
    }

    protected override void Start()
    {
        if (checkVisibility) CheckVisibility();
        else
        {
            isVisibled = true;
            ragdollContainer?.SetActive(true);
        }
    }

    private void CheckVisibility()
    {
        // Without a live target or a pelvis body the container keeps its present state, so a
        // missing camera hides nobody.
        if (CameraMove.Instance?.target is not { } target || target.SceneObject.IsDestroyed || ragdollPelvisRigid is null) return;
        isVisibled = System.Numerics.Vector3.Distance(target.Position, ragdollPelvisRigid.Position) < visibilityDistance;
        ragdollContainer?.SetActive(isVisibled);
    }

    protected override void Update()
    {
        float now = Time.TimeSinceLevelLoad;
        // A new clip is asked for when nothing plays, or when the last one chosen is in its first
        // half; the 0.3 s gate below keeps this from happening each frame.
        if (useAnimation && !ragdollActivated && now > animInterval && animationComponent is { } a
            && (!a.IsPlaying || a[lastAnimationName] is { } last && last.NormalizedTime < 0.5f))
        {
            AddAnimation();
            animInterval = now + 0.3f;
        }
        if (now > checkVisibilityInterval)
        {
            // The extra 0 to 0.2 s spreads the checks of many people over different frames.
            checkVisibilityInterval = now + 1f + Rng.Range(0f, 0.2f);
            CheckVisibility();
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!ragdollActivated && LevelContact.OnCarLayer(other.SceneObject)) TryActivateRagdoll();
    }

    public void TryActivateRagdoll()
    {
        // When Enable refuses, nothing is destroyed and the event is not raised.
        if (!_ragdoll.Enable()) return;
        if (useAnimation) animationComponent?.Stop();
        if (rigidBody is not null) SceneObject.Destroy(rigidBody);
        if (triggerCollider is not null) SceneObject.Destroy(triggerCollider);
        OnRagdollActivated.Invoke();
    }
}
