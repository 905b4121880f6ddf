using System.Runtime;

namespace Tarmac.Engine.Tests.Scenes;

/// <summary>Notes what happens to it, with the frame it happened in, and lays a ground grid for its mesh collider.</summary>
public sealed class LoadProbe : Component
{
    public static readonly List<string> Events = [];
    /// <summary>Bytes each probe allocates as it comes to life, so that a load's allocation pacing sees it.</summary>
    public static int Ballast;
    public int GridCells;
    public Mesh? Made;

    protected override void OnCreated()
    {
        Events.Add($"{Name} created {Engine.Time.FrameCount} active={Engine.Scenes.ActiveBuildIndex}");
        if (Ballast > 0) GC.KeepAlive(new byte[Ballast]);
        Invoke(nameof(Later), 0f);
        if (GridCells > 0)
        {
            Made = MeshBuilders.Plane(100, 100, GridCells, GridCells);
            GetComponent<MeshCollider>()!.SetMesh(Made);
            SceneObject spawned = Engine.Instantiate(new SceneObject("Spawned"), Vec3.Zero, Quat.Identity);
            Events.Add($"spawned into {spawned.Scene!.BuildIndex}");
        }
    }

    protected override void OnStart() => Events.Add($"{Name} start {Engine.Time.FrameCount}");
    protected override void OnFrame() { if (Events.Count < 200) Events.Add($"{Name} frame {Engine.Time.FrameCount}"); }
    public void Later() => Events.Add($"{Name} call {Engine.Time.FrameCount}");
}

/// <summary>A load brings the new scene to life over frames while the old one goes on, and swaps them only when it is ready.</summary>
[Collection("load probe")]
public class SceneLoadTests
{
    static SceneLoadTests() => PersistModel.Register(typeof(SceneLoadTests).Assembly);

    private static EngineHost Host(int groundCells)
    {
        string content = TestHost.TempDir();
        File.WriteAllText(Path.Combine(content, "scenes.json"), """{"scenes": ["old.json", "new.json"]}""");
        File.WriteAllText(Path.Combine(content, "old.json"), """{"objects": [ {"name": "Old", "components": [ {"type": "LoadProbe"} ] } ]}""");
        string objects = string.Join(", ", Enumerable.Range(0, 5).Select(i => $$"""{"name": "N{{i}}", "components": [ {"type": "LoadProbe"} ] }"""));
        File.WriteAllText(Path.Combine(content, "new.json"), $$"""
            {"objects": [ {{objects}},
              {"name": "Ground", "components": [ {"type": "MeshCollider"}, {"type": "LoadProbe", "GridCells": {{groundCells}} } ] } ]}
            """);
        EngineHost host = TestHost.Create(content);
        host.Scenes.LoadNow(0);
        host.Frames(2);
        LoadProbe.Events.Clear();
        return host;
    }

    [Fact]
    public void TheNewScenesComponentsComeToLifeBeforeTheSwitchButRunNothingUntilIt()
    {
        using EngineHost host = Host(groundCells: 2);
        host.Scenes.ObjectsPerFrame = 2;
        long begin = host.Time.FrameCount;
        SceneLoad load = host.Scenes.LoadAsync(1);
        host.RunUntilDone(load);
        host.Frames(1);
        long f(int k) => begin + k;
        // Frame 0 builds N0..N1, 1 builds N2..N3, 2 builds N4 and Ground and resolves the references; frames 3 to 5
        // bring two objects each to life; frame 6 makes the physics shapes; the switch ends frame 7, the new scene starts in 8.
        Assert.Equal(
        [
            $"N0 created {f(3)} active=0", $"N1 created {f(3)} active=0",
            $"N2 created {f(4)} active=0", $"N3 created {f(4)} active=0",
            $"N4 created {f(5)} active=0", $"Ground created {f(5)} active=0", "spawned into 1",
        ], LoadProbe.Events.Where(e => !e.StartsWith("Old", StringComparison.Ordinal) && e.Contains("created") || e.StartsWith("spawned", StringComparison.Ordinal)));
        Assert.Equal(f(8), load.IsDone ? LoadProbe.Events.Where(e => e.StartsWith("N0 start", StringComparison.Ordinal)).Select(e => long.Parse(e.Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture)).Single() : -1);
        // Nothing of the new scene ran while it was being prepared: no frame, no start and no delayed call before the switch.
        Assert.DoesNotContain(LoadProbe.Events, e => e.StartsWith('N') && !e.Contains("created") && long.Parse(e.Split(' ')[^1], System.Globalization.CultureInfo.InvariantCulture) < f(8));
        Assert.Contains($"N0 call {f(8)}", LoadProbe.Events);
        // The old scene kept its frames until the switch.
        Assert.Contains($"Old frame {f(7)}", LoadProbe.Events);
        Assert.DoesNotContain($"Old frame {f(8)}", LoadProbe.Events);
        Assert.Equal(1, host.Scenes.ActiveBuildIndex);
        Assert.NotNull(host.ActiveScene!.Find("Spawned"));
    }

