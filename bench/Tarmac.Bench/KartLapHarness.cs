/*
 * Runs the kart scene without a display, with the karts under bot control, and prints lap speeds,
 * top speeds and distance from the centre line. The seed goes into the host before the scene
 * loads; the other options then alter the loaded scene or the run itself. One frame is run before
 * the starting values are taken, and the main loop then steps the host and updates per-kart arrays
 * that share one index. It ends when the karts have done their laps or after 300 simulated
 * seconds, and the report is worked out from the recorded lap times.
 */
using System.Globalization;
using Loftwright.Demos.Scripts;
using Tarmac.Game.Spline;
using Tarmac.Game.Waypoints;
using Tarmac.Game.Waypoints.Karts;

namespace Tarmac.Bench;

/// <summary>
/// The shipped kart race headless with every kart (the player's too) driven as a bot, three laps: each
/// kart's lap speeds (the chain's length over the lap's time, the first lap from the grid), its largest
/// distance from the centre line, its waypoints passed and the marshal's restarts. Options try the scene's
/// figures without writing it: "drag=", "grip=", "waypoints=", "width=" (the road across), "scale=" (the layout about its first node);
/// "laps=", "seed=" (the engine's random draws, so the karts' own), "solo" (one kart alone), "trace=NAME" (that kart step by step).
/// </summary>
public static class KartLapHarness
{
    private const float Frame = 1f / 60f;

