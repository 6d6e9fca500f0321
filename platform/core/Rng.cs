/*
 * Serves random numbers, points and rotations from one shared generator, so each draw moves the
 * sequence on for later callers. The same seed gives the same results only if the calls come in
 * the same order. The shape properties build on Range, which builds on Value.
 */
using System.Numerics;

namespace Platform.Core;

/// <summary>The global random generator, deterministic for a seed.</summary>
public static class Rng
{
    /// <summary>
    /// A float holds each integer up to 2^24 exactly, so the division in Value is exact and can
    /// reach 1.
    /// </summary>
    private const int FloatSteps = 1 << 24;
    private static Random _random = new(0);

    public static int CurrentSeed { get; private set; }

    public static void Seed(int seed)
    {
        CurrentSeed = seed;
        _random = new Random(seed);
    }

    /// <summary>An integer in [min, max); max &lt;= min gives min.</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float minInclusive, float maxInclusive) =>
        minInclusive + (maxInclusive - minInclusive) * Value;

    /// <summary>A float in [0, 1], both ends included.</summary>
    public static float Value => _random.Next(0, FloatSteps + 1) / (float)FloatSteps;

    public static Vector3 InsideUnitSphere
    {
        get
        {
            // Points of the cube outside the sphere are thrown away, which keeps the spread even.
            // About 52% pass, so the number of draws varies, in multiples of three.
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public static Vector3 OnUnitSphere
    {
        get
        {
            while (true)
            {
                var v = InsideUnitSphere;
                float l = v.Length();
                // Very short vectors are redrawn, since dividing by a length near zero would
                // magnify rounding errors.
                if (l > 1E-4f) return v / l;
            }
        }
    }

    public static Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public static Quaternion Rotation => Quat.Euler(Range(0f, 360f), Range(0f, 360f), Range(0f, 360f));
}
