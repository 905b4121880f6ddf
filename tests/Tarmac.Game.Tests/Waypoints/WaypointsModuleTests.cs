/*
 * Checks how a WaypointsModule builds its chain from a spline's points and how the chain answers
 * lookups by distance, by fraction and by nearness. Some tests go through Road or Play, where a
 * spline former in a running host supplies the points, and a later change takes effect through
 * InvalidateMesh and the next Frame. Others call Rebuild or the Chains helpers to get waypoints at
 * known coordinates, so that results can be worked out by hand. One rule runs through the lookups:
 * a looped chain wraps distances and indices, an open one clamps them to its ends.
 */
using static Tarmac.Game.Tests.Spline.SplineFixture;

namespace Tarmac.Game.Tests.Waypoints;

public class WaypointsModuleTests
{
    /// <summary>
    /// Nodes of the test road, level at y = 0 and with two turns; the test of reused waypoints
    /// moves the third node.
    /// </summary>
    private static readonly Vec3[] Bend = [new(0, 0, 0), new(0, 0, 20), new(15, 0, 35), new(30, 0, 30)];

    /// <summary>
    /// The two loop flags are passed separately because either one closes the chain, while only the
    /// former's own flag closes the spline that is sampled.
    /// </summary>
    private static (EngineHost, SplineFormer) Road(bool formerLoop, bool moduleLoop, int number, Vec3 shift = default)
    {
        return Play(Bend, f =>
        {
            f.Loop = formerLoop;
            f.WaypointsModule = new WaypointsModule { Enabled = true, WaypointsNumber = number, Loop = moduleLoop, Shift = shift };
        });
    }

    [Theory]
    // former loop, module loop, samples asked, expected chain: samples 0..3 of the former's points
    [InlineData(true, false, 5)]   // looped spline: fractions 0, 1/4, 2/4, 3/4
    [InlineData(false, false, 4)]  // open: 0, 1/3, 2/3, 1
    [InlineData(false, true, 5)]   // open spline closed by the module: 0 .. 3/4, the end is not on the chain
    public void Chain_sits_on_the_formers_samples_with_loop_links_and_length(bool formerLoop, bool moduleLoop, int asked)
    {
        var (host, former) = Road(formerLoop, moduleLoop, 4);
        using (host)
        {
            WaypointsModule m = former.WaypointsModule!;
            // The samples include both ends of the spline. A closed chain of 4 waypoints has 4
            // steps and so needs 5 samples, of which the fifth is not a waypoint; an open chain of
            // 4 uses all 4.
            Vec3[] samples = former.GetSplinePoints(asked);
            Assert.Equal(4, m.Waypoints.Count);
            bool looped = formerLoop || moduleLoop;
            float length = 0f;
            for (int i = 0; i < 4; i++)
            {
                Waypoint w = m.Waypoints[i];
                Assert.Equal(samples[i], w.Position);
                Assert.Equal(i, w.Number);
                // Checked before the gap is added, so waypoint 0 stands at 0. The distances are
                // sums of straight lines between waypoints, not lengths measured along the curve.
                Assert.Equal(length, w.DistancePosition, 4);
                if (w.Next != null) length += Vec3.Distance(w.Position, w.Next.Position);
            }
            Assert.Same(looped ? m.Waypoints[3] : null, m.Waypoints[0].Previous);
            Assert.Same(looped ? m.Waypoints[0] : null, m.Waypoints[3].Next);
            // The closing segment belongs to no waypoint's DistancePosition, so the path length is
            // the last waypoint's distance plus this gap, or plus 0 on an open chain.
            float closing = looped ? Vec3.Distance(samples[3], samples[0]) : 0f;
            Assert.Equal(m.Waypoints[3].DistancePosition + closing, m.PathLength, 4);
        }
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(500, 100)]
    [InlineData(-3, 2)]
    [InlineData(37, 37)]
    public void Waypoint_count_is_clamped_and_written_back(int asked, int kept)
    {
        var (host, former) = Road(false, false, asked);
        using (host)
        {
            // The rows show a range of 2 to 100; two waypoints are the fewest that make a segment.
            // The setting is overwritten with the clamped number, so it agrees with the chain's
            // real count.
            Assert.Equal(kept, former.WaypointsModule!.WaypointsNumber);
            Assert.Equal(kept, former.WaypointsModule.Waypoints.Count);
        }
    }

