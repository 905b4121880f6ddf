/*
 * Drives RoadEditor inside a running EngineHost with scripted touches and keys, then checks the
 * nodes, the rebuild count, the status text and the scene file on disk. Most input tests open the
 * fixture's three-node road through Open, turn world points into touch coordinates with At, and
 * let Play run the frames. At reads the editor camera as it stands, so its coordinates hold only
 * while that view stays put. The remaining tests cover status line wrapping, a scene with no road,
 * and finding a scene by file or build index.
 */
using System.Globalization;
using static Tarmac.Game.Tests.Spline.SplineFixture;

namespace Tarmac.Game.Tests.Editing;

public class RoadEditorTests
{
    /// <summary>
    /// Script lines are mostly 0.05 seconds apart, which is three of these frames, so successive
    /// steps fall in different frames.
    /// </summary>
    private const float Frame = 1 / 60f;

    /// <summary>Runs a script of input lines, "+SECONDS ACTION ARGS" with times from now, then a few idle frames.</summary>
    private static void Play(EngineHost host, params string[] lines)
    {
        // The host has already run frames by now, so script times are shifted onto its clock: with
        // a start of 0.5, "0.10 touch 640 360" becomes a step at 0.6. The split stops at two parts
        // to keep the action and its arguments whole.
        double start = host.Time.GameTimeExact;
        string[] steps = lines.Select(l =>
        {
            string[] p = l.Split(' ', 2);
            double t = start + double.Parse(p[0], CultureInfo.InvariantCulture);
            return $"{t.ToString("R", CultureInfo.InvariantCulture)} {p[1]}";
        }).ToArray();
        var script = InputScript.Parse("test", steps);
        script.Attach(host);
        // The run goes on 0.1 seconds past the last step, about six frames, so that the final
        // release or save is handled before the caller looks. An empty script just idles from the
        // start time.
        double end = steps.Length == 0 ? start : script.Steps[^1].Time;
        while (host.Time.GameTimeExact < end + 0.1) host.Frame(Frame);
        // Unhooks the finished script, so it is not applied again when the host runs further
        // frames.
        host.PollInput -= script.Apply;
    }

    /// <summary>
    /// Gives "x y" in the form a touch line takes, with round-trip digits and a point as decimal
    /// sign in any culture.
    /// </summary>
    private static string At(RoadEditor editor, Vec3 world)
    {
        Vec3 s = editor.Camera.WorldToScreenPoint(world);
        return $"{s.X.ToString("R", CultureInfo.InvariantCulture)} {s.Y.ToString("R", CultureInfo.InvariantCulture)}";
    }

    /// <summary>
    /// Two frames have run before the caller gets the editor, so a RebuildCount read afterwards
    /// already includes any rebuild they made. The caller disposes the host.
    /// </summary>
    private static (EngineHost, Scene, SplineFormer, string, RoadEditor) Open()
    {
        var (host, scene, former, path) = Edit();
        RoadEditor editor = RoadEditor.Open(host, scene);
        host.Frame(Frame);
        host.Frame(Frame);
        return (host, scene, former, path, editor);
    }

    /// <summary>
    /// In the second case the first two parts make 23 characters and stay together. The notice does
    /// not fit after them and is itself too long, so it breaks between words: up to "widen" is 29
    /// characters, and "the" would make 33. A separator at a break is dropped, and a single word of
    /// 47 characters is left whole.
    /// </summary>
    public static TheoryData<string, string[]> StatusCases => new()
    {
        { "Node 2 of 3   |   saved", ["Node 2 of 3   |   saved"] },
        { "Node 2 of 3   |   saved   |   Tight bend near node 2: widen the bend", ["Node 2 of 3   |   saved", "Tight bend near node 2: widen", "the bend"] },
        { "No node selected   |   unsaved changes", ["No node selected", "unsaved changes"] },
        { "Unbreakable-notice-that-is-longer-than-the-line", ["Unbreakable-notice-that-is-longer-than-the-line"] },
    };

    /// <summary>At ten pixels a character, 300 pixels hold 30 characters.</summary>
    [Theory]
    [MemberData(nameof(StatusCases))]
    public void The_status_line_breaks_where_it_would_run_off_the_window(string status, string[] lines)
    {
        Assert.Equal(lines, RoadEditor.Fit(status, RoadEditor.StatusBetween, 300f, t => t.Length * 10f));
    }

