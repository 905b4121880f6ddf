/*
 * Checks the standings, lap counts and small map that a WaypointMap keeps for a set of karts. Make
 * builds a scene in which the karts are plain objects; the tests move them, step the host with
 * Frame, then read the text, the places and the dots. Each KartPlace holds the projection record
 * of its kart from frame to frame, and the map adds the record's lap increments to Laps. The
 * ranking uses the records of the frame before, so the tests run one more frame before they read
 * it. After the first frame karts should move in small steps, as the projection follows by one
 * waypoint per frame.
 */
using static Tarmac.Game.Tests.Spline.SplineFixture;

namespace Tarmac.Game.Tests.Waypoints;

public class WaypointMapTests
{
    private const float Dt = 1 / 60f;

    /// <summary>
    /// Karts and Map.Places run in the same order, so one index serves for both.
    /// </summary>
    private sealed record Race(EngineHost Host, WaypointMap Map, TextMesh Text, SceneObject[] Karts);

    /// <summary>A map over a chain with plain objects as karts (the test moves them); the second kart is the player's.</summary>
    private static Race Make(WaypointsModule chain, params string[] names)
    {
        var (host, former) = Chains.OnRoad(chain);
        Scene scene = host.ActiveScene!;
        // The Select puts each kart into the scene as a side effect. ToArray runs it here exactly
        // once; a lazy sequence would make new karts each time it was read.
        var karts = names.Select(n => { var o = new SceneObject(n); scene.Add(o); return o; }).ToArray();
        var textObj = new SceneObject("Standings");
        scene.Add(textObj);
        var text = new TextMesh();
        textObj.AddComponent(text);
        var mapObj = new SceneObject("Map");
        scene.Add(mapObj);
        // The map draws its outline through a LineRenderer on its own object, so that component
        // goes on first.
        mapObj.AddComponent(new LineRenderer());
        var map = new WaypointMap { SplineFormer = former, Text = text, Player = karts.Length > 1 ? karts[1] : null, DotsMaterial = new Material { Name = "dots" } };
        Rgba[] colours = [Rgba.Red, Rgba.Green, Rgba.Blue, Rgba.Yellow];
        for (int i = 0; i < karts.Length; i++) map.Places.Add(new KartPlace { KartTransform = karts[i], Color = colours[i % 4] });
        // Added last, once the places, the text and the player are in place.
        mapObj.AddComponent(map);
        return new Race(host, map, text, karts);
    }

    /// <summary>A point 0.5 inside the square at a path distance (sides of 40 from (0,0,0) up +z, then +x, −z, −x).</summary>
    private static Vec3 OnSquare(float d)
    {
        // The % operator keeps the sign in C#, so a negative distance needs the second step: −6
        // gives −6, then 154, which is (6, 0, 0.5) on the closing side. 165 gives 5.
        d = ((d % 160f) + 160f) % 160f;
        return d switch
        {
            < 40f => new Vec3(0.5f, 0, d),
            < 80f => new Vec3(d - 40f, 0, 39.5f),
            < 120f => new Vec3(39.5f, 0, 120f - d),
            _ => new Vec3(160f - d, 0, 0.5f),
        };
    }

    [Fact]
    public void First_standings_are_the_list_reversed_then_path_distance_ranks_within_a_lap()
    {
        Race r = Make(Chains.Square(), "A", "B", "C");
        using (r.Host)
        {
            r.Host.Frame(Dt);
            // The top line shows the laps of the player, kart B, not those of the leader. The
            // three karts still share the origin here, so distance cannot separate them.
            Assert.Equal("Lap: 0\n1:C\n2:B\n3:A", r.Text.Text);
            r.Karts[0].Position = OnSquare(30);
            r.Karts[1].Position = OnSquare(12);
            r.Karts[2].Position = OnSquare(21);
            // The ranking of a frame uses the projections of the frame before.
            for (int i = 0; i < 4; i++) r.Host.Frame(Dt);
            Assert.Equal("Lap: 0\n1:A\n2:C\n3:B", r.Text.Text);
        }
    }

    [Fact]
    public void Crossing_the_start_gains_a_lap_and_ranks_first_going_back_loses_it()
    {
        Race r = Make(Chains.Square(), "A", "B", "C");
        using (r.Host)
        {
            r.Karts[0].Position = OnSquare(150);
            r.Karts[1].Position = OnSquare(100);
            r.Karts[2].Position = OnSquare(60);
            // The first projection has no earlier record to follow, so the karts may start
            // anywhere on the square.
            r.Host.Frame(Dt);
            // A drives forwards over the start, one unit a frame, to 5 beyond it.
            for (float d = 150; d <= 165; d += 1f)
            {
                r.Karts[0].Position = OnSquare(d);
                r.Host.Frame(Dt);
            }
            r.Host.Frame(Dt);
            Assert.Equal(1, r.Map.Places[0].Laps);
            Assert.True(r.Map.Places[0].Data.PathDistance < 6f);
            // Laps count before distance: A is only 5 along but on lap 1, ahead of B at 100 on lap
            // 0. The top line still reads 0, because the player has not crossed.
            Assert.Equal("Lap: 0\n1:A\n2:B\n3:C", r.Text.Text);
            WaypointMapTests.AssertDots(r, leader: 0);

            // The player backs over the start: minus one lap.
            for (float d = 100; d >= -6; d -= 1f)
            {
                r.Karts[1].Position = OnSquare(d);
                r.Host.Frame(Dt);
            }
            r.Host.Frame(Dt);
            Assert.Equal(-1, r.Map.Places[1].Laps);
            // At −6 the player is 154 along the circuit, farther than C at 60, and still ranks
            // last because its lap is −1.
            Assert.Equal("Lap: -1\n1:A\n2:C\n3:B", r.Text.Text);
        }
    }

