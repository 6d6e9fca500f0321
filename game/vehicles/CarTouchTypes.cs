using Game.Flow;
using Platform.Core;

namespace Game.Vehicles;

/// <summary>
/// Lets the player spin the side-view car in the air after its jump by touching the screen: in one direction or in
/// both (left half one way, right half the other), by taps (one push per touch) or by holding (a push every physics
/// step). The two switches live for the process and start as one direction, by taps.
/// </summary>
public sealed class CarTouchTypes : Component
{
    private static CarTouchTypes? instance;

    /// <summary>Both-directions mode: the left half of the screen spins one way, the right half the other.</summary>
    public static bool IsBothDirections;

    /// <summary>Tap mode (one push per touch); otherwise hold mode.</summary>
    public static bool IsTouchOnce = true;

    static CarTouchTypes() => Runtime.WorldReset += () => instance = null;

    public float onceAngularVelValue = 5f;
    public float loopAngularVelValue = 0.5f;
    public SceneObject?[] bothDirectionsObjects = Array.Empty<SceneObject?>();
    public SceneObject?[] touchOnceObjects = Array.Empty<SceneObject?>();
    public SceneObject?[] touchLoopObjects = Array.Empty<SceneObject?>();

    [NonSerialized] public CarController? car;
    [NonSerialized] public bool waitForTouchUp = true;
    [NonSerialized] public bool isInputDown;
    [NonSerialized] public bool isInputHeld;

    public static CarTouchTypes? Instance
    {
        get
        {
            if (instance is null || instance.IsDestroyed) instance = SceneObject.FindFirstOfType<CarTouchTypes>();
            return instance;
        }
    }

    public static float OnceAngularVelValue => Instance?.onceAngularVelValue ?? 0f;
    public static float LoopAngularVelValue => Instance?.loopAngularVelValue ?? 0f;

    protected override void Wake()
    {
        instance = this;
        ShowHints();
        Enabled = false;
        LevelSelectController.LevelLoadedEvent += HandleLevelLoaded;
        LevelSelectController.InitializedEvent += HandleInitialized;
    }

    protected override void OnDestroy()
    {
        LevelSelectController.LevelLoadedEvent -= HandleLevelLoaded;
        LevelSelectController.InitializedEvent -= HandleInitialized;
        if (instance == this) instance = null;
    }

    public void HandleLevelLoaded(string levelName, bool success, SceneObject[]? roots) => FindCar();
    public void HandleInitialized() => FindCar();

    private void FindCar()
    {
        if (car is not null && !car.IsDestroyed) return;
        car = CarController.Instance;
        Enabled = car is not null;
    }

    public void SwitchTouchBoth(bool ignored)
    {
        IsBothDirections = !IsBothDirections;
        SetActive(bothDirectionsObjects, IsBothDirections);
    }

    public void SwitchTouchOnceLoop()
    {
        IsTouchOnce = !IsTouchOnce;
        SetActive(touchOnceObjects, IsTouchOnce);
        SetActive(touchLoopObjects, !IsTouchOnce);
    }

    private void ShowHints()
    {
        SetActive(bothDirectionsObjects, IsBothDirections);
        SetActive(touchOnceObjects, IsTouchOnce);
        SetActive(touchLoopObjects, !IsTouchOnce);
    }

    private static void SetActive(SceneObject?[] objects, bool active)
    {
        foreach (var o in objects) o?.SetActive(active);
    }

    protected override void Update()
    {
        if (car is null || car.IsDestroyed || !car.afterJump) return;
        if (Input.GetPointerUp(0)) waitForTouchUp = false;
        // a touch that began stays noted until a physics step has used it: a frame without a step must not lose it
        isInputDown |= Input.GetPointerDown(0);
        isInputHeld = Input.GetPointer(0);
    }

    protected override void PhysicsStep()
    {
        if (car is not null && !car.IsDestroyed && car.afterJump && car.afterJumpDelay) Apply(car);
        isInputDown = isInputHeld = false;
    }

    private void Apply(CarController c)
    {
        if (c.airTimeReset || c.AnyWheelsTouchingSomething) return;
        bool left = Input.PointerPosition.X < Screen.Width / 2;
        bool tap = isInputDown;
        bool hold = (isInputHeld || isInputDown) && !waitForTouchUp;
        float change;
        if (!IsBothDirections) change = left ? (tap ? onceAngularVelValue : 0f) : (hold ? loopAngularVelValue : 0f);
        else if (IsTouchOnce) change = tap ? (left ? onceAngularVelValue : -onceAngularVelValue) : 0f;
        else change = hold ? (left ? loopAngularVelValue : -loopAngularVelValue) : 0f;
        if (change != 0f) c.carRigid.AngularVelocity += change;
    }
}
