/*
 * Damages a temporary copy of the content files in nine ways and runs the content checker on each
 * damaged file. The test takes one file at a time: it reads the bytes, lets Mutate build a broken
 * version, writes that over the file, checks it under a time limit and puts the original back
 * before the next mutation. Mutate works on raw bytes or text where the result must not parse, and
 * otherwise on a JSON tree whose replaceable places Collect has listed. One seeded random
 * generator serves the whole run, so the order of files and mutations decides what each case gets.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;

namespace Tarmac.Game.Tests.Content;

/// <summary>
/// Mutated copies of the shipped content files, each checked on its own: the check must answer with
/// problems naming the file (or none, for a mutation that stays valid), never with a crash or a hang.
/// Seeded, so a failure names a case that runs again the same way.
/// </summary>
[Collection("game")]
public class ContentFuzzTests
{
    private static readonly string[] DangerousTypes =
        ["System.IO.File", "System.Diagnostics.Process, System", "Tarmac.Engine.EngineHost", "../../etc/passwd", "Component", "Object", ""];

    /// <summary>
    /// Numbers beyond float or int range, broken references, wrong kinds and empty containers. Some
    /// are valid in some places, so OddValue is not held to giving an error.
    /// </summary>
    private static readonly JsonNode?[] OddValues =
    [
        JsonValue.Create(1e308), JsonValue.Create(-1e308), JsonValue.Create(4e38), JsonValue.Create(1e-320), JsonValue.Create(2147483648L),
        JsonValue.Create(-0.0), JsonValue.Create(""), JsonValue.Create("@"), JsonValue.Create("@/"), JsonValue.Create("template:"),
        JsonValue.Create("template:../../x"), JsonValue.Create("mesh:builtin/none"), JsonValue.Create("#zzzzzz"), JsonValue.Create(new string('x', 5000)),
        JsonValue.Create(true), null, new JsonArray(), new JsonObject(), new JsonArray(1, 2), new JsonArray("a", null, true),
    ];

    private enum Mutation { Truncate, WrongType, OddValue, UnknownType, DangerousType, DeepNesting, LoneSurrogate, BadUtf8, DropKey }

    /// <summary>Mutations that can never give a valid file: the check must name the file for each.</summary>
    private static bool AlwaysInvalid(Mutation m) => m is Mutation.Truncate or Mutation.UnknownType or Mutation.DangerousType or Mutation.DeepNesting or Mutation.LoneSurrogate or Mutation.BadUtf8;

    [Fact]
    public async Task Every_mutated_file_is_reported_by_name_without_a_crash_or_a_hang()
    {
        string source = Game.ContentDir;
        string content = Path.Combine(Path.GetTempPath(), "tarmac-fuzz-" + Guid.NewGuid().ToString("N"));
        Game.CopyFolder(source, content);
        // The ordinal sort fixes the file order. The cases draw from one generator in turn, so
        // another order would give every file different mutations.
        string[] files = [.. Directory.EnumerateFiles(content, "*.json", SearchOption.AllDirectories)
            .Where(f => Path.GetFileName(f) != "scenes.json").Order(StringComparer.Ordinal)];
        using EngineHost host = GameSetup.CreateHost(new HostOptions { ContentDir = content, DataDir = null, LogToStandardError = false });
        var rng = new Random(20261223);
        var failures = new List<string>();
        var clock = Stopwatch.StartNew();
        int cases = 0, reported = 0;
        foreach (string file in files)
        {
            byte[] original = File.ReadAllBytes(file);
            string shown = Path.GetRelativePath(content, file).Replace('\\', '/');
            foreach (Mutation m in Enum.GetValues<Mutation>())
            {
                byte[] mutated = Mutate(original, m, rng);
                File.WriteAllBytes(file, mutated);
                cases++;
                string label = $"{shown} / {m}";
                try
                {
                    // WaitAsync ends only the waiting, not the check. Task.Run keeps a hanging
                    // check off the test's own flow, so the time limit can still fire.
                    List<ContentError> errors = await Task.Run(() => ContentChecker.CheckFile(host, content, file)).WaitAsync(TimeSpan.FromSeconds(10));
                    if (errors.Count > 0) reported++;
                    if (AlwaysInvalid(m) && !errors.Exists(e => e.File == shown)) failures.Add($"{label}: not reported under its own name ({string.Join("; ", errors)})");
                    // Applies to mutations that may stay valid too: whatever is reported must name
                    // a file.
                    if (errors.Exists(e => e.File.Length == 0)) failures.Add($"{label}: a problem without a file name");
                }
                catch (TimeoutException)
                {
                    failures.Add($"{label}: no answer within 10 s");
                    // Leaves only the inner loop, so this file's remaining mutations are skipped
                    // and the run goes on with the next file.
                    break;   // the check still runs on the file; leave it
                }
                catch (Exception e)
                {
                    failures.Add($"{label}: {e.GetType().Name}: {e.Message}");
                }
                finally
                {
                    // Runs after a timeout or crash as well, so each mutation starts from an
                    // otherwise unchanged folder.
                    File.WriteAllBytes(file, original);
                }
            }
        }
        Directory.Delete(content, recursive: true);
        // Failures are gathered and asserted here, so one run lists every failing case instead of
        // stopping at the first.
        Assert.True(failures.Count == 0, $"{failures.Count} of {cases} cases failed:\n" + string.Join("\n", failures));
        // Guards against a checker that finds nothing. Six of the nine mutations must be reported,
        // so five per file is a floor below the expected count.
        Assert.True(reported >= files.Length * 5, $"only {reported} of {cases} mutated files were reported");
        Assert.True(clock.Elapsed < TimeSpan.FromMinutes(2), $"the fuzz run took {clock.Elapsed}");
    }

    private static byte[] Mutate(byte[] original, Mutation m, Random rng)
    {
        // Next excludes its upper bound, so a 100-byte file keeps 1 to 98 bytes. Losing at least
        // two bytes removes the closing brace even when one newline follows it.
        if (m == Mutation.Truncate) return original[..Math.Max(1, rng.Next(original.Length - 1))];
        if (m == Mutation.DeepNesting)
        {
            // Ignores the original and nests 200 arrays, well past the default depth limit of 64
            // in System.Text.Json.
            string deep = new string('[', 200) + new string(']', 200);
            return Encoding.UTF8.GetBytes("{\"objects\": [{\"name\": \"a\", \"position\": " + deep + "}]}");
        }
        JsonNode root = JsonNode.Parse(original, documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        List<(JsonNode Parent, object Key)> slots = [];
        Collect(root, slots);
        switch (m)
        {
            case Mutation.WrongType:
            case Mutation.OddValue:
                {
                    var (parent, key) = slots[rng.Next(slots.Count)];
                    // A list becomes a text, and anything else becomes a mixed list, so the new
                    // value always differs in kind from the old one. The odd values are cloned
                    // because a JsonNode can have only one parent and the shared array is drawn
                    // from again.
                    JsonNode? value = m == Mutation.WrongType
                        ? (Get(parent, key) is JsonArray ? JsonValue.Create("text") : new JsonArray(1, "two", null))
                        : OddValues[rng.Next(OddValues.Length)]?.DeepClone();
                    Set(parent, key, value);
                    break;
                }
            case Mutation.DropKey:
                {
                    // Only object properties have string keys, so list elements are never dropped
                    // and the cast to JsonObject holds.
                    var objects = slots.Where(s => s.Key is string).ToList();
                    if (objects.Count > 0) { var (parent, key) = objects[rng.Next(objects.Count)]; ((JsonObject)parent).Remove((string)key); }
                    break;
                }
            case Mutation.UnknownType:
            case Mutation.DangerousType:
                {
                    string name = m == Mutation.UnknownType ? "NoSuchComponent" : DangerousTypes[rng.Next(DangerousTypes.Length)];
                    // Finds "type" properties at any depth. A file without one gets the key at its
                    // root instead: {"a":1} becomes {"a":1,"type": "NoSuchComponent"}.
                    var types = slots.Where(s => s.Key is "type").ToList();
                    if (types.Count > 0) { var (parent, key) = types[rng.Next(types.Count)]; Set(parent, key, JsonValue.Create(name)); }
                    else return Encoding.UTF8.GetBytes(root.ToJsonString()[..^1] + ",\"type\": \"" + name + "\"}");   // a material or list: an unknown key
                    break;
                }
            case Mutation.LoneSurrogate:
                {
                    string text = root.ToJsonString();
                    // Starting in the first half leaves plenty of text in which to find a quote;
                    // failing that, the first quote is used. It may open or close a text, and
                    // after a closing quote the insertion is invalid as well.
                    int quote = text.IndexOf('"', rng.Next(text.Length / 2));
                    if (quote < 0) quote = text.IndexOf('"');
                    // Inserts the six-character escape, not the character itself, which UTF-8
                    // encoding would turn into a replacement character.
                    return Encoding.UTF8.GetBytes(text.Insert(quote + 1, "\\ud800"));
                }
            case Mutation.BadUtf8:
                {
                    // Raw bytes that are no UTF-8, inside a text: a stray byte, an overlong form, an encoded surrogate, a cut sequence.
                    byte[][] bad = [[0xFF], [0xC0, 0x80], [0xED, 0xA0, 0x80], [0xE2, 0x82]];
                    byte[] text = Encoding.UTF8.GetBytes(root.ToJsonString());
                    int quote = Array.IndexOf(text, (byte)'"', rng.Next(text.Length / 2));
                    if (quote < 0) quote = Array.IndexOf(text, (byte)'"');
                    // Spliced as bytes, since no string could carry these sequences through the
                    // encoder.
                    return [.. text[..(quote + 1)], .. bad[rng.Next(bad.Length)], .. text[(quote + 1)..]];
                }
        }
        return Encoding.UTF8.GetBytes(root.ToJsonString());
    }

    /// <summary>
    /// Lists every property and list index below the node, depth first, together with its parent,
    /// because replacing a value needs the parent. Null values are listed but not entered. The root
    /// has no parent and so is never replaced.
    /// </summary>
    private static void Collect(JsonNode node, List<(JsonNode, object)> into)
    {
        if (node is JsonObject o)
            foreach (var (k, v) in o) { into.Add((o, k)); if (v != null) Collect(v, into); }
        else if (node is JsonArray a)
            for (int i = 0; i < a.Count; i++) { into.Add((a, i)); if (a[i] != null) Collect(a[i]!, into); }
    }

    private static JsonNode? Get(JsonNode parent, object key) => key is string k ? parent[k] : parent[(int)key];

    private static void Set(JsonNode parent, object key, JsonNode? value)
    {
        if (key is string k) parent[k] = value;
        else parent[(int)key] = value;
    }
}
