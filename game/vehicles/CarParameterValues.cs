using Platform.Core;

namespace Game.Vehicles;

/// <summary>The values the vehicle select board draws its bars from: speed and weight per roster entry, with their ranges.</summary>
public static class CarParameterValues
{
    public enum ValueType { SPEED = 0, WEIGHT = 1, LENGTH = 2 }

    public static readonly Dictionary<int, float[]> carParameters = new();
    public static readonly (float min, float max)[] valueMinMax = new (float, float)[2];
    public static readonly List<ValueType> invertedPercentages = new() { ValueType.WEIGHT };

    static CarParameterValues() => Runtime.WorldReset += () =>
    {
        carParameters.Clear();
        Init();
    };

    public static void Init()
    {
        for (int i = 0; i < valueMinMax.Length; i++) valueMinMax[i] = (float.MaxValue, -float.MaxValue);
    }

    public static void AddValue(int carID, ValueType type, float value)
    {
        if (type == ValueType.LENGTH) return;
        if (!carParameters.TryGetValue(carID, out var values)) carParameters[carID] = values = new float[2];
        int t = (int)type;
        values[t] = value;
        var (min, max) = valueMinMax[t];
        valueMinMax[t] = (MathF.Min(min, value), MathF.Max(max, value));
    }

    public static float GetValue(int carID, ValueType type)
    {
        if (type == ValueType.LENGTH) return -1f;
        return carParameters.TryGetValue(carID, out var values) ? values[(int)type] : 0f;
    }

    /// <summary>Where the entry's value lies in the type's range, 0..1 (1 - that for weight); 0 for a value of 0 or less.
    /// When every entry shares one value the range is empty and every bar shows full.</summary>
    public static float GetValuePercent(int carID, ValueType type)
    {
        float v = GetValue(carID, type);
        if (!(v > 0f)) return 0f;
        var (min, max) = valueMinMax[(int)type];
        if (!(max > min)) return 1f;
        float p = (v - min) / (max - min);
        return invertedPercentages.Contains(type) ? 1f - p : p;
    }

    public static float GetValuePercent(int carID, int type) =>
        type is >= 0 and <= (int)ValueType.LENGTH ? GetValuePercent(carID, (ValueType)type) : 0f;
}
