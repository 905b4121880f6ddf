
/*
 * Checks how a WaypointsModule projects a point onto its chain: the segment chosen, the foot on
 * it, the distance along the path, the lap increment and the wrong-way flag. Queries that pass
 * null and default search afresh, while those given an earlier PathIntersectionData continue from
 * it, so their answers depend on the order of calls. Track makes a whole run of such linked
 * queries along a route. The expected numbers rest on Chains.Straight, with waypoints 10 apart
 * along +z from the origin, and on Chains.Square, a loop with a circuit of 160.
 */
namespace Tarmac.Game.Tests.Waypoints;

public class PathProjectionTests
{
    [Fact]
    public void Point_on_a_waypoint_is_that_waypoint()
    {
        WaypointsModule m = Chains.Straight(5);
        PathIntersectionData d = m.GetPathIntersectionData(new Vec3(0, 0, 20), null, default);
        // Segments {1;2} and {2;3} both touch this point. The one that starts there is expected,
        // so the projection, measured from the waypoint behind, is zero and the path distance is
        // that waypoint's own 2 × 10 = 20.
        Assert.Equal("{2;3}", d.Waypoints.ToString());
        Assert.Same(m.Waypoints[2], d.ClosestWaypoint);
        Assert.Equal(0f, d.DistanceToPath);
        Assert.Equal(Vec3.Zero, d.Projection);
        Assert.Equal(20f, d.PathDistance);
        // The direction is the whole segment vector, not a unit vector: its length is the gap of
        // 10.
        Assert.Equal(new Vec3(0, 0, 10), d.PathDirection);
    }

    [Fact]
    public void Point_beside_the_middle_of_a_segment()
    {
        WaypointsModule m = Chains.Straight(5);
        PathIntersectionData d = m.GetPathIntersectionData(new Vec3(2, 0, 15), null, default);
        // The closest waypoint is found first (1 and 2 tie at √29; the first met stays), the segment after.
        Assert.Same(m.Waypoints[1], d.ClosestWaypoint);
        Assert.Equal("{1;2}", d.Waypoints.ToString());
        Assert.Equal(2f, d.DistanceToPath);
        Assert.Equal(15f, d.PathDistance);
        // Measured from waypoint 1 at z = 10, the foot at z = 15 is 5 along, which makes the path
        // distance 10 + 5. The vector below runs from the point to the path, hence −2 and not 2.
        Assert.Equal(new Vec3(0, 0, 5), d.Projection);
        Assert.Equal(new Vec3(-2, 0, 0), d.VectorToPath);
        Assert.Equal(new Vec3(0, 0, 15), d.ClosestPoint);
        Assert.Equal(0, d.LoopIncrement);
        Assert.False(d.WrongWay);
    }

    [Theory]
    // beyond the end of an open chain: the last waypoint, no segment in front, no direction
    [InlineData(0f, 0f, 55f, "{4;null}", 40f)]
    // before its start: the first waypoint, path distance 0
    [InlineData(0f, 0f, -7f, "{0;1}", 0f)]
    public void Ends_of_an_open_chain(float x, float y, float z, string pair, float distance)
    {
        WaypointsModule m = Chains.Straight(5);
        PathIntersectionData d = m.GetPathIntersectionData(new Vec3(x, y, z), null, default);
        Assert.Equal(pair, d.Waypoints.ToString());
        Assert.Equal(distance, d.PathDistance);
        // The direction needs both ends of a segment. Only the row past the end lacks the waypoint
        // in front; the row at −7 keeps the pair {0;1} and skips this check.
        if (d.Waypoints.InFront == null) Assert.Equal(Vec3.Zero, d.PathDirection);
    }

    [Fact]
    public void Outside_a_corner_the_answer_is_the_corner()
    {
        WaypointsModule m = Chains.Square(1);
        // Beyond the corner (0,0,40): the foot lies past the end of one side and before the start of the next.
        PathIntersectionData d = m.GetPathIntersectionData(new Vec3(-3, 0, 43), null, default);
        // On side {0;1} the foot would be at z = 43, 3 past the end, and on {1;2} at x = −3, 3
        // before the start. The answer clamps to the shared waypoint and names the side that
        // starts there.
        Assert.Equal("{1;2}", d.Waypoints.ToString());
        Assert.Equal(new Vec3(0, 0, 40), d.ClosestPoint);
        Assert.Equal(40f, d.PathDistance);
        Assert.Equal(Vec3.Zero, d.Projection);
    }

    /// <summary>Walks a point along a route, feeding each answer back, and keeps every answer.</summary>
    private static List<PathIntersectionData> Track(WaypointsModule m, IEnumerable<Vec3> route)
    {
        var answers = new List<PathIntersectionData>();
        // The first query gets an empty record and so has nothing to continue from. Routes need
        // small steps, because with earlier data the closest waypoint moves by one index per query
        // at most.
        PathIntersectionData data = default;
        foreach (Vec3 p in route)
        {
            data = m.GetPathIntersectionData(p, data);
            answers.Add(data);
        }
        return answers;
    }

    private static IEnumerable<Vec3> AlongX(float from, float to, float step)
    {
        // The end test turns with the sign of the step, so a falling route includes its end too:
        // 35 down to 1 gives 35 points.
        for (float x = from; step > 0 ? x <= to : x >= to; x += step) yield return new Vec3(x, 0, 0.5f);
    }