    [Theory]
    [InlineData(87.919f)]
    [InlineData(23.4567f)]
    public void A_drag_across_the_screen_keeps_the_height_and_depth_it_did_not_move_bit_for_bit(float z)
    {
        var (host, scene, former, _) = Edit();
        using (host)
        {
            SceneObject node = former.Nodes[1].SceneObject;
            // Both nodes are placed before the editor opens, so the view is set up around them.
            // The third stays 15 beyond the second whichever z is tested.
            node.Position = new Vec3(0.3f, 1.25f, z);
            former.Nodes[2].SceneObject.Position = new Vec3(0f, 0f, z + 15f);
            RoadEditor editor = RoadEditor.Open(host, scene);
            host.Frame(Frame);
            host.Frame(Frame);
            Vec3 s = editor.Camera.WorldToScreenPoint(node.Position);
            // One string serves all three touches, so the cursor moves only sideways and nothing
            // in the input asks for a change of height or depth.
            string y = s.Y.ToString("R", CultureInfo.InvariantCulture);
            Play(host,
                $"0.05 touch {s.X.ToString("R", CultureInfo.InvariantCulture)} {y}",
                $"0.10 touch {(s.X + 60f).ToString("R", CultureInfo.InvariantCulture)} {y}",
                $"0.15 touch {(s.X + 140f).ToString("R", CultureInfo.InvariantCulture)} {y}",
                "0.20 untouch");
            Vec3 moved = node.Position;
            Assert.True(moved.X > 1f, $"the node stayed at {moved}");
            // Compared as raw bits, so a height or depth that went through screen coordinates and
            // came back off by its last digit fails.
            Assert.Equal(BitConverter.SingleToInt32Bits(1.25f), BitConverter.SingleToInt32Bits(moved.Y));
            Assert.Equal(BitConverter.SingleToInt32Bits(z), BitConverter.SingleToInt32Bits(moved.Z));
        }
    }

    [Fact]
    public void A_scripted_drag_moves_the_node_and_rebuilds_once_in_each_frame_it_moved()
    {
        var (host, _, former, path, editor) = Open();
        using (host)
        {
            SplineNode node = former.Nodes[1];
            var target = new Vec3(4, 0, 12);
            var halfway = new Vec3(2, 0, 11);
            // Counted from here, because opening the scene may already have built the road.
            int before = former.RebuildCount;
            string text = File.ReadAllText(path);

            double start = host.Time.GameTimeExact;
            // All positions are projected before the first touch. The first touch only grabs the
            // node; the next two move it, which gives the two moves expected below.
            var script = InputScript.Parse("drag", [
                $"{start + 0.05:R} touch {At(editor, node.SceneObject.Position)}",
                $"{start + 0.10:R} touch {At(editor, halfway)}",
                $"{start + 0.15:R} touch {At(editor, target)}",
                $"{start + 0.20:R} untouch",
            ]);
            script.Attach(host);
            var rebuiltInFrame = new List<int>();
            var movedInFrame = new List<bool>();
            // Stepped by hand rather than through Play, because the node and the rebuild count
            // must be sampled on both sides of each frame.
            while (host.Time.GameTimeExact < start + 0.4)
            {
                Vec3 p = node.SceneObject.Position;
                int count = former.RebuildCount;
                host.Frame(Frame);
                movedInFrame.Add(node.SceneObject.Position != p);
                rebuiltInFrame.Add(former.RebuildCount - count);
            }
            // The rebuild comes in the frame of the move, and only then.
            Assert.Equal(2, movedInFrame.Count(m => m));
            // Matches the lists frame by frame: a frame with a move has exactly one rebuild, any
            // other none. A total alone would not notice a rebuild that came a frame late.
            Assert.Equal(movedInFrame.Select(m => m ? 1 : 0), rebuiltInFrame);
            Assert.Equal(before + 2, former.RebuildCount);
            Assert.True(Vec3.Distance(target, node.SceneObject.Position) < 0.01f, $"node at {node.SceneObject.Position}");
            Assert.False(editor.Controller.Dragging);
            Assert.True(editor.Unsaved);
            Assert.Contains("Node 2 of 3", editor.Status());
            Assert.Contains(host.Gui.Items, i => i.Text.Contains("unsaved changes"));
            // Dragging marks the scene unsaved but leaves the file alone until a save.
            Assert.Equal(text, File.ReadAllText(path));
        }
    }

