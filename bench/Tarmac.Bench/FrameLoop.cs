using BenchmarkDotNet.Attributes;

namespace Tarmac.Bench;

/// <summary>A component with a frame and a physics hook doing a little work, as most game components do.</summary>
public sealed class Spinner : Component
{
    public float Speed = 30f;
    private float _angle;

    protected override void OnFrame()
    {
        _angle += Speed * Time.DeltaTime;
        if (_angle > 360f) _angle -= 360f;
    }

    protected override void OnPhysicsStep() => SceneObject.LocalPosition += new Vec3(0, 0, 0.001f);
}

/// <summary>One frame (with one physics step) of a scene of 1,000 objects with frame and physics hooks.</summary>
[MemoryDiagnoser]
public class FrameLoopBenchmark
{
    private EngineHost _host = null!;

    public static EngineHost BuildScene(int objects)
    {
        var host = new EngineHost(new HostOptions { DataDir = null, LogToStandardError = false });
        var scene = new Scene("bench", 0);
        for (int i = 0; i < objects; i++) scene.Create($"o{i}").AddComponent<Spinner>();
        host.Scenes.Open(scene);
        for (int i = 0; i < 10; i++) host.Frame(0.02f);
        return host;
    }

    [GlobalSetup]
    public void Setup() => _host = BuildScene(1000);

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame1000Objects() => _host.Frame(0.02f);
}

/// <summary>Bytes allocated per frame in steady state, read from the GC's per-thread counter over many frames.</summary>
public static class AllocationHarness
{
    public static int Run(TextWriter output)
    {
        using EngineHost host = FrameLoopBenchmark.BuildScene(1000);
        const int frames = 10_000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) host.Frame(0.02f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        output.WriteLine($"frame loop, 1,000 objects: {bytes} bytes over {frames} frames ({bytes / (double)frames:0.###} per frame)");
        return bytes == 0 ? 0 : 1;
    }
}
