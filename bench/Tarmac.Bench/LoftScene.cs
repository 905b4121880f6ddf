
namespace Tarmac.Bench;

/// <summary>
/// The lofting benchmark's road: 12 nodes with automatic handles on a winding, climbing layout,
/// the 50-vertex road segment repeated 400 times, welding on; built as a scene file would build it.
/// </summary>
public sealed class LoftScene : IDisposable
{
    public EngineHost Host { get; }
    public SplineFormer Former { get; }
    public LoftingGroup Group => Former.LoftingGroups![0];

    private LoftScene(EngineHost host, SplineFormer former)
    {
        Host = host;
        Former = former;
    }

    /// <summary>The layout's node positions (y up): k·25 along z, swinging 30 in x and 3 in height.</summary>
    public static Vec3 NodePosition(int k) => new(MathF.Sin(k * 0.6f) * 30f, MathF.Sin(k * 0.3f) * 3f, k * 25f);

    public static LoftScene Create(int segments = 400, int nodes = 12, Action<SplineFormer, LoftingGroup>? configure = null,
        Func<int, Vec3>? layout = null)
    {
        EngineHost host = GameSetup.CreateHost(new HostOptions { ContentDir = Path.GetTempPath(), DataDir = null, LogToStandardError = false });
        var scene = new Scene("loft");
        var road = new SceneObject("Road");
        scene.Add(road);
        var display = new MeshDisplay();
        road.AddComponent(display);
        var former = new SplineFormer { SegmentsNumber = segments };
        var group = new LoftingGroup { SegmentMesh = RoadMeshes.RoadSegment(), MeshFilter = display, Weld = true };
        former.LoftingGroups = [group];
        road.AddComponent(former);
        for (int k = 0; k < nodes; k++)
        {
            var obj = new SceneObject("node" + k);
            obj.SetParent(road, false);
            obj.LocalPosition = (layout ?? NodePosition)(k);
            var node = new SplineNode { SplineFormer = former };
            obj.AddComponent(node);
            former.Nodes.Add(node);
        }
        configure?.Invoke(former, group);
        host.Scenes.Open(scene);
        return new LoftScene(host, former);
    }

    /// <summary>A designer drags one node: it moves half a unit one way, then back.</summary>
    public void MoveNode(int rebuild)
    {
        SceneObject o = Former.Nodes[Former.Nodes.Count > 5 ? 5 : Former.Nodes.Count / 2].SceneObject;
        o.Position += new Vec3(rebuild % 2 == 0 ? -0.5f : 0.5f, 0f, 0f);
    }

    /// <summary>The former's own rebuild, as its frame runs it after a change.</summary>
    public void Rebuild()
    {
        Former.InvalidateMesh();
        Former.TryToRebuildMesh();
    }

    public void Dispose() => Host.Dispose();
}