    public static int Run(TextWriter output, string[] args)
    {
        string content = ContentPaths.FindContentDir() ?? throw new InvalidOperationException("content/ not found");
        int seed = 12345;
        // Read ahead of the other options because the host takes its seed at creation; the later
        // loop skips it.
        foreach (string a in args)
            if (a.StartsWith("seed=", StringComparison.Ordinal)) seed = int.Parse(a[5..], CultureInfo.InvariantCulture);
        using EngineHost host = GameSetup.CreateHost(new HostOptions { ContentDir = content, DataDir = null, LogToStandardError = false, Seed = seed });
        host.Scenes.LoadNow(KartTrackHarness.BuildIndex);
        Scene scene = host.ActiveScene!;
        WaypointMap map = scene.FindComponent<WaypointMap>()!;
        SplineFormer road = map.SplineFormer!;
        int laps = 3;
        string? trace = null;
        foreach (string a in args)
        {
            string[] kv = a.Split('=');
            if (kv[0] == "seed") continue;
            if (kv[0] == "solo")
            {
                // One kart alone, so no bump between karts hides what the steering does.
                foreach (KartPlace p in map.Places.Skip(1).ToList())
                {
                    p.KartTransform!.SetActive(false);
                    // The loop walks a ToList copy, so removing here is allowed. Removal also
                    // keeps the kart out of the arrays sized from this list below.
                    map.Places.Remove(p);
                }
                continue;
            }
            // Handled before the number parse below, since its value is a name.
            if (kv[0] == "trace")
            {
                trace = kv[1];
                continue;
            }
            float v = float.Parse(kv[1], CultureInfo.InvariantCulture);
            switch (kv[0])
            {
                case "drag": foreach (KartScript k in scene.FindComponents<KartScript>()) k.GetComponent<Rigidbody>()!.Drag = v; break;
                case "grip": foreach (KartTyres t in scene.FindComponents<KartTyres>()) t.grip = v; break;
                case "waypoints": road.WaypointsModule!.WaypointsNumber = (int)v; road.InvalidateMesh(); break;
                case "laps": laps = (int)v; break;
                case "width": road.SegmentScale = road.SegmentScale with { X = v }; road.InvalidateMesh(); break;
                case "scale":
                    // Positions are multiplied directly, so distances grow from the world origin:
                    // with scale=1.5 a node at x 10 goes to x 15.
                    foreach (SplineNode node in scene.FindComponents<SplineNode>()) node.SceneObject.Position *= v;
                    road.InvalidateMesh();
                    break;
                default: throw new ArgumentException("unknown option " + a);
            }
        }
        foreach (KartScript k in scene.FindComponents<KartScript>()) k.controlType = KartScript.ControlType.Bot;
        // The race would end (and freeze the map) when the player's kart is through; here every kart's laps count.
        scene.FindComponent<KartRace>()!.Enabled = false;
        // Lets the scene run once with the options applied before the chain, start distances and
        // current waypoints are read.
        host.Frame(Frame);
        WaypointsModule chain = road.WaypointsModule!;
        List<KartPlace> places = map.Places;
        int n = places.Count;
        // Pairs each kart with its place by index, so the order of map.Places has to stay as it is
        // for the whole run.
        var karts = places.Select(p => p.KartTransform!.GetComponent<KartScript>()!).ToArray();
        // Entry 0 is the start and entry k the time lap k ended, so a kart is through when its
        // list is longer than the lap count: four entries for three laps.
        var lapAt = new List<double>[n];
        var startDistance = new float[n];
        var farthest = new float[n];
        var passes = new int[n];
        var lastCurrent = new Waypoint?[n];
        var top = new float[n];
        for (int i = 0; i < n; i++)
        {
            lapAt[i] = [0.0];
            startDistance[i] = chain.GetDistanceAtPoint(places[i].KartTransform!.Position);
            lastCurrent[i] = karts[i].CurrentNode;
        }
        long steps0 = host.Time.PhysicsStepCount;
        // Simulated time from physics steps since the start, so lap times move in whole fixed
        // steps and do not depend on how fast the machine runs.
        double Seconds() => (host.Time.PhysicsStepCount - steps0) * host.Time.FixedDeltaTime;
        KartMarshal marshal = scene.FindComponent<KartMarshal>()!;
        int reseats = 0;
        // The 300 s limit ends a run in which some kart never completes its laps; the report then
        // covers the laps it did finish.
        while (Seconds() < 300 && !Array.TrueForAll(lapAt, l => l.Count > laps))
        {
            host.Frame(Frame);
            // Compares with the count after the previous frame, so a restart is reported once,
            // with the kart positions as they stand after that frame.
            if (marshal.Reseats != reseats && trace != null)
                output.WriteLine(FormattableString.Invariant($"t {Seconds():0.00} marshal restart: ") + string.Join("; ", karts.Select(k =>
                    FormattableString.Invariant($"{k.Name} ({k.SceneObject.Position.X:0.0},{k.SceneObject.Position.Z:0.0}) v {k.GetComponent<Rigidbody>()!.Velocity.Length():0.0} next {k.NextNode?.Number}"))));
            reseats = marshal.Reseats;
            for (int i = 0; i < n; i++)
            {
                // The list starts with one entry, so Laps reaching 1 adds the first finish,
                // reaching 2 the second.
                if (places[i].Laps >= lapAt[i].Count) lapAt[i].Add(Seconds());
                // A kart that is through stops adding to its figures while the others finish.
                if (lapAt[i].Count > laps) continue;
                Vec3 off = places[i].Data.VectorToPath;
                // Height is left out: only the horizontal offset counts as distance from the line.
                farthest[i] = MathF.Max(farthest[i], MathF.Sqrt(off.X * off.X + off.Z * off.Z));
                top[i] = MathF.Max(top[i], karts[i].GetComponent<Rigidbody>()!.Velocity.Length());
                // Counts changes of the current waypoint seen between frames; several passed
                // within one frame count as one.
                if (karts[i].CurrentNode != lastCurrent[i]) passes[i]++;
                if (trace == places[i].KartTransform!.Name && karts[i].NextNode is { } next)
                {
                    Vec3 p = karts[i].SceneObject.Position;
                    // Aims from the midpoint between the current waypoint and the kart. With the
                    // waypoint at (0,0), the kart at (4,0) and the next at (0,10), the aim is
                    // (-2,10), gentler than the direct (-4,10).
                    Vec3 aim = next.Position - (karts[i].CurrentNode!.Position + p) / 2f;
                    output.WriteLine(FormattableString.Invariant(
                        $"t {Seconds():0.00} lap {places[i].Laps} pos ({p.X:0.0},{p.Z:0.0}) v {karts[i].GetComponent<Rigidbody>()!.Velocity.Length():0.0} next {next.Number} d {Vec3.Distance(p, next.Position):0.0} a {KartScript.HeadingError(karts[i].SceneObject.Forward, aim):0} u {karts[i].TurnAxis:0.00} thr {karts[i].AccelerateAxis:0.00} off {off.Length():0.0}"));
                }
                lastCurrent[i] = karts[i].CurrentNode;
            }
        }
        output.WriteLine(FormattableString.Invariant(
            $"kart race, {n} bots, {chain.Waypoints.Count} waypoints on a {chain.PathLength:0.0} m loop ({chain.PathLength / chain.Waypoints.Count:0.00} m apart), drag {karts[0].GetComponent<Rigidbody>()!.Drag}, grip {karts[0].GetComponent<KartTyres>()!.grip}"));
        var all = new List<double>();
        for (int i = 0; i < n; i++)
        {
            var speeds = new List<double>();
            for (int l = 1; l < lapAt[i].Count; l++)
            {
                // The first lap starts partway along the chain: from 30 m on a 400 m loop it
                // counts 370 m, later laps the full 400.
                float d = l == 1 ? chain.PathLength - startDistance[i] : chain.PathLength;
                speeds.Add(d / (lapAt[i][l] - lapAt[i][l - 1]));
            }
            // Leaves out the lap from the grid, whose standing start would pull the mean down.
            all.AddRange(speeds.Skip(1));
            output.WriteLine(FormattableString.Invariant(
                $"  {places[i].KartTransform!.Name,-7} random {karts[i].RandomValue:0.00}: laps {string.Join(" / ", speeds.Select(s => s.ToString("0.00", CultureInfo.InvariantCulture)))} m/s; top {top[i]:0.0} m/s; {passes[i]} waypoints passed; off the line at most {farthest[i]:0.00} m"));
        }
        // With no second lap finished by any kart the list is empty, and Average and Min would
        // throw, hence the zeros.
        output.WriteLine(FormattableString.Invariant(
            $"  flying laps: mean {(all.Count > 0 ? all.Average() : 0):0.00} m/s, slowest {(all.Count > 0 ? all.Min() : 0):0.00}; marshal restarts {scene.FindComponent<KartMarshal>()!.Reseats}; {Seconds():0.0} s"));
        return 0;
    }
}
