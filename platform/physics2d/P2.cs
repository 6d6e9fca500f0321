using System.Numerics;
using Platform.Core;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Platform.Physics2D;

/// <summary>Conversions between the engine's vectors and angles and the 2D solver's.</summary>
internal static class P2
{
    public static AVec A(Vector2 v) => new(v.X, v.Y);
    public static AVec A(Vector3 v) => new(v.X, v.Y);
    public static Vector2 N(AVec v) => new(v.X, v.Y);

    public static bool Finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);
    public static bool Finite(AVec v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    /// <summary>Rotation about z (radians, counter-clockwise in the x/y plane) of a world rotation.</summary>
    public static float ZAngle(Quaternion q)
    {
        var r = Vector3.Transform(Vector3.UnitX, q);
        return MathF.Atan2(r.Y, r.X);
    }

    public static Vector2 Rotate(Vector2 v, float radians)
    {
        float c = MathF.Cos(radians), s = MathF.Sin(radians);
        return new Vector2(c * v.X - s * v.Y, s * v.X + c * v.Y);
    }

    /// <summary>Turns a transform's rotation about the world z axis so that its z angle becomes <paramref name="radians"/>.</summary>
    public static Quaternion WithZAngle(Quaternion q, float radians)
    {
        var (sin, cos) = MathF.SinCos(radians);
        return WithZAngle(q, radians, cos, sin);
    }

    /// <summary><see cref="WithZAngle(Quaternion, float)"/> for an angle whose cosine and sine are known.</summary>
    public static Quaternion WithZAngle(Quaternion q, float radians, float cos, float sin)
    {
        // a rotation about z alone (the usual 2D object) becomes the new one at once
        if (q.X == 0f && q.Y == 0f) return ZRotation(cos, sin);
        float delta = radians - ZAngle(q);
        if (delta == 0f) return q;
        return Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, delta) * q);
    }

    /// <summary>The rotation about z by the angle of the given cosine and sine (half-angle identities, each branch
    /// dividing by at least the square root of a half).</summary>
    public static Quaternion ZRotation(float cos, float sin)
    {
        if (cos >= 0f)
        {
            float w = MathF.Sqrt((1f + cos) * 0.5f);
            return new Quaternion(0f, 0f, sin / (2f * w), w);
        }
        float z = MathF.Sqrt((1f - cos) * 0.5f);
        if (sin < 0f) z = -z;
        return new Quaternion(0f, 0f, z, sin / (2f * z));
    }

    public static void Reject(Component c, string what, object value) =>
        EngineLog.Error($"{c.GetType().Name} on '{SafeName(c)}': {what} {Format(value)} ignored{(IsNonFinite(value) ? NonFiniteOrigin.Describe(c) : "")}");

    private static bool IsNonFinite(object v) => v switch
    {
        float f => !float.IsFinite(f),
        Vector2 p => !Finite(p),
        _ => false,
    };

    public static string SafeName(Component c)
    {
        try { return c.SceneObject.Name; }
        catch (InvalidOperationException) { return "(unattached)"; }
    }

    private static string Format(object v) => v switch
    {
        float f => f.ToString(System.Globalization.CultureInfo.InvariantCulture),
        Vector2 v2 => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({v2.X}, {v2.Y})"),
        _ => Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) ?? "null",
    };
}
