using System.Runtime.InteropServices;

namespace Tarmac.Bench;

/// <summary>
/// CPU time of the calling thread, so that a figure does not move with how busy the machine is (a
/// wall-clock frame also counts the time the thread waited for a core). Linux only; elsewhere it reads 0.
/// </summary>
internal static class ThreadClock
{
    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    private const int ThreadCpuTime = 3; // CLOCK_THREAD_CPUTIME_ID

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out Timespec time);

    private static readonly bool Available = OperatingSystem.IsLinux();

    /// <summary>This thread's CPU time so far, in milliseconds.</summary>
    public static double Milliseconds()
    {
        if (!Available || ClockGetTime(ThreadCpuTime, out Timespec t) != 0) return 0;
        return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
    }
}
