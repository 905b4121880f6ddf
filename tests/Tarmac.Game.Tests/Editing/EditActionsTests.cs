/*
 * Drives the road editor through keys, panel input, drags and a scripted touch, and checks the
 * road in memory, the written file and the status text. Most tests begin with Open, which builds a
 * small road and attaches an editor, and then send keys through Keys, which steps the frames
 * itself. After direct controller calls a test must step a frame before it reads folds or debug
 * shapes. The default road has three nodes 10 m apart along z, starting at the origin.
 */
using System.Globalization;
using static Tarmac.Game.Tests.Spline.SplineFixture;

namespace Tarmac.Game.Tests.Editing;

/// <summary>Undo and redo, the settings panel, snapping, new roads, tight bends and quitting, driven as a designer would.</summary>
public class EditActionsTests
{
    private const float Frame = 1 / 60f;

    /// <summary>
    /// Returns the level file's path as well, for tests that compare what is on disk. Two frames
    /// run first, so a test starts with an editor that has already updated. The caller owns the
    /// host and disposes it.
    /// </summary>
    private static (EngineHost Host, RoadEditor Editor, SplineFormer Former, string Path) Open(string formerFields = "", int nodes = 3)
    {
        var (host, scene, former, path) = Edit(formerFields, nodes, Game.ContentDir);
        RoadEditor editor = RoadEditor.Open(host, scene);
        host.Frame(Frame);
        host.Frame(Frame);
        return (host, editor, former, path);
    }

    /// <summary>Presses keys in turn, one frame down and one up; "ctrl+z" holds both.</summary>
    private static void Keys(EngineHost host, params string[] keys)
    {
        foreach (string k in keys)
        {
            string[] held = k.Split('+');
            foreach (string h in held)
            {
                Assert.True(KeyNames.TryParse(h, out Key key), h);
                host.Input.SetKey(key, true);
            }
            // All keys of a chord are down in the same frame. The frame after the release
            // separates repeated keys, so "l", "l" counts as two presses and not as one long hold.
            host.Frame(Frame);
            foreach (string h in held)
            {
                KeyNames.TryParse(h, out Key key);
                host.Input.SetKey(key, false);
            }
            host.Frame(Frame);
        }
    }

    /// <summary>
    /// ToArray takes the positions now. A lazy query would read the nodes again after the edit, and
    /// the comparison with the earlier state would mean nothing.
    /// </summary>
    private static Vec3[] Positions(SplineFormer f) => f.Nodes.Select(n => n.SceneObject.Position).ToArray();

    /// <summary>
    /// Single letters and "delete" are key names as they stand; the others are labels that the
    /// switch in the test turns into actions.
    /// </summary>
    public static TheoryData<string> Edits() => ["l", "l l", "n", "p", "delete", "panel", "move", "new road"];

    [Theory]
    [MemberData(nameof(Edits))]
    public void Undo_returns_the_file_and_the_road_to_before_the_edit_and_redo_repeats_it(string edit)
    {
        var (host, editor, former, _) = Open();
        using (host)
        {
            SceneSource source = editor.Controller.Source!;
            byte[] before = source.Write();
            Vec3[] positions = Positions(former);
            // Place moves the selected node, so the middle one is selected before any edit runs.
            editor.Controller.Select(former.Nodes[1]);
            // The number of undo steps the edit should cost. Closing and opening the loop are two
            // edits, so "l l" needs two undos and two redos.
            int steps = 1;
            switch (edit)
            {
                case "l l": Keys(host, "l", "l"); steps = 2; break;
                case "delete": Keys(host, "delete"); break;
                case "panel": Assert.Null(editor.Panel.Set("segments", "12")); break;
                case "move": editor.Controller.Place(new Vec3(3, 1, 9)); break;
                case "new road": Keys(host, "ctrl+n"); break;
                default: Keys(host, edit); break;
            }
            host.Frame(Frame);
            byte[] after = source.Write();
            Vec3[] edited = Positions(former);
            // Rules out an edit that did nothing, for which undo and redo would pass without being
            // tested.
            Assert.NotEqual(before, after);
            Assert.True(editor.Unsaved);

            for (int i = 0; i < steps; i++) Keys(host, "ctrl+z");
            Assert.Equal(before, source.Write());
            Assert.Equal(positions, Positions(former));
            // Being back at the opened state counts as having nothing unsaved, although no save
            // took place.
            Assert.False(editor.Unsaved);

            for (int i = 0; i < steps; i++) Keys(host, "ctrl+y");
            Assert.Equal(after, source.Write());
            Assert.Equal(edited, Positions(former));
        }
    }

