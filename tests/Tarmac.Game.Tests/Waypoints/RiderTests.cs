/*
 * Moves WaypointRider and Follower objects along chains in frames of fixed length and compares
 * their positions with hand-worked ones. A rider keeps a current waypoint, the next one in its
 * direction of travel and the fraction between them; the sign of Speed gives the direction, and a
 * change of sign is a turn that picks a new pair. A follower has no motion of its own: it takes
 * the path distance from a probe's projection, adds its Shift and stands at that point of the
 * path. Speed or Target is set first, then the host is stepped with Frame.
 */
using static Tarmac.Game.Tests.Spline.SplineFixture;

namespace Tarmac.Game.Tests.Waypoints;

public class RiderTests
{
    private const float Dt = 0.1f;

    /// <summary>
    /// The start position matters: a rider put at (0, 0, 10) sets out from the waypoint there. The
    /// former is assigned after AddComponent but before the first Frame, when the rider first needs
    /// it.
    /// </summary>
    private static WaypointRider Rider(EngineHost host, SplineFormer former, Vec3 at, float speed)
    {
        var obj = new SceneObject("rider") { Position = at };
        host.ActiveScene!.Add(obj);
        var rider = new WaypointRider { Speed = speed };
        obj.AddComponent(rider);
        rider.SplineFormer = former;
        return rider;
    }

    private static void Near(float expected, float actual) => Assert.True(MathF.Abs(expected - actual) < 1e-4f, $"{expected} != {actual}");

    [Fact]
    public void On_a_loop_a_rider_circles_for_ever_each_way()
    {
        var (host, former) = Chains.OnRoad(Chains.Square(1));
        using (host)
        {
            // A side of 40 at 40 per second in frames of 1/8 s: an eighth of a side per frame, exactly.
            WaypointRider fwd = Rider(host, former, Vec3.Zero, 40f);
            WaypointRider back = Rider(host, former, Vec3.Zero, -40f);
            var fwdCorners = new List<int>();
            var backCorners = new List<int>();
            // 80 frames of 5 units make 400, which is ten sides or two and a half circuits.
            // Sampling at f = 4, 12, 20 and so on reads the rider 20 from either corner, well away
            // from the change of waypoint.
            for (int f = 1; f <= 80; f++)
            {
                host.Frame(0.125f);
                if (f % 8 != 4) continue;
                // Half way along a side each time.
                fwdCorners.Add(fwd.CurrentWaypoint!.Number);
                backCorners.Add(back.CurrentWaypoint!.Number);
                Assert.Equal(20f, Vec3.Distance(fwd.CurrentWaypoint.Position, fwd.SceneObject.Position), 3);
            }
            Assert.Equal([0, 1, 2, 3, 0, 1, 2, 3, 0, 1], fwdCorners);
            // The current waypoint is the one being left in the direction of travel, so backwards
            // the side between 0 and 3 reads 0, then the side between 3 and 2 reads 3.
            Assert.Equal([0, 3, 2, 1, 0, 3, 2, 1, 0, 3], backCorners);
        }
    }

    [Fact]
    public void On_an_open_chain_a_rider_parks_short_of_the_end_and_rides_back_after_a_turn()
    {
        var (host, former) = Chains.OnRoad(Chains.Straight(3));
        using (host)
        {
            WaypointRider rider = Rider(host, former, Vec3.Zero, 30f);  // 3 per frame
            for (int f = 0; f < 7; f++) host.Frame(Dt);
            // The first frame counts as a turn: on the first waypoint, which has no previous one, that flips
            // the fraction to 1, so the rider starts a segment on (13); then 16, 19, and the next frame would
            // pass the end and stops unmoved.
            Near(19f, rider.SceneObject.Position.Z);
            // The rider's state has run ahead of its object: it already counts as being at the
            // last waypoint, with nothing next, while the object still stands at 19.
            Assert.Equal(1f, rider.PartToNextNode);
            Assert.Equal(2, rider.CurrentWaypoint!.Number);
            Assert.Null(rider.NextWaypoint);
            rider.Speed = -30f;
            host.Frame(Dt);
            // No Next at the end: the turn moves it to waypoint 1 at fraction 0, from where it rides back.
            Assert.Equal(1, rider.CurrentWaypoint!.Number);
            // From waypoint 1 at z = 10 one frame takes off 30 × 0.1 = 3, so the object goes from
            // 19 to 7 in a single frame.
            Near(7f, rider.SceneObject.Position.Z);
        }
    }

