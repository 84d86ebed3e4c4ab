using System.Numerics;

namespace Dravok.Engine;

/// <summary>Euler angles (degrees, applied Z then X then Y) and look rotations.</summary>
public static class Rotations
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static Quaternion Euler(float x, float y, float z) => Euler(new Vector3(x, y, z));

    public static Quaternion Euler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * Deg2Rad, degrees.X * Deg2Rad, degrees.Z * Deg2Rad);

    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        if (axis.LengthSquared() < 1e-12f) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Deg2Rad);
    }

    /// <summary>Euler angles in [0, 360) for the rotation.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        double w = q.W, qx = q.X, qy = q.Y, qz = q.Z;
        // entries of the matrix Ry * Rx * Rz that the quaternion stands for
        double r02 = 2 * (qx * qz + w * qy), r22 = 1 - 2 * (qx * qx + qy * qy);
        double r10 = 2 * (qx * qy + w * qz), r11 = 1 - 2 * (qx * qx + qz * qz);
        double r12 = 2 * (qy * qz - w * qx);
        double cosX = Math.Sqrt(r10 * r10 + r11 * r11);
        double x = Math.Atan2(-r12, cosX), y, z;
        if (cosX > 1e-4)
        {
            y = Math.Atan2(r02, r22);
            z = Math.Atan2(r10, r11);
        }
        else
        {
            // looking straight up or down: only y - z (or y + z) is defined, so z is taken as 0
            double r00 = 1 - 2 * (qy * qy + qz * qz), r20 = 2 * (qx * qz - w * qy);
            y = Math.Atan2(-r20, r00);
            z = 0;
        }
        return new Vector3(Wrap((float)(x * Rad2Deg)), Wrap((float)(y * Rad2Deg)), Wrap((float)(z * Rad2Deg)));
    }

    private static float Wrap(float d)
    {
        d %= 360f;
        if (d < 0) d += 360f;
        if (d >= 359.9995f) d = 0;
        return d;
    }

    /// <summary>Rotation whose forward is <paramref name="forward"/>; never NaN, even along the up axis or for a zero vector.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (!float.IsFinite(forward.LengthSquared()) || forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var z = Vector3.Normalize(forward);
        if (!float.IsFinite(up.LengthSquared()) || up.LengthSquared() < 1e-12f) up = Vector3.UnitY;
        var x = Vector3.Cross(Vector3.Normalize(up), z);
        if (x.LengthSquared() < 1e-10f)
        {
            // forward is parallel to up: pick a stable right vector
            x = Vector3.Cross(MathF.Abs(z.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX, z);
            if (MathF.Abs(z.Z) >= 0.9f) x = -x;
        }
        x = Vector3.Normalize(x);
        var y = Vector3.Cross(z, x);
        var m = new Matrix4x4(
            x.X, x.Y, x.Z, 0,
            y.X, y.Y, y.Z, 0,
            z.X, z.Y, z.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>Angle in degrees between two rotations, accurate down to tiny angles; 0 when either is not a rotation.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        if (!IsRotation(a) || !IsRotation(b)) return 0f;
        var d = Quaternion.Normalize(Quaternion.Conjugate(Quaternion.Normalize(a)) * Quaternion.Normalize(b));
        // atan2 keeps its precision where acos of a dot near 1 rounds to 0
        float v = MathF.Sqrt(d.X * d.X + d.Y * d.Y + d.Z * d.Z);
        return MathF.Atan2(v, MathF.Abs(d.W)) * 2f * Rad2Deg;
    }

    /// <summary>Finite and of a length that normalizes: something a transform can take.</summary>
    public static bool IsRotation(Quaternion q)
    {
        float l = q.LengthSquared();
        return float.IsFinite(l) && l > 1e-12f;
    }

    /// <summary>Angle in degrees between two vectors; 0 when either is zero.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        float denom = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denom < 1e-15f) return 0f;
        float dot = Math.Clamp(Vector3.Dot(from, to) / denom, -1f, 1f);
        return MathF.Acos(dot) * Rad2Deg;
    }

    /// <summary>
    /// Spherical step from a toward b, t clamped to [0, 1]. A step that is not a number, or toward something
    /// that is not a rotation, stays at a; t 0 (no time passing) is a exactly.
    /// </summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Blend(a, b, t, spherical: true);

    /// <summary>Normalized straight-line step from a toward b along the shorter way; same guards as <see cref="Slerp"/>.</summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => Blend(a, b, t, spherical: false);

    private static Quaternion Blend(Quaternion a, Quaternion b, float t, bool spherical)
    {
        if (!IsRotation(a)) return IsRotation(b) ? Quaternion.Normalize(b) : Quaternion.Identity;
        if (!IsRotation(b) || !(t > 0)) return a;
        if (t >= 1) return Quaternion.Normalize(b);
        var r = spherical ? Quaternion.Slerp(Quaternion.Normalize(a), Quaternion.Normalize(b), t)
            : Quaternion.Lerp(Quaternion.Normalize(a), Quaternion.Normalize(b), t);
        return IsRotation(r) ? Quaternion.Normalize(r) : a;
    }
}