    [Fact]
    public void Closing_and_reopening_the_loop_leaves_the_repair_and_two_undos_take_it_away()
    {
        var (host, editor, former, _) = Open();
        using (host)
        {
            Keys(host, "l");
            // The repair adds a fourth node 5 m along -x of the first and lays the end on the start.
            Assert.Equal(4, former.Nodes.Count);
            Assert.Equal(Vec3.Zero, former.Nodes[3].SceneObject.Position);
            Keys(host, "l");
            // Opening only clears the loop flag. The node added by the repair stays, still lying
            // on the start.
            Assert.False(former.Loop);
            Assert.Equal(4, former.Nodes.Count);
            Assert.Equal(Vec3.Zero, former.Nodes[3].SceneObject.Position);
            Keys(host, "ctrl+z");
            Assert.True(former.Loop);
            Assert.Contains("Undo: open loop", editor.Status());
            // This undo reverses the closing, and the added node goes with it, so the closing and
            // its repair are one step in the history.
            Keys(host, "ctrl+z");
            Assert.False(former.Loop);
            Assert.Equal([new Vec3(0, 0, 0), new Vec3(0, 0, 10), new Vec3(0, 0, 20)], Positions(former));
            // The child names show that the added object has left the scene tree too, not just the
            // node list.
            Assert.Equal(["node0", "node1", "node2"], former.SceneObject.Children.Select(c => c.Name));
            Keys(host, "ctrl+z");
            Assert.Contains("Nothing to undo", editor.Status());
        }
    }

    [Fact]
    public void An_edit_after_an_undo_drops_the_redo()
    {
        var (host, editor, former, _) = Open();
        using (host)
        {
            // The road goes from 3 nodes to 4, back to 3 and to 4 again. A surviving redo would
            // then bring a fifth node.
            Keys(host, "n", "ctrl+z", "n");
            Assert.Equal(4, former.Nodes.Count);
            Keys(host, "ctrl+y");
            Assert.Equal(4, former.Nodes.Count);
            Assert.Contains("Nothing to redo", editor.Status());
        }
    }

    /// <summary>
    /// Several cases sit right on a limit: 1 segment is refused and 2 accepted, a width of 0 is
    /// refused, and a start of 1 fails because it must stay below the end, which is 1. "nan" is
    /// listed because .NET's float parsing accepts it as a number.
    /// </summary>
    public static TheoryData<string, string, string?> PanelCases() => new()
    {
        // setting, value, the refusal (null: accepted)
        { "segments", "1", "A road needs at least 2 segments." },
        { "segments", "x", "'x' is not a whole number." },
        { "segments", "2", null },
        { "width (m)", "0", "A width must be above 0 m." },
        { "width (m)", "-3", "A width must be above 0 m." },
        { "group 1: start", "1", "The start is a fraction of the road from 0 to below the end (1)." },
        { "group 1: end", "0", "The end is a fraction of the road above the start (0) and at most 1." },
        { "end tangents", "Balanced", null },
        { "end tangents", "3", "Choose one of Clamp, Balanced." },
        { "node 2: tangents", "Manual", null },
        { "node 2: x", "nan", "'nan' is not a number." },
    };

    [Theory]
    [MemberData(nameof(PanelCases))]
    public void The_panel_refuses_values_a_road_cannot_be_built_from_and_changes_nothing(string setting, string value, string? refusal)
    {
        var (host, editor, former, _) = Open();
        using (host)
        {
            // The "node 2" settings belong to the selected node. Labels count from 1, so node 2 is
            // Nodes[1].
            editor.Controller.Select(former.Nodes[1]);
            byte[] before = editor.Controller.Source!.Write();
            Assert.Equal(refusal, editor.Panel.Set(setting, value));
            Assert.Equal(refusal == null, editor.Unsaved);
            if (refusal != null)
            {
                // A refusal must leave the written bytes identical, not merely put up a message.
                Assert.Equal(before, editor.Controller.Source.Write());
                Assert.Equal(refusal, editor.Panel.Message);
            }
        }
    }

