using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Loftwright.Demos.Scripts;
using Tarmac.Engine;
using Tarmac.Game;
using Tarmac.Game.Spline;
using Tarmac.Game.Waypoints;

namespace Tarmac.Bench;

/// <summary>
/// Path queries as the racers make them: the race map's projection of one kart per frame (local, with the
/// previous answer), a fresh projection (the follower's), and the rebuild of the kart track's road: lofting
/// of the deck and both rails, then the chain.
/// </summary>
[MemoryDiagnoser]
public class WaypointBenchmarks
{
    private EngineHost _host = null!;
    private SplineFormer _road = null!;
    private WaypointsModule _chain = null!;
    private Vec3[] _route = [];
    private PathIntersectionData _data;
    private int _step;

    [GlobalSetup]
    public void Setup()
    {
        string content = ContentPaths.FindContentDir() ?? throw new InvalidOperationException("content/ not found");
        _host = GameSetup.CreateHost(new HostOptions { ContentDir = content, DataDir = null, LogToStandardError = false });
        _host.Scenes.LoadNow(KartTrackHarness.BuildIndex);
        _host.Frame(1f / 60f);
        _road = _host.ActiveScene!.Find("Road")!.GetComponent<SplineFormer>()!;
        _chain = _road.WaypointsModule!;
        // A kart's positions over a lap, 0.2 m apart and 1.5 m off the line: what the map sees frame by frame.
        var route = new List<Vec3>();
        for (float d = 0f; d < _chain.PathLength; d += 0.2f)
        {
            Vec3 p = _chain.GetPointAtDistance(d), q = _chain.GetPointAtDistance(d + 0.5f);
            Vec3 right = Mathx.SafeNormalize(Vec3.Cross(Vec3.UnitY, q - p));
            route.Add(p + right * 1.5f);
        }
        _route = [.. route];
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "projection with the previous answer (one kart, one frame)")]
    public float ProjectionQuery()
    {
        Vec3 p = _route[_step];
        _step = _step + 1 == _route.Length ? 0 : _step + 1;
        _data = _chain.GetPathIntersectionData(p, _data.ClosestWaypoint, _data.Waypoints);
        return _data.PathDistance;
    }

    [Benchmark(Description = "fresh projection (whole chain)")]
    public float FreshProjection()
    {
        Vec3 p = _route[_step];
        _step = _step + 1 == _route.Length ? 0 : _step + 1;
        return _chain.GetDistanceAtPoint(p);
    }

    [Benchmark(Description = "road rebuild: lofting (deck and two rails) then the chain")]
    public int RebuildWithLofting()
    {
        _road.FullMeshRebuild();
        return _chain.Waypoints.Count;
    }

    [Benchmark(Description = "chain rebuild alone (40 waypoints)")]
    public int ChainRebuild()
    {
        _chain.RecalculateWaypoints(_road);
        return _chain.Waypoints.Count;
    }
}

/// <summary>
/// The kart track with many bots, headless: CPU per frame (physics included) and the bytes each frame
/// allocates. The standings text is rebuilt only when the order or the player's lap changes; its bytes are
/// counted apart from the rest.
/// </summary>
public static class KartTrackHarness
{
    public const int BuildIndex = 13;

    public static int Run(TextWriter output, string[] args)
    {
        string[] off = OffSwitches.Parse(args, out string[] numbers);
        int bots = numbers.Length > 0 ? int.Parse(numbers[0], CultureInfo.InvariantCulture) : 100;
        string content = ContentPaths.FindContentDir() ?? throw new InvalidOperationException("content/ not found");
        using EngineHost host = GameSetup.CreateHost(new HostOptions { ContentDir = content, DataDir = null, LogToStandardError = false });
        host.Scenes.LoadNow(BuildIndex);
        // The copies are made before the first frame, so the map sets up the dots of all of them.
        Scene scene = host.ActiveScene!;
        WaypointMap map = scene.FindComponent<WaypointMap>()!;
        WaypointsModule chain = map.SplineFormer!.WaypointsModule!;
        SceneObject model = scene.Find("Red")!;
        // The shipped five bots stay; the rest are copies spread along the track, two abreast.
        for (int k = 5; k < bots; k++)
        {
            float d = 20f + (k - 5) * (chain.PathLength - 40f) / Math.Max(1, bots - 5);
            Vec3 p = chain.GetPointAtDistance(d), q = chain.GetPointAtDistance(d + 1f);
            Vec3 dir = Mathx.SafeNormalize(q - p);
            Vec3 right = Mathx.SafeNormalize(Vec3.Cross(Vec3.UnitY, dir));
            SceneObject copy = host.Instantiate(model, p + right * (k % 2 == 0 ? 1.2f : -1.2f) + new Vec3(0, 0.1f, 0), Mathx.LookRotation(dir));
            copy.Name = $"Bot{k}";
            map.Places.Add(new KartPlace { KartTransform = copy, Color = Rgba.Red });
        }
        OffSwitches.Apply(scene, off);
        const int warm = 300, measured = 1200;
        for (int i = 0; i < warm; i++) host.Frame(1f / 60f);
        TextMesh text = map.Text!;
        string shown = text.Text;
        int rebuilds = 0;
        long textBytes = 0, otherBytes = 0;
        var sw = new Stopwatch();
        var times = new double[measured];
        TimeSpan cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        for (int i = 0; i < measured; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            host.Frame(1f / 60f);
            sw.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            times[i] = sw.Elapsed.TotalMilliseconds;
            if (!ReferenceEquals(text.Text, shown))
            {
                shown = text.Text;
                rebuilds++;
                textBytes += bytes;
            }
            else otherBytes += bytes;
        }
        double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalMilliseconds / measured;
        Array.Sort(times);
        int karts = map.Places.Count;
        output.WriteLine(FormattableString.Invariant(
            $"kart track, {karts} karts ({karts - 1} bots), {measured} frames at 60 fps: mean {times.Average():0.000} ms, median {times[measured / 2]:0.000} ms, p99 {times[(int)(measured * 0.99)]:0.000} ms wall; {cpu:0.000} ms CPU per frame"));
        output.WriteLine(FormattableString.Invariant(
            $"  bytes: {otherBytes} in the {measured - rebuilds} frames without a standings change; {textBytes} in the {rebuilds} frames that rebuilt the standings text ({(rebuilds > 0 ? textBytes / rebuilds : 0)} per rebuild)"));
        int laps = 0;
        foreach (KartPlace p in map.Places) laps += p.Laps;
        output.WriteLine($"  laps counted meanwhile: {laps}; marshal restarts: {scene.FindComponent<KartMarshal>()!.Reseats}");
        return otherBytes == 0 ? 0 : 1;
    }
}
