/*
 * Reads the game's sources as text and builds a graph from each namespace to the game namespaces
 * in its using lines, then searches it for paths that return to their start. Only what the two
 * patterns match counts, so a type used by its full name adds no edge.
 */
using System.Text.RegularExpressions;

namespace Tarmac.Game.Tests.House;

/// <summary>The game's folders use each other one way: no namespace uses one that uses it back, however far round.</summary>
public partial class FolderLoopTests
{
    [GeneratedRegex(@"^namespace ([\w.]+);", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    /// <summary>
    /// Aliases and static usings do not match, nor do namespaces outside these prefixes.
    /// </summary>
    [GeneratedRegex(@"^using ((?:Tarmac\.Game|Loftwright|Assets\.Loftwright)[\w.]*);", RegexOptions.Multiline)]
    private static partial Regex GameUsing();

    [Fact]
    public void No_namespace_of_the_game_reaches_itself_through_its_usings()
    {
        string root = Path.Combine(Path.GetDirectoryName(Game.ContentDir)!, "src", "Tarmac.Game");
        var uses = new Dictionary<string, HashSet<string>>();
        foreach (string file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")) continue;
            string text = File.ReadAllText(file);
            string own = NamespaceLine().Match(text).Groups[1].Value;
            if (!uses.TryGetValue(own, out HashSet<string>? set)) uses[own] = set = [];
            // A namespace's using of itself is dropped, since it would count as a loop of one.
            foreach (Match m in GameUsing().Matches(text))
                if (m.Groups[1].Value != own) set.Add(m.Groups[1].Value);
        }
        // Guards against a wrong root or pattern, which would give an empty graph and a pass.
        Assert.True(uses.Count > 10, $"only {uses.Count} namespaces found under {root}");
        var loops = new List<string>();
        foreach (string start in uses.Keys)
        {
            // Depth-first from each namespace; a path that comes back to its start is a loop.
            var stack = new Stack<List<string>>();
            stack.Push([start]);
            // Each namespace is expanded once per start, so the search ends even inside a loop
            // that misses the start; that loop is found from its own members.
            var seen = new HashSet<string>();
            while (stack.Count > 0)
            {
                List<string> path = stack.Pop();
                foreach (string next in uses.GetValueOrDefault(path[^1]) ?? [])
                {
                    // If A uses B and B uses A, the loop is listed twice, as "A -> B -> A" and "B
                    // -> A -> B".
                    if (next == start) loops.Add(string.Join(" -> ", path.Append(next)));
                    else if (seen.Add(next)) stack.Push([.. path, next]);
                }
            }
        }
        Assert.Empty(loops);
    }
}
