/*
 * Pins down the conventions of Mathx: left-handed rotations in degrees, the order of Euler turns,
 * and how the interpolation helpers treat limits and degenerate input. Rotations are mostly judged
 * by where they send a vector rather than by their components, since q and -q are the same
 * rotation.
 */
using System.Numerics;

namespace Tarmac.Engine.Tests;

public class MathTests
{
    /// <summary>
    /// Passes when the distance between the two points is below tol, so the error of all three
    /// components counts together.
    /// </summary>
    private static void Near(Vec3 expected, Vec3 actual, float tol = 1e-3f) =>
        Assert.True(Vec3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]    // turning right about +y points +z at +x
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(90, 0, 0, 0, -1, 0)]   // pitching about +x points +z down
    [InlineData(0, 180, 0, 0, 0, -1)]
    public void Euler_turns_forward_the_left_handed_way(float x, float y, float z, float fx, float fy, float fz) =>
        Near(new Vec3(fx, fy, fz), Vec3.Transform(Mathx.Forward, Mathx.Euler(x, y, z)));

    [Fact]
    public void Euler_applies_z_then_x_then_y()
    {
        Quat q = Mathx.Euler(30, 40, 50);
        // The right-hand factor of a quaternion product acts first, so this reads z, x, y from
        // right to left.
        Quat manual = Mathx.AngleAxis(40, Vec3.UnitY) * Mathx.AngleAxis(30, Vec3.UnitX) * Mathx.AngleAxis(50, Vec3.UnitZ);
        Vec3 v = new(0.3f, -0.7f, 0.2f);
        Near(Vec3.Transform(v, manual), Vec3.Transform(v, q));
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 5, 270)]
    [InlineData(80, 190, 0)]
    [InlineData(0, 0, 0)]
    [InlineData(300, 359, 1)]
    public void ToEuler_reads_back_in_0_to_360(float x, float y, float z)
    {
        Vec3 e = Mathx.ToEuler(Mathx.Euler(x, y, z));
        // Angles are compared as plain numbers, so 360 in place of 0 fails here although the range
        // check below would accept it.
        Near(new Vec3(x, y, z), e, 0.05f);
        Assert.All(new[] { e.X, e.Y, e.Z }, a => Assert.InRange(a, 0f, 360f));
    }

    /// <summary>
    /// At a pitch of 90 yaw and roll turn about the same axis, so many angle triples give one
    /// rotation. Only the rebuilt rotation is compared, and two matching axes fix the third.
    /// </summary>
    [Fact]
    public void ToEuler_at_gimbal_lock_still_rebuilds_the_rotation()
    {
        Quat q = Mathx.Euler(90, 30, 20);
        Quat back = Mathx.Euler(Mathx.ToEuler(q));
        Near(Vec3.Transform(Vec3.UnitZ, q), Vec3.Transform(Vec3.UnitZ, back));
        Near(Vec3.Transform(Vec3.UnitX, q), Vec3.Transform(Vec3.UnitX, back));
    }

    [Theory]
    [InlineData(0, 10, 0.5f, 5)]
    [InlineData(0, 10, 1.5f, 10)]
    [InlineData(0, 10, -1f, 0)]
    public void Lerp_limits_the_factor(float a, float b, float f, float expected) => Assert.Equal(expected, Mathx.Lerp(a, b, f));

    /// <summary>
    /// The step d is a size without sign; the direction comes from the target, so 5 towards -5 by 2
    /// gives 3.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 3, 3)]
    [InlineData(0, 10, 12, 10)]
    [InlineData(5, -5, 2, 3)]
    [InlineData(1, 1, 0, 1)]
    public void MoveTowards_steps_at_most_d(float x, float t, float d, float expected) => Assert.Equal(expected, Mathx.MoveTowards(x, t, d));

    [Fact]
    public void SmoothDampAngle_takes_the_shorter_way_across_zero()
    {
        // The velocity v carries over from call to call and through both loops; resetting it would
        // restart the smoothing.
        float v = 0, a = 350;
        for (int i = 0; i < 5; i++) a = Mathx.SmoothDampAngle(a, 10, ref v, 0.3f, 1f / 60f);
        Assert.True(a > 350f, $"it should move up through 360, got {a}");
        for (int i = 0; i < 600; i++) a = Mathx.SmoothDampAngle(a, 10, ref v, 0.3f, 1f / 60f);
        // The angle may settle at 370 rather than 10, so the wrapped difference is checked.
        Assert.Equal(0f, Mathx.DeltaAngle(a, 10), 2);
    }

    [Fact]
    public void LookRotation_keeps_up_close_to_the_hint()
    {
        Quat q = Mathx.LookRotation(new Vec3(1, 0.2f, 1), Vec3.UnitY);
        Near(Vec3.Normalize(new Vec3(1, 0.2f, 1)), Vec3.Transform(Vec3.UnitZ, q));
        Assert.True(Vec3.Transform(Vec3.UnitY, q).Y > 0.95f);
        // A level right axis means the view has no roll.
        Assert.Equal(0f, Vec3.Transform(Vec3.UnitX, q).Y, 4);
        // Looking straight up with up as the hint must not produce NaN.
        Quat up = Mathx.LookRotation(Vec3.UnitY, Vec3.UnitY);
        // One NaN component makes the whole sum NaN, so a single check covers all four.
        Assert.False(float.IsNaN(up.X + up.Y + up.Z + up.W));
    }

    [Fact]
    public void Slerp_of_directions_keeps_unit_length_and_handles_opposites()
    {
        Vec3 mid = Mathx.Slerp(Vec3.UnitX, Vec3.UnitZ, 0.5f);
        Near(Vec3.Normalize(new Vec3(1, 0, 1)), mid);
        // Opposite directions define no single plane to turn in, so any unit vector perpendicular
        // to both passes.
        Vec3 half = Mathx.Slerp(Vec3.UnitX, -Vec3.UnitX, 0.5f);
        Assert.Equal(1f, half.Length(), 3);
        Assert.Equal(0f, Vec3.Dot(half, Vec3.UnitX), 3);
    }
}
