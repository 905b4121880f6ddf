using System.Globalization;
using Tarmac.Engine;
using Tarmac.Game;
using Tarmac.Game.Waypoints;

namespace Tarmac.Bench;

/// <summary>
/// What recording a run (and, with "ghost", drawing the best run's ghost beside it) costs: every level driven by
/// the autopilot from the start to the finish, twice in lockstep-identical runs, once with the recorder (or the
/// ghost) switched off. The bytes the main thread allocated from the 100th physics step to ten steps before the
/// finish, per step, with and without (the file written at the finish is not a step's), and the replay file's size
/// per minute of driving. Both drives are the same step for step (the
/// autopilot and the physics are deterministic), so the difference is the recorder's or the ghost's own.
/// </summary>
public static class RunRecordHarness
{
    public static int Run(TextWriter output, string[] args)
    {
        string content = ContentPaths.FindContentDir() ?? throw new InvalidOperationException("content/ not found");
        bool ghost = args.Contains("ghost");
        NarrowPhaseWarmUp.Start().Wait();
        output.WriteLine(ghost
            ? $"{"level",5} {"steps",6} {"bytes/step with ghost",22} {"without",8}"
            : $"{"level",5} {"steps",6} {"bytes/step recording",21} {"without",8} {"file bytes",10} {"KB/minute",9}");
        bool allocated = false;
        for (int level = 1; level <= 10; level++)
        {
            // A first drive so that every path (and the recorder's, the ghost's) is compiled before anything is counted.
            (_, long total) = Drive(content, level, on: true, ghost, long.MaxValue, out _, out _, out _);
            (double with, long steps) = Drive(content, level, on: true, ghost, total - 10, out byte[]? file, out _, out _);
            (double without, _) = Drive(content, level, on: false, ghost, total - 10, out _, out _, out _);
            if (with > without) allocated = true;
            if (ghost) output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,5} {1,6} {2,22:F2} {3,8:F2}", level, steps, with, without));
            else
            {
                double minutes = steps * 0.02 / 60.0;
                output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,5} {1,6} {2,21:F2} {3,8:F2} {4,10} {5,9:F1}",
                    level, steps, with, without, file!.Length, file.Length / 1024.0 / minutes));
            }
        }
        return allocated ? 1 : 0;
    }

    /// <summary>One drive to the finish; the bytes allocated per step from step 100 on, the steps, the run's file.</summary>
    private static (double BytesPerStep, long Steps) Drive(string content, int level, bool on, bool ghost, long until, out byte[]? file, out long steps, out RunTape? tape)
    {
        using EngineHost host = GameSetup.CreateHost(new HostOptions { ContentDir = content, DataDir = null, LogToStandardError = false });
        if (ghost)
        {
            // The ghost drives the level's best run: the autopilot's, stored as the level's best for the measure.
            RunTape best = BestRun(content, level);
            ReplayStore.For(host).Save(level, ReplayStore.Best, ReplayFile.Write(best));
        }
        AutopilotDriver.Engage(host);
        host.Scenes.LoadNow(level);
        Scene scene = host.ActiveScene!;
        if (!on)
        {
            if (ghost) scene.FindComponent<GhostCar>()!.Enabled = false;
            else scene.FindComponent<RunRecorder>()!.Enabled = false;
        }
        LevelClock clock = scene.FindComponent<LevelClock>()!;
        long before = 0, from = 0, bytes = -1, to = 0;
        while (!clock.Stopped && host.Time.GameTime < 120f)
        {
            if (bytes < 0 && host.Time.PhysicsStepCount >= until)
            {
                bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                to = host.Time.PhysicsStepCount;
            }
            if (from == 0 && host.Time.PhysicsStepCount >= 100)
            {
                from = host.Time.PhysicsStepCount;
                before = GC.GetAllocatedBytesForCurrentThread();
            }
            host.Frame(1f / 60f);
        }
        if (bytes < 0)
        {
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            to = host.Time.PhysicsStepCount;
        }
        steps = host.Time.PhysicsStepCount;
        tape = scene.FindComponent<RunRecorder>()!.Tape;
        file = tape != null ? ReplayFile.Write(tape) : null;
        return ((double)bytes / Math.Max(1, to - from), steps);
    }

    private static RunTape BestRun(string content, int level)
    {
        Drive(content, level, on: true, ghost: false, long.MaxValue, out _, out _, out RunTape? tape);
        return tape!;
    }
}
