
/*
 * Builds the engine host and a one-road scene that the spline tests start from. Play assembles the
 * objects in code and opens the scene for running, while Edit writes a JSON scene file and opens
 * that for editing, so tests can also save and reload it. Both return the live host, which the
 * caller must dispose.
 */
namespace Tarmac.Game.Tests.Spline;

/// <summary>Engines and scenes for the toolkit's tests: built in code for play, or from a file for editing.</summary>
internal static class SplineFixture
{
    /// <summary>
    /// Falls back to the temp folder for content and sets no data folder.
    /// </summary>
    public static EngineHost Host(string? contentDir = null) =>
        GameSetup.CreateHost(new HostOptions { ContentDir = contentDir ?? Path.GetTempPath(), DataDir = null, LogToStandardError = false });

    /// <summary>A playing scene with a former on "Road" whose nodes sit at the given local positions.</summary>
    public static (EngineHost Host, SplineFormer Former) Play(Vec3[] nodes, Action<SplineFormer>? configure = null, bool display = false)
    {
        EngineHost host = Host();
        var scene = new Scene("test");
        var road = new SceneObject("Road");
        scene.Add(road);
        var former = new SplineFormer();
        if (display)
        {
            var md = new MeshDisplay();
            road.AddComponent(md);
            former.LoftingGroups = [new LoftingGroup { SegmentMesh = RoadMeshes.RoadSegment(), MeshFilter = md }];
        }
        // The lofting groups are set before the former joins the road, and nodes and configure
        // follow before the scene opens, so configure can change the node list and opening already
        // sees its settings.
        road.AddComponent(former);
        foreach (Vec3 p in nodes) AddNode(former, road, p);
        configure?.Invoke(former);
        host.Scenes.Open(scene);
        return (host, former);
    }

    /// <summary>
    /// Links both ways: the node points to its former and the former lists the node. List order is
    /// the order along the road, so call this from start to end.
    /// </summary>
    public static SplineNode AddNode(SplineFormer former, SceneObject road, Vec3 local)
    {
        var obj = new SceneObject("n");
        obj.SetParent(road, false);
        obj.LocalPosition = local;
        var node = new SplineNode { SplineFormer = former };
        obj.AddComponent(node);
        former.Nodes.Add(node);
        return node;
    }

    /// <summary>Writes a scene file with a former and its nodes and opens it for editing.</summary>
    public static (EngineHost Host, Scene Scene, SplineFormer Former, string Path) Edit(string formerFields = "", int nodes = 3, string? contentDir = null)
    {
        // A fresh folder per call keeps scene files of different tests apart.
        string dir = Directory.CreateTempSubdirectory("spline-edit").FullName;
        var ids = Enumerable.Range(0, nodes).Select(k => $"\"@n{k}/SplineNode\"");
        var children = Enumerable.Range(0, nodes).Select(k =>
            $"{{ \"id\": \"n{k}\", \"name\": \"node{k}\", \"position\": [0, 0, {k * 10}], \"components\": [ {{ \"type\": \"SplineNode\", \"SplineFormer\": \"@road/SplineFormer\" }} ] }}");
        string json = $$"""
            { "objects": [ { "id": "road", "name": "Road", "components": [
                { "type": "MeshDisplay" },
                { "type": "SplineFormer", "SegmentsNumber": 8, "Nodes": [{{string.Join(", ", ids)}}],
                  "LoftingGroups": [ { "SegmentMesh": "mesh:road/segment", "MeshFilter": "@road/MeshDisplay" } ] {{formerFields}} } ],
              "children": [ {{string.Join(", ", children)}} ] } ] }
            """;
        string path = System.IO.Path.Combine(dir, "edit.json");
        File.WriteAllText(path, json);
        EngineHost host = Host(contentDir ?? dir);
        Scene scene = SceneSource.Open(host, path).Scene;
        return (host, scene, scene.FindComponent<SplineFormer>()!, path);
    }

    public static Vec3[] Line(params float[] zs) => zs.Select(z => new Vec3(0, 0, z)).ToArray();
}
