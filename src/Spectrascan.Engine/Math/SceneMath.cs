using System.Numerics;

namespace Spectrascan.Engine;

/// <summary>
/// The scene's maths conventions: left-handed axes (x right, y up, z forward), quaternions combined
/// with the Hamilton product (a * b applies b first, as System.Numerics does), Euler angles in degrees
/// applied z first, then x, then y, and read back in [0, 360).
/// </summary>
public static class SceneMath
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Rotation from Euler angles in degrees: q = qy * qx * qz.</summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Deg2Rad);
        return qy * qx * qz;
    }

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>Euler angles (degrees, each in [0, 360)) of a rotation, inverse of <see cref="Euler(float,float,float)"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        // Elements of the rotation matrix R (column vectors) with R = Ry * Rx * Rz.
        float r00 = 1 - 2 * (y * y + z * z);
        float r02 = 2 * (x * z + y * w);
        float r10 = 2 * (x * y + z * w);
        float r11 = 1 - 2 * (x * x + z * z);
        float r12 = 2 * (y * z - x * w);
        float r20 = 2 * (x * z - y * w);
        float r22 = 1 - 2 * (x * x + y * y);

        float sx = Math.Clamp(-r12, -1f, 1f);
        float ax, ay, az;
        if (MathF.Abs(sx) > 0.99999f)
        {
            // Looking straight up or down: the y and z rotations share one axis; put it all in y.
            ax = MathF.Asin(sx);
            az = 0;
            ay = MathF.Atan2(-r20, r00);
        }
        else
        {
            ax = MathF.Asin(sx);
            az = MathF.Atan2(r10, r11);
            ay = MathF.Atan2(r02, r22);
        }
        return new Vector3(Wrap360(ax * Rad2Deg), Wrap360(ay * Rad2Deg), Wrap360(az * Rad2Deg));
    }

    /// <summary>An angle in degrees brought into [0, 360).</summary>
    public static float Wrap360(float degrees)
    {
        float r = degrees % 360f;
        if (r < 0) r += 360f;
        if (r >= 360f) r -= 360f; // -1e-8 % 360 + 360 rounds to 360
        return r;
    }

    /// <summary>The signed angle from <paramref name="from"/> to <paramref name="to"/> the short way round, in [-180, 180).</summary>
    public static float DeltaAngle(float from, float to)
    {
        float d = Wrap360(to - from);
        return d >= 180f ? d - 360f : d;
    }

    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        var n = Normalized(axis);
        if (n == Vector3.Zero) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(n, degrees * Deg2Rad);
    }

    /// <summary>The rotation that turns +z toward <paramref name="forward"/> and +y toward <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3? up = null)
    {
        var f = Normalized(forward);
        if (f == Vector3.Zero) return Quaternion.Identity;
        var u = up ?? Vector3.UnitY;
        var r = Normalized(Vector3.Cross(u, f));
        if (r == Vector3.Zero)
        {
            // Forward parallel to up: any perpendicular right axis will do.
            r = Normalized(Vector3.Cross(MathF.Abs(f.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ, f));
            r = Normalized(Vector3.Cross(Vector3.Cross(f, r), f));
            if (r == Vector3.Zero) r = Vector3.UnitX;
        }
        var nu = Vector3.Cross(f, r);
        return FromBasis(r, nu, f);
    }

    /// <summary>Quaternion of the rotation matrix whose columns are the given axes.</summary>
    public static Quaternion FromBasis(Vector3 xAxis, Vector3 yAxis, Vector3 zAxis)
    {
        float m00 = xAxis.X, m10 = xAxis.Y, m20 = xAxis.Z;
        float m01 = yAxis.X, m11 = yAxis.Y, m21 = yAxis.Z;
        float m02 = zAxis.X, m12 = zAxis.Y, m22 = zAxis.Z;
        float trace = m00 + m11 + m22;
        Quaternion q;
        if (trace > 0)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return Quaternion.Normalize(q);
    }

    /// <summary>The shortest rotation that turns direction <paramref name="from"/> into <paramref name="to"/>.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        var a = Normalized(from);
        var b = Normalized(to);
        if (a == Vector3.Zero || b == Vector3.Zero) return Quaternion.Identity;
        float d = Vector3.Dot(a, b);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + d));
    }

    /// <summary>Spherical interpolation along the shorter arc; t is clamped to [0, 1].</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t)
        => Quaternion.Slerp(a, b, Math.Clamp(t, 0f, 1f)); // System.Numerics flips to the shorter arc

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        float d = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b)));
        return d >= 1f ? 0f : 2f * MathF.Acos(d) * Rad2Deg;
    }

    /// <summary>Vectors count as equal when the squared length of their difference is below 1e-10.</summary>
    public static bool Equal(Vector3 a, Vector3 b) => (a - b).LengthSquared() < 1e-10f;

    /// <summary>Normalises; a vector of length 1e-5 or less gives zero.</summary>
    public static Vector3 Normalized(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-5f ? v / len : Vector3.Zero;
    }

    /// <summary>Rounds to the nearest whole number, halves to the even neighbour, in single precision.</summary>
    public static float RoundToEven(float v) => MathF.Round(v, MidpointRounding.ToEven);
}
