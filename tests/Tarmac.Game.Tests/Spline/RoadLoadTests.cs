using Tarmac.Engine;
using Tarmac.Game.Spline;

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
}
