using System.Diagnostics;
using System.Globalization;

namespace Tarmac.Bench;

/// <summary>
/// Main-thread time of every frame of an asynchronous scene load, for every scene of the list (or
/// the build indexes given), each load repeated after a warm-up load. Each frame is split in two:
/// the old scene's own frame, and the load's slice at its end (what the loader does that frame);
/// then the new scene's first frame, its start hooks and first physics step, which is load work
/// too though it runs as a frame of the new scene. Each is taken in wall time and in the main
/// thread's CPU time; the worst of a load is what a player sees as a stall.
/// </summary>
public static class SceneLoadHarness
{
    private sealed class LoadRun
    {
        public readonly List<double> SliceWall = [], SliceCpu = [], WholeWall = [];
        public readonly List<float> Progress = [];
        /// <summary>Bytes allocated on every thread during each load frame, and collections the frame held.</summary>
        public readonly List<long> Allocated = [];
        public readonly List<int> CollectionsIn = [];
        public double FirstWall, FirstCpu;
        /// <summary>The call that begins the load (in the game, inside the frame of the button press), and the worst of the new scene's next frames.</summary>
        public double StartWall, AfterWall, AfterGcMs;
        public int Gen2;
        public double GcPauseMs;
        public string WorstStage = "";
        /// <summary>The collections seen at the end of a frame: frame, generation, pause, promoted MB, B(ackground)/C(ompacting).</summary>
        public readonly List<string> Collections = [];
        private long _lastIndex = -1;

        public void NoteCollection(string frame)
        {
            GCMemoryInfo info = GC.GetGCMemoryInfo(GCKind.Any);
            if (_lastIndex < 0) _lastIndex = info.Index;
            if (info.Index == _lastIndex) return;
            _lastIndex = info.Index;
            double pause = info.PauseDurations.ToArray().Sum(p => p.TotalMilliseconds);
            Collections.Add($"{frame}:g{info.Generation}/{pause:0.0}ms/{info.PromotedBytes / 1048576.0:0.0}MB{(info.Concurrent ? "B" : "")}{(info.Compacted ? "C" : "")}");
        }

        public double LoadWorstWall => Math.Max(SliceWall.DefaultIfEmpty().Max(), FirstWall);
        public double LoadWorstCpu => Math.Max(SliceCpu.DefaultIfEmpty().Max(), FirstCpu);
    }

