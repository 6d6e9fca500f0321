using System.Numerics;
using Game.Flow;
using Platform.Core;
using Platform.Physics2D;

namespace Game.Vehicles;

/// <summary>
/// The player's car of the side-view (2D) runs, as far as the level talks to it: the scene's car and its body, the
/// game-over suspensions that level zones switch, whether a wheel touches something, and the reset zones' game
/// over. Its drive, jump and game-over checks come with the 2D car work; no scene carries one yet.
/// </summary>
public sealed class CarController : Component
{
    private static CarController? instance;
    private static int _wheelMask = -1;

    /// <summary>While set, a stop does not end the run; the car raises <see cref="TriggeredGameOverVelocityEvent"/> instead.</summary>
    public static bool IgnoreGameOverVelocity;

    /// <summary>While set, lying on the roof does not end the run; the car raises <see cref="TriggeredGameOverUpsideDownEvent"/> instead.</summary>
    public static bool IgnoreGameOverUpsideDown;

#pragma warning disable CS0414 // raised by the car's game-over checks, which come with the 2D car work
    public static event Action? TriggeredGameOverVelocityEvent;
    public static event Action? TriggeredGameOverUpsideDownEvent;
#pragma warning restore CS0414

    static CarController() => Runtime.WorldReset += () =>
    {
        instance = null;
        _wheelMask = -1;
        IgnoreGameOverVelocity = IgnoreGameOverUpsideDown = false;
        TriggeredGameOverVelocityEvent = TriggeredGameOverUpsideDownEvent = null;
    };

    public WheelJoint2D? frontwheel, backwheel;
    [NonSerialized] public Rigidbody2D? carRigid;
    [NonSerialized] public bool afterJump;

    public static CarController? Instance
    {
        get
        {
            if (instance is null || instance.IsDestroyed) instance = SceneObject.FindFirstOfType<CarController>();
            return instance;
        }
    }

    /// <summary>The scene car's body velocity; zero without a car.</summary>
    public static Vector2 Velocity
    {
        get => Instance?.carRigid is { } r ? r.Velocity : Vector2.Zero;
        set
        {
            if (Instance?.carRigid is { } r) r.Velocity = value;
        }
    }

    /// <summary>The scene car's body spin (degrees per second); zero without a car.</summary>
    public static float AngularVelocity => Instance?.carRigid is { } r ? r.AngularVelocity : 0f;

    private static int WheelMask
    {
        get
        {
            if (_wheelMask == -1) _wheelMask = Layers.GetMask("Default", "ground2D", "car2D", "carPart2D");
            return _wheelMask;
        }
    }

    protected override void Wake()
    {
        instance = this;
        IgnoreGameOverVelocity = IgnoreGameOverUpsideDown = false;
        carRigid = GetComponent<Rigidbody2D>();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The front or the back wheel's body touches the ground, another car or a part.</summary>
    public bool AnyWheelsTouchingSomething() => Touching(frontwheel) || Touching(backwheel);

    private static bool Touching(WheelJoint2D? wheel) => wheel?.ConnectedBody is { } body && body.IsTouchingLayers(WheelMask);

    /// <summary>A reset zone or the skip button: before the jump a fresh attempt; after it the run ends.</summary>
    public void TryGameOver()
    {
        if (!afterJump) GameManager.Instance?.ResetGameplay();
        else GameManager.Instance?.EndGameplay();
    }
}
