using System.Numerics;
using Game.Vehicles;
using Platform.Animation;
using Platform.Core;
using Platform.Effects;
using Platform.Render;

namespace Game.Level.DrawRamp;

/// <summary>
/// The guide line on the ground: once a vehicle is selected it colours the line from <see cref="correctColor"/> to
/// <see cref="wrongColor"/> by how far the vehicle strays sideways from the line (x 0). <see cref="Calculate"/> lays the
/// line's points between its two ends along a height curve, a tool for placing it in a level.
/// </summary>
public sealed class LineRendererDrawer : Component
{
    public const string TintColor = "_TintColor";

    public float simplifyTolerance = 0.5f;
    public LineRenderer? line;
    public Transform? startTransPos, endTransPos;
    public Vector3 fixPosOffset = new(0f, 0.01f, 0f);
    public int linePoints = 50;
    public AnimationCurve lineHeightCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, -150f);
    public bool useMaterialColor = true;
    public bool useTintColor;
    public float correctTolerance = 5f;
    public Color correctColor = Color.Green;
    public Color wrongColor = Color.Red;

    [NonSerialized] public Material? material;
    [NonSerialized] public string materialTintID = Material.ColorProperty;
    [NonSerialized] public float toleranceFactor;
    [NonSerialized] public Transform? vehicle;

    protected override void Wake()
    {
        line ??= GetComponent<LineRenderer>();
        Enabled = false;
        NewCarCounterManager.SelectedCarEvent += SelectedCar;
    }

    protected override void OnDestroy() => NewCarCounterManager.SelectedCarEvent -= SelectedCar;

    /// <summary>A vehicle is in: the line follows its sideways offset from now on.</summary>
    public void SelectedCar(NewCarCounterManager.CarSettings car)
    {
        vehicle = NewCarCounterManager.Instance?.CarScript?.Transform;
        if (!useMaterialColor || line is null || vehicle is null) return;
        material = line.Material;
        materialTintID = useTintColor ? TintColor : Material.ColorProperty;
        Enabled = true;
    }

    protected override void Update()
    {
        if (material is null || vehicle is null || vehicle.IsDestroyed) return;
        float x = vehicle.Position.X;
        // no tolerance: on the line is right, anywhere else wrong
        toleranceFactor = correctTolerance > 0f ? MathF.Abs(x / correctTolerance) : x == 0f ? 0f : 1f;
        material.SetColor(materialTintID, Color.Lerp(correctColor, wrongColor, Math.Clamp(toleranceFactor, 0f, 1f)));
    }

    /// <summary>Lays <see cref="linePoints"/> world points from the start end toward the end end, their height along the curve.</summary>
    public void Calculate()
    {
        if (startTransPos is null || endTransPos is null)
        {
            EngineLog.Error("[DRAVO] Please add 'startTransPos' and/or 'endTransPos'!");
            return;
        }
        if (line is null || linePoints < 2) return;
        var scale = Transform.LocalScale;
        Transform.LocalScale = Vector3.One;
        var start = startTransPos.Position;
        var end = endTransPos.Position;
        var points = new Vector3[linePoints];
        for (int i = 0; i < linePoints; i++)
        {
            float t = i / (float)(linePoints - 1);
            var p = new Vector3(start.X, start.Y + lineHeightCurve.Evaluate(t), start.Z + (end.Z - start.Z) * t);
            points[i] = i % 2 == 0 ? p - fixPosOffset : p + fixPosOffset;
        }
        line.UseWorldSpace = true;
        line.PositionCount = linePoints;
        line.SetPositions(points);
        Transform.LocalScale = scale;
    }

    public void Simplify() => line?.Simplify(simplifyTolerance);
}