    public static int Run(TextWriter output, string[] args)
    {
        string content = ContentPaths.FindContentDir() ?? throw new InvalidOperationException("content/ not found");
        string[] off = OffSwitches.Parse(args, out args);
        int repeats = 5;
        var indexes = new List<int>();
        bool detail = false;
        int from = -1;
        long collect = -1;
        bool hold = true;
        long noGcMb = 0;
        double sliceMs = -1;
        bool warmCode = true;
        foreach (string a in args)
        {
            if (a.StartsWith("slice=", StringComparison.Ordinal)) sliceMs = double.Parse(a[6..], CultureInfo.InvariantCulture);
            else
                if (a == "detail") detail = true;
                else if (a.StartsWith("collect=", StringComparison.Ordinal)) collect = long.Parse(a[8..], CultureInfo.InvariantCulture);
                else if (a == "nohold") hold = false;
                else if (a == "nocode") warmCode = false;
                else if (a.StartsWith("nogc=", StringComparison.Ordinal)) noGcMb = long.Parse(a[5..], CultureInfo.InvariantCulture);
                else if (a.StartsWith("from=", StringComparison.Ordinal)) from = int.Parse(a[5..], CultureInfo.InvariantCulture);
                else if (a.StartsWith("repeats=", StringComparison.Ordinal)) repeats = int.Parse(a[8..], CultureInfo.InvariantCulture);
                else indexes.Add(int.Parse(a, CultureInfo.InvariantCulture));
        }
        // As the game does at launch, so that the cold column is a player's first load (nocode: without it).
        if (warmCode) GameSetup.WarmUpCode().Wait();
        List<string> list = SceneManager.ReadList(content);
        if (indexes.Count == 0) indexes.AddRange(Enumerable.Range(0, list.Count));
        output.WriteLine("Per scene, over the measured loads (after one cold load): the load's own main-thread work per frame");
        output.WriteLine("(its slice in each load frame, and the new scene's first frame), worst and median of each load's worst,");
        output.WriteLine("in wall and thread-CPU milliseconds; the whole frame (old scene + slice) and the old scene alone; gen2 GCs;");
        output.WriteLine($"the call that starts the load, and the new scene's worst frame and GC pause in the {AfterFrames} frames after its first.");
        output.WriteLine($"{"index",5} {"file",-20} {"frames",6} | {"load wall",9} {"median",6} {"load cpu",8} {"median",6} | {"slice",6} {"first",6} {"f.cpu",6} | {"whole",6} {"old avg",7} {"old max",7} | {"gen2",4} {"gc ms",6} | {"start",5} {"after",6} {"a.gc",5} | {"cold",6} {"c.first",7}  worst in");
        double worstWall = 0, worstCpu = 0;
        foreach (int index in indexes.Distinct())
        {
            string file = list[index];
            var runs = new List<LoadRun>();
            double baseSum = 0, baseWorst = 0;
            int baseFrames = 0;
            LoadRun? cold = null;
            string? error = null;
            for (int r = 0; r < repeats + 1 && error == null; r++)
            {
                using EngineHost host = GameSetup.CreateHost(new HostOptions { ContentDir = content, DataDir = null, LogToStandardError = false });
                // As in the window, from its start: frames go on while the worker parses and makes assets.
                host.Scenes.DeterministicLoads = false;
                // collect=KB: a load's slice stops and the next collects after KB kilobytes (0: left to the runtime; absent: the game's).
                // nohold: full collections are left to the runtime during loads too (to compare).
                host.Scenes.HoldFullCollectionsInLoads = hold;
                host.Scenes.NoCollectionBytes = noGcMb << 20;
                if (sliceMs > 0) host.Scenes.SliceMilliseconds = sliceMs;
                if (collect >= 0) host.Scenes.SliceBytes = collect == 0 ? long.MaxValue : collect << 10;
                host.Scenes.LoadNow(from >= 0 && from != index ? from : index == 0 ? 1 : 0);
                for (int i = 0; i < 5; i++) host.Frame(1f / 60f);
                // The old scene's own frame, without a load, paced the same way.
                var own = new Stopwatch();
                for (int i = 0; i < 30; i++)
                {
                    own.Restart();
                    host.Frame(1f / 60f);
                    double t = own.Elapsed.TotalMilliseconds;
                    if (r > 0)
                    {
                        baseSum += t;
                        baseWorst = Math.Max(baseWorst, t);
                        baseFrames++;
                    }
                    Pace(t);
                }
                LoadRun run = MeasureLoad(host, index, off, out error);
                if (r == 0) cold = run;
                else runs.Add(run);
            }
            // detail: the measured load with the worst frame, frame by frame.
            if (detail && error == null && runs.Count > 0)
            {
                LoadRun run = runs.MaxBy(x => x.LoadWorstWall)!;
                output.WriteLine("      slice wall/cpu ms/MB allocated(collections)@progress: " + string.Join(" ", run.SliceWall.Select((t, i) =>
                    F(t) + "/" + F(run.SliceCpu[i]) + "/" + (run.Allocated[i] / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture) +
                    (run.CollectionsIn[i] > 0 ? $"({run.CollectionsIn[i]})" : "") + "@" + run.Progress[i].ToString("0.00", CultureInfo.InvariantCulture))) +
                    $" | first {F(run.FirstWall)}/{F(run.FirstCpu)} | start {F(run.StartWall)} | after {F(run.AfterWall)}" +
                    "\n      collections (frame:generation/pause/promoted): " + string.Join(" ", run.Collections));
            }
            if (error != null)
            {
                output.WriteLine($"{index,5} {file,-20} error: {error}");
                continue;
            }
            LoadRun worst = runs.MaxBy(x => x.LoadWorstWall)!;
            double lw = worst.LoadWorstWall, lc = runs.Max(x => x.LoadWorstCpu);
            worstWall = Math.Max(worstWall, lw);
            worstCpu = Math.Max(worstCpu, lc);
            output.WriteLine($"{index,5} {file,-20} {runs[^1].SliceWall.Count,6} | {lw,9:0.00} {Median(runs.Select(x => x.LoadWorstWall)),6:0.00} {lc,8:0.00} {Median(runs.Select(x => x.LoadWorstCpu)),6:0.00} | " +
                $"{runs.Max(x => x.SliceWall.Max()),6:0.00} {runs.Max(x => x.FirstWall),6:0.00} {runs.Max(x => x.FirstCpu),6:0.00} | " +
                $"{runs.Max(x => x.WholeWall.Max()),6:0.00} {baseSum / Math.Max(1, baseFrames),7:0.00} {baseWorst,7:0.00} | " +
                $"{runs.Sum(x => x.Gen2),4} {runs.Max(x => x.GcPauseMs),6:0.0} | " +
                $"{runs.Max(x => x.StartWall),5:0.0} {runs.Max(x => x.AfterWall),6:0.00} {runs.Max(x => x.AfterGcMs),5:0.0} | {cold!.LoadWorstWall,6:0.00} {cold.FirstWall,7:0.00}  {worst.WorstStage}");
        }
        output.WriteLine($"worst load frame: {worstWall:0.00} ms wall, {worstCpu:0.00} ms thread CPU (budget 8 ms)");
        return 0;
    }