    [Fact]
    public void Typing_into_the_panel_sets_the_width_and_the_node_exactly()
    {
        var (host, editor, former, path) = Open();
        using (host)
        {
            editor.Controller.Select(former.Nodes[1]);
            // The panel takes metres but the road stores a scale factor. If the mesh were 5 m
            // across, typing 12.5 would have to store 2.5.
            float across = PropertyPanel.MeshWidth(former);
            List<PanelRow> rows = editor.Panel.Rows();
            // The row index doubles as the number of tabs to press. This relies on the panel
            // starting at row 0, on each tab moving one row, and on Enter leaving the row where it
            // is, since the second walk presses only x - width tabs.
            int width = rows.FindIndex(r => r.Label.EndsWith("width (m)", StringComparison.Ordinal));
            int x = rows.FindIndex(r => r.Label.EndsWith("node 2: x", StringComparison.Ordinal));
            // Tab to the width row, type 12.5, Enter; then on to the node's x and type -4.
            Keys(host, [.. Enumerable.Repeat("tab", width), "1", "2", "period", "5", "enter"]);
            Assert.Equal(12.5f / across, former.SegmentScale.X, 6);
            Keys(host, [.. Enumerable.Repeat("tab", x - width), "minus", "4", "enter"]);
            Assert.Equal(new Vec3(-4, 0, 10), former.Nodes[1].SceneObject.Position);
            // Typing does not pan the view or trigger the editor's letter keys.
            Keys(host, "ctrl+s");
            string saved = File.ReadAllText(path);
            Assert.Contains("\"position\": [-4, 0, 10]", saved);
            // "R" gives a text that parses back to the same float, so the file must hold the
            // factor at full precision. The other two scale components stay 1.
            Assert.Contains($"\"SegmentScale\": [{(12.5f / across).ToString("R", CultureInfo.InvariantCulture)}, 1, 1]", saved);
        }
    }

    [Fact]
    public void Grid_snapping_puts_a_dragged_node_on_whole_metres()
    {
        var (host, editor, former, _) = Open();
        using (host)
        {
            Keys(host, "g");
            Assert.True(editor.Controller.Snap);
            SplineEditController c = editor.Controller;
            c.Select(former.Nodes[1]);
            Vec3 p = former.Nodes[1].SceneObject.Position;
            // The eye is 20 m straight above the node, so the ray p - eye points down and hits it.
            Vec3 eye = p + new Vec3(0, 20, 0);
            Assert.True(c.BeginDrag(eye, p - eye));
            // The ray through this point meets the ground at x 2.4 and z 12.6, which snapping
            // rounds to 2 and 13.
            Vec3 target = new(2.4f, 0, 12.6f);
            Assert.True(c.Drag(eye, target - eye, inHeight: false));
            c.EndDrag();
            Assert.Equal(new Vec3(2, 0, 13), former.Nodes[1].SceneObject.Position);
            Keys(host, "g");
            Assert.False(c.Snap);
            // The node now lies at (2, 0, 13), so the second drag has to aim there while the eye
            // stays above the old place. With snapping off, the node must land on the target
            // itself, within rounding error.
            Assert.True(c.BeginDrag(eye, new Vec3(2, 0, 13) - eye));
            Assert.True(c.Drag(eye, target - eye, inHeight: false));
            c.EndDrag();
            Assert.True(Vec3.Distance(target, former.Nodes[1].SceneObject.Position) < 1e-4f);
        }
    }

    [Fact]
    public void Quitting_with_unsaved_changes_asks_first()
    {
        var (host, editor, _, path) = Open();
        using (host)
        {
            string text = File.ReadAllText(path);
            // Without changes, Escape quits at once and asks nothing.
            Keys(host, "escape");
            Assert.True(host.QuitRequested);
        }
        (host, editor, _, path) = Open();
        using (host)
        {
            string text = File.ReadAllText(path);
            Keys(host, "n", "escape");
            Assert.False(host.QuitRequested);
            Assert.True(editor.AskingToQuit);
            Assert.Contains(host.Gui.Items, i => i.Text.Contains("There are unsaved changes"));
            // A second Escape withdraws the question and keeps the editor open. Only the next
            // Escape followed by q quits, and the file must then be as it was.
            Keys(host, "escape");
            Assert.False(editor.AskingToQuit);
            Keys(host, "escape", "q");
            Assert.True(host.QuitRequested);
            Assert.Equal(text, File.ReadAllText(path));
        }
        (host, editor, _, path) = Open();
        using (host)
        {
            string text = File.ReadAllText(path);
            // Answering s saves before quitting, so this time the file on disk must differ.
            Keys(host, "n", "escape", "s");
            Assert.True(host.QuitRequested);
            Assert.NotEqual(text, File.ReadAllText(path));
        }
    }