    [Fact]
    public void A_turn_between_waypoints_and_a_stop_keep_the_rider_on_the_spot()
    {
        var (host, former) = Chains.OnRoad(Chains.Straight(4));
        using (host)
        {
            WaypointRider rider = Rider(host, former, new Vec3(0, 0, 10), 5f);
            host.Frame(Dt);
            // Standing on a waypoint: the first frame's turn goes to the previous one at 1 and straight back.
            Near(10.5f, rider.SceneObject.Position.Z);
            // Each frame adds 5 × 0.1 = 0.5, so four more lead from 10.5 to 12.5, strictly between
            // two waypoints.
            for (int f = 0; f < 4; f++) host.Frame(Dt);
            Near(12.5f, rider.SceneObject.Position.Z);
            rider.Speed = -5f;
            host.Frame(Dt);
            Near(12f, rider.SceneObject.Position.Z);
            // After the turn the rider counts from waypoint 2 towards 1, so its next waypoint is
            // the Previous link of the current one. The position carries on from 12.5 without a
            // jump.
            Assert.Same(rider.CurrentWaypoint!.Previous, rider.NextWaypoint);
            rider.Speed = 0f;
            // Two frames at speed 0, so that a shift caused by the change of speed and one caused
            // by standing still would both show.
            host.Frame(Dt);
            host.Frame(Dt);
            Near(12f, rider.SceneObject.Position.Z);
        }
    }

    [Fact]
    public void A_disabled_chain_is_never_ridden_and_a_zero_length_segment_does_not_hold_the_rider()
    {
        WaypointsModule disabled = Chains.Straight(3);
        // Disabled before the host is made, so the rider never meets an enabled chain. It must
        // then take no waypoint and leave its object where it was put.
        disabled.Enabled = false;
        var (host, former) = Chains.OnRoad(disabled);
        using (host)
        {
            WaypointRider rider = Rider(host, former, new Vec3(0, 0, 3), 5f);
            host.Frame(Dt);
            Assert.Null(rider.CurrentWaypoint);
            Assert.Equal(new Vec3(0, 0, 3), rider.SceneObject.Position);
        }
        // Waypoints 1 and 2 share one spot, which makes a segment of length 0 inside a loop of
        // about 34.1.
        var (host2, former2) = Chains.OnRoad(Chains.Make(true, new(0, 0, 0), new(0, 0, 10), new(0, 0, 10), new(10, 0, 10)));
        using (host2)
        {
            WaypointRider rider = Rider(host2, former2, Vec3.Zero, 50f);
            var seen = new HashSet<int>();
            for (int f = 0; f < 30; f++)
            {
                host2.Frame(Dt);
                seen.Add(rider.CurrentWaypoint!.Number);
                // Dividing a step by a length of 0 gives infinity or NaN, and either would stay in
                // the position from then on.
                Assert.True(float.IsFinite(rider.SceneObject.Position.Z));
            }
            // 30 frames of 5 units cover 150, more than four rounds, so every waypoint has to come
            // up as the current one, including the start of the empty segment.
            Assert.Equal([0, 1, 2, 3], seen.Order());
        }
    }

    [Fact]
    public void A_follower_keeps_its_path_distance_from_the_probe()
    {
        var (host, former) = Chains.OnRoad(Chains.Straight(5));
        using (host)
        {
            var probeObj = new SceneObject("probe") { Position = new Vec3(3, 0, 12) };
            host.ActiveScene!.Add(probeObj);
            var probe = new PathIntersectionDataChecker { SplineFormer = former };
            probeObj.AddComponent(probe);
            Follower Make(float shift)
            {
                var o = new SceneObject("follower");
                host.ActiveScene!.Add(o);
                var f = new Follower { SplineFormer = former, Target = probe, Shift = shift };
                o.AddComponent(f);
                return f;
            }
            // The probe projects to 12 along a path of 40. The shifts ask for 12, 18, −8 and 112;
            // the last two lie off the open chain and are held at its ends, 0 and 40.
            Follower at = Make(0f), ahead = Make(6f), behind = Make(-20f), beyond = Make(100f);
            host.Frame(Dt);
            // A follower reads a record that is empty until the probe has run; the second frame
            // settles the result whichever of them is updated first.
            host.Frame(Dt);
            Assert.Equal(new Vec3(0, 0, 12), at.SceneObject.Position);
            Assert.Equal(new Vec3(0, 0, 18), ahead.SceneObject.Position);
            Assert.Equal(Vec3.Zero, behind.SceneObject.Position);
            Assert.Equal(new Vec3(0, 0, 40), beyond.SceneObject.Position);
        }
    }
}