    /// <summary>One load from the active scene to <paramref name="index"/>, frames paced at 60 per second as in the window.</summary>
    private static LoadRun MeasureLoad(EngineHost host, int index, string[] off, out string? error)
    {
        var run = new LoadRun();
        var sw = new Stopwatch();
        double sliceStartWall = 0, sliceStartCpu = 0;
        bool sliced = false;
        host.Scenes.SliceStarting = () =>
        {
            sliced = true;
            sliceStartWall = sw.Elapsed.TotalMilliseconds;
            sliceStartCpu = ThreadClock.Milliseconds();
        };
        int gen2 = GC.CollectionCount(2);
        TimeSpan pause = GC.GetTotalPauseDuration();
        run.NoteCollection("");
        sw.Restart();
        SceneLoad load = host.Scenes.LoadAsync(index);
        run.StartWall = sw.Elapsed.TotalMilliseconds;
        run.NoteCollection("start");
        double worst = -1;
        while (!load.IsDone && load.Error == null && run.SliceWall.Count < 2_000)
        {
            long allocated = GC.GetTotalAllocatedBytes(precise: true);
            int collections = GC.CollectionCount(0);
            sliced = false;
            sw.Restart();
            host.Frame(1f / 60f);
            double whole = sw.Elapsed.TotalMilliseconds, cpuEnd = ThreadClock.Milliseconds();
            double slice = sliced ? whole - sliceStartWall : 0, sliceCpu = sliced ? cpuEnd - sliceStartCpu : 0;
            run.WholeWall.Add(whole);
            run.SliceWall.Add(slice);
            run.SliceCpu.Add(sliceCpu);
            run.Progress.Add(load.Progress);
            run.Allocated.Add(GC.GetTotalAllocatedBytes(precise: true) - allocated);
            run.CollectionsIn.Add(GC.CollectionCount(0) - collections);
            run.NoteCollection(run.SliceWall.Count.ToString(CultureInfo.InvariantCulture));
            if (slice > worst)
            {
                worst = slice;
                float p = load.Progress;
                run.WorstStage = load.IsDone ? "switch" : p < 0.1f ? "worker" : p <= 0.6f ? "building" : p < 0.75f ? "components" : p < 0.8f ? "load work" : "physics shapes";
            }
            Pace(whole);
        }
        host.Scenes.SliceStarting = null;
        error = load.Error;
        if (error != null) return run;
        if (off.Length > 0) OffSwitches.Apply(host.ActiveScene!, off);
        sw.Restart();
        double cpu0 = ThreadClock.Milliseconds();
        host.Frame(1f / 60f);
        run.FirstWall = sw.Elapsed.TotalMilliseconds;
        run.FirstCpu = ThreadClock.Milliseconds() - cpu0;
        if (run.FirstWall > worst) run.WorstStage = "first frame";
        run.NoteCollection("first");
        run.Gen2 = GC.CollectionCount(2) - gen2;
        run.GcPauseMs = (GC.GetTotalPauseDuration() - pause).TotalMilliseconds;
        Pace(run.FirstWall);
        // Collections a load held off land in the new scene's next frames: those are frames the player sees too.
        TimeSpan afterPause = GC.GetTotalPauseDuration();
        for (int i = 0; i < AfterFrames; i++)
        {
            sw.Restart();
            host.Frame(1f / 60f);
            double t = sw.Elapsed.TotalMilliseconds;
            run.AfterWall = Math.Max(run.AfterWall, t);
            run.NoteCollection("a" + i.ToString(CultureInfo.InvariantCulture));
            Pace(t);
        }
        run.AfterGcMs = (GC.GetTotalPauseDuration() - afterPause).TotalMilliseconds;
        return run;
    }

    /// <summary>The new scene's frames after its first that are timed.</summary>
    private const int AfterFrames = 30;

    /// <summary>Frames at 60 per second, as in the window: the workers run while the main thread waits.</summary>
    private static void Pace(double frameMs)
    {
        double rest = 1000.0 / 60.0 - frameMs;
        if (rest > 0) Thread.Sleep(TimeSpan.FromMilliseconds(rest));
    }

    private static string F(double ms) => ms.ToString("0.0", CultureInfo.InvariantCulture);

    private static double Median(IEnumerable<double> values)
    {
        List<double> sorted = [.. values.Order()];
        if (sorted.Count == 0) return 0;
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }
}
