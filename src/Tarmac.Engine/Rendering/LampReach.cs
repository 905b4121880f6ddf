using System.Numerics;

namespace Tarmac.Engine.Rendering;

/// <summary>
/// Which meshes a point or spot lamp can reach. A lamp adds nothing beyond its range, so a mesh whose
/// bounds lie wholly outside it is shaded without that lamp and looks the same. The curved-world bend
/// moves vertices after the bounds were taken, so the test allows for the furthest it can move them.
/// </summary>
public static class LampReach
{
    /// <summary>
    /// Ground distance (m) at which the curved-world bend stops growing with the square of the distance and levels
    /// off towards <c>BendReach²</c> × curvature: the road still curves away, while the horizon (a sea reaching the
    /// far clip) stays a horizon instead of bending up into the sky or down out of sight.
    /// </summary>
    public const float BendReach = 300f;

    /// <summary>
    /// The most the bend lifts a point (m), less than any level's floor lies below its road: bending up, the floor's
    /// far edge would otherwise rise over the horizon (by 170 m at the steepest start). Bending down has no limit.
    /// </summary>
    public const float MaxRise = 8f;

    /// <summary>The bend's size per unit of curvature at a ground distance z beyond the unbent ring: z² near, BendReach² far.</summary>
    public static float BendAmount(float z) => z * z * (BendReach * BendReach) / (BendReach * BendReach + z * z);

    /// <summary>The vertical move: a drop as it is, a rise eased into <see cref="MaxRise"/>.</summary>
    public static float Rise(float y) => y > 0f ? MaxRise * MathF.Tanh(y / MaxRise) : y;

    /// <summary>Where the curved-world bend puts a world point, as the lit vertex shader does.</summary>
    public static Vec3 Bend(Vec3 point, Vec3 camera, float curvatureX, float curvatureY, float curveDist)
    {
        float b = BendAmount(MathF.Max(0f, Ground(point, camera) - curveDist));
        return point + new Vec3(b * curvatureX, Rise(b * curvatureY), 0f);
    }

    /// <summary>The furthest the bend can move any point of a sphere: the bend grows with ground distance from the camera (the eased rise never exceeds it).</summary>
    public static float MaxBend(Vec3 centre, float radius, Vec3 camera, float curvatureX, float curvatureY, float curveDist)
    {
        float z = MathF.Max(0f, Ground(centre, camera) + radius - curveDist);
        return BendAmount(z) * MathF.Sqrt(curvatureX * curvatureX + curvatureY * curvatureY);
    }

    /// <summary>True where a lamp's range sphere meets a bounding sphere (touching counts).</summary>
    public static bool Meets(Vec3 centre, float radius, Vec3 lamp, float range)
    {
        float reach = range + radius;
        return Vec3.DistanceSquared(centre, lamp) <= reach * reach;
    }

    /// <summary>
    /// True where a lamp's range sphere meets a box (world axes, half-sizes <paramref name="half"/>; touching counts).
    /// Tighter than a sphere for flat and long meshes: a ground plane wider than the level lies far below most lamps.
    /// </summary>
    public static bool MeetsBox(Vec3 centre, Vec3 half, Vec3 lamp, float range)
    {
        Vec3 outside = Vec3.Max(Vec3.Abs(lamp - centre) - half, Vec3.Zero);
        return outside.LengthSquared() <= range * range;
    }

    /// <summary>The world-axis box that holds a local box placed by a model matrix (scale, rotation, translation).</summary>
    public static (Vec3 Centre, Vec3 Half) WorldBox(Vec3 centre, Vec3 half, Matrix4x4 model)
    {
        Vec3 c = Vec3.Transform(centre, model);
        var h = new Vec3(
            MathF.Abs(model.M11) * half.X + MathF.Abs(model.M21) * half.Y + MathF.Abs(model.M31) * half.Z,
            MathF.Abs(model.M12) * half.X + MathF.Abs(model.M22) * half.Y + MathF.Abs(model.M32) * half.Z,
            MathF.Abs(model.M13) * half.X + MathF.Abs(model.M23) * half.Y + MathF.Abs(model.M33) * half.Z);
        return (c, h);
    }

    private static float Ground(Vec3 p, Vec3 camera) =>
        MathF.Sqrt((p.X - camera.X) * (p.X - camera.X) + (p.Z - camera.Z) * (p.Z - camera.Z));
}