    [Fact]
    public void A_new_road_comes_from_the_template_where_the_view_looks_and_is_saved_with_its_nodes()
    {
        var (host, editor, former, path) = Open();
        using (host)
        {
            // Taken before any key is sent, so the expected place does not depend on where the
            // view is afterwards. The height is set to 0 because the road is laid at ground level.
            Vec3 target = editor.View.Target with { Y = 0 };
            Keys(host, "ctrl+n", "ctrl+n", "ctrl+s");
            List<SplineFormer> roads = editor.Controller.Scene.FindComponents<SplineFormer>();
            Assert.Equal(3, roads.Count);
            Assert.Equal(["Road", "Road 2", "Road 3"], roads.Select(r => r.SceneObject.Name));
            Assert.Equal(target, roads[1].SceneObject.Position);
            Assert.True(roads[2].FirstGroup.ResultMesh!.VertexCount > 0);

            using EngineHost again = Host(Game.ContentDir);
            // A second host loads the saved file, so nothing can be carried over from the first
            // host's memory.
            Scene reloaded = again.Scenes.LoadFile(path);
            again.Frame(Frame);
            List<SplineFormer> back = reloaded.FindComponents<SplineFormer>();
            Assert.Equal(3, back.Count);
            Assert.Equal(roads[2].Nodes.Select(n => n.SceneObject.Position), back[2].Nodes.Select(n => n.SceneObject.Position));
            // Both new roads come from one template. If their saved references were mixed up, one
            // road would list the other's nodes; these two checks show that each has its own nodes
            // and that they point back to it.
            Assert.NotSame(back[1].Nodes[0], back[2].Nodes[0]);
            Assert.Same(back[2], back[2].Nodes[0].SplineFormer);
        }
    }

    /// <summary>
    /// The first two rows lie on circles around the origin with radius 5 and 10. The third row is a
    /// straight line, which no circle passes through, so its radius is infinite.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float, float> Circles() => new()
    {
        // three points on the ground and the radius of the circle through them
        { 5, 0, 0, 5, -5, 0, 5 },
        { 10, 0, 0, 10, -10, 0, 10 },
        { 0, 0, 1, 1, 2, 2, float.PositiveInfinity },
    };

    [Theory]
    [MemberData(nameof(Circles))]
    public void Bend_radius_is_the_circle_through_three_points_seen_from_above(float ax, float az, float bx, float bz, float cx, float cz, float radius)
    {
        // The heights 3, -1 and 0 differ on purpose: they must not affect a radius measured from
        // above.
        float r = FoldCheck.Radius(new Vec3(ax, 3, az), new Vec3(bx, -1, bz), new Vec3(cx, 0, cz));
        if (float.IsInfinity(radius)) Assert.True(float.IsPositiveInfinity(r));
        else Assert.Equal(radius, r, 4);
    }

    [Fact]
    public void A_hairpin_is_flagged_at_its_node_and_widening_it_clears_the_flag()
    {
        // A 180° turn of about 3 m radius, for a deck about 8 m wide.
        var (host, editor, former, _) = Open(nodes: 3);
        using (host)
        {
            // The three nodes are placed on a circle of radius 3 around the origin, tighter than
            // the deck's half width of about 4 m.
            SplineEditController c = editor.Controller;
            c.Select(former.Nodes[0]); c.Place(new Vec3(-3, 0, 0));
            c.Select(former.Nodes[1]); c.Place(new Vec3(0, 0, 3));
            c.Select(former.Nodes[2]); c.Place(new Vec3(3, 0, 0));
            host.Frame(Frame);
            Fold fold = Assert.Single(editor.Folds);
            // The fold counts nodes from 0 while the status text counts from 1, so index 1 here is
            // "node 2" below.
            Assert.Equal(1, fold.Node);
            Assert.True(fold.Radius < fold.HalfWidth * FoldCheck.Margin);
            Assert.Equal(FoldCheck.HalfWidth(former), fold.HalfWidth);
            Assert.Contains("Tight bend near node 2", editor.Status());
            // Debug shapes are collected while a frame runs, so the switch needs another frame
            // before the marker can be found.
            host.DebugDrawEnabled = true;
            host.Frame(Frame);
            Assert.Contains(host.DebugDraw.Items, i => i.Shape == DebugShape.WireSphere && i.A == fold.At);

            // The same bend at a radius of 40 m, about ten times the half width. The next frame
            // must drop the fold.
            c.Select(former.Nodes[0]); c.Place(new Vec3(-40, 0, 0));
            c.Select(former.Nodes[1]); c.Place(new Vec3(0, 0, 40));
            c.Select(former.Nodes[2]); c.Place(new Vec3(40, 0, 0));
            host.Frame(Frame);
            Assert.Empty(editor.Folds);
        }
    }

