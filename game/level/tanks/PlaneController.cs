using Platform.Core;

namespace Game.Level.Tanks;

/// <summary>A formation of planes, hidden until activated, then flying straight ahead.</summary>
public sealed class PlaneController : Component
{
    public SceneObject? planesParent;
    public bool autoStart;
    public float speed = 10f;

    [NonSerialized] public bool moveInProgress;

    protected override void Start()
    {
        planesParent?.SetActive(false);
        if (autoStart) Activate();
    }

    public void Activate()
    {
        planesParent?.SetActive(true);
        moveInProgress = true;
    }

    protected override void Update()
    {
        if (moveInProgress) Transform.Position += Transform.Forward * (speed * Time.DeltaTime);
    }
}