    [Fact]
    public void ALargeMeshColliderIsAddedOverSeveralFramesAndIsWholeAtTheFirstStep()
    {
        using EngineHost host = Host(groundCells: 60);   // 60 × 60 cells: 7,200 triangles
        host.Scenes.ShapesPerFrame = 1000;
        SceneLoad load = host.Scenes.LoadAsync(1);
        var progress = new List<float>();
        while (!load.IsDone)
        {
            host.Frame(1f / 60f);
            progress.Add(load.Progress);
        }
        // Made on a worker, taken over (289 of the budget) and 7,200 added a thousand at a time: 7 frames of shapes,
        // all in 0.8..0.9 and rising.
        List<float> shapeFrames = progress.Where(p => p > 0.8f && p < 0.9f).ToList();
        Assert.Equal(7, shapeFrames.Count);
        for (int i = 1; i < shapeFrames.Count; i++) Assert.True(shapeFrames[i] > shapeFrames[i - 1]);
        Collider ground = host.ActiveScene!.Find("Ground")!.GetComponent<MeshCollider>()!;
        Assert.Equal(7200, ground.Shapes.Count);
        PhysicsWorld world = host.ActiveScene.FindSystem<PhysicsWorld>()!;
        // Asleep from the start: the first step does not refit 7,200 triangles as if they moved.
        Assert.Equal(0, world.Jitter.DynamicTree.Proxies.Active.Length);
        // The same triangles, in the same order, as the scene opened at once builds in its first step.
        using EngineHost atOnce = Host(groundCells: 60);
        atOnce.Scenes.LoadNow(1);
        atOnce.Frame(1f / 60f);
        Collider same = atOnce.ActiveScene!.Find("Ground")!.GetComponent<MeshCollider>()!;
        Assert.Equal(Corners(same), Corners(ground));
        // The far corners hit before any step has run.
        foreach (Vec3 at in new[] { new Vec3(-49.9f, 5, -49.9f), new Vec3(49.9f, 5, 49.9f), new Vec3(0.1f, 5, 0.1f) })
        {
            Assert.True(world.Raycast(at, -Vec3.UnitY, out RaycastHit hit, 10f), $"no ground under {at}");
            Assert.Equal(5f, hit.Distance, 3);
        }
    }

    [Fact]
    public void AWindowLoadWhoseSlicesSpendTheirBytesAtOnceCollectsBetweenThemAndBuildsTheSameScene()
    {
        using EngineHost host = Host(groundCells: 60);
        host.Scenes.DeterministicLoads = false;
        host.Scenes.SliceMilliseconds = 1e6;   // only bytes end a slice here
        host.Scenes.SliceBytes = 1;            // and every piece spends them
        LoadProbe.Ballast = 64 << 10;
        int collections = GC.CollectionCount(0);
        SceneLoad load = host.Scenes.LoadAsync(1);
        try
        {
            for (int i = 0; i < 5000 && !load.IsDone && load.Error == null; i++)
            {
                host.Frame(1f / 60f);
                Thread.Sleep(1);
            }
        }
        finally
        {
            LoadProbe.Ballast = 0;
        }
        Assert.True(load.IsDone, load.Error ?? $"the load did not finish in 5000 frames: at {load.Progress}");
        // One object a frame comes to life (48 could): each slice stops after its first piece.
        List<string> created = LoadProbe.Events.Where(e => e.Contains(" created ", StringComparison.Ordinal)).Select(e => e.Split(' ')[2]).ToList();
        Assert.Equal(6, created.Count);
        Assert.Equal(6, created.Distinct().Count());
        // Each of those slices began with a young collection of what the one before made.
        Assert.True(GC.CollectionCount(0) - collections >= 6, $"{GC.CollectionCount(0) - collections} young collections in the load");
        // What is built does not depend on the pacing: every triangle, where the scene opened at once puts it.
        using EngineHost atOnce = Host(groundCells: 60);
        atOnce.Scenes.LoadNow(1);
        atOnce.Frame(1f / 60f);
        Assert.Equal(Corners(atOnce.ActiveScene!.Find("Ground")!.GetComponent<MeshCollider>()!),
            Corners(host.ActiveScene!.Find("Ground")!.GetComponent<MeshCollider>()!));
    }

