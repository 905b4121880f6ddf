
namespace Tarmac.Game.Tests.Spline;

/// <summary>A level loaded in slices lofts its roads as load work: done before its first frame, never twice.</summary>
[Collection("game")]
public class RoadLoadTests
{
    private static List<(string Name, int Rebuilds, bool Pending, Vec3[] Vertices)> Roads(EngineHost host) =>
        [.. host.ActiveScene!.FindComponents<SplineFormer>(includeInactive: true)
            .Select(f => (f.SceneObject.Name, f.RebuildCount, f.NeedsRebuild,
                f.LoftingGroups!.Where(g => g is { IsValid: true }).SelectMany(g => g.ResultMesh!.Vertices).ToArray()))];

    [Fact]
    public void A_sliced_load_lofts_each_road_once_over_frames_and_the_first_frame_keeps_it()
    {
        // The same level opened at once, as the reference meshes.
        using EngineHost reference = Game.Start(1);
        var expected = Roads(reference);
        Assert.NotEmpty(expected);
        // Opened at once, the roads are lofted in their creation hooks, and the first frame adds no rebuild either.
        reference.Frame(Game.Frame);
        Assert.All(Roads(reference), r => Assert.Equal((1, false), (r.Rebuilds, r.Pending)));

        using EngineHost host = Game.Start(0);
        host.Scenes.WorkPerFrame = 2000;
        SceneLoad load = host.Scenes.LoadAsync(1);
        int workFrames = 0;
        float last = -1f;
        while (!load.IsDone)
        {
            host.Frame(Game.Frame);
            Assert.Null(load.Error);
            Assert.True(load.Progress > last, $"progress {load.Progress} after {last}");
            if (load.Progress >= 0.75f && load.Progress < 0.8f) workFrames++;
            last = load.Progress;
        }
        var loaded = Roads(host);
        Assert.Equal(expected.Select(r => r.Name), loaded.Select(r => r.Name));
        for (int i = 0; i < loaded.Count; i++)
        {
            Assert.Equal((1, false), (loaded[i].Rebuilds, loaded[i].Pending));
            Assert.Equal(expected[i].Vertices, loaded[i].Vertices);
        }
        Assert.True(workFrames > loaded.Count, $"the lofting took {workFrames} frames for {loaded.Count} roads");

        // The first frame rebuilds nothing; a moved node still asks for exactly one rebuild at the next frame.
        host.Frame(Game.Frame);
        Assert.All(Roads(host), r => Assert.Equal(1, r.Rebuilds));
        SplineFormer former = host.ActiveScene!.FindComponents<SplineFormer>(includeInactive: true).First();
        former.Nodes[1].SceneObject.Position += new Vec3(0, 1, 0);
        former.Nodes[1].RefreshNode();
        host.Frame(Game.Frame);
        host.Frame(Game.Frame);
        Assert.Equal(2, former.RebuildCount);
    }

    /// <summary>
    /// The garage's attract road comes in a template whose root stands 600 m out. Opened at once (start-up) or
    /// loaded in the background (Home from a level), it is lofted once and its colliders built once, in place:
    /// a copy made at the origin and moved there was lofted a second time in its first frames, and a chain
    /// read as road-local put the autopilot's path another 600 m out.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_garages_attract_road_placed_far_out_by_its_template_is_lofted_once(bool loadedInBackground)
    {
        using EngineHost host = Game.Start(loadedInBackground ? 1 : 0);
        if (loadedInBackground)
        {
            SceneLoad load = host.Scenes.LoadAsync(0);
            while (!load.IsDone) host.Frame(Game.Frame);
            Assert.Null(load.Error);
        }
        host.Frames(120);
        Scene menu = host.ActiveScene!;
        SplineFormer former = Assert.Single(menu.FindComponents<SplineFormer>(includeInactive: true));
        Assert.Equal((1, false), (former.RebuildCount, former.NeedsRebuild));
        Assert.All(former.LoftingGroups!, g => Assert.Equal(1, Assert.IsType<MeshCollider>(g.MeshCollider).ShapeBuilds));

        // In place: the first node where the template puts it, the chain and the autopilot's path starting on it,
        // and the deck's collider under it (built at the origin, the ray would meet the ground instead).
        Vec3 node0 = new(600f, 0f, 58f);
        Assert.Equal(0f, Vec3.Distance(former.Nodes[0].SceneObject.Position, node0), 3);
        Assert.Equal(0f, Vec3.Distance(former.WaypointsModule!.Waypoints[0].Position, node0), 3);
        var path = new List<Vec3>();
        Autopilot.BuildPath(menu, path);
        Assert.Equal(0f, Vec3.Distance(path[0], node0), 3);
        Assert.True(menu.GetSystem<PhysicsWorld>().Raycast(node0 + new Vec3(0f, 5f, 0f), -Vec3.UnitY, out RaycastHit hit, 10f));
        Assert.Same(former.LoftingGroups![0].MeshCollider, hit.Collider);
    }
}
