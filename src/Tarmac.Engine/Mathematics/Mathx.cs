using System.Numerics;

namespace Tarmac.Engine.Mathematics;

/// <summary>
/// The numeric helpers that game code relies on, written once. The world is left-handed
/// (+x right, +y up, +z forward); quaternion maths is handedness-free, so System.Numerics
/// rotations already turn +z towards +x for a positive angle about +y.
/// </summary>
public static class Mathx
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    public const float Epsilon = 1e-6f;

    public static Vec3 Forward => new(0, 0, 1);
    public static Vec3 Up => Vec3.UnitY;
    public static Vec3 Right => Vec3.UnitX;

    public static float Clamp(float v, float lo, float hi) => v < lo ? lo : v > hi ? hi : v;
    public static int Clamp(int v, int lo, int hi) => v < lo ? lo : v > hi ? hi : v;
    public static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;

    /// <summary>a + (b − a)·f with f limited to 0..1.</summary>
    public static float Lerp(float a, float b, float f) => a + (b - a) * Clamp01(f);
    public static float LerpUnclamped(float a, float b, float f) => a + (b - a) * f;
    public static Vec2 Lerp(Vec2 a, Vec2 b, float f) => a + (b - a) * Clamp01(f);
    public static Vec3 Lerp(Vec3 a, Vec3 b, float f) => a + (b - a) * Clamp01(f);

    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Clamp01((v - a) / (b - a));

    /// <summary>x becomes t if |t − x| ≤ d, else x + d·sign(t − x).</summary>
    public static float MoveTowards(float x, float t, float d) => MathF.Abs(t - x) <= d ? t : x + MathF.Sign(t - x) * d;

    public static Vec3 MoveTowards(Vec3 x, Vec3 t, float d)
    {
        Vec3 delta = t - x;
        float len = delta.Length();
        return len <= d || len == 0f ? t : x + delta / len * d;
    }

    /// <summary>t wrapped into 0..length.</summary>
    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0f, length);

    /// <summary>Shortest signed difference from a to b in degrees, in −180..180.</summary>
    public static float DeltaAngle(float a, float b)
    {
        float d = Repeat(b - a, 360f);
        return d > 180f ? d - 360f : d;
    }

    public static float MoveTowardsAngle(float x, float t, float d) => MoveTowards(x, x + DeltaAngle(x, t), d);

    public static float LerpAngle(float a, float b, float f) => a + DeltaAngle(a, b) * Clamp01(f);

    /// <summary>A critically damped spring towards target with a velocity state.</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt,
        float maxSpeed = float.PositiveInfinity)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float originalTarget = target;
        float maxChange = maxSpeed * smoothTime;
        change = Clamp(change, -maxChange, maxChange);
        target = current - change;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        if (originalTarget - current > 0f == result > originalTarget)
        {
            result = originalTarget;
            velocity = dt > 0f ? (result - originalTarget) / dt : 0f;
        }
        return result;
    }

    /// <summary>Angle smoothing that takes the shorter way across 0°/360°.</summary>
    public static float SmoothDampAngle(float current, float target, ref float velocity, float smoothTime, float dt,
        float maxSpeed = float.PositiveInfinity)
        => SmoothDamp(current, current + DeltaAngle(current, target), ref velocity, smoothTime, dt, maxSpeed);

    /// <summary>Spherical interpolation of directions (magnitudes interpolated linearly), factor limited to 0..1.</summary>
    public static Vec3 Slerp(Vec3 a, Vec3 b, float f)
    {
        f = Clamp01(f);
        float la = a.Length(), lb = b.Length();
        if (la < Epsilon || lb < Epsilon) return Vec3.Lerp(a, b, f);
        Vec3 na = a / la, nb = b / lb;
        float dot = Clamp(Vec3.Dot(na, nb), -1f, 1f);
        float theta = MathF.Acos(dot);
        float len = la + (lb - la) * f;
        if (theta < 1e-5f) return Vec3.Normalize(Vec3.Lerp(na, nb, f)) * len;
        Vec3 axisDir;
        if (MathF.PI - theta < 1e-5f)
        {
            // Opposite directions: turn about any axis perpendicular to a.
            Vec3 perp = MathF.Abs(na.X) < 0.9f ? Vec3.Cross(na, Vec3.UnitX) : Vec3.Cross(na, Vec3.UnitY);
            axisDir = Vec3.Normalize(perp);
            return Vec3.Transform(na, Quat.CreateFromAxisAngle(axisDir, theta * f)) * len;
        }
        float s = MathF.Sin(theta);
        Vec3 dir = na * (MathF.Sin((1f - f) * theta) / s) + nb * (MathF.Sin(f * theta) / s);
        return dir * len;
    }

    /// <summary>Linear interpolation of rotations (normalised, shorter arc), factor limited to 0..1.</summary>
    public static Quat Lerp(Quat a, Quat b, float f) => Quat.Normalize(Quat.Lerp(a, b, Clamp01(f)));

    public static Quat Slerp(Quat a, Quat b, float f) => Quat.Slerp(a, b, Clamp01(f));

    /// <summary>The rotation turning +z onto forward with +y as close as possible to up.</summary>
    public static Quat LookRotation(Vec3 forward, Vec3 up)
    {
        if (forward.LengthSquared() < Epsilon * Epsilon) return Quat.Identity;
        Vec3 f = Vec3.Normalize(forward);
        Vec3 r = Vec3.Cross(up, f);
        if (r.LengthSquared() < 1e-10f)
        {
            // Up parallel to forward: pick any right vector.
            r = Vec3.Cross(MathF.Abs(f.Y) < 0.99f ? Vec3.UnitY : Vec3.UnitX, f);
        }
        r = Vec3.Normalize(r);
        Vec3 u = Vec3.Cross(f, r);
        // Rows of a System.Numerics matrix are the images of the basis axes.
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quat.Normalize(Quat.CreateFromRotationMatrix(m));
    }

    public static Quat LookRotation(Vec3 forward) => LookRotation(forward, Vec3.UnitY);

    /// <summary>Euler angles in degrees applied z first, then x, then y.</summary>
    public static Quat Euler(float x, float y, float z)
    {
        Quat qx = Quat.CreateFromAxisAngle(Vec3.UnitX, x * Deg2Rad);
        Quat qy = Quat.CreateFromAxisAngle(Vec3.UnitY, y * Deg2Rad);
        Quat qz = Quat.CreateFromAxisAngle(Vec3.UnitZ, z * Deg2Rad);
        // a * b applies b first, so this turns about z, then x, then y.
        return qy * qx * qz;
    }

    public static Quat Euler(Vec3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>Euler angles in degrees (z-x-y order) read back in 0..360.</summary>
    public static Vec3 ToEuler(Quat q)
    {
        q = Quat.Normalize(q);
        // Rotation matrix elements for R = Ry * Rx * Rz acting on column vectors.
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        float m12 = 2f * (y * z - w * x); // row 1, col 2
        float sx = Clamp(-m12, -1f, 1f);
        float ax, ay, az;
        if (MathF.Abs(sx) < 0.99999f)
        {
            ax = MathF.Asin(sx);
            float m02 = 2f * (x * z + w * y);
            float m22 = 1f - 2f * (x * x + y * y);
            float m10 = 2f * (x * y + w * z);
            float m11 = 1f - 2f * (x * x + z * z);
            ay = MathF.Atan2(m02, m22);
            az = MathF.Atan2(m10, m11);
        }
        else
        {
            // Gimbal lock: fold z into y.
            ax = MathF.CopySign(MathF.PI / 2f, sx);
            float m20 = 2f * (x * z - w * y);
            float m00 = 1f - 2f * (y * y + z * z);
            ay = MathF.Atan2(-m20, m00);
            az = 0f;
        }
        return new Vec3(Wrap360(ax * Rad2Deg), Wrap360(ay * Rad2Deg), Wrap360(az * Rad2Deg));
    }

    public static float Wrap360(float degrees)
    {
        float d = degrees % 360f;
        if (d < 0f) d += 360f;
        return d >= 360f ? 0f : d + 0f; // + 0 turns −0 into 0
    }

    /// <summary>Angle in degrees between two directions.</summary>
    public static float Angle(Vec3 a, Vec3 b)
    {
        float denom = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (denom < 1e-15f) return 0f;
        return MathF.Acos(Clamp(Vec3.Dot(a, b) / denom, -1f, 1f)) * Rad2Deg;
    }

    public static float SignedAngle(Vec3 from, Vec3 to, Vec3 axis)
    {
        float angle = Angle(from, to);
        return Vec3.Dot(axis, Vec3.Cross(from, to)) < 0f ? -angle : angle;
    }

    public static float Angle(Quat a, Quat b)
    {
        float dot = MathF.Min(MathF.Abs(Quat.Dot(Quat.Normalize(a), Quat.Normalize(b))), 1f);
        return dot > 1f - 1e-6f ? 0f : MathF.Acos(dot) * 2f * Rad2Deg;
    }

    public static Quat RotateTowards(Quat from, Quat to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle == 0f) return to;
        return Quat.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    public static Quat FromToRotation(Vec3 from, Vec3 to)
    {
        Vec3 a = Vec3.Normalize(from), b = Vec3.Normalize(to);
        float d = Vec3.Dot(a, b);
        if (d > 1f - 1e-6f) return Quat.Identity;
        if (d < -1f + 1e-6f)
        {
            Vec3 axis = Vec3.Cross(Vec3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vec3.Cross(Vec3.UnitY, a);
            return Quat.CreateFromAxisAngle(Vec3.Normalize(axis), MathF.PI);
        }
        Vec3 c = Vec3.Cross(a, b);
        return Quat.Normalize(new Quat(c.X, c.Y, c.Z, 1f + d));
    }

    public static Quat AngleAxis(float degrees, Vec3 axis) => Quat.CreateFromAxisAngle(Vec3.Normalize(axis), degrees * Deg2Rad);

    public static Vec3 Rotate(Quat q, Vec3 v) => Vec3.Transform(v, q);

    public static Vec3 ProjectOnPlane(Vec3 v, Vec3 normal)
    {
        float sq = normal.LengthSquared();
        return sq < 1e-15f ? v : v - normal * (Vec3.Dot(v, normal) / sq);
    }

    public static Vec3 SafeNormalize(Vec3 v) => v.LengthSquared() > 1e-20f ? Vec3.Normalize(v) : Vec3.Zero;

    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 1e-6f * 8f);
}
