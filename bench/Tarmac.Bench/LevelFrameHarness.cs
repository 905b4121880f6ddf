using System.Diagnostics;
using System.Globalization;

namespace Tarmac.Bench;

/// <summary>
/// A whole level frame headless, as a player drives it: the placed car driven along the level's road by the
/// autopilot (through the same input as keys and pads), the chase camera and dashboard, the road's colliders and triggers, the interface and the level systems. After a
/// warm-up drive, frames of 1/60 s (one 20 ms physics step on five of six frames) are timed, in wall time and in
/// the main thread's CPU time (which does not grow while the thread waits for a core on a busy machine), and the
/// bytes allocated on the main thread counted. Exits non-zero if a measured frame allocates. With "paced" the
/// warm-up frames run at 60 per second of wall time, as a player's do: the runtime compiles hot code again, optimised,
/// only after it has run for a while, and unpaced the whole warm-up takes a fraction of a second, so the first level
/// of a run is measured on code not yet recompiled.
/// </summary>
public static class LevelFrameHarness
{
    public static int Run(TextWriter output, string[] args)
    {
        string content = ContentPaths.FindContentDir() ?? throw new InvalidOperationException("content/ not found");
        string[] off = OffSwitches.Parse(args, out string[] rest);
        bool paced = rest.Contains("paced");
        string[] numbers = [.. rest.Where(a => a != "paced")];
        int[] levels = numbers.Length > 0 ? [.. numbers.Select(a => int.Parse(a, CultureInfo.InvariantCulture))] : [.. Enumerable.Range(1, 10)];
        const int warm = 360, measured = 240;
        output.WriteLine($"{"level",5} {"frames",6} {"mean µs",8} {"median µs",9} {"p99 µs",8} {"max µs",8} {"cpu mean",8} {"cpu med",8} {"bytes/frame",11} {"rebuilds",8}");
        // As the program does at launch; it is done long before a player reaches a level's first crate.
        NarrowPhaseWarmUp.Start().Wait();
        bool allocated = false;
        foreach (int level in levels)
        {
            using EngineHost host = GameSetup.CreateHost(new HostOptions { ContentDir = content, DataDir = null, LogToStandardError = false });
            AutopilotDriver.Engage(host);
            host.Scenes.LoadNow(level);
            host.Frame(1f / 60f);
            var cam = host.ActiveScene!.FindComponent<VehicleCamera>()!;
            host.Frame(1f / 60f);
            OffSwitches.Apply(host.ActiveScene!, off);
            var formers = host.ActiveScene!.FindComponents<Tarmac.Game.Spline.SplineFormer>();
            int rebuildsBefore = 0;
            var times = new double[measured];
            var cpu = new double[measured];
            long bytes = 0;
            var sw = new Stopwatch();
            var clock = Stopwatch.StartNew();
            for (int i = 0; i < warm + measured; i++)
            {
                if (paced && i < warm)
                {
                    TimeSpan due = TimeSpan.FromSeconds(i / 60.0) - clock.Elapsed;
                    if (due > TimeSpan.Zero) Thread.Sleep(due);
                }
                long before = GC.GetAllocatedBytesForCurrentThread();
                double cpuBefore = ThreadClock.Milliseconds();
                sw.Restart();
                host.Frame(1f / 60f);
                sw.Stop();
                double cpuAfter = ThreadClock.Milliseconds();
                long after = GC.GetAllocatedBytesForCurrentThread();
                if (i == warm - 1) rebuildsBefore = formers.Sum(f => f.RebuildCount);
                if (i < warm) continue;
                times[i - warm] = sw.Elapsed.TotalMicroseconds;
                cpu[i - warm] = (cpuAfter - cpuBefore) * 1000.0;
                bytes += after - before;
            }
            Array.Sort(times);
            double mean = times.Average(), cpuMean = cpu.Average();
            Array.Sort(cpu);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{level,5} {measured,6} {mean,8:0} {times[measured / 2],9:0} {times[(int)(measured * 0.99)],8:0} {times[^1],8:0} {cpuMean,8:0} {cpu[measured / 2],8:0} {(double)bytes / measured,11:0.0} {formers.Sum(f => f.RebuildCount) - rebuildsBefore,8}   car at {cam.target!.Position.Z:0} m, {cam.CarScript!.speed:0} km/h"));
            allocated |= bytes != 0;
        }
        return allocated ? 1 : 0;
    }

}
