/*
 * Runs the reference and the real rebuild on one shared LoftScene, so the node position, the
 * group's Weld flag and the result segments carry over from step to step. The first measures also
 * fill the segments that LoftWeldProbe then reads, so they have to come before it. Welding is
 * switched off for the last measure only and restored afterwards.
 */
using System.Diagnostics;

namespace Tarmac.Bench;

/// <summary>
/// "loft [SEGMENTS] [REPEATS]": times rebuilds of the benchmark road directly (median, minimum,
/// bytes allocated per rebuild), the reference and the real rebuild side by side.
/// </summary>
public static class LoftHarness
{
    public static int Run(string[] args)
    {
        // args[0] is the "loft" word itself, so the numbers start at index 1. The weld probe
        // indexes segments 100 and 101, so at least 102 segments are needed; repeats must be at
        // least 1.
        int segments = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 400;
        int repeats = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 200;
        using LoftScene scene = LoftScene.Create(segments);
        Measure("reference (vertex by vertex)", scene, repeats, s => LoftReference.FullMeshRebuild(s.Former));
        Measure("rebuild", scene, repeats, s => s.Rebuild());
        LoftWeldProbe.Run(scene);
        Parts(scene);
        scene.Group.Weld = false;
        Measure("rebuild without welding", scene, repeats, s => s.Rebuild());
        scene.Group.Weld = true;
        Console.WriteLine($"gen0 {GC.CollectionCount(0)}, gen1 {GC.CollectionCount(1)}, gen2 {GC.CollectionCount(2)}");
        Console.WriteLine($"vertices: {scene.Group.ResultMesh!.VertexCount}, segments: {scene.Group.ActiveSegmentsNumber}");
        return 0;
    }

    // Bytes allocated by each step of a rebuild, to account for every allocation.
    private static void Parts(LoftScene scene)
    {
        var f = scene.Former;
        // One uncounted call first lets buffers that are kept between calls reach their size. The
        // division is whole-number, so fewer than 100 bytes over the 100 calls shows as 0.
        long Bytes(Action a) { a(); long b0 = GC.GetAllocatedBytesForCurrentThread(); for (int i = 0; i < 100; i++) a(); return (GC.GetAllocatedBytesForCurrentThread() - b0) / 100; }
        Console.WriteLine($"bytes per step: Fix {Bytes(f.Fix)}, node values {Bytes(f.RecalculateValues)}, groups {Bytes(f.RebuildAllGroups)}, waypoints {Bytes(() => f.WaypointsModule!.RecalculateWaypoints(f))}");
    }

    private static void Measure(string name, LoftScene scene, int repeats, Action<LoftScene> rebuild)
    {
        // Twenty untimed rebuilds warm up the code. Even moves go -0.5 and odd ones +0.5, so the
        // node ends where it began.
        for (int i = 0; i < 20; i++) { scene.MoveNode(i); rebuild(scene); }
        var times = new double[repeats];
        long bytes = 0;
        for (int i = 0; i < repeats; i++)
        {
            // The move stays outside the timed and counted span, yet gives every rebuild a real
            // change to process.
            scene.MoveNode(i);
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            rebuild(scene);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Array.Sort(times);
        // The times are sorted by now, so index 0 is the minimum; with 200 repeats the median is
        // entry 100, the upper of the two middle ones.
        Console.WriteLine($"{name}: median {times[repeats / 2]:F3} ms, min {times[0]:F3} ms, {bytes / repeats} bytes allocated per rebuild ({repeats} rebuilds)");
    }
}
