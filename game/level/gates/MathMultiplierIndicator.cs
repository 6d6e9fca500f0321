/*
 * Shows the total that MathMultiplierController announces. Wake publishes the speed mode and
 * subscribes, and each announcement then rewrites the text and may play the change animation.
 * Update matters when the panel rides above the vehicle: it projects the car onto the canvas and
 * eases the content towards that point. A car jump hides the parent's GUI animation after a delay,
 * and OnDestroy takes both subscriptions back.
 */
using System.Globalization;
using System.Numerics;
using Game.Flow;
using Game.Presentation;
using Game.Vehicles;
using Platform.Core;
using Platform.Render;
using Platform.UI;

namespace Game.Level.Gates;

/// <summary>The math gates' running total on screen, optionally as a speed ("20 mph") and riding above the vehicle.</summary>
public sealed class MathMultiplierIndicator : Component
{
    /// <summary>The last indicator to wake shows the total as a speed; the controller then starts it at 20.</summary>
    public static bool UsingMph;

    static MathMultiplierIndicator() => Runtime.WorldReset += () => UsingMph = false;

    public const string mphString = " mph";
    /// <summary>Game seconds from the vehicle's jump to the panel hiding.</summary>
    public const float HideDelay = 0.75f;

    public bool useMph;
    public bool useVehiclePosOnCanvas;
    public Vector3 contentShift = new(0f, 375f, 0f);
    public Transform? content;

    [NonSerialized] public Canvas? canvas;
    [NonSerialized] public RectTransform? canvasRect;
    [NonSerialized] public Camera? cam3D;
    [NonSerialized] public Vector3 contentPos;
    [NonSerialized] public Text? indicator;
    [NonSerialized] public AnimatedObject? anim;
    [NonSerialized] public GuiRectAnim? guiAnim;

    protected override void Wake()
    {
        // This must happen in Wake, because the controller's Start reads the flag to decide on the
        // starting 20.
        UsingMph = useMph;
        indicator = GetComponent<Text>();
        anim = GetComponent<AnimatedObject>();
        guiAnim = Transform.Parent?.SceneObject.GetComponent<GuiRectAnim>();
        // Subscribing here, before any Start, catches the announcements the controller makes in
        // its own Start.
        MathMultiplierController.MultiplierValueChangedEvent += MultiplierValueChanged;
        RearWheelDrive.AdditionalEvents.OnCarJumpEvent += CarJump;
    }

    protected override void OnDestroy()
    {
        MathMultiplierController.MultiplierValueChangedEvent -= MultiplierValueChanged;
        RearWheelDrive.AdditionalEvents.OnCarJumpEvent -= CarJump;
        // a later level without a speed display starts its total at 0 again
        if (useMph) UsingMph = false;
    }

    protected override void Start()
    {
        if (!useVehiclePosOnCanvas)
        {
            // Without vehicle tracking there is no work per frame; the text still changes through
            // the event.
            Enabled = false;
            return;
        }
        canvas = GetComponentInParent<Canvas>();
        canvasRect = canvas?.RectTransform;
        cam3D = CameraMove.Instance?.cam;
        content ??= Transform;
    }

    public void MultiplierValueChanged(int oldValue, int newValue)
    {
        // The controller's Start also announces an unchanged total, such as (20, 20), which fills
        // in the text without playing the change animation.
        if (anim is not null && newValue != oldValue) anim.Enable();
        if (indicator is null) return;
        var text = newValue.ToString("N0", CultureInfo.CurrentCulture);
        indicator.Value = useMph ? text + mphString : text;
    }

    public void CarJump() => Invoke(HideGui, HideDelay);

    public void HideGui() => guiAnim?.Hide();

    protected override void Update()
    {
        if (!useVehiclePosOnCanvas) return;
        SetContentPos();
        if (content is null) return;
        // The content covers this share of the remaining distance per frame: 0.16 at 0.02 s. The
        // cap at 1 makes frames of 0.125 s or longer land on the target instead of overshooting.
        float f = MathF.Min(1f, 8f * Time.DeltaTime);
        var target = contentPos + contentShift;
        content.LocalPosition += (target - content.LocalPosition) * f;
    }

    public void SetContentPos()
    {
        // With no canvas or loaded car contentPos keeps its last value, so the content settles
        // there plus the shift.
        if (canvas is null || NewCarCounterManager.Instance is not { IsCarLoaded: true, CarScript: { } car }) return;
        var p = canvas.WorldToCanvas(car.rigid.Position, cam3D, canvasRect);
        contentPos = new Vector3(p.X, p.Y, 0f);
    }
}
