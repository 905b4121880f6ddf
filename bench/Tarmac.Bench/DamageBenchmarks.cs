using BenchmarkDotNet.Attributes;

namespace Tarmac.Bench;

/// <summary>
/// The skid-mark mesh rebuilt from a full ring (1,024 sections, 4,096 vertices) and one dent of the
/// coupe's gridded body (2,040 vertices). The dent restores the body first, so every call dents the same shape.
/// </summary>
[MemoryDiagnoser]
public class DamageBenchmarks
{
    private EngineHost _host = null!;
    private Skidmarks _marks = null!;
    private VehicleDamage _damage = null!;
    private Mesh _body = null!;
    private Vec3[] _pristine = [];
    private Vec3 _nose;

    [GlobalSetup]
    public void Setup()
    {
        GameSetup.Register();
        _host = GameSetup.CreateHost(new HostOptions { ContentDir = ContentPaths.FindContentDir()!, DataDir = null, LogToStandardError = false });
        var scene = new Scene("bench", 0);
        SceneObject skid = scene.Create("Skidmarks");
        skid.AddComponent<MeshDisplay>();
        _marks = skid.AddComponent<Skidmarks>();
        SceneObject car = scene.Create("Car");
        _damage = car.AddComponent<VehicleDamage>();
        _damage.impactDirManipulator = 0.8f;
        SceneObject body = scene.Create("Body", car);
        body.LocalPosition = new Vec3(0, 0.1f, 0);
        body.LocalScale = new Vec3(2f, 0.6f, 4.4f);
        body.AddComponent<MeshDisplay>().Mesh = _host.Assets.Get<Mesh>("mesh:builtin/box/17x5x37");
        _host.Scenes.Open(scene);
        _host.Frame(0.02f);
        // One continuous track round the whole ring, then a few more so the oldest sections are overwritten.
        int last = -1;
        for (int i = 0; i < 1030; i++)
            last = _marks.AddSkidMark(new Vec3(MathF.Sin(i * 0.01f) * 20f, 0f, i * 0.1f), Vec3.UnitY, 0.6f, last);
        _marks.Rebuild();
        _body = body.GetComponent<MeshDisplay>()!.Mesh!;
        _pristine = (Vec3[])_body.Vertices.Clone();
        _nose = car.Position + new Vec3(0.6f, 0.1f, 2.2f);
        _damage.OnMeshForce(_nose, 0.7f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int SkidmarkRebuildFullRing()
    {
        _marks.Rebuild();
        return _marks.DrawnSections;
    }

    [Benchmark]
    public float DentBody2040Vertices()
    {
        _pristine.CopyTo(_body.Vertices, 0);
        _damage.OnMeshForce(_nose, 0.7f);
        return _body.Bounds.Max.Z;
    }
}
