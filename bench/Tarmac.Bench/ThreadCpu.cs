using System.Globalization;
using System.Runtime.InteropServices;

namespace Tarmac.Bench;

/// <summary>
/// CPU time by thread. The process's total counts the JIT's tiering, the GC's and the thread pool's threads,
/// which come and go with the machine's load; the frame's own work is the calling thread's.
/// </summary>
internal static class ThreadCpu
{
    private const int ClockThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec
    {
        public long Seconds, Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out Timespec time);

    /// <summary>The calling thread's CPU time (user and system) in milliseconds; NaN where the clock is missing.</summary>
    public static double CurrentThreadMs()
    {
        try
        {
            return ClockGetTime(ClockThreadCpuTime, out Timespec t) == 0 ? t.Seconds * 1e3 + t.Nanoseconds / 1e6 : double.NaN;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return double.NaN;
        }
    }

    /// <summary>CPU milliseconds of each live thread by its id (from /proc, 10 ms ticks), with its name; empty off Linux.</summary>
    public static Dictionary<int, (string Name, double Ms)> Snapshot()
    {
        var all = new Dictionary<int, (string, double)>();
        if (!Directory.Exists("/proc/self/task")) return all;
        foreach (string dir in Directory.GetDirectories("/proc/self/task"))
        {
            try
            {
                string stat = File.ReadAllText(Path.Combine(dir, "stat"));
                // The name in brackets may hold spaces; the fields after it are fixed: utime and stime are the 12th and 13th.
                int close = stat.LastIndexOf(')');
                string name = stat[(stat.IndexOf('(') + 1)..close];
                string[] f = stat[(close + 2)..].Split(' ');
                double ticks = double.Parse(f[11], CultureInfo.InvariantCulture) + double.Parse(f[12], CultureInfo.InvariantCulture);
                all[int.Parse(Path.GetFileName(dir), CultureInfo.InvariantCulture)] = (name, ticks * 10.0);
            }
            catch (IOException) { }
        }
        return all;
    }

    /// <summary>CPU milliseconds spent between two snapshots, summed by thread name, largest first.</summary>
    public static List<(string Name, double Ms)> Spent(Dictionary<int, (string Name, double Ms)> before, Dictionary<int, (string Name, double Ms)> after)
    {
        var byName = new Dictionary<string, double>();
        foreach (var (id, (name, ms)) in after)
        {
            double spent = ms - (before.TryGetValue(id, out var b) ? b.Ms : 0.0);
            if (spent > 0) byName[name] = byName.GetValueOrDefault(name) + spent;
        }
        return [.. byName.Select(kv => (kv.Key, kv.Value)).OrderByDescending(t => t.Value)];
    }
}