    [Fact]
    public void Crossing_the_start_forwards_counts_once_and_backwards_takes_it_back()
    {
        // Square of 16 waypoints (10 apart); the start is (0,0,0), reached along the closing side from (40,0,0).
        WaypointsModule m = Chains.Square();
        // Drive along the last side (z = 0.5, x falling) over the start and up the first side.
        var route = AlongX(35f, 1f, -1f).Concat(Enumerable.Range(0, 15).Select(k => new Vec3(0.5f, 0, k)));
        List<PathIntersectionData> fwd = Track(m, route);
        Assert.Equal(1, fwd.Count(d => d.LoopIncrement == 1));
        Assert.DoesNotContain(fwd, d => d.LoopIncrement == -1);
        // The increment arrives with the first answer on the segment that starts at waypoint 0;
        // the answer before still has that waypoint in front. Path distance drops there from above
        // 155 to below 5, so on its own it looks like a jump back.
        int at = fwd.FindIndex(d => d.LoopIncrement == 1);
        Assert.Equal("{0;1}", fwd[at].Waypoints.ToString());
        Assert.Equal(m.Waypoints[0], fwd[at - 1].Waypoints.InFront);
        Assert.True(fwd[at - 1].PathDistance > 155f && fwd[at].PathDistance < 5f);

        // Track starts from an empty record again, so nothing of the forward run carries over.
        List<PathIntersectionData> back = Track(m, route.Reverse());
        Assert.Equal(1, back.Count(d => d.LoopIncrement == -1));
        Assert.DoesNotContain(back, d => d.LoopIncrement == 1);
        // Backwards from (1,2): onto (0,1), (15,0), (14,15), (13,14), (12,13), one wrong-way answer each.
        Assert.Equal(5, back.Count(d => d.WrongWay));
        Assert.DoesNotContain(fwd, d => d.WrongWay);
    }

    [Fact]
    public void Wrong_way_holds_for_the_one_query_that_steps_back()
    {
        WaypointsModule m = Chains.Straight(5);
        PathIntersectionData onAB = m.GetPathIntersectionData(new Vec3(1, 0, 15), null, default);
        Assert.Equal("{1;2}", onAB.Waypoints.ToString());
        PathIntersectionData back = m.GetPathIntersectionData(new Vec3(1, 0, 5), onAB);
        Assert.Equal("{0;1}", back.Waypoints.ToString());
        Assert.True(back.WrongWay);
        // Going from z = 5 to 4 is still backwards but stays on {0;1}: the flag reports a step to
        // an earlier segment, not movement inside one.
        Assert.False(m.GetPathIntersectionData(new Vec3(1, 0, 4), back).WrongWay);
        // A fresh search never reports a direction.
        PathIntersectionData fresh = m.GetPathIntersectionData(new Vec3(1, 0, 5), null, default);
        Assert.False(fresh.WrongWay);
        Assert.Equal(0, fresh.LoopIncrement);
        Assert.Equal(5f, m.GetDistanceAtPoint(new Vec3(1, 0, 5)));
    }

    [Fact]
    public void With_previous_data_the_closest_waypoint_moves_one_index_per_query()
    {
        WaypointsModule m = Chains.Straight(10);
        PathIntersectionData d = m.GetPathIntersectionData(new Vec3(0, 0, 1), null, default);
        int[] seen = new int[4];
        // The point jumps to waypoint 8 at z = 80, but each query looks only next to the index it
        // is given, so four queries get no further than 4. After a far move, a fresh query is what
        // finds the true place at once.
        for (int i = 0; i < 4; i++)
        {
            d = m.GetPathIntersectionData(new Vec3(0, 0, 80), d);
            seen[i] = d.ClosestWaypoint!.Number;
        }
        Assert.Equal([1, 2, 3, 4], seen);
    }

    [Fact]
    public void Text_form_of_a_record()
    {
        WaypointsModule m = Chains.Straight(6);
        PathIntersectionData d = m.GetPathIntersectionData(new Vec3(-1.5f, 0, 36), null, default);
        // Beside {3;4} the point is 30 + 6 = 36 along and 1.5 off. Distances print with two
        // decimals and vectors with one; the probe's tests pick lines of this text by index, so
        // the order matters.
        Assert.Equal(
            "Waypoints:{3;4}\nClosestWaypoint:4\nPathDistance:36.00\nDistanceToPath:1.50\n"
            + "Projection:(0.0, 0.0, 6.0)\nVectorToPath:(1.5, 0.0, 0.0)\nPathDirection:(0.0, 0.0, 10.0)",
            d.ToString());
        Assert.Equal(
            "Waypoints:{null;null}\nClosestWaypoint:null\nPathDistance:0.00\nDistanceToPath:0.00\n"
            + "Projection:(0.0, 0.0, 0.0)\nVectorToPath:(0.0, 0.0, 0.0)\nPathDirection:(0.0, 0.0, 0.0)",
            default(PathIntersectionData).ToString());
        Assert.StartsWith("Waypoints:{5;null}", m.GetPathIntersectionData(new Vec3(0, 0, 70), null, default).ToString());
    }

    [Fact]
    public void A_held_waypoint_dropped_by_a_rebuild_still_bounds_the_window()
    {
        WaypointsModule m = Chains.Straight(10);
        PathIntersectionData d = m.GetPathIntersectionData(new Vec3(0, 0, 88), null, default);
        Assert.Equal(9, d.ClosestWaypoint!.Number);
        m.Rebuild([new(0, 0, 0), new(0, 0, 10), new(0, 0, 20), new(0, 0, 30)], 4, false);
        // The held waypoint still carries number 9, so the window 8 to 10 clamps to index 3 of the
        // new open chain. The answer is a live waypoint, 30 along, although the point itself is at
        // z = 5.
        PathIntersectionData next = m.GetPathIntersectionData(new Vec3(0, 0, 5), d);
        Assert.Equal(3, next.ClosestWaypoint!.Number);
        Assert.Equal(30f, next.PathDistance);
    }
}
