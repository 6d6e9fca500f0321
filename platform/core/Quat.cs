/*
 * Builds, converts and compares rotations on top of System.Numerics quaternions, taking and giving
 * angles in degrees and converting to radians at the edge. Methods that take directions normalize
 * them first and fall back to the identity when one has no length, so a zero vector yields no
 * rotation instead of NaN. Euler and ToEuler share one axis order and must change together.
 * RotateTowards relies on the zero that Angle reports for nearly equal rotations.
 */
using System.Numerics;

namespace Platform.Core;

/// <summary>Rotation helpers with angles in degrees. Euler angles apply z, then x, then y.</summary>
public static class Quat
{
    public static readonly Quaternion Identity = Quaternion.Identity;

    public static Quaternion Euler(float x, float y, float z)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vec3.Right, x * Mathf.Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vec3.Up, y * Mathf.Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vec3.Forward, z * Mathf.Deg2Rad);
        // System.Numerics composes a*b as "b then a"
        return Quaternion.Normalize(qy * qx * qz);
    }

    public static Quaternion Euler(Vector3 e) => Euler(e.X, e.Y, e.Z);

    /// <summary>Euler angles in degrees, each in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // rotation matrix elements needed for the z-x-y decomposition
        float xx = q.X * q.X, yy = q.Y * q.Y, zz = q.Z * q.Z;
        float xy = q.X * q.Y, xz = q.X * q.Z, yz = q.Y * q.Z;
        float wx = q.W * q.X, wy = q.W * q.Y, wz = q.W * q.Z;
        // For the y-x-z product built by Euler, this element equals -sin(x). The clamp below keeps
        // rounding from pushing it past 1, where Asin would give NaN.
        float m12 = 2f * (yz - wx); // row 1, column 2
        float sinX = Mathf.Clamp(-m12, -1f, 1f);
        float x = MathF.Asin(sinX);
        float y, z;
        if (MathF.Abs(sinX) < 0.99999f)
        {
            // Both arguments of each Atan2 carry the same factor cos(x), which is positive here
            // and cancels out.
            float m02 = 2f * (xz + wy), m22 = 1f - 2f * (xx + yy);
            float m10 = 2f * (xy + wz), m11 = 1f - 2f * (xx + zz);
            y = MathF.Atan2(m02, m22);
            z = MathF.Atan2(m10, m11);
        }
        else
        {
            // Near x = ±90 degrees cos(x) vanishes, and y and z turn about the same axis. The
            // whole turn is therefore given to y and z is set to 0.
            float m20 = 2f * (xz - wy), m00 = 1f - 2f * (yy + zz);
            y = MathF.Atan2(-m20, m00);
            z = 0f;
        }
        return new Vector3(Wrap360(x * Mathf.Rad2Deg), Wrap360(y * Mathf.Rad2Deg), Wrap360(z * Mathf.Rad2Deg));
    }

    private static float Wrap360(float a)
    {
        a %= 360f;
        if (a < 0f) a += 360f;
        // Catches values that round up to a full turn: -30 becomes 330, but a tiny negative angle
        // plus 360 rounds to 360 and must read as 0.
        if (a >= 359.9999f && a < 360.0001f) a = 0f;
        return a;
    }

    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        var n = axis.Normalized();
        if (n == Vector3.Zero) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(n, degrees * Mathf.Deg2Rad);
    }

    /// <summary>Rotation whose forward (+z) is <paramref name="forward"/> and whose up is as close to <paramref name="up"/> as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = forward.Normalized();
        if (f == Vector3.Zero) return Quaternion.Identity;
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1E-10f)
        {
            // forward parallel to up: pick any perpendicular right
            r = Vector3.Cross(MathF.Abs(f.Y) < 0.99f ? Vec3.Up : Vec3.Forward, f);
        }
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // System.Numerics transforms row vectors, so each row is the image of one axis: x goes to
        // r, y to u and z to f.
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0f,
            u.X, u.Y, u.Z, 0f,
            f.X, f.Y, f.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vec3.Up);

    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        var a = from.Normalized();
        var b = to.Normalized();
        if (a == Vector3.Zero || b == Vector3.Zero) return Quaternion.Identity;
        float d = Vector3.Dot(a, b);
        if (d >= 1f - 1E-6f) return Quaternion.Identity;
        if (d <= -1f + 1E-6f)
        {
            // Opposite vectors leave the axis open, so one perpendicular to a is picked. Right x a
            // vanishes when a lies along Right, hence the second try with Up.
            var axis = Vector3.Cross(Vec3.Right, a);
            if (axis.LengthSquared() < 1E-6f) axis = Vector3.Cross(Vec3.Up, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(a, b);
        // (a x b, 1 + a·b) points the same way as the half-angle quaternion. At 90 degrees it is
        // (axis, 1), which normalizes to 0.707 each. It shrinks to zero for opposite vectors,
        // which were handled above.
        return Quaternion.Normalize(new Quaternion(c, 1f + d));
    }

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // q and -q are the same rotation, so the sign of the dot is dropped. The cap at 1 keeps
        // Acos in its domain.
        float d = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return d > 1f - 1E-6f ? 0f : MathF.Acos(d) * 2f * Mathf.Rad2Deg;
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, Mathf.Clamp01(t));

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        // With 90 degrees between the two and maxDegrees 30, t is 1/3. The zero test also avoids
        // dividing by zero.
        return angle == 0f ? to : Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    public static Vector3 Rotate(this Quaternion q, Vector3 v) => Vector3.Transform(v, q);

    public static bool IsFinite(this Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}
