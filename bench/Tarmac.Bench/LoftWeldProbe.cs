/*
 * Runs the welding step by itself on a scene whose segments have already been built. It first
 * times one seam over 100,000 repeats, then all seams over 20 rebuilds for each method, restoring
 * saved vertices before every pass because welding moves them.
 */
using System.Diagnostics;

namespace Tarmac.Bench;

/// <summary>Times the seam closing alone, grid against every pair, on the benchmark road's segments.</summary>
public static class LoftWeldProbe
{
    public static void Run(LoftScene scene)
    {
        ManagedMesh[] segs = scene.Group.ResultSegments!;
        var copies = new Vec3[segs.Length][];
        for (int i = 0; i < segs.Length; i++) copies[i] = (Vec3[])segs[i].vertices!.Clone();
        {
            // Uses a seam in the middle of the road, so the scene needs at least 102 segments.
            ManagedMesh a = segs[100], b = segs[101];
            var keep = (Vec3[])b.vertices!.Clone();
            long t1 = Stopwatch.GetTimestamp();
            for (int rep = 0; rep < 100000; rep++) { keep.CopyTo(b.vertices, 0); scene.Former.WeldAndSmooth(scene.Group, a, b); }
            Console.WriteLine($"one seam: {Stopwatch.GetElapsedTime(t1).TotalMicroseconds / 100000:F3} µs");
        }
        // Each method is timed twice in alternation, so warm-up or drift shows as a difference
        // between its two figures.
        foreach (bool grid in new[] { true, false, true, false })
        {
            long t0 = Stopwatch.GetTimestamp();
            for (int rep = 0; rep < 20; rep++)
            {
                // The copying falls inside the timed span and costs both methods the same.
                for (int i = 0; i < segs.Length; i++) copies[i].CopyTo(segs[i].vertices!, 0);
                for (int i = 1; i < segs.Length; i++)
                    if (grid) scene.Former.WeldAndSmooth(scene.Group, segs[i - 1], segs[i]);
                    else SplineFormer.WeldAllPairs(scene.Group, segs[i - 1], segs[i]);
            }
            Console.WriteLine($"seams {(grid ? "grid" : "all pairs")}: {Stopwatch.GetElapsedTime(t0).TotalMilliseconds / 20:F3} ms per rebuild");
        }
    }
}
