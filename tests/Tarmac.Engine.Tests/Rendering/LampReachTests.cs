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

    [Theory]
    // A flat plane (half-sizes 500, 0.5, 500) 20 m below the road: a 4 m lamp above it misses, however wide it is.
    [InlineData(0f, 24.5f, 0f, false)]
    [InlineData(0f, 4.5f, 0f, true)]      // touching its top face
    [InlineData(0f, 4.51f, 0f, false)]
    // Past a corner the distance is to the corner: (3, 0, 4) from (500.5, 0.5, 500.5) is 5 m, beyond 4.
    [InlineData(503.5f, 0f, 504.5f, false)]
    [InlineData(502.9f, 0f, 502.9f, true)]   // (2.4, 0, 2.4): 3.39 m
    public void MeetsBoxByTheDistanceToTheBox(float x, float y, float z, bool expected)
    {
        Assert.Equal(expected, LampReach.MeetsBox(Vec3.Zero, new Vec3(500.5f, 0.5f, 500.5f), new Vec3(x, y, z), 4f));
    }

    [Fact]
    public void TheWorldBoxHoldsEveryCornerOfThePlacedBox()
    {
        // Turned 90 degrees about y, scaled 2 along the local x, moved to (5, 1, -3).
        System.Numerics.Matrix4x4 model = System.Numerics.Matrix4x4.CreateScale(2f, 1f, 1f)
            * System.Numerics.Matrix4x4.CreateRotationY(MathF.PI / 2f) * System.Numerics.Matrix4x4.CreateTranslation(5f, 1f, -3f);
        (Vec3 centre, Vec3 half) = LampReach.WorldBox(new Vec3(1f, 0f, 0f), new Vec3(1f, 2f, 3f), model);
        Assert.True(Vec3.Distance(new Vec3(5f, 1f, -5f), centre) < 1e-5f);
        // Local x (2 after scale) now runs along world z; local z along world x.
        Assert.True(Vec3.Distance(new Vec3(3f, 2f, 2f), half) < 1e-5f);
    }
}
