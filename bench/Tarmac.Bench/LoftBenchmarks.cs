using BenchmarkDotNet.Attributes;

namespace Tarmac.Bench;

/// <summary>
/// A full road rebuild after a node move (node values, the lofting group, combine, the mesh handed
/// to the display): the former's own rebuild against the vertex-by-vertex reference.
/// </summary>
[MemoryDiagnoser]
public class LoftBenchmarks
{
    private LoftScene _scene = null!;
    private int _n;

    [Params(400)]
    public int Segments { get; set; }

    [GlobalSetup]
    public void Setup() => _scene = LoftScene.Create(Segments);

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

    [Benchmark(Baseline = true)]
    public void Reference()
    {
        _scene.MoveNode(_n++);
        LoftReference.FullMeshRebuild(_scene.Former);
    }

    [Benchmark]
    public void Rebuild()
    {
        _scene.MoveNode(_n++);
        _scene.Rebuild();
    }
}