    [Fact]
    public void Rebuild_reuses_waypoint_objects_and_a_dropped_one_keeps_its_last_state()
    {
        var (host, former) = Road(true, false, 10);
        using (host)
        {
            WaypointsModule m = former.WaypointsModule!;
            List<Waypoint> list = m.Waypoints;
            // A copy is needed because the rebuild changes this very list in place; the array
            // keeps hold of the waypoints that drop out.
            Waypoint[] before = [.. list];
            Vec3 lastPos = before[9].Position;
            Waypoint? lastNext = before[9].Next;
            m.WaypointsNumber = 5;
            former.Nodes[2].SceneObject.Position += new Vec3(0, 0, 4);
            // The smaller count and the moved node reach the chain through this call and the frame
            // after it.
            former.InvalidateMesh();
            host.Frame(1f / 60f);
            Assert.Same(list, m.Waypoints);
            Assert.Equal(5, list.Count);
            for (int i = 0; i < 5; i++) Assert.Same(before[i], list[i]);
            // The fifth waypoint used to lead to the sixth and must now close the loop.
            Assert.Same(list[0], list[4].Next);
            // The dropped waypoint is left as it was for whoever holds it.
            Assert.Equal(lastPos, before[9].Position);
            // Its Next is still waypoint 0, an object that lives on in the new chain, so a holder
            // can step from a dropped waypoint back onto the path.
            Assert.Same(lastNext, before[9].Next);
            // Five waypoints on a loop take 6 samples; index 2 lies near the moved node, which
            // shows that a reused object gets its new position.
            Assert.Equal(former.GetSplinePoints(6)[2], list[2].Position);
        }
    }

    [Fact]
    public void Shift_is_taken_in_each_waypoints_own_frame()
    {
        // A level road along +z: x across the path is world +x.
        var (host, former) = Play(Line(0, 10, 20), f => f.WaypointsModule = new WaypointsModule { Enabled = true, WaypointsNumber = 5, Shift = new Vec3(1, 0, 0) });
        using (host)
        {
            Vec3[] samples = former.GetSplinePoints(5);
            for (int i = 0; i < 5; i++)
            {
                Vec3 w = former.WaypointsModule!.Waypoints[i].Position;
                // Only x changes, by the 1 asked for; z stays on the sample, so the shift does not
                // slide waypoints along the road.
                Assert.Equal(samples[i].X + 1f, w.X, 4);
                Assert.Equal(samples[i].Z, w.Z, 4);
            }
        }
        // A chain running along −x: across is +z, up stays up.
        WaypointsModule m = new() { Enabled = true, Shift = new Vec3(1, 2, 0) };
        m.Rebuild([new(0, 0, 0), new(-10, 0, 0)], 2, false);
        // With forward −x and up +y, up × forward is +z. The shift (1, 2, 0) therefore moves the
        // first waypoint by 1 in z and 2 in y. The last one has no segment in front and must still
        // turn the same way.
        Near(new Vec3(0, 2, 1), m.Waypoints[0].Position);
        Near(new Vec3(-10, 2, 1), m.Waypoints[1].Position);
        // Two samples on one spot: the shift applies unturned.
        m.Rebuild([new(3, 0, 3), new(3, 0, 3)], 2, false);
        // No direction can be taken from a segment of length 0, so the shift is added as it
        // stands: (3 + 1, 0 + 2, 3).
        Assert.Equal(new Vec3(4, 2, 3), m.Waypoints[0].Position);
    }

    /// <summary>
    /// The tolerance is for positions that went through a rotation; results without one are
    /// compared exactly.
    /// </summary>
    private static void Near(Vec3 expected, Vec3 actual) => Assert.True(Vec3.Distance(expected, actual) < 1e-5f, $"{expected} != {actual}");

