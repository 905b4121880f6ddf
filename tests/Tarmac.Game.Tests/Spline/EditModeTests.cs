/*
 * Covers a spline road while it is being edited: when its mesh is rebuilt, what its debug drawing
 * shows, and what the editing controller does to nodes. Each test opens an editing scene through
 * the fixture, changes nodes directly or through SplineEditController, and runs frames. Node moves
 * take effect in the mesh when a frame runs, so checks on the mesh and on the rebuild count follow
 * a call to Frame.
 */
using static Tarmac.Game.Tests.Spline.SplineFixture;

namespace Tarmac.Game.Tests.Spline;

public class EditModeTests
{
    private const float Frame = 1 / 60f;

    [Fact]
    public void Editing_rebuilds_once_per_frame_of_moves_and_ignores_tiny_ones()
    {
        var (host, scene, former, _) = Edit();
        using (host)
        {
            host.Frame(Frame);
            host.Frame(Frame);
            Assert.True(former.FirstGroup.ResultMesh!.VertexCount > 0);
            // Read after two frames, so that the build at opening is not counted with the edits.
            int before = former.RebuildCount;
            var editor = new SplineEditController(scene);
            editor.Select(former.Nodes[1]);
            editor.MoveTo(new Vec3(2, 0, 10));
            editor.MoveTo(new Vec3(3, 0, 10));
            editor.MoveTo(new Vec3(4, 1, 10));
            // Three moves came before this frame, yet only one rebuild may follow; the next frame,
            // without a move, must add none.
            host.Frame(Frame);
            Assert.Equal(before + 1, former.RebuildCount);
            host.Frame(Frame);
            Assert.Equal(before + 1, former.RebuildCount);
            // A move of 0.000005 is below what counts as a change, while the 0.1 further down is
            // well above it. Two frames follow each, so a rebuild that came a frame late would
            // still be counted.
            former.Nodes[1].SceneObject.Position += new Vec3(5e-6f, 0, 0);
            host.Frame(Frame);
            host.Frame(Frame);
            Assert.Equal(before + 1, former.RebuildCount);
            former.Nodes[1].SceneObject.Position += new Vec3(0.1f, 0, 0);
            host.Frame(Frame);
            host.Frame(Frame);
            Assert.Equal(before + 2, former.RebuildCount);
        }
    }

    [Fact]
    public void Debug_drawing_shows_nodes_handles_and_links()
    {
        // The text is spliced into the scene's JSON after another property, hence the comma at its
        // start.
        var (host, _, former, _) = Edit(", \"VisualOptions\": { \"ShowSegmentsPath\": true, \"ShowTangents\": true }");
        using (host)
        {
            host.DebugDrawEnabled = true;
            host.Frame(Frame);
            IReadOnlyList<DebugItem> items = host.DebugDraw.Items;
            // The size in B.X tells the spheres apart: 0.5 for the three nodes, 0.25 for their
            // handles, two to a node.
            Assert.Equal(3, items.Count(i => i.Shape == DebugShape.Sphere && i.B.X == 0.5f));
            Assert.Equal(6, items.Count(i => i.Shape == DebugShape.Sphere && i.B.X == 0.25f));
            Assert.Equal(2, items.Count(i => i.Shape == DebugShape.Line && i.Colour == Rgba.White));
            // Seven path lines for eight points, and the first node's two handle lines in its own red.
            Assert.Equal(9, items.Count(i => i.Shape == DebugShape.Line && i.Colour == Rgba.Red));
            Assert.Contains(items, i => i.Shape == DebugShape.Sphere && i.Colour == new Rgba(0, 0, 1, 1));
        }
    }

    [Fact]
    public void Editor_picks_drags_adds_splits_loops_and_saves()
    {
        var (host, scene, former, path) = Edit();
        using (host)
        {
            host.Frame(Frame);
            var editor = new SplineEditController(scene);
            // Looking straight down on node 1 from above.
            Assert.Same(former.Nodes[1], editor.Pick(new Vec3(0.2f, 20, 10), -Vec3.UnitY));
            // Five units to the side the same downward ray meets no node, and the pick gives null.
            Assert.Null(editor.Pick(new Vec3(5, 20, 10), -Vec3.UnitY));
            Assert.Same(former.Nodes[2], editor.PickNear(new Vec3(0.1f, 0, 19.8f)));
            editor.Select(former.Nodes[1]);
            Assert.True(editor.BeginDrag(new Vec3(0, 20, 10), -Vec3.UnitY));
            // The downward ray meets the node's level, y = 0, at (3, 0, 12), and the node moves
            // there.
            Assert.True(editor.Drag(new Vec3(3, 20, 12), -Vec3.UnitY, inHeight: false));
            Assert.Equal(new Vec3(3, 0, 12), former.Nodes[1].SceneObject.Position);
            // In height: a ray towards +z at height 2 meets the node's vertical plane.
            Assert.True(editor.Drag(new Vec3(3, 2, 0), Vec3.UnitZ, inHeight: true));
            Assert.Equal(2f, former.Nodes[1].SceneObject.Position.Y, 4);
            editor.EndDrag();

            SplineNode? added = editor.AddNode();
            Assert.Equal(4, former.Nodes.Count);
            // A new node goes to the end of the list, so it is number 3 after the three already
            // there.
            Assert.Same(added, former.Nodes[3]);
            editor.Select(former.Nodes[2]);
            // The split adds one node and leaves node 1 at its index, which the check after
            // reloading relies on.
            editor.SplitSelected();
            Assert.Equal(5, former.Nodes.Count);
            Assert.True(editor.ToggleLoop());
            host.Frame(Frame);
            host.Frame(Frame);
            // Closing the loop brings the last node onto the first.
            Assert.Equal(former.Nodes[0].SceneObject.Position, former.Nodes[^1].SceneObject.Position);
            editor.Save();

            // Reads the saved file into a new scene, so the values below come from disk and not
            // from the edited objects.
            Scene again = host.Scenes.LoadFile(path, editing: true);
            SplineFormer reloaded = again.FindComponent<SplineFormer>()!;
            Assert.True(reloaded.Loop);
            Assert.Equal(5, reloaded.Nodes.Count);
            Assert.Equal(new Vec3(3, 2, 12), reloaded.Nodes[1].SceneObject.Position);
            host.Frame(Frame);
            Assert.True(reloaded.FirstGroup.ResultMesh!.VertexCount > 0);
        }
    }
}
