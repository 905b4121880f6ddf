/*
 * Drives the level editor end to end, mostly through simulated keys and touches: making a level,
 * test driving, undo, the toolbar, problem markers, medal times and layout. Script turns actions
 * into timed input lines, and its Run method plays them by stepping the host, so nothing takes
 * effect until Run is called. SelectEntry and RoadAt build on this to pick a palette entry and to
 * aim at the road. Tests that write files work on a copy of the content and delete it in a finally
 * block; the others use the game's own content folder and do not save.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace Tarmac.Game.Tests.Editing;

/// <summary>The level editor, driven by its input script as a designer drives it, on a copy of the game's content.</summary>
public class LevelEditorTests
{
    private const float Frame = 1 / 60f;

    /// <summary>A copy of the content folder: new levels and the scene list are written into it.</summary>
    private static string CopyContent()
    {
        // The GUID makes the folder new for each call. That matters to File.Copy below, which
        // throws if the target exists, and it lets tests run side by side.
        string to = Path.Combine(Path.GetTempPath(), "tarmac-editor-" + Guid.NewGuid().ToString("N"));
        foreach (string file in Directory.EnumerateFiles(Game.ContentDir, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(Game.ContentDir, file));
            // EnumerateFiles gives files only, so each file's folder is made just before the copy.
            // CreateDirectory does nothing when the folder is already there.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return to;
    }

    /// <summary>
    /// A null DataDir gives the host no folder for player data, so runs cannot pick up settings
    /// from one another. The tests look at Settings.Ints to see whether a run recorded progress.
    /// </summary>
    private static EngineHost Host(string content) =>
        GameSetup.CreateHost(new HostOptions { ContentDir = content, DataDir = null, LogToStandardError = false });

    /// <summary>Builds input lines as the editor's --script reads them, from the editor's camera at each moment.</summary>
    private sealed class Script(EngineHost host, RoadEditor editor)
    {
        private readonly List<string> _lines = [];
        /// <summary>
        /// The time stamp of the next line, in game seconds. It starts a little ahead of the
        /// present, so the first line is not already due when it is written.
        /// </summary>
        private double _t = host.Time.GameTimeExact + 0.05;

        private void Line(string action)
        {
            // A batch starts from now, whatever ran in between.
            if (_lines.Count == 0) _t = host.Time.GameTimeExact + 0.05;
            // The round-trip format keeps the full precision of the time, and the invariant
            // culture keeps the decimal mark a point on machines set to a language that uses a
            // comma.
            _lines.Add($"{_t.ToString("R", CultureInfo.InvariantCulture)} {action}");
            // Steps of 0.05 s are three frames at 60 a second, so the press and the release of a
            // key reach the editor in different frames.
            _t += 0.05;
        }
        public Script Key(string key) { Line($"keydown {key}"); Line($"keyup {key}"); return this; }
        /// <summary>
        /// Four lines in order: ctrl down, key down, key up, ctrl up. The modifier is held around
        /// the whole key press, and is released so that it does not change the keys that follow.
        /// </summary>
        public Script Ctrl(string key) { Line("keydown ctrl"); Key(key); Line("keyup ctrl"); return this; }
        public Script Type(string text) { foreach (char c in text) Key(c == ' ' ? "space" : c.ToString()); return this; }
        public Script Touch(Vec3 world)
        {
            // The point is projected when the line is written, not when it is played. If an
            // earlier action moves the camera, call Run before adding the touch, or the touch
            // lands in the wrong place.
            Vec3 s = editor.Camera.WorldToScreenPoint(world);
            Line($"touch {s.X.ToString("R", CultureInfo.InvariantCulture)} {s.Y.ToString("R", CultureInfo.InvariantCulture)}");
            return this;
        }
        public Script Untouch() { Line("untouch"); return this; }
        /// <summary>A touch at a window point (pixels from the top left, as the interface lays out).</summary>
        public Script TouchWindow(Vec2 p)
        {
            // Interface points count y from the top and touches count it from the bottom. In a
            // window 720 high, a button at y = 20 is touched at y = 700.
            float y = host.Input.ScreenSize.Y - p.Y;
            Line($"touch {p.X.ToString("R", CultureInfo.InvariantCulture)} {y.ToString("R", CultureInfo.InvariantCulture)}");
            return this;
        }
        public Script Click(Vec3 world) => Touch(world).Untouch();
        /// <summary>
        /// Goes by way of the midpoint, so the editor sees movement while the pointer is held. All
        /// three points are projected with the camera as it is when the drag is written.
        /// </summary>
        public Script Drag(Vec3 from, Vec3 to) => Touch(from).Touch((from + to) * 0.5f).Touch(to).Untouch();

        /// <summary>Runs the lines written so far, then a few idle frames, and starts a new batch.</summary>
        public void Run()
        {
            // Parses the batch as one script and attaches it to the host. By now _t is 0.05 s past
            // the last line, so running until _t + 0.1 leaves at least 0.15 s, about nine frames,
            // for the editor to respond.
            var script = InputScript.Parse("editor", [.. _lines]);
            script.Attach(host);
            while (host.Time.GameTimeExact < _t + 0.1) host.Frame(Frame);
            // Detaches the finished script, so that later batches do not run with earlier ones
            // still polled beside them.
            host.PollInput -= script.Apply;
            _lines.Clear();
            _t = host.Time.GameTimeExact + 0.05;
        }
    }

    private static void SelectEntry(Script s, RoadEditor editor, string name)
    {
        // FindIndex gives -1 for an unknown name. The assertion stops there and shows the name,
        // before the index is used to count key presses.
        int target = editor.Level.Palette.Entries.FindIndex(e => e.Name == name);
        Assert.True(target >= 0, name);
        int count = editor.Level.Palette.Entries.Count;
        // Key b steps forward and wraps round, so the distance is taken modulo the count. With 10
        // entries, brush 7 and target 2, -5 % 10 is -5 in C#, and adding 10 before the second
        // remainder gives 5 presses.
        int presses = ((target - editor.Level.Brush) % count + count) % count;
        // With no brush chosen, the first press selects entry 0, so the target needs one press
        // more than its index. The formula above would give 0 for the last entry, as target + 1
        // then equals the count.
        if (editor.Level.Brush < 0) presses = target + 1;
        for (int i = 0; i < presses; i++) s.Key("b");
        s.Run();
        Assert.Equal(name, editor.Level.BrushEntry?.Name);
    }

    /// <summary>
    /// Keeps the given x and z and takes only the height from the nearest road point, or 0 when
    /// there is none. The height matters because the point is projected to the screen: a wrong one
    /// would put the click beside the intended spot.
    /// </summary>
    private static Vec3 RoadAt(RoadEditor editor, float x, float z) =>
        editor.Level.Placer.NearestRoadPoint(new Vec3(x, 0f, z)) is { } p ? new Vec3(x, p.At.Y, z) : new Vec3(x, 0f, z);

    [Fact]
    public void A_new_level_made_in_the_editor_is_saved_listed_checked_and_finished_by_the_autopilot()
    {
        string content = CopyContent();
        try
        {
            // Counted before the editor opens, so the new level can be shown to add exactly one
            // entry, at the end of the list.
            int listed = SceneManager.ReadList(content).Count;
            string path;
            int index;
            using (EngineHost host = Host(content))
            {
                RoadEditor editor = RoadEditor.Open(host, SceneSource.Open(host, Path.Combine(content, "scenes/level01.json"), 1));
                host.Frame(Frame);
                host.Frame(Frame);
                var s = new Script(host, editor);

                // A new level, named by the designer, opens in place of level 1.
                s.Ctrl("l").Type("test run").Key("enter").Run();
                // The typed name "test run" becomes the file name test-run.json, with the space
                // turned into a hyphen. From here on editor.Controller.Scene is the new level, not
                // level 1.
                Assert.EndsWith("test-run.json", editor.Controller.Scene.SourcePath);
                path = editor.Controller.Scene.SourcePath!;
                List<string> list = SceneManager.ReadList(content);
                Assert.Equal(listed + 1, list.Count);
                Assert.Equal("scenes/custom/test-run.json", list[^1]);
                // The new entry is the last one, so its position in the list is also the index
                // that the play host loads it by further down.
                index = list.Count - 1;
                host.Frame(Frame);
                host.Frame(Frame);

                // The road: 400 m long with two bends.
                SplineFormer road = editor.Controller.Scene.FindComponents<SplineFormer>()[0];
                for (int i = 0; i < 8; i++) s.Key("n");
                s.Run();
                Assert.Equal(35, road.Nodes.Count);
                // Both positions are read before either drag, because they serve as start points
                // and as the base of the checks: x must change by +7 at node 8 and by -7 at node
                // 18.
                Vec3 bend1 = road.Nodes[8].SceneObject.Position, bend2 = road.Nodes[18].SceneObject.Position;
                s.Drag(bend1, bend1 + new Vec3(7f, 0f, 0f)).Run();
                s.Drag(bend2, bend2 + new Vec3(-7f, 0f, 0f)).Run();
                // The 0.05 tolerance allows for the way a drag works: the target is turned into
                // screen coordinates and then back into a point in the world.
                Assert.Equal(bend1.X + 7f, road.Nodes[8].SceneObject.Position.X, 0.05f);
                Assert.Equal(bend2.X - 7f, road.Nodes[18].SceneObject.Position.X, 0.05f);
                Assert.True(road.SplineLength > 400f, $"road {road.SplineLength} m");

                // The old run-out wall would stand in the way: picked and deleted.
                SceneObject wall = editor.Controller.Scene.Find("RunOutWall")!;
                // The click selects the wall and the delete key acts on that selection. The wall
                // is then looked up by name again, to show that it has left the scene.
                s.Click(wall.Position).Key("delete").Run();
                Assert.Null(editor.Controller.Scene.Find("RunOutWall"));

                // The finish near the road's new end, three hazards, a moving hazard and scenery.
                SelectEntry(s, editor, "Finish gate");
                s.Click(RoadAt(editor, 0f, 385f)).Run();
                // The finish is found by its own name, FinishLine, although the palette entry is
                // called Finish gate. Half a metre is allowed, since the position comes from a
                // click.
                Assert.Equal(385f, editor.Controller.Scene.Find("FinishLine")!.Position.Z, 0.5f);
                (string Entry, float X, float Z)[] placements =
                    [("Crate", 2.6f, 130f), ("Cone", -2.8f, 200f), ("Barrel", 2.8f, 290f), ("Bobbing block", -3.2f, 340f), ("Tree", 16f, 160f), ("Palm", -18f, 240f)];
                // Each round runs its own batches, so every click is projected with the camera as
                // it then stands. The placed object becomes the selection, and EntryOf must lead
                // from it back to the palette entry it was made from.
                foreach (var (entry, x, z) in placements)
                {
                    SelectEntry(s, editor, entry);
                    s.Click(RoadAt(editor, x, z)).Run();
                    Assert.Equal(entry, editor.Level.Placer.EntryOf(editor.Level.Placer.Selected!)?.Name);
                }
                s.Key("escape").Run();
                Assert.Empty(editor.Level.Problems());

                // One undo takes the palm back, one redo puts it down again.
                int objects = editor.Controller.Scene.Walk().Count();
                s.Ctrl("z").Run();
                Assert.True(editor.Controller.Scene.Walk().Count() < objects);
                s.Ctrl("y").Run();
                Assert.Equal(objects, editor.Controller.Scene.Walk().Count());

                s.Ctrl("s").Run();
                Assert.False(editor.Unsaved);
            }

            // The saved level passes the content check and is listed among the player's own levels.
            using (EngineHost check = Host(content))
                Assert.Empty(ContentChecker.CheckFile(check, content, path));
            using EngineHost play = Host(content);
            // Scene 0 is the one that holds the YourLevels component. A new host is used, so the
            // level is found through the saved scene list and not through anything the editor
            // still has in memory.
            play.Scenes.LoadNow(0);
            play.Frame(Frame);
            Assert.Contains(index, play.Scenes.Active!.FindComponent<YourLevels>()!.Listed);

            // The editor's check with the autopilot says the same.
            Assert.StartsWith("The autopilot finishes: Finished in 0:", AutopilotCheck.Run(content, File.ReadAllBytes(path)).Text);

            // Driven headless by the autopilot: it finishes, shows the time, and writes no progress.
            play.Scenes.LoadNow(index);
            AutopilotDriver.Engage(play);
            TimedFinish finish = play.Scenes.Active!.FindComponent<TimedFinish>()!;
            // At most 6000 frames of 0.02 s, which is 120 s of game time. The loop stops at the
            // finish, and the assertion after it tells a finished run from one that used up the
            // limit.
            for (int i = 0; i < 50 * 120 && !finish.Finished; i++) play.Frame(0.02f);
            Assert.True(finish.Finished, "the autopilot did not finish the new level in 120 s");
            // Other labels may share the name Time, so the parent's name is checked too. Inactive
            // objects are included, so the lookup does not depend on whether the panel is showing.
            Label time = play.Scenes.Active!.FindComponents<Label>(includeInactive: true).Single(l => l.SceneObject.Parent?.Name == "OwnFinishPanel" && l.SceneObject.Name == "Time");
            Assert.Equal($"Finished in {RunTime.Format(finish.Milliseconds)}", time.Text);
            // A finish on a level of one's own must leave the settings store empty. Progress is
            // recorded there as integers, so one entry would mean that the run had counted.
            Assert.Empty(play.Settings.Ints);
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }

    [Fact]
    public void A_test_drive_plays_the_level_as_edited_and_comes_back_to_the_editor_as_it_was()
    {
        using EngineHost host = Host(Game.ContentDir);
        string file = Path.Combine(Game.ContentDir, "scenes/level01.json");
        // Kept so the file can be compared byte for byte after the drive: a test drive plays the
        // edited scene without saving it.
        byte[] before = File.ReadAllBytes(file);
        RoadEditor editor = RoadEditor.Open(host, SceneSource.Open(host, file, 1));
        host.Frame(Frame);
        host.Frame(Frame);
        Scene edited = editor.Controller.Scene;
        var s = new Script(host, editor);
        SelectEntry(s, editor, "Crate");
        s.Click(RoadAt(editor, 3f, 100f)).Key("escape").Run();
        // Escape leaves the new crate selected, so it can be read here. This reference and the
        // step count are what the editor must still have after the drive.
        SceneObject crate = editor.Level.Placer.Selected!;
        int steps = editor.Controller.History.Count;

        // F6 over the road 18 m before the finish (at 936 m): the car starts there, facing along the road, and drives over the line.
        Vec3 there = RoadAt(editor, 0f, 918f);
        // The touch is held while F6 is pressed, because the drive starts at the road under the
        // pointer. It is released by a separate batch once the drive is running.
        s.Touch(there).Key("f6").Run();
        Assert.True(editor.Drive != null, editor.Notice);
        // The drive runs in a scene of its own. The edited scene is set aside as it is, which is
        // what allows the same instance to be active again afterwards.
        Assert.NotSame(edited, host.Scenes.Active);
        Assert.False(host.Scenes.Active!.IsEditing);
        Assert.False(editor.Camera.Enabled);
        s.Untouch().Run();
        VehicleControl car = host.Scenes.Active.FindComponent<VehicleCamera>()!.CarScript!;
        Assert.True(Vec3.Distance(car.SceneObject.Position, there) < 3f, $"car at {car.SceneObject.Position}");
        // Set on the input directly and not through a Script, because the key has to stay down for
        // a run whose length is not known in advance.
        host.Input.SetKey(Key.Up, true);
        // Up to 900 frames, or 15 s. The drive ends by itself at the finish, which clears
        // editor.Drive and ends the loop; running out of frames shows up in the null check below.
        for (int i = 0; i < 60 * 15 && editor.Drive != null; i++) host.Frame(Frame);
        host.Input.SetKey(Key.Up, false);
        Assert.Null(editor.Drive);
        Assert.Equal("Test drive: Finished", editor.Notice);

        // Back as it was: the scene, its placed crate, the history; nothing of the drive in the store or the file.
        Assert.Same(edited, host.Scenes.Active);
        Assert.True(editor.Camera.Enabled);
        Assert.Same(crate, edited.Find(crate.Name));
        Assert.Equal(steps, editor.Controller.History.Count);
        Assert.Empty(host.Settings.Ints);
        Assert.Equal(before, File.ReadAllBytes(file));

        // F5 from the start, then Esc at once: back again, and the crate's placement is still one undo away.
        s.Key("f5").Run();
        Assert.True(editor.Drive != null, editor.Notice);
        s.Key("escape").Run();
        Assert.Null(editor.Drive);
        Assert.Same(edited, host.Scenes.Active);
        // One undo must remove the crate, so neither of the two drives may have added a step to
        // the history.
        s.Ctrl("z").Run();
        Assert.Null(edited.Find(crate.Name));
    }

    [Fact]
    public void A_palette_entry_whose_template_is_missing_is_shown_unavailable_and_refused_and_the_check_names_it()
    {
        string content = CopyContent();
        try
        {
            // Replaces the palette in the copied content before the host is made. The first entry
            // has an existing template and the second a missing one, so a fault that made all
            // entries unavailable would show too.
            File.WriteAllText(Path.Combine(content, LevelPalette.FileName), """
                { "palette": [
                  { "group": "Hazards", "name": "Crate", "template": "template:palette/crate", "hazard": true },
                  { "group": "Hazards", "name": "Ghost crate", "template": "template:palette/no-such-crate", "hazard": true } ] }
                """);
            using EngineHost host = Host(content);
            LevelPalette palette = LevelPalette.Load(host);
            Assert.Null(palette.Entries[0].Unavailable);
            // Unavailable holds null for a usable entry and otherwise a reason. Loading the
            // palette does not throw for the missing template, so the designer can still see the
            // entry.
            Assert.NotNull(palette.Entries[1].Unavailable);

            RoadEditor editor = RoadEditor.Open(host, SceneSource.Open(host, Path.Combine(content, "scenes/level01.json"), 1));
            host.Frame(Frame);
            host.Frame(Frame);
            int steps = editor.Controller.History.Count;
            // Place reports the refusal by returning null and setting Refusal. The step count is
            // compared as well, since a refused placement must not leave an empty step to undo.
            Assert.Null(editor.Level.Placer.Place(editor.Level.Palette.Entries[1], new Vec3(0, 0, 50)));
            Assert.StartsWith("Ghost crate is unavailable: ", editor.Level.Placer.Refusal);
            Assert.Equal(steps, editor.Controller.History.Count);

            List<ContentError> errors = ContentChecker.CheckFile(host, content, Path.Combine(content, LevelPalette.FileName));
            ContentError error = Assert.Single(errors);
            // The place names the entry and not just the file, so the faulty line can be found in
            // a long palette. The valid crate must raise no error.
            Assert.Equal("palette.Ghost crate", error.Place);
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }

    [Fact]
    public void Each_object_edit_records_what_a_whole_snapshot_would_and_undoing_them_goes_back_exactly_without_rebuilding_the_road()
    {
        using EngineHost host = Host(Game.ContentDir);
        RoadEditor editor = RoadEditor.Open(host, SceneSource.Open(host, Path.Combine(Game.ContentDir, "scenes/level01.json"), 1));
        host.Frame(Frame);
        host.Frame(Frame);
        Scene scene = editor.Controller.Scene;
        ObjectPlacer placer = editor.Level.Placer;
        PaletteEntry Entry(string name) => editor.Level.Palette.Entries.Single(e => e.Name == name);
        SplineFormer road = scene.FindComponents<SplineFormer>()[0];
        // Points straight down from 30 m above (20, 0, 60), where the third edit puts the tree, so
        // the drag grips the tree. Moving the ray's origin by (4, 0, 1) drags it by that much over
        // the ground.
        var ray = new Ray(new Vec3(20f, 30f, 60f), -Vec3.UnitY);
        // Starts with the scene before any edit, so states[k] is the scene just before edit k, and
        // the list ends up one longer than the edits.
        var states = new List<SceneSnapshot> { SceneSnapshot.Take(scene) };
        // The order matters. Dragging, turning, scaling, duplicating and deleting name no object:
        // they act on what the step before left selected. The edits are delegates, so each runs
        // only when the loop reaches it.
        var edits = new (string What, Func<bool> Edit)[]
        {
            ("place a wired hazard", () => placer.Place(Entry("Crate"), new Vec3(2f, 0f, 80f)) != null),
            ("move the finish and its gate", () => placer.Place(Entry("Finish gate"), new Vec3(0f, 0f, 150f)) != null),
            ("place scenery", () => placer.Place(Entry("Tree"), new Vec3(20f, 0f, 60f)) != null),
            ("drag it", () => { placer.BeginDrag(ray); placer.Drag(new Ray(ray.Origin + new Vec3(4f, 0f, 1f), ray.Direction), inHeight: false); placer.EndDrag(); return true; }),
            ("turn it", () => placer.Turn(1)),
            ("scale it", () => placer.Scale(1.1f)),
            ("duplicate it", () => placer.Duplicate() != null),
            ("delete the copy", () => placer.Delete()),
        };
        // Read after the road has settled and before the first edit, so the comparison further
        // down covers all the edits and all the undos together.
        int rebuilt = road.RebuildCount;
        foreach (var (what, edit) in edits)
        {
            Assert.True(edit(), $"{what}: {placer.Refusal}");
            SceneSnapshot whole = SceneSnapshot.Take(scene);
            // The history records an edit without taking a whole snapshot, so a change it missed
            // would be lost on undo. A null FirstDifference means that its current state and the
            // full snapshot agree.
            Assert.Null(editor.Controller.History.Current.FirstDifference(whole));
            states.Add(whole);
        }
        // Goes backwards because undo does. With eight edits, k starts at 7: the first undo takes
        // back the deletion and must give states[7], where the copy still exists. The last gives
        // states[0].
        for (int k = edits.Length - 1; k >= 0; k--)
        {
            Assert.NotNull(editor.Controller.Undo());
            Assert.Null(SceneSnapshot.Take(scene).FirstDifference(states[k]));
        }
        Assert.Equal(rebuilt, road.RebuildCount);

        // A step that moved a node of the road rebuilds it when undone.
        SplineNode node = road.Nodes[3];
        editor.Controller.Select(node);
        Vec3 at = node.SceneObject.Position;
        // The ray starts 30 m above the node and points straight down, so it meets the node
        // itself. The drag then moves the same ray 3 m along x.
        Assert.True(editor.Controller.BeginDrag(at + new Vec3(0f, 30f, 0f), -Vec3.UnitY));
        editor.Controller.Drag(at + new Vec3(3f, 30f, 0f), -Vec3.UnitY, inHeight: false);
        editor.Controller.EndDrag();
        // The frame lets the road rebuild for the drag before the count is read. No frame runs
        // between the undo and the last check, so the rise must come from Undo itself.
        host.Frame(Frame);
        rebuilt = road.RebuildCount;
        Assert.NotNull(editor.Controller.Undo());
        Assert.Equal(at, node.SceneObject.Position);
        Assert.True(road.RebuildCount > rebuilt);
    }

    /// <summary>The centre of a toolbar button in window pixels (origin top left).</summary>
    private static Vec2 ButtonCentre(EngineHost host, string name)
    {
        // Single fails if the button is missing or its name is used twice, so a wrong name stops
        // the test here and does not lead to a click on empty space.
        UiItem item = host.Interface.Items.Single(it => it.Object.Name == $"Tool {name}");
        return new Vec2(item.Rect.X + item.Rect.Width * 0.5f, item.Rect.Y + item.Rect.Height * 0.5f);
    }

    [Fact]
    public void Each_toolbar_button_shows_its_key_and_does_what_that_key_does()
    {
        string content = CopyContent();
        string level = Path.Combine(content, "levels/new-level.json");
        byte[] original = File.ReadAllBytes(level);
        try
        {
            // The same start every time: two crates placed, the second undone (so redo has a step), the first selected.
            (EngineHost Host, RoadEditor Editor) Open()
            {
                // Written afresh each time, because a command run in an earlier round may have
                // saved the level. Without this the later rounds would start from a different
                // file.
                File.WriteAllBytes(level, original);
                EngineHost host = Host(content);
                RoadEditor editor = RoadEditor.Open(host, SceneSource.Open(host, level, -1));
                host.Frame(Frame);
                host.Frame(Frame);
                PaletteEntry crate = editor.Level.Palette.Entries.Single(e => e.Name == "Crate");
                SceneObject first = editor.Level.Placer.Place(crate, new Vec3(2f, 0f, 60f))!;
                editor.Level.Placer.Place(crate, new Vec3(-2f, 0f, 90f));
                // Leaves a step for redo, which would otherwise have nothing to do. The first
                // crate is then selected again, so that commands acting on a selection have one.
                editor.Undo();
                editor.Level.Placer.Select(first);
                host.Frame(Frame);
                return (host, editor);
            }
            // Puts what the commands can change into one string, so two runs are compared in a
            // single assertion and a failure shows both states side by side. An effect not listed
            // here would go unnoticed.
            static string State(EngineHost host, RoadEditor e) =>
                $"{e.Notice} | steps {e.Controller.History.Count} | unsaved {e.Unsaved} | objects {e.Controller.Scene.Walk().Count()} | help {e.Level.ShowHelp} | palette {e.Level.ShowPalette} "
                + $"| grid {e.Controller.Snap} | naming {e.Level.Naming ?? "-"} | driving {e.Drive != null} | asking {e.AskingToQuit} | quit {host.QuitRequested} | selected {e.Level.Placer.Selected?.Name ?? "-"}";

            string before;
            List<EditorCommand> commands;
            (EngineHost start, RoadEditor startEditor) = Open();
            using (start)
            {
                // The state with no command run. It is compared with each result below, and the
                // command list is copied out because this editor is disposed before the loop
                // starts.
                before = State(start, startEditor);
                commands = [.. startEditor.Commands];
            }
            // Fixes the number of commands, so that adding one makes the test fail until it has
            // been looked at. The loop also needs a non-empty list to prove anything.
            Assert.Equal(14, commands.Count);
            // Each command gets two fresh editors, one for the key and one for the button, so no
            // command sees the effects of another.
            foreach (EditorCommand c in commands)
            {
                string byKey, byButton;
                (EngineHost host, RoadEditor editor) = Open();
                using (host)
                {
                    // The key the button shows, pressed with the pointer where the click would be.
                    Vec2 at = ButtonCentre(host, c.Name);
                    // The toolbar's children stand in the order of Commands, so the command's
                    // index finds its button. The label is the name, two spaces and the key text.
                    Assert.Equal($"{c.Name}  {c.KeyText}", editor.Toolbar!.GetChild(commands.IndexOf(c)).GetComponent<Button>()!.Text);
                    host.Input.PointerPosition = new Vec2(at.X, host.Input.ScreenSize.Y - at.Y);
                    var s = new Script(host, editor);
                    // Turns the text shown on the button into the script's key name: "Ctrl+S"
                    // gives "s", pressed through Ctrl, and "F5" gives "f5", pressed alone.
                    string key = c.KeyText.StartsWith("Ctrl+", StringComparison.Ordinal) ? c.KeyText[5..].ToLowerInvariant() : c.KeyText.ToLowerInvariant();
                    if (c.KeyText.StartsWith("Ctrl+", StringComparison.Ordinal)) s.Ctrl(key);
                    else s.Key(key);
                    s.Run();
                    byKey = State(host, editor);
                }
                (host, editor) = Open();
                using (host)
                {
                    new Script(host, editor).TouchWindow(ButtonCentre(host, c.Name)).Untouch().Run();
                    byButton = State(host, editor);
                }
                Assert.Equal(byKey, byButton);
                // Equal results alone would also pass for a command that does nothing by either
                // way. Each command must therefore move the state away from the starting one.
                Assert.NotEqual(before, byKey);
            }

            // Drive from here, from the toolbar: the next click on the road starts the drive there.
            (EngineHost drive, RoadEditor ed) = Open();
            using (drive)
            {
                var s = new Script(drive, ed);
                s.TouchWindow(ButtonCentre(drive, "Drive from here")).Untouch().Run();
                // The button only arms the command. A click on the button has no road point under
                // it, so the drive waits for the next click.
                Assert.Null(ed.Drive);
                Vec3 road = RoadAt(ed, 0f, 120f);
                s.Click(road).Run();
                Assert.True(ed.Drive != null, ed.Notice);
                VehicleControl car = drive.Scenes.Active!.FindComponent<VehicleCamera>()!.CarScript!;
                Assert.True(Vec3.Distance(car.SceneObject.Position, road) < 3f, $"car at {car.SceneObject.Position}");
            }
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }

    [Theory]
    [InlineData("no start")]
    [InlineData("no finish")]
    [InlineData("finish away from the road")]
    [InlineData("hazard across the road")]
    [InlineData("hazard not wired")]
    [InlineData("gap too long to jump")]
    [InlineData("gap short enough to jump")]
    public void Each_problem_of_a_level_has_the_place_its_marker_stands(string problem)
    {
        using EngineHost host = Host(Game.ContentDir);
        RoadEditor editor = RoadEditor.Open(host, SceneSource.Open(host, Path.Combine(Game.ContentDir, "levels/new-level.json"), -1));
        host.Frame(Frame);
        host.Frame(Frame);
        Scene scene = editor.Controller.Scene;
        ObjectPlacer placer = editor.Level.Placer;
        // The level starts with no problems, so the single one found later must come from the
        // change made in the switch.
        Assert.Empty(editor.Level.Problems());
        List<SplineNode> road = scene.FindComponents<SplineFormer>()[0].Nodes;
        SceneObject finish = scene.FindComponent<TimedFinish>()!.SceneObject;
        PaletteEntry crate = editor.Level.Palette.Entries.Single(e => e.Name == "Crate");
        Vec3 expected = default;
        string? says;
        switch (problem)
        {
            case "no start":
                // With the start point gone there is no object for the marker to stand on, so it
                // goes to the road's first node. The missing finish below uses the last node in
                // the same way.
                scene.Find("StartPoint")!.TakeOut();
                (expected, says) = (road[0].SceneObject.Position, "No start point");
                break;
            case "no finish":
                finish.TakeOut();
                (expected, says) = (road[^1].SceneObject.Position, "No finish");
                break;
            case "finish away from the road":
                // Sixty metres to the side of the road. The finish still exists here, so the
                // marker stands on the finish itself.
                finish.Position = new Vec3(60f, 0f, 100f);
                (expected, says) = (finish.Position, "The finish is not on or beside a road");
                break;
            case "hazard across the road":
                SceneObject wide = placer.Place(crate, new Vec3(0f, 0f, 100f))!;
                // Stretches the crate to twelve times its width in x, across the road, while it
                // stays centred at x = 0, so no way past is left on either side.
                wide.LocalScale = new Vec3(12f, 1f, 1f);
                (expected, says) = (wide.Position, $"{wide.Name} blocks the whole road");
                break;
            case "hazard not wired":
                SceneObject loose = placer.Place(crate, new Vec3(2f, 0f, 100f))!;
                // The crate was wired when it was placed; clearing the panel reference undoes
                // that. It stands at x = 2, to one side, so that it does not block the road and
                // raise a second problem.
                loose.GetComponent<Game_over_script>()!.gameover_panel = null;
                (expected, says) = (loose.Position, $"{loose.Name} is not wired");
                break;
            default:
                // A second road (Ctrl+N) begun 21 m (or 19 m) past the first one's end: at most 20 m is jumped.
                bool far = problem == "gap too long to jump";
                // The two gap cases lie 1 m either side of the 20 m limit. NewRoad begins at the
                // view's target, so moving the target sets the gap, and the measured distance is
                // checked before it is relied on. The marker belongs in the middle: for 21 m, 10.5
                // m past the first road's end.
                Vec3 end = road[^1].SceneObject.Position;
                editor.View.Target = end + new Vec3(0f, 0f, far ? 21f : 19f);
                Vec3 begin = editor.NewRoad()!.Nodes[0].SceneObject.Position;
                Assert.Equal(far ? 21f : 19f, Vec3.Distance(end, begin), 0.01f);
                (expected, says) = ((end + begin) * 0.5f, far ? "The gap from" : null);
                break;
        }
        // Several cases change the scene directly and not through an editor command, so the change
        // is committed to the history before the problems are asked for.
        editor.Controller.History.Commit(scene, problem);
        // A null text marks the case where the level is still fine: a 19 m gap can be jumped, so
        // the list must stay empty.
        if (says == null)
        {
            Assert.Empty(editor.Level.Problems());
            return;
        }
        LevelProblem found = Assert.Single(editor.Level.Problems());
        Assert.StartsWith(says, found.Text);
        Assert.Equal(expected, found.At);
    }

    /// <summary>Runs frames until the editor's autopilot check has reported (the check drives on a worker).</summary>
    private static void AwaitCheck(EngineHost host, RoadEditor editor)
    {
        // Measured in real time, since the worker does not run on the host's clock. Frames go on
        // meanwhile, so that the editor can pick up the result, and the short sleep leaves the
        // worker time to run.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (editor.Notice.StartsWith("The autopilot is driving", StringComparison.Ordinal) && clock.Elapsed < TimeSpan.FromSeconds(120))
        {
            host.Frame(Frame);
            Thread.Sleep(5);
        }
        // The loop also ends on the time limit, with the notice unchanged, so the notice is tested
        // once more to tell a report from a timeout.
        Assert.False(editor.Notice.StartsWith("The autopilot is driving", StringComparison.Ordinal), "the check did not report in 120 s");
    }

    [Fact]
    public void The_autopilot_check_sets_the_medal_times_of_a_level_of_ones_own_unless_it_was_edited_meanwhile()
    {
        string content = CopyContent();
        try
        {
            (string path, int index) = NewLevel.Create(content, "medal run");
            // Worked out separately from the editor, on the new file's bytes. The check later
            // expects exactly this time, so the autopilot must give the same result for the same
            // level. A gold of 40000 ms gives a silver of 46000 and a bronze of 54000.
            int gold = AutopilotCheck.Run(content, File.ReadAllBytes(path)).Milliseconds!.Value;
            (int silver, int bronze) = ((int)Math.Round(gold * 1.15), (int)Math.Round(gold * 1.35));
            using EngineHost host = Host(content);
            RoadEditor editor = RoadEditor.Open(host, SceneSource.Open(host, path, index));
            host.Frame(Frame);
            host.Frame(Frame);
            Scene scene = editor.Controller.Scene;
            Assert.Null(scene.FindComponent<LevelMedals>(includeInactive: true));

            // Edited while the autopilot drives: its time is not this level's, and nothing is set.
            var s = new Script(host, editor);
            s.Key("f7").Run();
            // Placed directly, right after F7 and before waiting, so the level differs from the
            // one being driven by the time the result is taken up.
            editor.Level.Placer.Place(editor.Level.Palette.Entries.Single(e => e.Name == "Tree"), new Vec3(20f, 0f, 50f));
            AwaitCheck(host, editor);
            Assert.EndsWith("F7 again for them", editor.Notice);
            Assert.Null(scene.FindComponent<LevelMedals>(includeInactive: true));
            // Takes the tree out again, so the second check drives the same level that gold was
            // measured on.
            editor.Undo();

            // Not edited: gold is the autopilot's time, silver and bronze 15 % and 35 % slower, as one undoable edit.
            s.Key("f7").Run();
            AwaitCheck(host, editor);
            LevelMedals medals = scene.FindComponent<LevelMedals>(includeInactive: true)!;
            Assert.Equal((gold, silver, bronze), (medals.gold, medals.silver, medals.bronze));
            // The medals component is not enough by itself: the finish must refer to the same
            // instance, or a run would have no times to compare with.
            Assert.Same(medals, scene.FindComponent<TimedFinish>()!.medals);
            Assert.Contains($"gold {RunTime.Format(gold)}, silver {RunTime.Format(silver)}, bronze {RunTime.Format(bronze)}", editor.Notice);
            // One undo must remove the component, its three times and the finish's reference
            // together. Redo then has to bring back the same instance, as the variable medals is
            // still used below.
            editor.Undo();
            Assert.Null(scene.FindComponent<LevelMedals>(includeInactive: true));
            editor.Redo();
            Assert.Same(medals, scene.FindComponent<LevelMedals>(includeInactive: true));

            // Saved: the file holds them and passes the check; a run at the gold time earns gold, one 1 ms slower silver.
            s.Ctrl("s").Run();
            Assert.Equal((gold, silver, bronze), LevelMedals.Read(File.ReadAllBytes(path)));
            using (EngineHost check = Host(content))
                Assert.Empty(ContentChecker.CheckFile(check, content, path));
            // The limits are inclusive: a run of exactly the gold time still earns gold, and 1 ms
            // more drops to silver.
            Assert.Equal(Medal.Gold, medals.For(gold));
            Assert.Equal(Medal.Silver, medals.For(gold + 1));

            // Played: the finish shows the run's medal beside its time, and keeps nothing.
            using EngineHost play = Host(content);
            play.Scenes.LoadNow(index);
            AutopilotDriver.Engage(play);
            TimedFinish finish = play.Scenes.Active!.FindComponent<TimedFinish>()!;
            for (int i = 0; i < 50 * 120 && !finish.Finished; i++) play.Frame(0.02f);
            Assert.True(finish.Finished);
            // Worked out from this run's own time and not assumed to be gold, so the run need not
            // match the check to the millisecond. It must still be within bronze, or the medal
            // would be None.
            Medal earned = LevelMedals.For(finish.Milliseconds, gold, silver, bronze);
            Assert.NotEqual(Medal.None, earned);
            Assert.Equal($"Finished in {RunTime.Format(finish.Milliseconds)}   {earned} medal", finish.timeLabel!.Text);
            Assert.Empty(play.Settings.Ints);
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }

    [Theory]
    [InlineData(1280, 720, 2)]
    [InlineData(1024, 640, 3)]
    public void The_toolbar_keeps_beside_the_settings_panel_in_rows_that_do_not_overlap(int width, int height, int rows)
    {
        using EngineHost host = Host(Game.ContentDir);
        // Set before the editor opens, so the toolbar is laid out for this size from the start.
        // The narrower window needs three rows where the wider one manages with two.
        host.Input.ScreenSize = new Vec2(width, height);
        RoadEditor editor = RoadEditor.Open(host, SceneSource.Open(host, Path.Combine(Game.ContentDir, "levels/new-level.json"), -1));
        for (int i = 0; i < 3; i++) host.Frame(Frame);
        List<ScreenRect> buttons = [.. host.Interface.Items.Where(it => it.Object.Name.StartsWith("Tool ", StringComparison.Ordinal)).Select(it => it.Rect)];
        Assert.Equal(editor.Commands.Count, buttons.Count);
        // A panel without width would make the comparison with its left edge below meaningless, so
        // the test first makes sure that the panel has been laid out.
        Assert.True(editor.Panel.Area.Width > 0f);
        foreach (ScreenRect b in buttons) Assert.True(b.X >= 0f && b.X + b.Width <= editor.Panel.Area.X, $"{b} against the panel at {editor.Panel.Area.X}");
        for (int a = 0; a < buttons.Count; a++)
            for (int b = a + 1; b < buttons.Count; b++)
            {
                ScreenRect p = buttons[a], q = buttons[b];
                // Two rectangles overlap when each starts before the other ends, in both
                // directions. The comparisons are strict, so buttons that only touch are allowed:
                // one ending at x = 50 does not overlap one that starts at 50.
                Assert.False(p.X < q.X + q.Width && q.X < p.X + p.Width && p.Y < q.Y + q.Height && q.Y < p.Y + p.Height, $"{p} overlaps {q}");
            }
        // Counts rows as the different top edges, so buttons in a row must share exactly the same
        // y. A button out of line by a fraction would count as another row.
        Assert.Equal(rows, buttons.Select(b => b.Y).Distinct().Count());
    }
}
