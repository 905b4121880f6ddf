/*
 * Builds one headless host and drives the editor's placer and controller directly, with no window
 * or input. The level file is copied to a temporary folder and opened from there, while assets
 * still come from the real content folder. The timings share one live scene and one undo history,
 * so each measurement starts from what the earlier ones left behind, and their order affects the
 * figures.
 */
using System.Diagnostics;
using Tarmac.Game.Editing;
using Tarmac.Game.Editing.Levels;

namespace Tarmac.Bench;

/// <summary>
/// The level editor's cost with many objects: level 10 opened for editing, filled with palette objects to a count,
/// then the frame of a placement, a move (one drag frame and its end), an undo, and a save, each timed.
/// </summary>
public static class EditorHarness
{
    public static int Run(TextWriter o, string[] args)
    {
        int target = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 500;
        string content = ContentPaths.FindContentDir() ?? throw new InvalidOperationException("content/ not found");
        // The editor is opened on this copy because the save timing below calls Save repeatedly,
        // and the level in the content folder must stay unchanged.
        string copy = Path.Combine(Path.GetTempPath(), "tarmac-editor-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(copy, "scenes"));
        File.Copy(Path.Combine(content, "scenes", "level10.json"), Path.Combine(copy, "scenes", "level10.json"));
        using EngineHost host = GameSetup.CreateHost(new HostOptions { ContentDir = content, DataDir = null, LogToStandardError = false });
        RoadEditor editor = RoadEditor.Open(host, SceneSource.Open(host, Path.Combine(copy, "scenes", "level10.json"), 10));
        host.Frame(1 / 60f);
        host.Frame(1 / 60f);
        ObjectPlacer placer = editor.Level.Placer;
        PaletteEntry crate = editor.Level.Palette.Entries.First(e => e.Name == "Crate");
        int objects() => placer.Units().Count();
        // The level's own units count towards the target, so a level already at the target gets no
        // crates. Crates go in rows of 25, 3 units apart: i = 27 gives x = 40 + 2 * 3 = 46 and z =
        // 3.
        for (int i = 0; objects() < target; i++) placer.Place(crate, new Vec3(40f + i % 25 * 3f, 0f, i / 25 * 3f));
        o.WriteLine($"level 10 with {objects()} objects ({host.Scenes.Active!.Walk().Count()} scene objects)");
        var sw = new Stopwatch();
        double Time(Action a, int n = 20)
        {
            // One untimed run comes first to keep first-call costs out of the mean, so the action
            // runs n + 1 times, 21 by default, and its edits add up.
            a();
            sw.Restart();
            for (int i = 0; i < n; i++) a();
            return sw.Elapsed.TotalMilliseconds / n;
        }
        double place = Time(() => { placer.Place(crate, new Vec3(-60f, 0f, 10f)); host.Frame(1 / 60f); });
        // Relies on the placement timing just above having left its last crate selected.
        SceneObject moved = placer.Selected!;
        // Points straight down from 20 units above the crate; the drag shifts this ray by 1 along
        // x.
        var ray = new Ray(moved.Position + new Vec3(0f, 20f, 0f), -Vec3.UnitY);
        double move = Time(() =>
        {
            placer.Select(moved);
            placer.BeginDrag(ray);
            placer.Drag(new Ray(ray.Origin + new Vec3(1f, 0f, 0f), ray.Direction), inHeight: false);
            placer.EndDrag();
            host.Frame(1 / 60f);
        });
        // With the next timing this makes 42 undo calls, following 21 placements and 21 moves.
        double undo = Time(() => { editor.Controller.Undo(); host.Frame(1 / 60f); });
        double undoAlone = Time(() => editor.Controller.Undo());
        double write = Time(() => editor.Controller.Source!.Write(), 5);
        o.WriteLine($"undo alone {undoAlone:0.00} ms, the save's text alone {write:0.0} ms");
        double save = Time(() => editor.Controller.Save(), 5);
        double frame = Time(() => host.Frame(1 / 60f));
        double placeOnly = Time(() => placer.Place(crate, new Vec3(-70f, 0f, 10f)));
        // Bypasses the placer, so subtracting this from the placement time shows the placer's own
        // share. The copies stay in the scene for the timings that follow.
        double instantiate = Time(() => host.Instantiate(crate.Loaded!, new Vec3(-80f, 0f, 10f), Quat.Identity));
        o.WriteLine($"place alone {placeOnly:0.00} ms, of it making the copy {instantiate:0.00} ms");
        double commit = Time(() => editor.Controller.History.Commit(host.Scenes.Active!, "bench"));
        double problems = Time(() => LevelChecks.Find(host.Scenes.Active!, placer));
        double units = Time(() => placer.Units().Count());
        double nearest = Time(() => placer.NearestRoadPoint(new Vec3(3f, 0f, 100f)), 200);
        o.WriteLine($"units {units:0.000} ms, one nearest road point {nearest:0.0000} ms");
        // The checks are timed by a separate direct call, not measured inside the idle frame.
        o.WriteLine($"idle frame {frame:0.00} ms (of it the playability checks {problems:0.00} ms), a whole-scene snapshot {commit:0.00} ms");
        o.WriteLine($"place + frame {place:0.00} ms, move + frame {move:0.00} ms, undo + frame {undo:0.00} ms, save {save:0.0} ms");
        Directory.Delete(copy, recursive: true);
        return 0;
    }
}
