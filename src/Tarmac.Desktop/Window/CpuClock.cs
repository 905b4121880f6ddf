using System.Runtime.InteropServices;

namespace Tarmac.Desktop;

/// <summary>
/// CPU time of the process (the software renderer's threads included) and of the calling thread, in
/// milliseconds: the frame's work, which moves less with a busy machine than its wall time. Linux only;
/// elsewhere both read 0.
/// </summary>
internal static class CpuClock
{
    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    private const int ProcessCpuTime = 2, ThreadCpuTime = 3;

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out Timespec time);

    private static readonly bool Available = OperatingSystem.IsLinux();

    public static double Process() => Read(ProcessCpuTime);

    public static double Thread() => Read(ThreadCpuTime);

    private static double Read(int clock)
    {
        if (!Available || ClockGetTime(clock, out Timespec t) != 0) return 0;
        return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
    }
}
