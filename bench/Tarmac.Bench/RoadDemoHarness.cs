using System.Diagnostics;
using Tarmac.Engine;
using Tarmac.Game;
using Tarmac.Game.Spline;

namespace Tarmac.Bench;

/// <summary>
/// The road demo (build index 11) headless: its road rolls its cross-section and is lofted again every frame. After
/// a warm-up, frames of 1/60 s are timed and the bytes the main thread allocates in them counted, with the rebuilds
/// and the young collections they brought. Exits non-zero if a measured frame allocated.
/// </summary>
public static class RoadDemoHarness
{
    public static int Run(TextWriter output, string[] args)
    {
        int measured = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 600;
        const int warm = 300;
        string content = ContentPaths.FindContentDir() ?? throw new InvalidOperationException("content/ not found");
        using EngineHost host = GameSetup.CreateHost(new HostOptions { ContentDir = content, DataDir = null, LogToStandardError = false });
        host.Scenes.LoadNow(11);
        SplineFormer former = host.ActiveScene!.FindComponent<SplineFormer>()!;
        for (int i = 0; i < warm; i++) host.Frame(1f / 60f);
        int rebuilds = former.RebuildCount, young = GC.CollectionCount(0);
        var times = new double[measured];
        long bytes = 0;
        for (int i = 0; i < measured; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.Frame(1f / 60f);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        rebuilds = former.RebuildCount - rebuilds;
        young = GC.CollectionCount(0) - young;
        double mean = times.Average();
        Array.Sort(times);
        output.WriteLine($"road demo: {measured} frames, {rebuilds} rebuilds of {former.FirstGroup.ResultMesh?.VertexCount} vertices, "
                         + $"mean {mean:0.000} ms, median {times[measured / 2]:0.000} ms a frame, {bytes / (double)measured:0} bytes a frame, {young} young collections");
        return bytes == 0 ? 0 : 1;
    }
}