    [Fact]
    public void Shift_drags_in_height_and_ctrl_s_saves_a_file_that_loads_and_checks()
    {
        var (host, _, former, path, editor) = Open();
        using (host)
        {
            SplineNode node = former.Nodes[2];
            Vec3 start = node.SceneObject.Position;
            // Shift goes down before the touch and up after the release, so it covers the whole
            // drag. Ctrl is likewise held around the press of s, and that pair is what saves.
            Play(host,
                "0.05 keydown shift",
                $"0.1 touch {At(editor, start)}",
                $"0.15 touch {At(editor, start + new Vec3(0, 3, 0))}",
                "0.2 untouch",
                "0.25 keyup shift",
                "0.3 keydown ctrl",
                "0.35 keydown s",
                "0.4 keyup s",
                "0.4 keyup ctrl");
            Vec3 moved = node.SceneObject.Position;
            Assert.Equal(start.X, moved.X, 4);
            Assert.Equal(start.Z, moved.Z, 4);
            // Height is only checked to one decimal, since it is derived from a cursor position,
            // while X and Z should hardly differ from the start.
            Assert.Equal(3f, moved.Y, 1);
            Assert.False(editor.Unsaved);
            Assert.Contains("saved", editor.Status());

            string dir = Path.GetDirectoryName(path)!;
            // The folder gets a scene list naming the saved file, so the content check has a build
            // list to work from.
            File.WriteAllText(Path.Combine(dir, "scenes.json"), "{ \"scenes\": [\"edit.json\"] }");
            Assert.Empty(ContentChecker.Check(host, dir));
            Scene again = host.Scenes.LoadFile(path, editing: true);
            SplineFormer reloaded = again.FindComponent<SplineFormer>()!;
            // Exact equality: the position must come through writing and reading without losing a
            // digit.
            Assert.Equal(moved, reloaded.Nodes[2].SceneObject.Position);
            host.Frame(Frame);
            Assert.True(reloaded.FirstGroup.ResultMesh!.VertexCount > 0);
        }
    }

    /// <summary>
    /// "p" with nothing selected changes nothing, so the scene stays saved. Looping takes 3 nodes
    /// to 4, and "n" after it makes 5. The closing "s" without ctrl must not save, so that case
    /// ends unsaved with the file unchanged.
    /// </summary>
    public static TheoryData<string[], int, bool, bool, bool> KeyCases => new()
    {
        // keys pressed in turn ("pick" clicks the second node), nodes after, loop, unsaved, written to the file;
        // a loop closes on a node of its own at the start
        { ["n"], 4, false, true, false },
        { ["p"], 3, false, false, false },
        { ["pick", "p"], 4, false, true, false },
        { ["l"], 4, true, true, false },
        { ["n", "ctrl+s"], 4, false, false, true },
        { ["l", "n", "s"], 5, true, true, false },
    };

    [Theory]
    [MemberData(nameof(KeyCases))]
    public void Keys_add_split_loop_and_save(string[] keys, int nodes, bool loop, bool unsaved, bool written)
    {
        var (host, _, former, path, editor) = Open();
        using (host)
        {
            string text = File.ReadAllText(path);
            var lines = new List<string>();
            double t = 0.05;
            foreach (string k in keys)
            {
                if (k == "pick")
                {
                    // Projected while the script is still being built, so it is the node's place
                    // before any key has acted. That suits "pick" as the first entry of its case.
                    lines.Add($"{t:R} touch {At(editor, former.Nodes[1].SceneObject.Position)}");
                    lines.Add($"{t + 0.05:R} untouch");
                }
                else
                {
                    string[] held = k.Split('+');
                    foreach (string h in held) lines.Add($"{t:R} keydown {h}");
                    // Released in reverse, so for "ctrl+s" the s comes up while ctrl is still
                    // down. Each entry takes 0.1 seconds: down at t, up at t + 0.05.
                    foreach (string h in held.Reverse()) lines.Add($"{t + 0.05:R} keyup {h}");
                }
                t += 0.1;
            }
            Play(host, [.. lines]);
            Assert.Equal(nodes, former.Nodes.Count);
            Assert.Equal(loop, former.Loop);
            // Whether a save happened is judged by the file's text having changed, separately from
            // the editor's own unsaved flag.
            Assert.Equal(written, File.ReadAllText(path) != text);
            Assert.Equal(unsaved, editor.Unsaved);
        }
    }

