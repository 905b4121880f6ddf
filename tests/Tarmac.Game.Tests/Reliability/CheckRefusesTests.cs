/*
 * Runs the content checker on deliberately damaged content and looks for the expected complaint.
 * For each row of Mutants the test copies the content folder, lets Mutate rewrite one file, builds
 * a host on the copy and searches the checker's errors. The row's first text is the key that ties
 * it to an arm of Mutate, so a new case needs both.
 */
using Tarmac.Engine;

namespace Tarmac.Game.Tests.Reliability;

/// <summary>
/// Content the game cannot run, each case one mutation of a copy of the shipped content: the check must name the
/// file, the place and why, where it used to pass it (and the game then crashed, hung or never left a screen).
/// </summary>
[Collection("game")]
public class CheckRefusesTests
{
    /// <summary>
    /// The third column is matched as a prefix, so "objects[" accepts an error in any object, while
    /// "objects[0].position" ties it to the first one.
    /// </summary>
    public static TheoryData<string, string, string, string> Mutants => new()
    {
        // case, file changed, the file and place the check names, what it says
        { "a material in the scene list", "scenes.json", "scenes.json scenes[3]", "'materials/asphalt.json' is no scene" },
        { "a font in the scene list", "scenes.json", "scenes.json scenes[3]", "'fonts/DejaVuSans.ttf' is no scene" },
        { "a picture in the scene list", "scenes.json", "scenes.json scenes[3]", "'textures/coin.png' is no scene" },
        { "an empty scene list", "scenes.json", "scenes.json scenes", "the scene list is empty" },
        { "the ad controller without its component", "templates/ads/controller.json", "templates/ads/controller.json template", "has no AdsController" },
        { "particles at 2e9 a second", "scenes/level01.json", "scenes/level01.json objects[", "RateOverTime is within 0..10000" },
        { "a pool of 1e9 particles", "scenes/level01.json", "scenes/level01.json objects[", "MaxParticles is within 0..10000" },
        { "a segment scale of 3.4e38", "scenes/level01.json", "scenes/level01.json objects[", "SegmentScale is within -10000..10000" },
        { "ten million road segments", "scenes/level01.json", "scenes/level01.json objects[", "SegmentsNumber is within 0..10000" },
        { "a position a million metres out", "scenes/level01.json", "scenes/level01.json objects[0].position", "within ±100,000 m of the origin" },
        { "a scale of 1e5", "scenes/level01.json", "scenes/level01.json objects[", "a scale is at most 10,000" },
        { "a list of 70,000 entries", "scenes/level01.json", "scenes/level01.json objects[0].position", "a list holds at most 65,536 entries; this one has 70,000" },
    };

    [Theory]
    [MemberData(nameof(Mutants))]
    public void The_check_refuses_what_the_game_cannot_run(string mutant, string file, string where, string message)
    {
        string content = Path.Combine(Path.GetTempPath(), "tarmac-check-" + Guid.NewGuid().ToString("N"));
        Game.CopyFolder(Game.ContentDir, content);
        try
        {
            string path = Path.Combine(content, file);
            // An absent file reads as empty text, which still suits the arms that write a whole
            // new file and ignore the old text.
            string text = File.Exists(path) ? File.ReadAllText(path) : "";
            string? changed = Mutate(mutant, text);
            if (changed == null) File.Delete(path);
            else File.WriteAllText(path, changed);
            using EngineHost host = GameSetup.CreateHost(new HostOptions { ContentDir = content, DataDir = null, LogToStandardError = false });
            List<ContentError> errors = ContentChecker.Check(host, content);
            // One matching error is enough and others may stand beside it. File and place are
            // joined by a space, so "scenes.json scenes[3]" is file "scenes.json" at place
            // "scenes[3]".
            Assert.Contains(errors, e => $"{e.File} {e.Place}".StartsWith(where, StringComparison.Ordinal) && e.Message.Contains(message, StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }

    /// <summary>
    /// Returns the damaged text for a case; an unknown name throws. The scene-list arms use a plain
    /// Replace, which changes nothing if the entry is absent, so the case then fails only for want
    /// of an error. The scale arm renames the old list to "comment" to keep the JSON well formed.
    /// The long list puts 70,000 - 3 = 69,997 zeros before the three existing coordinates, which
    /// makes exactly 70,000. The 3.4e38 still fits a float, whose maximum is about 3.403e38, so it
    /// tests the range and not an overflow.
    /// </summary>
    private static string? Mutate(string mutant, string text) => mutant switch
    {
        "a material in the scene list" => text.Replace("\"scenes/level03.json\"", "\"materials/asphalt.json\"", StringComparison.Ordinal),
        "a font in the scene list" => text.Replace("\"scenes/level03.json\"", "\"fonts/DejaVuSans.ttf\"", StringComparison.Ordinal),
        "a picture in the scene list" => text.Replace("\"scenes/level03.json\"", "\"textures/coin.png\"", StringComparison.Ordinal),
        "an empty scene list" => "{ \"scenes\": [] }",
        "the ad controller without its component" => "{ \"template\": { \"name\": \"AdsController\" } }",
        "particles at 2e9 a second" => One(text, "\"rateOverTime\": 80", "\"rateOverTime\": 2e9"),
        "a pool of 1e9 particles" => One(text, "\"rateOverTime\": 80", "\"rateOverTime\": 80, \"maxParticles\": 1000000000"),
        "a segment scale of 3.4e38" => One(text, "\"SegmentsNumber\": 398", "\"SegmentsNumber\": 398, \"SegmentScale\": [3.4e38, 1, 1]"),
        "ten million road segments" => One(text, "\"SegmentsNumber\": 398", "\"SegmentsNumber\": 10000000"),
        "a position a million metres out" => One(text, "\"position\": [\n    0.0,", "\"position\": [\n    1e6,"),
        "a scale of 1e5" => One(text, "\"scale\": [", "\"scale\": [1e5, 1, 1], \"comment\": ["),
        "a list of 70,000 entries" => One(text, "\"position\": [\n    0.0,", "\"position\": [" + string.Concat(Enumerable.Repeat("0, ", 70000 - 3)) + "\n    0.0,"),
        _ => throw new ArgumentException(mutant),
    };

    /// <summary>The text with the first occurrence of a part replaced; the part must be there.</summary>
    private static string One(string text, string part, string by)
    {
        // Some of the searched parts span a line break written as \n, so they would not be found
        // in a file with Windows line ends.
        string normal = text.Replace("\r\n", "\n", StringComparison.Ordinal);
        // Only the first occurrence is changed. The position cases rely on this, as they expect
        // the error at objects[0].
        int at = normal.IndexOf(part, StringComparison.Ordinal);
        // Stops the case when the shipped content no longer holds the part, instead of checking an
        // unchanged file.
        Assert.True(at >= 0, $"'{part}' is not in the file");
        return normal[..at] + by + normal[(at + part.Length)..];
    }
}
