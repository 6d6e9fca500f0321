using System.Collections;
using System.Globalization;
using System.Numerics;
using Platform.Core;

namespace Game.Flow;

/// <summary>Component-wise helpers on 2D and 3D vectors.</summary>
public static class VectorExtensionMethods
{
    public static Vector2 xy(this Vector3 v) => new(v.X, v.Y);
    public static Vector3 WithX(this Vector3 v, float x) => v with { X = x };
    public static Vector3 WithY(this Vector3 v, float y) => v with { Y = y };
    public static Vector3 WithZ(this Vector3 v, float z) => v with { Z = z };
    public static Vector2 WithX(this Vector2 v, float x) => v with { X = x };
    public static Vector2 WithY(this Vector2 v, float y) => v with { Y = y };
    public static Vector3 WithZ(this Vector2 v, float z) => new(v.X, v.Y, z);

    public static Vector3 RandomVector3(Vector3 a, Vector3 b) =>
        new(Rng.Range(a.X, b.X), Rng.Range(a.Y, b.Y), Rng.Range(a.Z, b.Z));

    public static Vector3 NearestPointOnAxis(this Vector3 axisDirection, Vector3 point, bool isNormalized = false)
    {
        if (!isNormalized) axisDirection = axisDirection.Normalized();
        return axisDirection * Vector3.Dot(point, axisDirection);
    }

    public static Vector3 NearestPointOnLine(this Vector3 lineDirection, Vector3 point, Vector3 pointOnLine, bool isNormalized = false)
    {
        if (!isNormalized) lineDirection = lineDirection.Normalized();
        return pointOnLine + lineDirection * Vector3.Dot(point - pointOnLine, lineDirection);
    }
}

public static class Vector3Utils
{
    /// <summary>Zeroes components smaller than <paramref name="approx"/>, then normalises (zero stays zero).</summary>
    public static Vector3 NormalizeApproximately(Vector3 v, float approx)
    {
        if (MathF.Abs(v.X) < approx) v.X = 0f;
        if (MathF.Abs(v.Y) < approx) v.Y = 0f;
        if (MathF.Abs(v.Z) < approx) v.Z = 0f;
        return v.Normalized();
    }

    public static bool IsNaN(Vector3 v) => float.IsNaN(v.X) || float.IsNaN(v.Y) || float.IsNaN(v.Z);
}

public static class Extensions
{
    /// <summary>A short text of a number ("12.34K", "1.5M") in the player's culture.</summary>
    public static string KiloFormat(this int num)
    {
        var c = CultureInfo.CurrentCulture;
        if (num >= 100_000_000) return (num / 1_000_000d).ToString("0.#", c) + "M";
        if (num >= 1_000_000) return (num / 1_000_000d).ToString("0.##", c) + "M";
        if (num >= 100_000) return (num / 1_000d).ToString("0.#", c) + "K";
        if (num >= 10_000) return (num / 1_000d).ToString("0.##", c) + "K";
        return num.ToString("#,0", c);
    }
}

public static class Utility
{
    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds of game time, in a routine owned by <paramref name="owner"/>.</summary>
    public static Routine Invoke(Component owner, Action action, float delay) => owner.StartRoutine(InvokeRoutine(action, delay));

    public static IEnumerator InvokeRoutine(Action action, float delay)
    {
        yield return Wait.Seconds(delay);
        action();
    }
}

/// <summary>An opponent's profile on the race results.</summary>
public sealed class PlayerParamsClass
{
    public object? flag;
    public string nick = "";
    private int _isReady = -1;

    /// <summary>Decided on first read: a flag and a nick are both set. Later changes do not change the answer.</summary>
    public bool IsReady
    {
        get
        {
            if (_isReady < 0) _isReady = flag is not null && !string.IsNullOrEmpty(nick) ? 1 : 0;
            return _isReady == 1;
        }
    }
}
