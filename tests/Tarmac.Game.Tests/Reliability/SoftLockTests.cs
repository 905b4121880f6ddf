/*
 * Plays timed scripts through the headless runner on content with one damaged file, and judges
 * each run by its exit code, its last printed lines and its log. BrokenContentRun does the work:
 * its constructor copies the content and breaks the file, Play runs one script, and Dispose
 * removes the folder. The tests index the printed lines from the end: the build index is last, and
 * the inspected objects stand before it in the order they were asked for.
 */
using System.Text;
using Tarmac.Engine;

namespace Tarmac.Game.Tests.Reliability;

/// <summary>
/// Damaged content that used to leave the player stuck (a loading screen up for ever) or end the run: each is a
/// scripted play run, as the program makes it, on a copy of the content with one file broken.
/// </summary>
[Collection("game")]
public class SoftLockTests
{
    /// <summary>
    /// The rows reach the broken level by different ways: from the garage, by Next and by Skip. The
    /// last row clicks the back button one second after Play, while the others wait for the return
    /// to happen by itself. The log text is matched as a part of a line, so the longer ones also
    /// pin down the reason.
    /// </summary>
    public static TheoryData<string, string, int, string, string> Runs => new()
    {
        // what is broken, how, the start scene, the script (seconds, step), what the log says
        { "scenes/level02.json", "utf8", 0, "0.5 click Drive\n1 click Level 2\n1.5 click Play\n7 quit", "Scene 2 (scenes/level02.json) cannot be loaded: scenes/level02.json: line 4, column 5: not valid UTF-8" },
        { "scenes/level02.json", "utf8", 1, "1.5 click OK\n2 click Next\n7 quit", "Scene 2 (scenes/level02.json) cannot be loaded" },
        { "scenes/level02.json", "unknown-type", 1, "1.5 click OK\n2 click Skip\n9 quit", "Scene 2 (scenes/level02.json) cannot be loaded: scenes/level02.json: objects[0]" },
        { "scenes/level02.json", "utf8", 0, "0.5 click Drive\n1 click Level 2\n1.5 click Play\n2.5 click LoadFailureBack\n4 quit", "Scene 2 (scenes/level02.json) cannot be loaded" },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_level_that_cannot_be_loaded_shows_why_and_goes_back_to_the_garage(string file, string how, int start, string script, string logged)
    {
        using var run = new BrokenContentRun(file, how);
        // The order of the two names matters: the panel's line becomes lines[^3] and the loading
        // screen's lines[^2].
        var (exit, lines, log) = run.Play(start, script, "LoadFailurePanel", "LoadingScreen");
        Assert.Equal(0, exit);
        // For runs that start in scene 0 the index alone would not show a recovery, as it is 0
        // from the beginning; the two inactive objects below show it.
        Assert.Equal("build index: 0", lines[^1]);
        Assert.Contains("\"active\":false", lines[^3], StringComparison.Ordinal);   // the message is gone
        Assert.Contains("\"active\":false", lines[^2], StringComparison.Ordinal);   // and so is the loading screen: the garage shows
        Assert.Contains(log, l => l.Contains(logged, StringComparison.Ordinal));
    }

    [Fact]
    public void The_message_counts_down_on_the_loading_screen()
    {
        using var run = new BrokenContentRun("scenes/level02.json", "utf8");
        // Quits 1.7 seconds after the click on Play, while the message is still up and its
        // countdown reads 2.
        var (_, lines, _) = run.Play(0, "0.5 click Drive\n1 click Level 2\n1.5 click Play\n3.2 quit", "LoadFailureMessage", "LoadingScreen");
        Assert.Contains("Back to the garage in 2 seconds.", lines[^3], StringComparison.Ordinal);
        Assert.Contains("\"active\":true", lines[^2], StringComparison.Ordinal);
        // The broken level never became the active scene, so the index is still the garage's.
        Assert.Equal("build index: 0", lines[^1]);
    }

    [Fact]
    public void When_the_garage_itself_cannot_be_loaded_the_button_quits()
    {
        using var run = new BrokenContentRun("scenes/menu.json", "utf8");
        // Only one object is inspected here, so its line is lines[^2].
        var (exit, lines, log) = run.Play(1, "1.5 click OK\n2 click Home\n6 click LoadFailureBack\n30 quit", "LoadFailureMessage");
        Assert.Equal(0, exit);
        Assert.Contains("The garage could not be loaded.", lines[^2], StringComparison.Ordinal);
        // The run ends in the level it started from, because scene 0 could not replace it.
        Assert.Equal("build index: 1", lines[^1]);
        Assert.Contains(log, l => l.Contains("Scene 0 (scenes/menu.json) cannot be loaded", StringComparison.Ordinal));
    }

    /// <summary>
    /// The two cases fail at different points: "broken" leaves half a file, while "no-controller"
    /// is well-formed JSON whose template lacks the component.
    /// </summary>
    [Theory]
    [InlineData("broken", "cannot be loaded")]
    [InlineData("no-controller", "has no AdsController")]
    public void A_broken_ad_controller_template_plays_without_ads(string how, string why)
    {
        using var run = new BrokenContentRun("templates/ads/controller.json", how);
        // Starts in a level, holds a key down and then goes Home, so the final index 0 shows that
        // both play and the change of scene work without the controller.
        var (exit, lines, log) = run.Play(1, "1.5 click OK\n1.6 keydown up\n4 click Home\n8 quit");
        Assert.Equal(0, exit);
        Assert.Equal("build index: 0", lines[^1]);
        Assert.Contains(log, l => l.StartsWith("Advertisements are off for this run: template:ads/controller " + why, StringComparison.Ordinal));
    }

    /// <summary>A copy of the content with one file broken, and a data folder of its own.</summary>
    private sealed class BrokenContentRun : IDisposable
    {
        private readonly string _root = Path.Combine(Path.GetTempPath(), "tarmac-softlock-" + Guid.NewGuid().ToString("N"));

        /// <summary>
        /// The file must exist in the shipped content, since its bytes are read from the copy
        /// before they are changed.
        /// </summary>
        public BrokenContentRun(string file, string how)
        {
            Game.CopyFolder(Game.ContentDir, Content);
            string path = Path.Combine(Content, file);
            byte[] bytes = File.ReadAllBytes(path);
            // Works on bytes because the "utf8" case needs one that no encoded string would
            // produce. In {"a": "b"} the first colon is at 4 and the next quote at 6, so 0xFF goes
            // in at 7, before the b. "unknown-type" changes each matching type in the file, so
            // "StaticBatch" would become "NoSuchStaticBatch".
            File.WriteAllBytes(path, how switch
            {
                // A raw byte that is no UTF-8, inside the first text of the file.
                "utf8" => [.. bytes[..(Array.IndexOf(bytes, (byte)'"', Array.IndexOf(bytes, (byte)':') + 1) + 1)], 0xFF, .. bytes[(Array.IndexOf(bytes, (byte)'"', Array.IndexOf(bytes, (byte)':') + 1) + 1)..]],
                "unknown-type" => Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(bytes).Replace("\"type\": \"", "\"type\": \"NoSuch", StringComparison.Ordinal)),
                "broken" => bytes[..(bytes.Length / 2)],
                "no-controller" => """{ "template": { "name": "AdsController" } }"""u8.ToArray(),
                _ => throw new ArgumentException(how),
            });
        }

        /// <summary>
        /// A folder below the root, so that the script and the data folder lie beside the content
        /// and not in it.
        /// </summary>
        private string Content => Path.Combine(_root, "content");

        public (int Exit, string[] Lines, string[] Log) Play(int start, string script, params string[] inspect)
        {
            string scriptPath = Path.Combine(_root, "script.txt");
            File.WriteAllText(scriptPath, script + "\n");
            // The counter is static and outlives a host, so a value left by an earlier test would
            // carry over into this run.
            AdsController.adcounter = 0;
            // An upper bound for a script that never quits: 3600 frames, or 60 seconds at 60
            // frames a second. The longest script here quits at 30.
            var options = new RunOptions { Frames = 60 * 60, StartScene = start, ScriptPath = scriptPath };
            options.Inspect.AddRange(inspect);
            var output = new StringWriter();
            int exit;
            string[] log;
            using (EngineHost host = GameSetup.CreateHost(new HostOptions
            {
                ContentDir = Content,
                DataDir = Path.Combine(_root, "data"),
                LogToStandardError = false,
                AdNetwork = GameSetup.HouseAds(new HouseAdSettings { FillRate = 0 }),
            }))
            {
                GameSetup.StartPlay(host);
                exit = HeadlessRunner.Run(host, options, output, new StringWriter());
                // Copied while the host is still open, as the log is reached through it and the
                // block's end disposes it.
                log = [.. host.Log.Recent];
            }
            // Dropping empty entries removes the piece after the final line break, so lines[^1] is
            // the last line with text.
            return (exit, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), log);
        }

        public void Dispose()
        {
            // An IOException is swallowed so that a folder still in use does not fail the test or
            // hide the assertion that did.
            try { Directory.Delete(_root, recursive: true); }
            catch (IOException) { }
        }
    }
}