    [Fact]
    public void Without_a_road_the_editor_takes_the_scene_cameras_view_and_says_what_is_missing()
    {
        string dir = Directory.CreateTempSubdirectory("edit-empty").FullName;
        string path = Path.Combine(dir, "empty.json");
        File.WriteAllText(path, """
            { "objects": [ { "name": "Main Camera", "tag": "MainCamera", "position": [0, 24, -10], "rotation": [45, 30, 0],
                             "components": [ { "type": "Camera", "fieldOfView": 50 } ] } ] }
            """);
        using EngineHost host = Host(dir);
        Scene scene = host.Scenes.LoadFile(path, editing: true);
        RoadEditor editor = RoadEditor.Open(host, scene);
        host.Frame(Frame);
        SceneObject main = scene.Find("Main Camera")!;
        Assert.True(Vec3.Distance(main.Position, editor.Camera.SceneObject.Position) < 1e-3f);
        Assert.True(Vec3.Distance(main.Forward, editor.Camera.SceneObject.Forward) < 1e-4f);
        Assert.Equal(50f, editor.Camera.FieldOfView);
        // The scene has a camera tagged MainCamera too, yet the lookup through host.Persistent
        // must give the editor's own.
        Assert.Same(editor.Camera, Camera.Main(host.Persistent));
        // With no road there is no node to add to or split, so both keys must leave the scene
        // unchanged and the status asks for a selection.
        Play(host, "0.05 keydown n", "0.1 keyup n", "0.15 keydown p", "0.2 keyup p");
        Assert.Contains("Select a node", editor.Status());
        Assert.False(editor.Unsaved);
    }

    /// <summary>
    /// Build indexes count from 0 in the order of scenes.json, so "1" is scenes/b.json. A file that
    /// exists but is not listed, such as other.json, resolves with index -1.
    /// </summary>
    [Theory]
    [InlineData("1", "scenes/b.json", 1)]
    [InlineData("scenes/a.json", "scenes/a.json", 0)]
    [InlineData("FULL:scenes/b.json", "scenes/b.json", 1)]
    [InlineData("FULL:other.json", "other.json", -1)]
    public void A_scene_is_named_by_file_or_build_index(string argument, string file, int index)
    {
        string dir = SceneList();
        // The temporary folder is known only at run time, so the inline data marks a full path
        // with "FULL:", whose five characters are cut off here.
        if (argument.StartsWith("FULL:", StringComparison.Ordinal)) argument = Path.Combine(dir, argument[5..]);
        using EngineHost host = Host(dir);
        var (path, buildIndex) = RoadEditor.ResolveScene(host.Scenes, dir, argument);
        Assert.Equal(Path.GetFullPath(Path.Combine(dir, file)), Path.GetFullPath(path));
        Assert.Equal(index, buildIndex);
    }

    /// <summary>
    /// The list has two entries, so index 2 is the first one past its end.
    /// </summary>
    [Theory]
    [InlineData("2", "build index 2")]
    [InlineData("nope.json", "No scene file 'nope.json'")]
    public void A_scene_that_is_not_there_is_refused_with_a_message(string argument, string message)
    {
        string dir = SceneList();
        using EngineHost host = Host(dir);
        var e = Assert.Throws<ArgumentException>(() => RoadEditor.ResolveScene(host.Scenes, dir, argument));
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// Writes three scene files but lists only two, which gives the callers a file without a build
    /// index. The scenes can be empty because these tests resolve paths and never load them.
    /// </summary>
    private static string SceneList()
    {
        string dir = Directory.CreateTempSubdirectory("edit-list").FullName;
        Directory.CreateDirectory(Path.Combine(dir, "scenes"));
        foreach (string f in new[] { "scenes/a.json", "scenes/b.json", "other.json" }) File.WriteAllText(Path.Combine(dir, f), "{ \"objects\": [] }");
        File.WriteAllText(Path.Combine(dir, "scenes.json"), "{ \"scenes\": [\"scenes/a.json\", \"scenes/b.json\"] }");
        return dir;
    }
}