    [Theory]
    [InlineData("""{ "type": "BoxCollider" }""", true)]
    [InlineData("""{ "type": "TemplateInstance", "template": "template:inner" }""", true)]   // one template further down
    [InlineData("""{ "type": "LoadProbe" }""", false)]
    public async Task TheWorkerMakesThePhysicsWorldWhenATemplateTheFileNamesHasColliders(string component, bool world)
    {
        using EngineHost host = Host(groundCells: 2);
        string content = host.Options.ContentDir;
        Directory.CreateDirectory(Path.Combine(content, "templates"));
        File.WriteAllText(Path.Combine(content, "templates", "inner.json"), """{ "template": { "name": "Inner", "components": [ { "type": "BoxCollider" } ] } }""");
        File.WriteAllText(Path.Combine(content, "templates", "outer.json"), $$"""{ "template": { "name": "Outer", "children": [ { "name": "Part", "components": [ {{component}} ] } ] } }""");
        File.WriteAllText(Path.Combine(content, "new.json"), """{"objects": [ {"name": "Spot", "components": [ {"type": "TemplateInstance", "template": "template:outer"} ] } ]}""");
        SceneLoad load = host.Scenes.LoadAsync(1);
        await load.Parsing!;
        // Made there, it costs the main thread nothing; otherwise the first collider to come to life would make it.
        Assert.Equal(world, load.World != null);
        host.RunUntilDone(load);
        Assert.Equal(world, host.ActiveScene!.FindSystem<PhysicsWorld>() != null);
    }

    private static List<Vec3> Corners(Collider c) =>
        [.. c.Shapes.Cast<Jitter2.Collision.Shapes.TriangleShape>().SelectMany(t =>
        {
            t.GetWorldVertices(out Jitter2.LinearMath.JVector a, out Jitter2.LinearMath.JVector b, out Jitter2.LinearMath.JVector d);
            return new[] { new Vec3(a.X, a.Y, a.Z), new Vec3(b.X, b.Y, b.Z), new Vec3(d.X, d.Y, d.Z) };
        })];

    [Fact]
    public void ALoadOfABrokenSceneLeavesTheOldOneRunning()
    {
        using EngineHost host = Host(groundCells: 2);
        File.WriteAllText(Path.Combine(host.Options.ContentDir, "new.json"), """{"objects": [ {"name": "N", "components": [ {"type": "LoadProbe"} ] }, {"nam": 1} ]}""");
        SceneLoad load = host.Scenes.LoadAsync(1);
        host.Frames(10);
        Assert.False(load.IsDone);
        Assert.StartsWith("new.json: objects[1].nam: unknown key", load.Error);
        Assert.Equal(0, host.Scenes.ActiveBuildIndex);
        Assert.Contains(LoadProbe.Events, e => e == $"Old frame {host.Time.FrameCount - 1}");
        Assert.DoesNotContain(LoadProbe.Events, e => e.StartsWith("N created", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void ALoadFramesDoNotWaitForHoldsOffFullCollectionsUntilTheNewScenesFirstFrameHasRun(bool deterministic, bool broken)
    {
        using EngineHost host = Host(groundCells: 2);
        if (broken) File.WriteAllText(Path.Combine(host.Options.ContentDir, "new.json"), """{"objects": [ {"nam": 1} ]}""");
        host.Scenes.DeterministicLoads = deterministic;
        GCLatencyMode before = GCSettings.LatencyMode;
        GCSettings.LatencyMode = GCLatencyMode.Batch;
        try
        {
            GCLatencyMode during = deterministic ? GCLatencyMode.Batch : GCLatencyMode.SustainedLowLatency;
            SceneLoad load = host.Scenes.LoadAsync(1);
            var seen = new HashSet<GCLatencyMode> { GCSettings.LatencyMode };
            for (int i = 0; i < 2000 && !load.IsDone && load.Error == null; i++)
            {
                host.Frame(1f / 60f);
                if (!load.IsDone && load.Error == null) seen.Add(GCSettings.LatencyMode);
                Thread.Sleep(1);
            }
            Assert.Equal([during], seen);
            if (broken)
            {
                Assert.NotNull(load.Error);
                Assert.Equal(GCLatencyMode.Batch, GCSettings.LatencyMode);
                return;
            }
            Assert.True(load.IsDone, load.Error);
            // Switched, but the new scene's start hooks and first step are still to come.
            Assert.Equal(during, GCSettings.LatencyMode);
            Assert.DoesNotContain(LoadProbe.Events, e => e.StartsWith("N0 start", StringComparison.Ordinal));
            host.Frame(1f / 60f);
            Assert.Contains(LoadProbe.Events, e => e.StartsWith("N0 start", StringComparison.Ordinal));
            Assert.Equal(GCLatencyMode.Batch, GCSettings.LatencyMode);
        }
        finally
        {
            GCSettings.LatencyMode = before;
        }
    }
}

internal static class LoadRunning
{
    public static void RunUntilDone(this EngineHost host, SceneLoad load)
    {
        for (int i = 0; i < 200 && !load.IsDone; i++) host.Frame(1f / 60f);
        Assert.True(load.IsDone, load.Error ?? "the load did not finish in 200 frames");
    }
}
