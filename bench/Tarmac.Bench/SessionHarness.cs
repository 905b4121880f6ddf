using System.Diagnostics;
using System.Globalization;

namespace Tarmac.Bench;

/// <summary>
/// A player's session in one engine, as the window runs it: the garage, then every level in turn loaded in
/// the background from the one before (the finish's "Next level"), each driven for some seconds. Every frame
/// is timed on the main thread, paced at 60 a second, and every collection of the runtime is counted, so a
/// stall a load put off until later still shows, in whichever frame it lands.
/// </summary>
public static class SessionHarness
{
    public static int Run(TextWriter output, string[] args)
    {
        string content = ContentPaths.FindContentDir() ?? throw new InvalidOperationException("content/ not found");
        // detail: every frame over 8 ms, numbered from the frame that asks for the next scene (negative before it).
        // nocode: without the launch's code warm-up, to compare.
        bool detail = args.Contains("detail"), warmCode = !args.Contains("nocode");
        string[] numbers = [.. args.Where(a => a is not ("detail" or "nocode"))];
        int driveFrames = numbers.Length > 0 ? int.Parse(numbers[0], CultureInfo.InvariantCulture) : 300;
        using EngineHost host = GameSetup.CreateHost(new HostOptions { ContentDir = content, DataDir = null, LogToStandardError = false });
        NarrowPhaseWarmUp.Start().Wait();
        // As the game does at launch; nocode: without it, to compare.
        var warmUp = new Stopwatch();
        warmUp.Start();
        if (warmCode) GameSetup.WarmUpCode().Wait();
        output.WriteLine($"code warm-up: {warmUp.Elapsed.TotalMilliseconds:0} ms");
        host.Scenes.DeterministicLoads = false;
        host.Scenes.LoadNow(0);
        output.WriteLine($"GC: server {System.Runtime.GCSettings.IsServerGC}, {Environment.ProcessorCount} cores");
        output.WriteLine($"{"scene",5} {"frames",6} {"worst ms",8} {"in",8} {"> 8 ms",6} {"gcs",4} {"gc pause ms",11} {"heap MB",8}");
        var sw = new Stopwatch();
        double sessionWorst = 0;
        int sessionOver = 0;
        for (int next = 1; next <= 10; next++)
        {
            // The scene shown now runs for a while; then the next one is asked for and loads behind it.
            var frames = new List<double>();
            _allocated.Clear();
            _collections.Clear();
            _gcNotes.Clear();
            int gcBefore = GC.CollectionCount(0);
            TimeSpan pauseBefore = GC.GetTotalPauseDuration();
            int shown = host.Scenes.ActiveBuildIndex;
            for (int i = 0; i < driveFrames; i++) frames.Add(Timed(host, sw));
            int loadFrom = frames.Count;
            host.Scenes.LoadAsync(next);
            int guard = 0;
            while (host.Scenes.ActiveBuildIndex != next && guard++ < 2000) frames.Add(Timed(host, sw));
            int worstAt = frames.IndexOf(frames.Max());
            double worst = frames[worstAt];
            int over = frames.Count(f => f > 8.0);
            sessionWorst = Math.Max(sessionWorst, worst);
            sessionOver += over;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{shown,5} {frames.Count,6} {worst,8:0.00} {(worstAt < loadFrom ? "play" : "load"),8} {over,6} {GC.CollectionCount(0) - gcBefore,4} {(GC.GetTotalPauseDuration() - pauseBefore).TotalMilliseconds,11:0.0} {GC.GetTotalMemory(false) / 1048576.0,8:0}"));
            if (detail)
                for (int i = 0; i < frames.Count; i++)
                    if (frames[i] > 8.0)
                        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                            $"      frame {i - loadFrom} {frames[i]:0.0} ms, {_allocated[i] / 1048576.0:0.00} MB allocated, {_collections[i]} collections{_gcNotes[i]}"));
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"session: worst frame {sessionWorst:0.00} ms, {sessionOver} frames over 8 ms; peak working set {Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0:0} MB"));
        return 0;
    }

    private static readonly List<long> _allocated = [];
    private static readonly List<int> _collections = [];
    private static readonly List<string> _gcNotes = [];

    private static double Timed(EngineHost host, Stopwatch sw)
    {
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        int collections = GC.CollectionCount(0);
        sw.Restart();
        host.Frame(1f / 60f);
        double t = sw.Elapsed.TotalMilliseconds;
        _allocated.Add(GC.GetAllocatedBytesForCurrentThread() - allocated);
        _collections.Add(GC.CollectionCount(0) - collections);
        GCMemoryInfo info = GC.GetGCMemoryInfo(GCKind.Any);
        _gcNotes.Add(_collections[^1] == 0 ? "" : string.Create(CultureInfo.InvariantCulture,
            $", the last g{info.Generation} {info.PauseDurations[0].TotalMilliseconds + info.PauseDurations[1].TotalMilliseconds:0.0} ms with {info.PromotedBytes / 1048576.0:0.0} MB promoted"));
        double rest = 1000.0 / 60.0 - t;
        if (rest > 0) Thread.Sleep(TimeSpan.FromMilliseconds(rest));
        return t;
    }
}
