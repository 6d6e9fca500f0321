using Game.Flow;
using Platform.Core;
using Platform.Render;

namespace Game.Level.Gates;

/// <summary>
/// The rows of math gates of a level: deals every gate an operation when it wakes, applies the gate the vehicle
/// drives through to the running total (never below 0) and announces each change. Its presence is the math-gate
/// mode: the vehicle steers sideways within <see cref="MinMaxPosDiffX"/> while one exists.
/// </summary>
public sealed class MathMultiplierController : SceneSingleton<MathMultiplierController>
{
    public enum MathActionEnum { add = 0, multiply = 1, subtract = 2, divide = 3 }

    public delegate void MultiplierValueDelegate(int oldValue, int newValue);

    /// <summary>One gate's operation, operand and shown sign.</summary>
    public sealed class MathActionParams
    {
        public MathActionEnum mathAction;
        public int mathValue;
        public string mathActionSign = "";

        public MathActionParams(bool itsFirstRow) : this(RandomMathAction(itsFirstRow)) { }

        public MathActionParams(MathActionEnum action) : this(action, RandomMathValue(action, false)) { }

        public MathActionParams(MathActionEnum action, int value)
        {
            mathAction = action;
            mathValue = value;
            mathActionSign = GetMathActionSign(action);
        }

        /// <summary>The first row always adds; every other gate gets one of the four at random.</summary>
        public static MathActionEnum RandomMathAction(bool itsFirstRow) =>
            itsFirstRow ? MathActionEnum.add : (MathActionEnum)Rng.Range(0, 4);

        /// <summary>The operand, both ends included: add 5..20, multiply 1..3, subtract 3..10, divide 1..3.</summary>
        public static int RandomMathValue(MathActionEnum action, bool itsFirstRow) => action switch
        {
            MathActionEnum.add => Rng.Range(5, 21),
            MathActionEnum.multiply => Rng.Range(1, 4),
            MathActionEnum.subtract => Rng.Range(3, 11),
            MathActionEnum.divide => Rng.Range(1, 4),
            _ => 0,
        };

        public static string GetMathActionSign(MathActionEnum action) => action switch
        {
            MathActionEnum.add => "+",
            MathActionEnum.multiply => "x",
            MathActionEnum.subtract => "-",
            MathActionEnum.divide => "\u00F7",
            _ => "",
        };
    }

    /// <summary>Raised on every change of the total with (old, new).</summary>
    public static event MultiplierValueDelegate? MultiplierValueChangedEvent;

    static MathMultiplierController() => Runtime.WorldReset += () => MultiplierValueChangedEvent = null;

    public Material? matPositive, matNegative;
    public float minMaxPosDiffX = 2.5f;
    [NonSerialized] public int multiplierValue;
    [NonSerialized] public MathWallRow[] wallRows = Array.Empty<MathWallRow>();

    /// <summary>How far the vehicle may move sideways in the math-gate mode.</summary>
    public static float MinMaxPosDiffX => Instance?.minMaxPosDiffX ?? 0f;

    public static int MultiplierValue => Instance?.multiplierValue ?? 0;

    protected override void Wake()
    {
        base.Wake();
        multiplierValue = 0;
        wallRows = ActiveBelow<MathWallRow>(this);
        for (int i = 0; i < wallRows.Length; i++)
        {
            var row = wallRows[i];
            row.Init(DoMath);
            foreach (var wall in row.walls)
            {
                var p = new MathActionParams(i == 0);
                wall.SetWall(p, MathMaterial(p.mathAction));
            }
        }
    }

    protected override void Start()
    {
        // every indicator has woken by now
        if (MathMultiplierIndicator.UsingMph)
        {
            int old = multiplierValue;
            multiplierValue += 20;
            OnMultiplierValueChangedEvent(old);
        }
        MultiplierValueChangedEvent?.Invoke(multiplierValue, multiplierValue);
    }

    /// <summary>
    /// The components of a type on the active objects below a component, in hierarchy order. Read from the objects'
    /// own switches, so it answers the same while the tree is still being switched on around a waking component.
    /// </summary>
    internal static T[] ActiveBelow<T>(Component under) where T : Component
    {
        var top = under.Transform;
        return under.GetComponentsInChildren<T>(includeInactive: true).Where(c =>
        {
            for (var t = c.Transform; t is not null && t != top; t = t.Parent)
                if (!t.SceneObject.ActiveSelf) return false;
            return true;
        }).ToArray();
    }

    public Material? MathMaterial(MathActionEnum action) =>
        action is MathActionEnum.add or MathActionEnum.multiply ? matPositive : matNegative;

    /// <summary>Applies one gate's operation to the total; a division rounds halves to even.</summary>
    public void DoMath(MathActionParams p)
    {
        int old = multiplierValue;
        multiplierValue = Apply(old, p);
        OnMultiplierValueChangedEvent(old);
    }

    /// <summary>The total after an operation, before the floor at 0; an unknown operation or a division by 0 keeps it.</summary>
    public static int Apply(int total, MathActionParams p) => p.mathAction switch
    {
        MathActionEnum.add => unchecked(total + p.mathValue),
        MathActionEnum.multiply => (int)Math.Clamp((long)total * p.mathValue, int.MinValue, int.MaxValue),
        MathActionEnum.subtract => unchecked(total - p.mathValue),
        MathActionEnum.divide when p.mathValue != 0 => (int)Math.Round((float)total / p.mathValue),
        _ => total,
    };

    public void AddCustomValue(int value)
    {
        int old = multiplierValue;
        multiplierValue += value;
        OnMultiplierValueChangedEvent(old);
    }

    public void OnMultiplierValueChangedEvent(int oldMultiplierValue)
    {
        if (multiplierValue < 0) multiplierValue = 0;
        MultiplierValueChangedEvent?.Invoke(oldMultiplierValue, multiplierValue);
    }
}