    [Fact]
    public void Disabled_module_empties_its_chain_and_queries_give_empty_answers()
    {
        var (host, former) = Road(true, false, 8);
        using (host)
        {
            WaypointsModule m = former.WaypointsModule!;
            m.Enabled = false;
            former.InvalidateMesh();
            host.Frame(1f / 60f);
            Assert.Empty(m.Waypoints);
            // With no waypoints the lookups answer with zero vectors, null and empty pairs and do
            // not throw. A zero vector is also a real position, so a caller has to look at the
            // waypoints to tell the two apart.
            Assert.Equal(Vec3.Zero, m.GetPointAtDistance(3f));
            Assert.Null(m.GetClosestWaypoint(Vec3.One));
            WaypointPair pair = m.GetWaypointsAtDistance(1f);
            Assert.Null(pair.Behind);
            Assert.Null(pair.InFront);
            PathIntersectionData d = m.GetPathIntersectionData(Vec3.One, null, default);
            Assert.Null(d.ClosestWaypoint);
            Assert.Equal(0f, d.PathDistance);
            Assert.Equal(Vec3.Zero, d.ClosestPoint);
        }
    }

    [Theory]
    // looped square of circuit 160: wrap both ways
    [InlineData(true, -1f, 1f, 0f, 0f)]    // 1 before the start, on the closing segment (40,0,0)→(0,0,0)
    [InlineData(true, 250f, 40f, 0f, 30f)]
    [InlineData(true, 45f, 5f, 0f, 40f)]
    // open: clamped to the ends
    [InlineData(false, -1f, 0f, 0f, 0f)]
    [InlineData(false, 165f, 40f, 0f, 0f)]
    public void Point_at_distance(bool loop, float distance, float x, float y, float z)
    {
        // Both chains have the same four corners; the loop adds the closing side of 40. Distance
        // 250 wraps to 90: two sides take 80, and 10 more down the third side give (40, 0, 30).
        // Distance −1 wraps to 159, which is x = 1 on the closing side.
        WaypointsModule m = loop ? Chains.Square(1) : Chains.Make(false, new(0, 0, 0), new(0, 0, 40), new(40, 0, 40), new(40, 0, 0));
        Assert.Equal(loop ? 160f : 120f, m.PathLength);
        Vec3 p = m.GetPointAtDistance(distance);
        Assert.Equal(new Vec3(x, y, z), p);
    }

    [Theory]
    [InlineData(0f, 0, 1)]
    [InlineData(10f, 1, 2)]     // a distance equal to a waypoint's own gives that waypoint behind
    [InlineData(29.9f, 2, 3)]
    [InlineData(30f, 3, -1)]    // at the last waypoint of an open chain: (last, none)
    [InlineData(99f, 3, -1)]
    public void Waypoints_around_a_distance_on_an_open_chain(float distance, int behind, int inFront)
    {
        WaypointsModule m = Chains.Straight(4);
        WaypointPair pair = m.GetWaypointsAtDistance(distance);
        Assert.Equal(behind, pair.Behind!.Number);
        // The rows write −1 for a missing waypoint, since no waypoint has that number.
        Assert.Equal(inFront, pair.InFront?.Number ?? -1);
        // A part is a fraction of the path length: 0.5 × 30 = 15, the middle of {1;2}.
        Assert.Equal(m.GetWaypointsAtDistance(15f).ToString(), m.GetWaypointsAtPart(0.5f).ToString());
    }

    [Fact]
    public void Looped_chain_closes_with_the_last_segment()
    {
        WaypointsModule m = Chains.Square(1);
        // The last waypoint stands at 120, so 125 is 5 into the closing segment back to waypoint
        // 0.
        Assert.Equal("{3;0}", m.GetWaypointsAtDistance(125f).ToString());
        // A full circuit wraps to 0 and gives the first segment, not the end of the closing one.
        Assert.Equal("{0;1}", m.GetWaypointsAtDistance(160f).ToString());
    }

