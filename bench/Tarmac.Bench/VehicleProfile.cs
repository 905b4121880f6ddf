/*
 * Profiles the physics step of the scene that VehicleBench.Build makes. Run first plays the whole
 * bench with its output thrown away, then builds a fresh host and hooks Mark to four of the
 * world's step events. After 100 warm-up frames it sums Jitter's timings and Mark's byte counts,
 * and prints their means.
 */
using System.Diagnostics;

namespace Tarmac.Bench;

/// <summary>
/// Where the time and the allocations of the vehicle scene's physics step go: Jitter's own phase timings and the
/// bytes allocated before, inside and after its substeps, averaged over the measured steps.
/// </summary>
public static class VehicleProfile
{
    /// <summary>
    /// Phases[i] labels entry i of DebugTimings, so the order of the names matters.
    /// </summary>
    private static readonly string[] Phases =
        ["PreStep", "NarrowPhase", "AddArbiter", "ReorderContacts", "CheckDeactivation", "Solve", "RemoveArbiter", "UpdateContacts", "UpdateBodies", "BroadPhase", "PostStep"];

    public static int Run(TextWriter output, int n)
    {
        // Lets the JIT settle before the profiled run; n must be at least 1, because Measure reads
        // cars[0].
        VehicleBench.Run(TextWriter.Null, [n]);
        var (host, _) = VehicleBench.Build(n);
        Jitter2.World j = host.Scenes.Active!.GetSystem<PhysicsWorld>().Jitter;
        var sums = new double[Phases.Length];
        var alloc = new long[3];
        long mark = 0;
        bool counting = false;
        // Charges the bytes since the last mark to a slot; -1 just sets the mark. The gap between
        // two substeps goes to slot 0.
        void Mark(int slot)
        {
            long now = GC.GetAllocatedBytesForCurrentThread();
            if (counting && slot >= 0) alloc[slot] += now - mark;
            mark = now;
        }
        j.PreStep += _ => Mark(-1);
        j.PreSubStep += _ => Mark(0);
        j.PostSubStep += _ => Mark(1);
        j.PostStep += _ => Mark(2);
        const int steps = 1500, warm = 100;
        double frame = 0;
        for (int s = 0; s < steps; s++)
        {
            counting = s >= warm;
            long t0 = Stopwatch.GetTimestamp();
            host.Frame(0.02f);
            if (!counting) continue;
            frame += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            ReadOnlySpan<double> t = j.DebugTimings;
            for (int i = 0; i < sums.Length && i < t.Length; i++) sums[i] += t[i];
        }
        const int m = steps - warm;
        output.WriteLine($"cars {n}: frame {frame / m:0.0000} ms, arbiters at the end {j.RawData.ActiveContacts.Length}, pair table {j.DynamicTree.HashSetInfo}");
        for (int i = 0; i < Phases.Length; i++) output.WriteLine($"  {Phases[i],-18} {sums[i] / m:0.0000} ms");
        output.WriteLine($"  bytes per step: before the substeps {alloc[0] / (double)m:0.0}, in them {alloc[1] / (double)m:0.0}, after {alloc[2] / (double)m:0.0}");
        host.Dispose();
        return 0;
    }
}
