namespace Tarmac.Game.Spline;

/// <summary>Vector helpers of the spline toolkit.</summary>
public static class LoftwrightVector3Extensions
{
    /// <summary>Cubic Bezier point; t is clamped to 0..1.</summary>
    public static Vec3 Bezier(this Vec3 p0, Vec3 p1, Vec3 p2, Vec3 p3, float t)
    {
        t = t < 0f ? 0f : t > 1f ? 1f : t;
        float s = 1f - t;
        return p0 * (s * s * s) + p1 * (3f * t * s * s) + p2 * (3f * t * t * s) + p3 * (t * t * t);
    }

    public static Vec3 Mul(this Vec3 a, Vec3 b) => new(a.X * b.X, a.Y * b.Y, a.Z * b.Z);

    /// <summary>|projected| / |to − from| clamped to 0..1; the third argument's own length, not its offset from from.</summary>
    public static float InverseLerp(this Vec3 from, Vec3 to, Vec3 projected)
    {
        float m1 = (to - from).Length();
        float m2 = projected.Length();
        return m1 == 0f ? 0f : Clamp01(m2 / m1);
    }

    /// <summary>The float form: |projected| / |to − from| clamped to 0..1, or 0 when from and to coincide.</summary>
    public static float InverseLerp(float from, float to, float projected)
    {
        float m1 = MathF.Abs(to - from);
        float m2 = MathF.Abs(projected);
        return m1 == 0f ? 0f : Clamp01(m2 / m1);
    }

    internal static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;

    /// <summary>Unit vector, or zero for a vector shorter than 1e-5.</summary>
    internal static Vec3 Unit(Vec3 v)
    {
        float len = v.Length();
        return len > 1e-5f ? v / len : Vec3.Zero;
    }

    /// <summary>Projection of v onto the line of n (zero for a zero n).</summary>
    internal static Vec3 Project(Vec3 v, Vec3 n)
    {
        float sq = Vec3.Dot(n, n);
        return sq < 1e-15f ? Vec3.Zero : n * (Vec3.Dot(v, n) / sq);
    }
}
