using System.Collections;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Level.Forces;

/// <summary>
/// A spin damper on a collider of a body: a contact of that collider makes the body's angular drag ten times its
/// own until 1.5 s after the last contact. Each body's dampers share one window; other bodies keep their own.
/// </summary>
public sealed class SlowRigidbodyRotate : Component
{
    public const string RoutineName = "SlowRotateCor";
    public const float SlowSeconds = 1.5f;
    public const float DragFactor = 10f;

    /// <summary>The damping window of one body, shared by the dampers on its colliders.</summary>
    public sealed class Window
    {
        public float TimeToEndSlowingRotate;
        public bool IsRigidSlowed;
        public SlowRigidbodyRotate? Runner;
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Rigidbody, Window> Windows = new();

    [NonSerialized] public Rigidbody? rigid;
    [NonSerialized] public Collider? collider;
    [NonSerialized] public bool isRigid;
    [NonSerialized] public float defaultAngularDrag;
    [NonSerialized] public RigidEventSender? rigidEvents;
    [NonSerialized] public Window? window;

    protected override void Wake()
    {
        rigid = GetComponentInParent<Rigidbody>();
        if (rigid is null)
        {
            SceneObject.Destroy(this);
            return;
        }
        isRigid = true;
        collider = GetComponent<Collider>();
        window = Windows.GetValue(rigid, _ => new Window());
        window.IsRigidSlowed = false;
        defaultAngularDrag = rigid.AngularDrag;
        rigidEvents = rigid.GetComponent<RigidEventSender>() ?? rigid.SceneObject.AddComponent<RigidEventSender>();
        rigidEvents.OnContactEnterEvent += OnContact;
    }

    internal void OnContact(Collider c)
    {
        if (c != collider || window is null) return;
        window.TimeToEndSlowingRotate = Time.Elapsed + SlowSeconds;
        if (window.IsRigidSlowed) return;
        window.Runner = this;
        StartRoutine(SlowRotateCor(), RoutineName);
    }

    private IEnumerator SlowRotateCor()
    {
        window!.IsRigidSlowed = true;
        rigid!.AngularDrag = defaultAngularDrag * DragFactor;
        while (Time.Elapsed <= window.TimeToEndSlowingRotate) yield return null;
        rigid.AngularDrag = defaultAngularDrag;
        window.IsRigidSlowed = false;
    }

    protected override void OnDisable()
    {
        if (!isRigid || window is null) return;
        StopRoutine(RoutineName);
        if (window.Runner == this || window.Runner is null)
        {
            window.IsRigidSlowed = false;
            if (rigid is { IsDestroyed: false }) rigid.AngularDrag = defaultAngularDrag;
        }
    }

    protected override void OnDestroy()
    {
        if (rigidEvents is not null) rigidEvents.OnContactEnterEvent -= OnContact;
    }
}
