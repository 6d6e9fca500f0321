using System.Globalization;
using Game.Flow;
using Platform.Animation;
using Platform.Core;
using Platform.UI;

namespace Game.Vehicles;

/// <summary>
/// The speed and distance readout of the gameplay HUD: fed km/h by the vehicle, shown in km/h or, in the titles that
/// use them, miles per hour, with a needle; it keeps the last speed shown for the gearbox and the jump-speed points.
/// </summary>
public sealed class Speedometer : Component
{
    private const float MilesPerKilometre = 0.621371f;
    private static Speedometer? instance;

    public Transform? indicatorParent;
    public AnimationCurve speedometerCurve = AnimationCurve.Linear(0f, 0f, 300f, -270f);
    public Text? speedometerTxt;
    public Text? speedometerTxt2;
    public Text? speedometerJumpTxt;
    public Text? speedometerDistanceTxt;
    public Text? speedometerFinalDistanceTxt;
    public bool showTxt = true;
    public bool showRawValue;
    [NonSerialized] public float currentSpeed;
    [NonSerialized] public bool bSetJumpSpeed, bSetLandingDistance, bSetFinalDistance;

    static Speedometer() => Runtime.WorldReset += () => instance = null;

    public static Speedometer? Instance
    {
        get
        {
            if (instance is null || instance.IsDestroyed) instance = SceneObject.FindFirstOfType<Speedometer>();
            return instance;
        }
    }

    /// <summary>The titles that show miles per hour.</summary>
    public static bool UseMPH => VarionTypeConfig.varionType switch
    {
        VarionTypeEnum.Alvetta or VarionTypeEnum.Brisko or VarionTypeEnum.Dunmere or VarionTypeEnum.Fornaby or VarionTypeEnum.Hestrel
            or VarionTypeEnum.Jolvane or VarionTypeEnum.Mondrel or VarionTypeEnum.Salvoran or VarionTypeEnum.Unknown => false,
        _ => true,
    };

    private static string Unit => UseMPH ? " MPH" : " km/h";
    private static float InDisplayUnit(float kmh) => UseMPH ? MathF.Abs(kmh) * MilesPerKilometre : MathF.Abs(kmh);
    private static string N0(float v) => ((double)v).ToString("N0", CultureInfo.CurrentCulture);

    protected override void Wake()
    {
        instance = this;
        SetMain(UseMPH ? "0 MPH" : "");
        if (speedometerJumpTxt is not null) speedometerJumpTxt.Value = "";
        if (speedometerDistanceTxt is not null) speedometerDistanceTxt.Value = "";
        if (speedometerFinalDistanceTxt is not null) speedometerFinalDistanceTxt.Value = "";
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The speed on the main text; a reading that shows as the text already does makes no new text.</summary>
    private void SetMainSpeed(float speed, string unit)
    {
        Span<char> shown = stackalloc char[64];
        if (((double)speed).TryFormat(shown, out int n, "N0", CultureInfo.CurrentCulture) && unit.AsSpan().TryCopyTo(shown[n..]))
        {
            shown = shown[..(n + unit.Length)];
            if ((speedometerTxt is null || shown.SequenceEqual(speedometerTxt.Value)) && (speedometerTxt2 is null || shown.SequenceEqual(speedometerTxt2.Value)))
                return;
        }
        SetMain(N0(speed) + unit);
    }

    private void SetMain(string text)
    {
        if (speedometerTxt is not null) speedometerTxt.Value = text;
        if (speedometerTxt2 is not null) speedometerTxt2.Value = speedometerTxt?.Value ?? text;
    }

    /// <summary>The current speed in km/h (may be negative): the text in the display unit and the needle.</summary>
    public void SetSpeed(float speed)
    {
        currentSpeed = InDisplayUnit(speed);
        if (showTxt) SetMainSpeed(currentSpeed, showRawValue ? "" : Unit);
        if (indicatorParent is not null) indicatorParent.LocalEulerAngles = new System.Numerics.Vector3(0f, 0f, speedometerCurve.Evaluate(speed));
    }

    /// <summary>The take-off speed in km/h, once per scene; it stays on the main text.</summary>
    public void SetJumpSpeed(float speed)
    {
        if (bSetJumpSpeed) return;
        bSetJumpSpeed = true;
        SetMain(N0(InDisplayUnit(speed)) + Unit);
    }

    public void SetLandingDistance(float meters)
    {
        if (bSetLandingDistance) return;
        bSetLandingDistance = true;
        if (speedometerDistanceTxt is not null) speedometerDistanceTxt.Value = N0(meters) + " m";
    }

    public void SetFinalDistance(float meters)
    {
        if (bSetFinalDistance) return;
        bSetFinalDistance = true;
        if (speedometerFinalDistanceTxt is not null) speedometerFinalDistanceTxt.Value = N0(meters) + " m";
    }
}
