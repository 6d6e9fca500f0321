using System.Collections;
using System.Numerics;
using Game.Flow;
using Platform.Animation;
using Platform.Core;

namespace Game.Vehicles;

/// <summary>
/// A slingshot at the top of a 3D level's ramp. The vehicle waits in it at gameplay start; the player pulls down on
/// the screen (and, with aiming, sideways), the pull animation and the vehicle follow, and on release the vehicle is
/// shot down the ramp with a speed that grows with the pull. An early release without aiming lets the pull finish by
/// itself, so every such shot is made at full power.
/// </summary>
public sealed class RampSlingshotController : SceneSingleton<RampSlingshotController>
{
    private const string FixCarPosCorName = "FixCarPosCor";

    public bool enableAiming;
    public Transform? aimingParent;
    public float slingshotMaxAimAngle = 25f;
    public float aimingMultiplier = 0.02f;
    public Transform? slingshotHandleTrans;
    public float deltaMove = 3.8f;
    public string pullAnimName = "Pull";
    public string releaseAnimName = "Release";
    public Animation? anim;

    [NonSerialized] public Quaternion aimingParentRotation = Quaternion.Identity;

    /// <summary>The vehicle waiting on the slingshot for its shot; set by the vehicle at gameplay start.</summary>
    [NonSerialized] public RearWheelDrive? carOnSlingshot;
    [NonSerialized] public bool slingshotEnabled;
    [NonSerialized] public bool pointerDown;
    [NonSerialized] public Vector3 mouseDownPos;
    [NonSerialized] public float slingshotMaxPullDistance;
    [NonSerialized] public float mouseDownPosAnim;
    [NonSerialized] public float mouseDownPosAnim1;
    [NonSerialized] public Vector3 carPos0;
    [NonSerialized] public Vector3 carPos1;
    [NonSerialized] public bool autoStretch;
    [NonSerialized] public float autoStretchPosY;
    [NonSerialized] public float autoStretchDelta;
    [NonSerialized] public int slingshotPercentagePower;

    private GameManager? subscribedManager;

    static RampSlingshotController() => Runtime.WorldReset += () => instance = null;

    protected override void Start()
    {
        anim ??= GetComponent<Animation>();
        subscribedManager = GameManager.Instance;
        if (subscribedManager is not null) subscribedManager.OnGameplayStart += HandleGameplayStart;
        if (enableAiming && aimingParent is not null) aimingParentRotation = aimingParent.Rotation;
    }

    protected override void OnDestroy()
    {
        if (subscribedManager is { IsDestroyed: false }) subscribedManager.OnGameplayStart -= HandleGameplayStart;
        subscribedManager = null;
        if (instance == this) instance = null;
    }

    /// <summary>Arms the slingshot at gameplay start; the vehicle has registered itself on it just before.</summary>
    public void HandleGameplayStart() => slingshotEnabled = true;

    protected override void Update()
    {
        if (!slingshotEnabled) return;
        UpdateInput();
        UpdateSlingshot();
    }

    public void UpdateInput()
    {
        if (autoStretch)
        {
            if (slingshotPercentagePower >= 100) SlingshotShoot();
            return;
        }
        if (!pointerDown && Input.GetPointerDown(0))
        {
            pointerDown = true;
            mouseDownPos = new Vector3(Input.PointerPosition, 0f);
            slingshotMaxPullDistance = 0.66f * mouseDownPos.Y;
            carPos0 = carOnSlingshot?.Transform.Position ?? Vector3.Zero;
            carPos1 = carPos0 - new Vector3(0f, 0f, deltaMove);
            mouseDownPosAnim1 = 0.075f * Screen.Height;
            return;
        }
        // only the end of a pull counts: the release of the tap that started the attempt comes before any pull
        if (!pointerDown || !Input.GetPointerUp(0)) return;
        if (!enableAiming && slingshotPercentagePower < 100)
        {
            autoStretch = true;
            autoStretchPosY = Input.PointerPosition.Y;
        }
        else SlingshotShoot();
    }

    public void UpdateSlingshot()
    {
        if (!pointerDown) return;
        float dt = Time.DeltaTime;
        mouseDownPosAnim = Mathf.Lerp(mouseDownPosAnim, mouseDownPosAnim1, dt * 8f);
        float pull, aim = 0f;
        if (autoStretch)
        {
            autoStretchDelta += dt * 3333f;
            pull = Math.Clamp(autoStretchDelta + mouseDownPos.Y + mouseDownPosAnim - autoStretchPosY, 0f, MathF.Max(slingshotMaxPullDistance, 0f));
        }
        else
        {
            pull = Math.Clamp(mouseDownPosAnim + mouseDownPos.Y - Input.PointerPosition.Y, 0f, MathF.Max(slingshotMaxPullDistance, 0f));
            if (enableAiming)
                aim = Math.Clamp(aimingMultiplier * (mouseDownPos.X - Input.PointerPosition.X), -slingshotMaxAimAngle, slingshotMaxAimAngle);
        }
        // a touch at the very bottom of the screen leaves no room to pull: it counts as a full pull
        float share = slingshotMaxPullDistance > 0f ? pull / slingshotMaxPullDistance : 1f;
        slingshotPercentagePower = (int)MathF.Round(share * 100f);
        if (anim is not null)
        {
            anim.Play();
            if (anim[pullAnimName] is { } state) state.NormalizedTime = share;
        }
        if (carOnSlingshot is not null) carOnSlingshot.Transform.Position = Vector3.Lerp(carPos0, carPos1, Mathf.Clamp01(share));
        if (enableAiming && aimingParent is not null)
        {
            aimingParentRotation = Quat.Euler(0f, aim, 0f);
            aimingParent.Rotation = aimingParentRotation;
        }
    }

    /// <summary>The release clip that fits the power: "25", "50", "75" or "100".</summary>
    public string GetReleasePostfix() => slingshotPercentagePower < 26 ? "25" : slingshotPercentagePower < 51 ? "50" : slingshotPercentagePower < 76 ? "75" : "100";

    public void SlingshotShoot()
    {
        string clip = releaseAnimName + GetReleasePostfix();
        if (anim is not null && anim[clip] is { } state)
        {
            state.Speed = 0.333f;
            anim.Play(clip);
        }
        slingshotEnabled = false;
        pointerDown = false;
        if (carOnSlingshot is { } car)
        {
            car.SlingshotShoot(slingshotPercentagePower);
            float handleZ = slingshotHandleTrans?.Position.Z ?? 0f;
            StartRoutine(FixCarPosCor(car.rigid.Position.Z - handleZ), FixCarPosCorName);
        }
        Enabled = false;
    }

    /// <summary>For 2 s after the shot a vehicle that slid back behind its release point is pushed forward again.</summary>
    public IEnumerator FixCarPosCor(float targetDeltaZ)
    {
        if (carOnSlingshot is not { } car) yield break;
        var body = car.rigid;
        float end = Time.Elapsed + 2f;
        Vector3? noted = null;
        while (Time.Elapsed < end)
        {
            float handleZ = slingshotHandleTrans?.Position.Z ?? 0f;
            var p = body.Position;
            if (p.Z < handleZ + targetDeltaZ)
            {
                noted = new Vector3(p.X, p.Y, handleZ + targetDeltaZ);
                body.Position = p + new Vector3(0f, 0f, 5f);
            }
            yield return null;
        }
        if (noted is { } last) body.Position = last;
    }
}
