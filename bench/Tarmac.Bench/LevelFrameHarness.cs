using System.Diagnostics;
using System.Globalization;

namespace Tarmac.Bench;

/// <summary>
/// A whole level frame headless, as a player drives it: the placed car with the throttle held
/// through the on-screen pedal and a steady weave on the steering buttons, the chase camera and
/// dashboard, the road's colliders and triggers, the interface and the level systems. After a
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
            host.Scenes.LoadNow(level);
            host.Frame(1f / 60f);
            var cam = host.ActiveScene!.FindComponent<VehicleCamera>()!;
            var driver = new RoadDriver(host.ActiveScene!, cam);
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
                driver.Step();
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

/// <summary>
/// Drives a level's car along its road through the camera's handlers, as a careful player would:
/// steers towards a point some metres ahead on the road pieces and keeps to about 50 km/h.
/// </summary>
internal sealed class RoadDriver
{
    private readonly Vec3[] _road;
    private readonly Vec3[] _hazards;
    private readonly VehicleCamera _cam;
    private int _next;

    public RoadDriver(Scene scene, VehicleCamera cam)
    {
        _cam = cam;
        var points = new List<Vec3>();
        foreach (Tarmac.Game.Spline.SplineFormer f in scene.FindComponents<Tarmac.Game.Spline.SplineFormer>())
            points.AddRange(f.GetSplinePoints(Math.Max(8, (int)(f.SplineLength / 2f))));
        _road = [.. points];
        _hazards = [.. scene.FindComponents<Game_over_script>().Where(h => h.SceneObject.Name != "FallZone").Select(h => h.SceneObject.Position)];
    }

    public void Step()
    {
        SceneObject car = _cam.target!;
        Vec3 p = car.Position;
        while (_next < _road.Length - 1 && Flat(_road[_next] - p).Length() < 7f) _next++;
        Vec3 aim = Flat(_road[_next] - p);
        Vec3 fwd = Flat(car.Forward);
        // Pass an obstacle ahead on the side away from it.
        Vec3 along = Mathx.SafeNormalize(aim), side = new(along.Z, 0f, -along.X);
        foreach (Vec3 h in _hazards)
        {
            Vec3 d = Flat(h - p);
            float ahead = Vec3.Dot(d, along), lateral = Vec3.Dot(d, side);
            if (ahead > 0f && ahead < 22f && MathF.Abs(lateral) < 3.2f)
                aim += side * (lateral > 0f ? lateral - 3.2f : lateral + 3.2f);
        }
        float angle = Mathx.SignedAngle(fwd, aim, Vec3.UnitY);
        _cam.CarSteer(Mathx.Clamp(angle / 15f, -1f, 1f));
        float speed = _cam.CarScript!.speed;
        _cam.CarAccelForward(speed < 50f ? 1f : 0f);
        _cam.CarAccelBack(speed > 65f ? -1f : 0f);
    }

    private static Vec3 Flat(Vec3 v) => v with { Y = 0f };
}
