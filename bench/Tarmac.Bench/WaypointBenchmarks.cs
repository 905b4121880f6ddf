using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;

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

    [Benchmark(Description = "chain rebuild alone (the shipped chain)")]
    public int ChainRebuild()
    {
        _chain.RecalculateWaypoints(_road);
        return _chain.Waypoints.Count;
    }
}

/// <summary>
/// The kart track with many bots, headless: CPU per frame (physics included) and the bytes each frame
/// allocates. The standings text is rebuilt only when the order or the player's lap changes; its bytes are
/// counted apart from the rest. The frame's work (scripts and the physics step) all runs on the calling
/// thread, so that thread's CPU time is the figure; wall time and the whole process's CPU (which adds the
/// JIT's, the GC's and the runtime's other threads) are shown beside it. "runs=N" loads the track afresh N
/// times in one process and gives the median of each figure.
/// </summary>
public static class KartTrackHarness
{
    public const int BuildIndex = 13;
    private const int Warm = 300, Measured = 1200;

    private readonly record struct RunFigures(double MeanWall, double MedianWall, double P99Wall, double ThreadCpu, double ProcessCpu,
        long OtherBytes, int Rebuilds, long TextBytes, int Laps, int Reseats, int Karts, List<(string Name, double Ms)> Threads);

    public static int Run(TextWriter output, string[] args)
    {
        string[] off = OffSwitches.Parse(args, out string[] rest);
        int runs = 1;
        var numbers = new List<string>();
        foreach (string a in rest)
            if (a.StartsWith("runs=", StringComparison.Ordinal)) runs = Math.Max(1, int.Parse(a[5..], CultureInfo.InvariantCulture));
            else numbers.Add(a);
        int bots = numbers.Count > 0 ? int.Parse(numbers[0], CultureInfo.InvariantCulture) : 100;
        var all = new List<RunFigures>();
        for (int r = 0; r < runs; r++)
        {
            RunFigures f = RunOnce(bots, off);
            all.Add(f);
            output.WriteLine(FormattableString.Invariant(
                $"kart track, {f.Karts} karts ({f.Karts - 1} bots), {Measured} frames at 60 fps: {f.ThreadCpu:0.000} ms CPU of the frame's thread per frame; wall mean {f.MeanWall:0.000}, median {f.MedianWall:0.000}, p99 {f.P99Wall:0.000} ms; process CPU {f.ProcessCpu:0.000} ms per frame"));
            output.WriteLine(FormattableString.Invariant(
                $"  bytes: {f.OtherBytes} in the {Measured - f.Rebuilds} frames without a standings change; {f.TextBytes} in the {f.Rebuilds} frames that rebuilt the standings text ({(f.Rebuilds > 0 ? f.TextBytes / f.Rebuilds : 0)} per rebuild)"));
            output.WriteLine($"  laps counted meanwhile: {f.Laps}; marshal restarts: {f.Reseats}");
            output.WriteLine("  CPU by thread over the measured frames (ms): " + string.Join(", ",
                f.Threads.Take(6).Select(t => FormattableString.Invariant($"{t.Name} {t.Ms:0}"))));
        }
        if (runs > 1)
        {
            static double Median(IEnumerable<double> v)
            {
                double[] a = [.. v.Order()];
                return a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2;
            }
            output.WriteLine(FormattableString.Invariant(
                $"median of {runs} runs: {Median(all.Select(f => f.ThreadCpu)):0.000} ms CPU of the frame's thread per frame; wall mean {Median(all.Select(f => f.MeanWall)):0.000}, median {Median(all.Select(f => f.MedianWall)):0.000}, p99 {Median(all.Select(f => f.P99Wall)):0.000} ms; process CPU {Median(all.Select(f => f.ProcessCpu)):0.000} ms per frame; {Median(all.Select(f => (double)f.OtherBytes)):0} B over the frames without a standings change"));
        }
        return all.TrueForAll(f => f.OtherBytes == 0) ? 0 : 1;
    }

    private static RunFigures RunOnce(int bots, string[] off)
    {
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
        for (int i = 0; i < Warm; i++) host.Frame(1f / 60f);
        TextMesh text = map.Text!;
        string shown = text.Text;
        int rebuilds = 0;
        long textBytes = 0, otherBytes = 0;
        var sw = new Stopwatch();
        var times = new double[Measured];
        var threadsBefore = ThreadCpu.Snapshot();
        TimeSpan processBefore = Process.GetCurrentProcess().TotalProcessorTime;
        double threadBefore = ThreadCpu.CurrentThreadMs();
        for (int i = 0; i < Measured; i++)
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
        double threadCpu = (ThreadCpu.CurrentThreadMs() - threadBefore) / Measured;
        double processCpu = (Process.GetCurrentProcess().TotalProcessorTime - processBefore).TotalMilliseconds / Measured;
        var threads = ThreadCpu.Spent(threadsBefore, ThreadCpu.Snapshot());
        Array.Sort(times);
        int laps = 0;
        foreach (KartPlace p in map.Places) laps += p.Laps;
        return new RunFigures(times.Average(), times[Measured / 2], times[(int)(Measured * 0.99)], threadCpu, processCpu,
            otherBytes, rebuilds, textBytes, laps, scene.FindComponent<KartMarshal>()!.Reseats, map.Places.Count, threads);
    }
}
