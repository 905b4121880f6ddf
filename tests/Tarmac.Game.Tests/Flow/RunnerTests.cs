/*
 * Runs whole sessions from timed input scripts and checks the exit code, the printed lines and the
 * errors. Run writes the script to a file and hands it to the headless runner, whose output is
 * then read by position. The determinism test instead attaches a script to its own host, so that
 * it can hash the state between frames. The last test feeds the content checker the shipped
 * content and then a small broken folder.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Tarmac.Game.Tests.Flow;

/// <summary>Runs the program's headless path as a player or a test script would.</summary>
[Collection("game")]
public class RunnerTests
{
    private static (int Exit, string[] Lines, string Errors) Run(RunOptions o, params string[] script)
    {
        string path = Path.Combine(Path.GetTempPath(), "tarmac-script-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllLines(path, script);
        o.ScriptPath = path;
        return Game.RunHeadless(o);
    }

    [Fact]
    public void A_player_walks_the_whole_level_flow()
    {
        var (exit, lines, _) = Run(new RunOptions { Frames = 1200, PrintSettings = true, Inspect = { "LevelFlow" } },
            "0.05 click Drive    # the garage's car, then the level selection",
            "0.1 click Level 2   # pick the second level",
            "0.2 click Play",
            "2.5 click Next      # level 3, at once",
            "5.0 click Skip      # level 4, 2.6 s later",
            "10.0 click Restart   # level 4 again",
            "13.0 click Home",
            "14.4 click Drive",
            "14.5 click Play     # the pick is remembered: level 2",
            "17.0 quit");
        Assert.Equal(0, exit);
        // The output is read from its end: the build index is last, the settings come before it
        // and the inspected object before those.
        Assert.Equal("build index: 2", lines[^1]);
        using JsonDocument settings = JsonDocument.Parse(lines[^2]);
        // Next and Skip went on to levels 3 and 4 without changing the stored pick, which is why
        // the last Play loads level 2.
        Assert.Equal(2, settings.RootElement.GetProperty("Level_index_number").GetInt32());
        using JsonDocument flow = JsonDocument.Parse(lines[^3]);
        Assert.Equal("Load_Levels", flow.RootElement.GetProperty("components")[0].GetProperty("type").GetString());
    }

    [Theory]
    [InlineData("0.5 jump Play", ":1:", "unknown action")]
    [InlineData("soon click Play", ":1:", "SECONDS ACTION")]
    [InlineData("0.1 keydown hyperspace", ":1:", "unknown key")]
    [InlineData("0.1 axis Horizontal", ":1:", "axis NAME VALUE")]
    [InlineData("0.1 axis Sideways 1", ":1:", "no axis named 'Sideways'")]
    [InlineData("0.3 click Home", ":1:", "no active object named 'Home'")] // the menu has no such button
    public void A_bad_script_line_stops_the_run_with_exit_code_3(string line, string where, string message)
    {
        var (exit, lines, errors) = Run(new RunOptions { Frames = 60 }, line);
        Assert.Equal(3, exit);
        Assert.Contains(where, errors);
        Assert.Contains(message, errors);
        // A failed run prints no build index either; everything it reports goes to the errors.
        Assert.Empty(lines);
    }

    [Fact]
    public void Inspecting_a_missing_object_says_so()
    {
        // Results come in the order of this list. A missing object still gives a JSON line, with
        // found set to false, and does not change the exit code.
        var (exit, lines, _) = Run(new RunOptions { Frames = 2, Inspect = { "Nobody Here", "Lock" } });
        Assert.Equal(0, exit);
        using JsonDocument missing = JsonDocument.Parse(lines[0]);
        Assert.False(missing.RootElement.GetProperty("found").GetBoolean());
        using JsonDocument lockImage = JsonDocument.Parse(lines[1]);
        Assert.False(lockImage.RootElement.GetProperty("active").GetBoolean()); // the first level's lock is hidden
        Assert.Equal("build index: 0", lines[^1]);
    }

    /// <summary>A hash of every object's placement and flags and of the settings store.</summary>
    private static string StateHash(EngineHost host)
    {
        // Objects are added in the order of the walk, so a changed order changes the hash too. The
        // bar after each one marks where the next object begins.
        var sb = new StringBuilder();
        foreach (SceneObject o in host.ActiveScene!.Walk())
            sb.Append(o.Name).Append(o.ActiveSelf).Append(o.Position).Append(o.Rotation).Append('|');
        sb.Append(Inspector.DescribeSettings(host.Settings));
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString())));
    }

    [Fact]
    public void The_same_script_gives_the_same_state_frame_after_frame()
    {
        string[] script = ["0.05 click Drive", "0.1 click Level 4", "0.3 click Play", "2.8 click Restart", "5.5 keydown up", "6.5 keyup up"];
        var hashes = new List<string>[2];
        for (int run = 0; run < 2; run++)
        {
            hashes[run] = [];
            // The counter is static and outlives the first host; clearing it gives both runs the
            // same start.
            AdsController.adcounter = 0;
            using EngineHost host = GameSetup.CreateHost(new HostOptions { ContentDir = Game.ContentDir, DataDir = null, LogToStandardError = false });
            // Attached before the first frame, so the click at 0.05 seconds falls at the same
            // point in both runs.
            InputScript.Parse("determinism", script).Attach(host);
            host.Scenes.LoadNow(0);
            for (int f = 0; f < 400; f++)
            {
                host.Frame(Game.Frame);
                // Frames 0, 20 and so on to 380 give twenty samples a run. The first pair that
                // differs shows roughly when the runs parted, and the build index shows in which
                // scene.
                if (f % 20 == 0) hashes[run].Add($"{host.Scenes.ActiveBuildIndex}:{StateHash(host)}");
            }
        }
        Assert.Equal(hashes[0], hashes[1]);
        // Guards against two equal runs that never left the menu: the last sample must come from
        // level 4.
        Assert.StartsWith("4:", hashes[0][^1]);
    }

    [Fact]
    public void The_content_check_passes_on_the_shipped_content_and_names_every_bad_file()
    {
        using EngineHost host = GameSetup.CreateHost(new HostOptions { ContentDir = Game.ContentDir, LogToStandardError = false });
        Assert.Empty(ContentChecker.Check(host, Game.ContentDir));

        string dir = Path.Combine(Path.GetTempPath(), "tarmac-check-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "scenes"));
        // The list names a.json and a file that does not exist but leaves out b.json, whose error
        // must be found all the same.
        File.WriteAllText(Path.Combine(dir, "scenes.json"), """{ "scenes": ["scenes/a.json", "scenes/missing.json"] }""");
        File.WriteAllText(Path.Combine(dir, "scenes", "a.json"), """{ "objects": [ { "components": [ { "type": "Load_Levels", "loadingBar": "@x" } ] } ] }""");
        File.WriteAllText(Path.Combine(dir, "scenes", "b.json"), """{ "objects": [ { "components": [ { "type": "Nothing" } ] } ] }""");
        List<ContentError> errors = ContentChecker.Check(host, dir);
        Assert.Contains(errors, e => e.File == "scenes.json" && e.Message.Contains("missing.json"));
        Assert.Contains(errors, e => e.File == "scenes/a.json" && e.Message.Contains("'@x'"));
        Assert.Contains(errors, e => e.File == "scenes/b.json" && e.Message.Contains("'Nothing'"));
    }
}