    [Fact]
    public void The_debug_marker_draws_its_box_turned_with_the_object_and_a_forward_ray()
    {
        using EngineHost host = Host();
        var scene = new Scene("marker");
        // The scale of 5 must not reach the marker. The corner is expected at x = 1 + 2 = 3, where
        // a scaled box would put it at 11, and the ray ends at x = 1 + 5 = 6.
        var obj = new SceneObject("Start") { LocalPosition = new Vec3(1, 2, 3), LocalRotation = Mathx.Euler(0, 90, 0), LocalScale = new Vec3(5) };
        scene.Add(obj);
        obj.AddComponent(new DebugMarker { Colour = new Rgba(0, 1, 0, 1), Size = new Vec3(2, 1, 4), RayLength = 5 });
        host.Scenes.Open(scene);
        host.DebugDrawEnabled = true;
        host.Frame(Frame);
        DebugItem wire = Assert.Single(host.DebugDraw.Items, i => i.Shape == DebugShape.WireBox);
        Assert.Equal(new Vec3(2, 1, 4), wire.B);
        Assert.Equal(new Rgba(0, 1, 0, 1), wire.Colour);
        // The box's local +z (its 4 m side) lies along world +x after the 90° turn.
        Vec3 corner = Vec3.Transform(new Vec3(0, 0, 2), wire.Transform);
        Assert.True(Vec3.Distance(new Vec3(3, 2, 3), corner) < 1e-5f, $"{corner}");
        DebugItem fill = Assert.Single(host.DebugDraw.Items, i => i.Shape == DebugShape.Box);
        // The filled box is drawn at alpha 0.35 although the marker's own colour is opaque.
        Assert.Equal(0.35f, fill.Colour.A, 6);
        DebugItem ray = Assert.Single(host.DebugDraw.Items, i => i.Shape == DebugShape.Line);
        Assert.Equal(new Vec3(1, 2, 3), ray.A);
        Assert.True(Vec3.Distance(new Vec3(6, 2, 3), ray.B) < 1e-5f, $"{ray.B}");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(10)]
    public void A_levels_start_and_finish_show_their_markers_in_the_editor(int level)
    {
        using EngineHost host = Host(Game.ContentDir);
        SceneSource source = SceneSource.Open(host, Path.Combine(Game.ContentDir, host.Scenes.SceneFile(level)), level);
        RoadEditor.Open(host, source);
        host.DebugDrawEnabled = true;
        host.Frame(Frame);
        host.Frame(Frame);
        foreach (var (name, colour) in new[] { ("StartPoint", new Rgba(0.1f, 0.9f, 0.2f, 1f)), ("FinishLine", new Rgba(1f, 0.2f, 0.1f, 1f)) })
        {
            SceneObject o = source.Scene.FindAny(name)!;
            // Transforming the zero vector gives the centre of the box, which must lie on the
            // object. Colour and place are matched together, so another marker in the level cannot
            // satisfy the check.
            Assert.Contains(host.DebugDraw.Items, i => i.Shape == DebugShape.WireBox && i.Colour == colour
                && Vec3.Distance(Vec3.Transform(Vec3.Zero, i.Transform), o.Position) < 1e-4f);
        }
    }

    [Fact]
    public void A_click_on_the_panel_picks_its_row_and_not_the_node_behind_it()
    {
        var (host, editor, former, _) = Open();
        using (host)
        {
            // Nothing is selected beforehand, so a click that reached the node behind the panel
            // would show up as a selection.
            editor.Controller.Select(null);
            host.Frame(Frame);
            ScreenRect area = editor.Panel.Area;
            // The panel's height, less 8 pixels, is shared by its rows and two further lines.
            float line = (area.Height - 8f) / (editor.Panel.Rows().Count + 2);
            // Row 3 (the fourth), in window pixels from the bottom as touches are.
            float y = area.Y + 4f + 4.5f * line;
            // The script's times are absolute game times, so they are counted from now. The twelve
            // frames below last 0.2 s, enough for the touch at 0.05 s and the release at 0.1 s.
            // The invariant culture keeps a decimal point in the script on any machine.
            double t = host.Time.GameTimeExact;
            var script = InputScript.Parse("click", [
                $"{(t + 0.05).ToString("R", CultureInfo.InvariantCulture)} touch {(area.X + 40).ToString("R", CultureInfo.InvariantCulture)} {(host.Input.ScreenSize.Y - y).ToString("R", CultureInfo.InvariantCulture)}",
                $"{(t + 0.1).ToString("R", CultureInfo.InvariantCulture)} untouch",
            ]);
            script.Attach(host);
            for (int i = 0; i < 12; i++) host.Frame(Frame);
            // Takes the script off the host's input polling once both of its events are past.
            host.PollInput -= script.Apply;
            Assert.Equal(3, editor.Panel.Row);
            Assert.Null(editor.Controller.Selected);
            Assert.False(editor.Unsaved);
        }
    }
}
