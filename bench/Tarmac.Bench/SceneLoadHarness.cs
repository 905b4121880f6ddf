using System.Diagnostics;
using System.Globalization;
using Tarmac.Engine;
using Tarmac.Game;

namespace Tarmac.Bench;

/// <summary>
/// Main-thread time of every frame of an asynchronous scene load, from the frame that begins it to
/// the first frame of the new scene, for every scene of the list (or the build indexes given).
/// Each load starts from the menu, with the files already in the disk cache, and is repeated; the
/// worst frame of all repeats is what a player would see as a stall.
/// </summary>
public static class SceneLoadHarness
{
    public static int Run(TextWriter output, string[] args)
    {
        string content = ContentPaths.FindContentDir() ?? throw new InvalidOperationException("content/ not found");
        int repeats = 5;
        var indexes = new List<int>();
        bool detail = false;
        int from = -1;
        foreach (string a in args)
        {
            if (a == "detail") detail = true;
            else if (a.StartsWith("from=", StringComparison.Ordinal)) from = int.Parse(a[5..], CultureInfo.InvariantCulture);
            else if (a.StartsWith("repeats=", StringComparison.Ordinal)) repeats = int.Parse(a[8..], CultureInfo.InvariantCulture);
            else indexes.Add(int.Parse(a, CultureInfo.InvariantCulture));
        }
        List<string> list = SceneManager.ReadList(content);
        if (indexes.Count == 0) indexes.AddRange(Enumerable.Range(0, list.Count));
        output.WriteLine($"{"index",5} {"file",-22} {"bytes",7} {"frames",6} {"worst ms",8} {"median",8} {"mean ms",8} {"first ms",8} {"old mean",8} {"old max",8}  {"worst frame in",-22} progress seen");
        double worstAll = 0;
        foreach (int index in indexes.Distinct())
        {
            string file = list[index];
            double worst = 0, sum = 0, first = 0;
            int frames = 0, samples = 0, baseFrames = 0;
            double baseSum = 0, baseWorst = 0;
            string progress = "", stage = "";
            var worsts = new List<double>();
            for (int r = 0; r < repeats + 1; r++)
            {
                using EngineHost host = GameSetup.CreateHost(new HostOptions { ContentDir = content, DataDir = null, LogToStandardError = false });
                host.Scenes.LoadNow(from >= 0 && from != index ? from : index == 0 ? 1 : 0);
                // As in the window: frames go on while the worker parses and makes assets.
                host.Scenes.DeterministicLoads = false;
                for (int i = 0; i < 5; i++) host.Frame(1f / 60f);
                // The old scene's own frame, without a load, paced the same way: what a load frame costs beyond it is the load's.
                var own = Stopwatch.StartNew();
                for (int i = 0; i < 30; i++)
                {
                    own.Restart();
                    host.Frame(1f / 60f);
                    double t = own.Elapsed.TotalMilliseconds;
                    baseSum += t;
                    baseWorst = Math.Max(baseWorst, t);
                    if (t < 1000.0 / 60.0) Thread.Sleep(TimeSpan.FromMilliseconds(1000.0 / 60.0 - t));
                }
                baseFrames += 30;
                var seen = new List<float>();
                var times = new List<double>();
                var sw = new Stopwatch();
                sw.Start();
                SceneLoad load = host.Scenes.LoadAsync(index);
                int n = 0;
                double runWorst = 0, runSum = 0;
                string runWorstStage = "";
                while (!load.IsDone && load.Error == null && n < 2_000)
                {
                    host.Frame(1f / 60f);
                    sw.Stop();
                    double ms = sw.Elapsed.TotalMilliseconds;
                    if (ms > runWorst)
                    {
                        runWorst = ms;
                        float after = load.Progress;
                        runWorstStage = load.IsDone ? "switch" : after < 0.1f ? "worker" : after <= 0.6f ? "building" : after < 0.9f ? "components" : "physics shapes";
                    }
                    runSum += ms;
                    seen.Add(load.Progress);
                    times.Add(ms);
                    n++;
                    // Frames at 60 per second, as in the window: the worker runs while the main thread waits.
                    double rest = 1000.0 / 60.0 - ms;
                    if (rest > 0) Thread.Sleep(TimeSpan.FromMilliseconds(rest));
                    sw.Restart();
                }
                sw.Restart();
                host.Frame(1f / 60f);
                double firstMs = sw.Elapsed.TotalMilliseconds;
                if (load.Error != null) { output.WriteLine($"{index,5} {file,-22} error: {load.Error}"); break; }
                if (r == 0) continue; // the first run pays for the JIT
                if (detail && r == repeats)
                    output.WriteLine("      frames (ms@progress): " + string.Join(" ", times.Select((t, i) =>
                        $"{t.ToString("0.0", CultureInfo.InvariantCulture)}@{seen[i].ToString("0.00", CultureInfo.InvariantCulture)}")) +
                        $" first {firstMs.ToString("0.0", CultureInfo.InvariantCulture)}");
                if (runWorst > worst) { worst = runWorst; stage = runWorstStage; }
                worsts.Add(runWorst);
                first = Math.Max(first, firstMs);
                sum += runSum;
                samples += n;
                frames = n;
                progress = string.Join(" ", seen.Select(p => p.ToString("0.00", CultureInfo.InvariantCulture)).Distinct());
            }
            worstAll = Math.Max(worstAll, worst);
            long bytes = new FileInfo(Path.Combine(content, file)).Length;
            output.WriteLine($"{index,5} {file,-22} {bytes,7} {frames,6} {worst,8:0.00} {Median(worsts),8:0.00} {(samples > 0 ? sum / samples : 0),8:0.00} {first,8:0.00} {baseSum / Math.Max(1, baseFrames),8:0.00} {baseWorst,8:0.00}  {stage,-22} {progress}");
        }
        output.WriteLine($"worst load frame: {worstAll:0.00} ms (budget 8 ms); \"median\" is the median over the repeats of each load's worst frame");
        return 0;
    }

    private static double Median(List<double> values)
    {
        if (values.Count == 0) return 0;
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }
}