    [Theory]
    // window −1..1 on a loop of 10 looks at 9, 0 and 1; on an open chain at 0 and 1
    [InlineData(true, 90f, 9)]
    [InlineData(false, 90f, 1)]
    [InlineData(true, 45f, 1)]
    public void Closest_waypoint_in_a_window_wraps_on_a_loop_and_clamps_on_an_open_chain(bool loop, float z, int expected)
    {
        // The loop only links waypoint 9 back to 0; it still stands at z = 90. The two are
        // neighbours by index but 90 apart, so the row for 90 tells wrapping from clamping. In the
        // last row waypoints 4 and 5 are nearest to z = 45, but the window leaves them out.
        WaypointsModule m = Chains.Straight(10, loop);
        Assert.Equal(expected, m.GetClosestWaypoint(new Vec3(0, 0, z), -1, 1)!.Number);
    }

    [Fact]
    public void Closest_waypoint_ties_keep_the_first_and_an_inverted_window_finds_none()
    {
        WaypointsModule m = Chains.Straight(4);
        // Waypoints 1 and 2 are both 5 away. The inverted window below, from 3 to 1, contains no
        // index and is not swapped round.
        Assert.Equal(1, m.GetClosestWaypoint(new Vec3(0, 0, 15))!.Number);
        Assert.Null(m.GetClosestWaypoint(Vec3.Zero, 3, 1));
        Assert.Equal(9, Chains.Straight(10, true).NormalizeWaypointIndex(-1));
        Assert.Equal(0, Chains.Straight(10, true).NormalizeWaypointIndex(10));
        Assert.Equal(9, Chains.Straight(10).NormalizeWaypointIndex(12));
    }

    [Fact]
    public void Pair_closest_text_and_length()
    {
        WaypointsModule m = Chains.Straight(5);
        Waypoint a = m.Waypoints[3], b = m.Waypoints[4];
        var pair = new WaypointPair(a, b);
        Assert.Equal("{3;4}", pair.ToString());
        Assert.Equal("{null;0}", new WaypointPair(null, m.Waypoints[0]).ToString());
        Assert.Equal(10f, pair.DistanceBetween);
        // A tie in a pair goes the other way from a tie in the chain search above, which keeps the
        // first waypoint it meets.
        Assert.Same(b, pair.GetClosest(new Vec3(0, 0, 35)));  // equal distances: the one in front
        Assert.Same(a, pair.GetClosest(new Vec3(0, 0, 34)));
        // With one side missing the other is the answer however far away it is, here 30.
        Assert.Same(a, new WaypointPair(a, null).GetClosest(Vec3.Zero));
        Assert.Same(b, new WaypointPair(null, b).GetClosest(Vec3.Zero));
        // Half a pair has no length, and it throws where a 0 might pass for a real one, so callers
        // must check both sides first.
        Assert.Throws<InvalidOperationException>(() => new WaypointPair(a, null).DistanceBetween);
    }

    [Fact]
    public void Debug_arrows_only_when_enabled_and_asked_with_a_closing_arrow_on_a_loop()
    {
        var draw = new DebugDraw();
        WaypointsModule m = Chains.Square(1);
        // The module is asked for arrows only through DrawPath, so the first call has to leave the
        // list empty.
        m.DrawGizmos(draw);
        Assert.Empty(draw.Items);
        m.DrawPath = true;
        m.DrawGizmos(draw);
        // Four segments with three lines each, a shaft and two head strokes. The fourth arrow,
        // which closes the loop, therefore starts at index 9.
        Assert.Equal(12, draw.Items.Count);
        // The closing arrow: from (40,0,0) to the origin, head strokes 0.25 long, 20° off the reversed direction.
        DebugItem shaft = draw.Items[9], stroke = draw.Items[10];
        Assert.Equal(new Vec3(40, 0, 0), shaft.A);
        Assert.Equal(Vec3.Zero, shaft.B);
        Vec3 s = stroke.B - stroke.A;
        // The stroke starts at the tip and runs back, so its angle is measured from +x, the
        // reverse of the shaft's direction.
        Assert.Equal(Vec3.Zero, stroke.A);
        Assert.Equal(0.25f, s.Length(), 5);
        Assert.Equal(20f, Mathx.Angle(s, new Vec3(1, 0, 0)), 3);
    }
}
