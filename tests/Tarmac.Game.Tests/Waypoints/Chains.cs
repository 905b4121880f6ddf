using Tarmac.Game.Tests.Spline;

namespace Tarmac.Game.Tests.Waypoints;

/// <summary>Chains laid on exact points, so path distances and projections can be worked out by hand.</summary>
internal static class Chains
{
    /// <summary>A running scene whose former on "Road" carries exactly the given chain (its own rebuild has run already).</summary>
    public static (EngineHost Host, SplineFormer Former) OnRoad(WaypointsModule chain)
    {
        var (host, former) = SplineFixture.Play(SplineFixture.Line(0, 10));
        host.Frame(0.02f);
        former.WaypointsModule = chain;
        return (host, former);
    }

    public static WaypointsModule Make(bool loop, params Vec3[] points)
    {
        var module = new WaypointsModule { Enabled = true, WaypointsNumber = points.Length };
        module.Rebuild(points, points.Length, loop);
        return module;
    }

    /// <summary>Waypoints every 10 units along +z from the origin.</summary>
    public static WaypointsModule Straight(int count, bool loop = false) =>
        Make(loop, Enumerable.Range(0, count).Select(i => new Vec3(0, 0, 10 * i)).ToArray());

    /// <summary>A 40 × 40 square, corners at (0,0), (0,40), (40,40), (40,0), clockwise seen from above; circuit 160.</summary>
    public static WaypointsModule Square(int perSide = 4)
    {
        var pts = new List<Vec3>();
        Vec3[] corners = [new(0, 0, 0), new(0, 0, 40), new(40, 0, 40), new(40, 0, 0)];
        for (int c = 0; c < 4; c++)
            for (int k = 0; k < perSide; k++)
                pts.Add(Vec3.Lerp(corners[c], corners[(c + 1) % 4], k / (float)perSide));
        return Make(true, pts.ToArray());
    }
}
