namespace Tarmac.Engine.Tests.Rendering;

/// <summary>Which meshes a lamp can light, allowing for the curved-world bend.</summary>
public class LampReachTests
{
    private static readonly Vec3 Cam = new(0f, 2f, 0f);
    private const float CurvX = 0.001f, CurvY = -0.002f, Dist = 10f;

    [Theory]
    // Within the unbent ring around the camera nothing moves.
    [InlineData(0f, 0f, 4f, 5f, 0f)]
    // Its far edge at 50 + 5 m, 45 m into the bend: 45^2 * 300^2 / (300^2 + 45^2) * |(0.001, -0.002)|.
    [InlineData(0f, 50f, 5f, 5f, 1980.4401f * 0.0022360680f)]
    // Height does not count, only ground distance: 30 m out, radius 0 (20^2 levelled off to 398.2301).
    [InlineData(18f, 24f, 0f, 80f, 398.2301f * 0.0022360680f)]
    public void MaxBendIsTheBendOfTheFurthestPoint(float x, float z, float radius, float y, float expected)
    {
        float bend = LampReach.MaxBend(new Vec3(x, y, z), radius, Cam, CurvX, CurvY, Dist);
        Assert.Equal(expected, bend, 4);
    }

    [Fact]
    public void NoPointOfTheSphereBendsFurtherThanMaxBend()
    {
        var centre = new Vec3(12f, 1f, 40f);
        const float radius = 6f;
        float max = LampReach.MaxBend(centre, radius, Cam, CurvX, CurvY, Dist);
        float furthest = 0f;
        for (int i = -6; i <= 6; i++)
            for (int k = -6; k <= 6; k++)
            {
                var p = centre + new Vec3(i, 0f, k) * (radius / 6f);
                if (Vec3.Distance(p, centre) > radius) continue;
                furthest = MathF.Max(furthest, Vec3.Distance(LampReach.Bend(p, Cam, CurvX, CurvY, Dist), p));
            }
        // The bound holds, and is tight: the grid's furthest point lies 0.2 m short of the sphere's far edge.
        Assert.InRange(furthest, max * 0.95f, max);
    }

    /// <summary>
    /// Far out the bend levels off towards 300^2 times the curvature instead of growing with the square of the
    /// distance: the floor's edge at the far clip lifts hardly more than the sea half as far out, so the horizon
    /// stays level (with the plain square it rose 4 times as high, into the sky).
    /// </summary>
    [Fact]
    public void FarOutTheBendLevelsOff()
    {
        float atFarClip = LampReach.Bend(new Vec3(0f, 0f, 1500f), Cam, CurvX, CurvY, Dist).Y;
        float atTwiceThat = LampReach.Bend(new Vec3(0f, 0f, 3000f), Cam, CurvX, CurvY, Dist).Y;
        Assert.Equal(-0.002f * 1490f * 1490f * 90000f / (90000f + 1490f * 1490f), atFarClip, 2);
        Assert.InRange(atTwiceThat / atFarClip, 1f, 1.04f);
        Assert.True(MathF.Abs(atTwiceThat) < 0.002f * 90000f);
        // Near the camera it is the square, as before.
        Assert.Equal(-0.002f * 25f, LampReach.Bend(new Vec3(0f, 0f, 15f), Cam, CurvX, CurvY, Dist).Y, 3);
    }

    [Theory]
    [InlineData(7f, true)]   // 3 + 4: touching
    [InlineData(7.01f, false)]
    [InlineData(0f, true)]
    public void MeetsWhereTheSpheresOverlap(float apart, bool expected)
    {
        Assert.Equal(expected, LampReach.Meets(new Vec3(1f, 2f, 3f), 3f, new Vec3(1f + apart, 2f, 3f), 4f));
    }

    [Fact]
    public void ABentMeshIsLitByALampItsUnbentBoundsMiss()
    {
        // A 1 m sphere 60 m ahead bends 0.001 * 51^2 * 300^2 / (300^2 + 51^2) = 2.528 m sideways (x only here),
        // into a lamp's range that begins 3.4 m to its side.
        var centre = new Vec3(0f, 0f, 60f);
        var lamp = new Vec3(3.4f + 1.5f, 0f, 60f);
        const float range = 1.5f;
        float bend = LampReach.MaxBend(centre, 1f, Cam, CurvX, 0f, Dist);
        Assert.Equal(2.528f, bend, 3);
        Assert.False(LampReach.Meets(centre, 1f, lamp, range));
        Assert.True(LampReach.Meets(centre, 1f + bend, lamp, range));
        // The sphere's bent near side really is inside the lamp's range.
        Vec3 bentSide = LampReach.Bend(centre + new Vec3(1f, 0f, 0f), Cam, CurvX, 0f, Dist);
        Assert.True(Vec3.Distance(bentSide, lamp) < range);
    }
}