    private static void AssertDots(Race r, int leader)
    {
        for (int i = 0; i < r.Karts.Length; i++)
        {
            KartPlace p = r.Map.Places[i];
            SceneObject dot = p.Dot!;
            Assert.Equal(r.Karts[i].Name + "LR", dot.Name);
            Assert.Same(r.Map.SceneObject, dot.Parent);
            // The kart in first place gets the larger dot, 4 against 3.
            Assert.Equal(new Vec3(i == leader ? 4f : 3f), dot.LocalScale);
            // On the nearest path point, not on the kart (which runs 0.5 inside).
            Assert.Equal(new Vec3(p.Data.ClosestPoint.X, p.Data.ClosestPoint.Z, 0f), dot.LocalPosition);
            // The places show different colours at the same time, so each needs a material of its
            // own, and the dot has to use that very object for a colour change to be seen.
            Assert.Equal(p.Color, p.Material!.Color);
            Assert.Same(p.Material, dot.GetComponent<MeshDisplay>()!.Material);
        }
    }

    [Fact]
    public void An_open_chain_counts_no_laps_and_names_are_taken_literally()
    {
        Race r = Make(Chains.Straight(5), "{A}", "B:1");
        using (r.Host)
        {
            r.Karts[0].Position = new Vec3(0, 0, 35);
            r.Karts[1].Position = new Vec3(0, 0, 5);
            // The extra frames let both projections and the ranking settle before the second kart
            // starts to back up.
            for (int i = 0; i < 6; i++) r.Host.Frame(Dt);
            // Back to the start and beyond: an open chain has no segment ending at its first waypoint.
            for (float z = 5; z >= -5; z -= 1f)
            {
                r.Karts[1].Position = new Vec3(0, 0, z);
                r.Host.Frame(Dt);
            }
            Assert.All(r.Map.Places, p => Assert.Equal(0, p.Laps));
            // Braces would be read as placeholders if a name became part of a format string, and
            // the colon is also the mark between rank and name.
            Assert.Equal("Lap: 0\n1:{A}\n2:B:1", r.Text.Text);
        }
    }

    [Fact]
    public void The_outline_is_drawn_closed_in_the_maps_own_plane()
    {
        Race r = Make(Chains.Straight(3), "A", "B");
        using (r.Host)
        {
            r.Host.Frame(Dt);
            LineRenderer line = r.Map.GetComponent<LineRenderer>()!;
            Assert.False(line.UseWorldSpace);
            // World x and z become the line's x and y. The first point is repeated at the end even
            // though this chain is open, so 3 waypoints give 4 points.
            Assert.Equal([new Vec3(0, 0, 0), new Vec3(0, 10, 0), new Vec3(0, 20, 0), new Vec3(0, 0, 0)], line.Positions);
        }
    }

    [Fact]
    public void Without_the_player_the_text_is_left_alone_and_an_empty_chain_draws_nothing()
    {
        // With a single name Make leaves Player null, so there is no lap count to show.
        Race r = Make(Chains.Square(), "A");
        using (r.Host)
        {
            r.Text.Text = "kept";
            r.Host.Frame(Dt);
            Assert.Equal("kept", r.Text.Text);
        }
        Race e = Make(new WaypointsModule(), "A", "B");
        using (e.Host)
        {
            // Several frames, so that the ones that work from a stored empty record are covered as
            // well as the first.
            for (int i = 0; i < 3; i++) e.Host.Frame(Dt);
            Assert.Equal(0, e.Map.GetComponent<LineRenderer>()!.PositionCount);
            Assert.Equal("", e.Text.Text);
            Assert.DoesNotContain(e.Host.Log.Recent, m => m.Contains("Exception", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_frozen_map_stops_counting()
    {
        Race r = Make(Chains.Square(), "A", "B");
        using (r.Host)
        {
            r.Karts[0].Position = OnSquare(155);
            r.Host.Frame(Dt);
            // Frozen only after a first projection, when the kart is tracked just before the
            // start. The drive that follows crosses the start as in the lap test, where it counts
            // one lap.
            r.Map.Frozen = true;
            for (float d = 155; d <= 165; d += 1f)
            {
                r.Karts[0].Position = OnSquare(d);
                r.Host.Frame(Dt);
            }
            Assert.Equal(0, r.Map.Places[0].Laps);
        }
    }
}
