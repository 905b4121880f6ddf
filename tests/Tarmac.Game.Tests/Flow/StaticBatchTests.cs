
/*
 * Builds a scene in code, with three box props under a moved and turned root, and lets a
 * StaticBatch combine them in one frame. The two props without a material must share a batch and
 * the stone one gets its own. The shared mesh is then checked against the props' own transforms,
 * tints and triangle order.
 */
namespace Tarmac.Game.Tests.Flow;

public class StaticBatchTests
{
    [Fact]
    public void Props_become_one_mesh_per_material_with_their_tints_as_vertex_colours()
    {
        GameSetup.Register();
        using EngineHost host = GameSetup.CreateHost(new HostOptions { ContentDir = Game.ContentDir, DataDir = null, LogToStandardError = false });
        var scene = new Scene("batch", 0);
        Mesh box = MeshBuilders.Box(Vec3.One);
        var stone = new Material { Name = "stone" };
        SceneObject root = scene.Create("Scenery");
        root.Position = new Vec3(10, 0, 0);
        root.Rotation = Mathx.Euler(0, 90, 0);
        SceneObject Prop(string name, Vec3 at, Vec3 scale, Rgba tint, Material? material)
        {
            SceneObject o = scene.Create(name, root);
            o.Position = at;
            o.LocalScale = scale;
            MeshDisplay d = o.AddComponent<MeshDisplay>();
            (d.Mesh, d.Tint, d.Material) = (box, tint, material);
            return o;
        }
        SceneObject a = Prop("A", new Vec3(0, 1, 5), Vec3.One, new Rgba(1, 0, 0, 1), null);
        // A negative scale on one axis turns the box inside out, which is why its triangles need
        // their order reversed in the combined mesh.
        SceneObject b = Prop("B", new Vec3(3, 2, 1), new Vec3(-2, 1, 1), new Rgba(0, 0.5f, 1, 1), null);   // mirrored
        Prop("C", new Vec3(0, 0, 0), Vec3.One, Rgba.White, stone);
        root.AddComponent<StaticBatch>();
        // Opened only once the props and the batch are in place, so the first frame finds the
        // complete set.
        host.Scenes.Open(scene);
        host.Frame(1f / 60f);

        var batch = root.GetComponent<StaticBatch>()!;
        Assert.Equal(2, batch.Batches.Count);
        // Picked by its null material, which A and B share, and not by its position in the list.
        Mesh combined = batch.Batches.Select(o => o.GetComponent<MeshDisplay>()!).Single(d => d.Material == null).Mesh!;
        // Vertices per prop, and so B's offset: A fills 0 to n-1 and B fills n to 2n-1. If n were
        // 24, a first triangle 0, 1, 2 would appear for B as 24, 26, 25.
        int n = box.VertexCount;
        Assert.Equal(2 * n, combined.VertexCount);
        // Each vertex lands where the prop drew it, seen from the batch's own placement.
        SceneObject shown = batch.Batches[0];
        for (int i = 0; i < n; i++)
        {
            Assert.True(Vec3.Distance(a.TransformPoint(box.Vertices[i]), shown.TransformPoint(combined.Vertices[i])) < 1e-4f);
            Assert.True(Vec3.Distance(b.TransformPoint(box.Vertices[i]), shown.TransformPoint(combined.Vertices[n + i])) < 1e-4f);
        }
        Assert.Equal(new Rgba(1, 0, 0, 1), combined.Colors![0]);
        Assert.Equal(new Rgba(0, 0.5f, 1, 1), combined.Colors![n]);
        // The mirrored prop's faces are turned back: its first triangle runs the other way.
        Assert.Equal([n + box.Triangles[0], n + box.Triangles[2], n + box.Triangles[1]], combined.Triangles[box.Triangles.Length..(box.Triangles.Length + 3)]);
        // The source displays must be off, or each prop would be drawn twice, once by itself and
        // once in the batch.
        Assert.False(a.GetComponent<MeshDisplay>()!.Enabled);
        Assert.False(b.GetComponent<MeshDisplay>()!.Enabled);
    }
}
