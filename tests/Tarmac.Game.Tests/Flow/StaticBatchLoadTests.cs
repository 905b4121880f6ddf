
/*
 * Compares the mesh a StaticBatch shows after an asynchronous load with the one it shows after an
 * immediate load. Content writes a small two-scene content folder, Combined loads it in one of the
 * two ways and returns the mesh data, and the theory compares the results. With lift on,
 * PropLifter moves a prop before the batch starts, so a mesh made during the load no longer fits
 * and has to be combined again.
 */
namespace Tarmac.Game.Tests.Flow;

/// <summary>Lifts a prop by a metre when it starts, before the batch after it in the file starts.</summary>
public sealed class PropLifter : Component
{
    /// <summary>
    /// Set from the "Prop" key in the scene file. It must name an object in the same scene, since
    /// OnStart uses the result of Find without a null check.
    /// </summary>
    public string Prop = "";
    protected override void OnStart() => SceneObject.Scene!.Find(Prop)!.Position += Vec3.UnitY;
}

[Collection("game")]
public class StaticBatchLoadTests
{
    /// <summary>
    /// The scene file names PropLifter as a component type, so this assembly is registered before
    /// any test here loads content.
    /// </summary>
    static StaticBatchLoadTests() => PersistModel.Register(typeof(StaticBatchLoadTests).Assembly);

    /// <summary>
    /// The empty scene takes index 0 so that the props at index 1 are loaded by a host that already
    /// has a scene. The Guid gives each call its own folder.
    /// </summary>
    private static string Content(bool lift)
    {
        string dir = Path.Combine(Path.GetTempPath(), "tarmac-batch-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "scenes.json"), """{"scenes": ["empty.json", "props.json"]}""");
        File.WriteAllText(Path.Combine(dir, "empty.json"), """{"objects": []}""");
        // With two dollar signs, single braces stay literal JSON and only double braces insert
        // values.
        string Prop(string name, string at, string tint) => $$"""
            {"name": "{{name}}", "position": {{at}}, "scale": [2, 1, 1], "components": [
              {"type": "MeshDisplay", "mesh": "mesh:builtin/cylinder", "material": "material:builtin/default", "tint": {{tint}} } ] }
            """;
        // The lifter goes in front of the Scenery object because the case depends on it starting
        // before the batch. The trailing comma belongs to the insert, so the list stays valid
        // without it.
        string lifter = lift ? """{"name": "Lifter", "components": [ {"type": "PropLifter", "Prop": "B"} ] },""" : "";
        File.WriteAllText(Path.Combine(dir, "props.json"), $$"""
            {"objects": [ {{lifter}}
              {"name": "Scenery", "position": [10, 0, 0], "rotation": [0, 90, 0], "components": [ {"type": "StaticBatch"} ], "children": [
                {{Prop("A", "[0, 1, 5]", "[1, 0, 0, 1]")}}, {{Prop("B", "[3, 2, 1]", "[0, 0.5, 1, 1]")}}, {{Prop("Glass", "[1, 1, 1]", "[1, 1, 1, 0.5]")}} ] } ]}
            """);
        return dir;
    }

    private static (Vec3[] Vertices, Rgba[] Colours, int[] Triangles, string Name, bool Ahead) Combined(bool async, bool lift)
    {
        using EngineHost host = GameSetup.CreateHost(new HostOptions { ContentDir = Content(lift), DataDir = null, LogToStandardError = false });
        host.Scenes.LoadNow(0);
        if (async)
        {
            SceneLoad load = host.Scenes.LoadAsync(1);
            // The cap keeps a load that never finishes from hanging the test; the assertion after
            // the loop then fails.
            for (int i = 0; i < 100 && !load.IsDone; i++) host.Frame(1f / 60f);
            Assert.True(load.IsDone);
        }
        else host.Scenes.LoadNow(1);
        // Lets the starts run in both kinds of load before the batch is read.
        host.Frame(1f / 60f);
        StaticBatch batch = host.ActiveScene!.Find("Scenery")!.GetComponent<StaticBatch>()!;
        // Single also checks the grouping: A and B share a material and must give exactly one
        // batch, while the half-transparent Glass stays out and keeps its own display.
        Mesh m = batch.Batches.Single().GetComponent<MeshDisplay>()!.Mesh!;
        Assert.False(host.ActiveScene.Find("A")!.GetComponent<MeshDisplay>()!.Enabled);
        Assert.True(host.ActiveScene.Find("Glass")!.GetComponent<MeshDisplay>()!.Enabled);
        return (m.Vertices, m.Colors!, m.Triangles, m.Name, batch.MeshesMadeAhead);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_load_combines_the_props_ahead_into_the_same_mesh_and_recombines_a_prop_moved_before_the_start(bool lift)
    {
        var atOnce = Combined(async: false, lift);
        var loaded = Combined(async: true, lift);
        Assert.False(atOnce.Ahead);
        // Made during the load and taken at the start, unless a prop moved in between.
        Assert.Equal(!lift, loaded.Ahead);
        // Compared without tolerance. With lift on, B's height goes from 2 to 3 in both loads, so
        // a stale mesh from before the move would differ here.
        Assert.Equal(atOnce.Vertices, loaded.Vertices);
        Assert.Equal(atOnce.Colours, loaded.Colours);
        Assert.Equal(atOnce.Triangles, loaded.Triangles);
        Assert.Equal(atOnce.Name, loaded.Name);
    }
}
