using System.Diagnostics;

namespace Tarmac.Bench;

/// <summary>The garage scene headless: CPU time and bytes allocated per frame in steady state, with the turntable under a drag.</summary>
public static class GarageFrames
{
    public static int Run(TextWriter output)
    {
        int bytesAlone = Measure(output, "garage frame, attract drive off", attract: false);
        Measure(output, "garage frame, with the attract drive", attract: true);
        return bytesAlone == 0 ? 0 : 1;
    }

    private static int Measure(TextWriter output, string what, bool attract)
    {
        string content = ContentPaths.FindContentDir() ?? throw new InvalidOperationException("content/ not found");
        using EngineHost host = GameSetup.CreateHost(new HostOptions { ContentDir = content, DataDir = null, LogToStandardError = false });
        host.Scenes.LoadNow(0);
        if (!attract) host.ActiveScene!.Find("AttractDrive")?.SetActive(false);
        const float dt = 1f / 60f;
        for (int i = 0; i < 600; i++) Step(host, i, dt);
        const int frames = 40_000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++) Step(host, i, dt);
        TimeSpan elapsed = Stopwatch.GetElapsedTime(start);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        output.WriteLine($"{what}: {elapsed.TotalMilliseconds * 1000 / frames:0.0} µs, {bytes} bytes over {frames} frames ({bytes / (double)frames:0.###} per frame)");
        return (int)Math.Min(bytes, int.MaxValue);
    }

    // Half the time a finger drags across, half the time nobody touches: both branches of the turntable run.
    private static readonly Touch[] Drag = [new Touch(0, new Vec2(640, 360), new Vec2(3, 0), TouchPhase.Moved)];

    private static void Step(EngineHost host, int i, float dt)
    {
        if (i % 240 < 120) host.Input.SetTouches(Drag); else host.Input.ClearTouches();
        host.Frame(dt);
    }
}
