/*
 * Measures how the cost of opening a scene grows with its number of spline nodes. For each size,
 * Run writes the JSON that Scene builds to a temporary file, loads it in a fresh host, times the
 * load and the following frame separately, and deletes the file. A per-node figure that stays
 * level from size to size means linear cost; one that climbs means faster growth.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Tarmac.Engine;
using Tarmac.Game;

namespace Tarmac.Bench;

/// <summary>
/// Load time against list size in content: "lists [N...]" writes a scene whose road has N spline nodes and
/// loads it at once, printing the time of the load and its first frame (the road's rebuild).
/// </summary>
public static class ListSizeHarness
{
    public static int Run(TextWriter output, string[] args)
    {
        int[] sizes = args.Length > 0 ? [.. args.Select(a => int.Parse(a, CultureInfo.InvariantCulture))] : [1000, 2000, 4000, 8000, 16000];
        string content = ContentPaths.FindContentDir() ?? throw new InvalidOperationException("content/ not found");
        output.WriteLine($"{"nodes",7} {"load ms",9} {"frame ms",9} {"per node µs",12}");
        foreach (int n in sizes)
        {
            string file = Path.Combine(Path.GetTempPath(), $"tarmac-nodes-{n}.json");
            File.WriteAllText(file, Scene(n));
            using EngineHost host = GameSetup.CreateHost(new HostOptions { ContentDir = content, DataDir = null, LogToStandardError = false });
            var sw = Stopwatch.StartNew();
            host.Scenes.LoadFile(file);
            double load = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            host.Frame(1f / 60f);
            double frame = sw.Elapsed.TotalMilliseconds;
            // A load of 150 ms and a frame of 50 ms at 2,000 nodes give 200 * 1000 / 2000 = 100.0
            // µs per node.
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{n,7} {load,9:0} {frame,9:0} {(load + frame) * 1000 / n,12:0.0}"));
            File.Delete(file);
        }
        return 0;
    }

    private static string Scene(int nodes)
    {
        var sb = new StringBuilder();
        sb.Append("{\"objects\": [{\"id\": \"road\", \"name\": \"Road\", \"components\": [{\"type\": \"MeshDisplay\"}, {\"type\": \"SplineFormer\", \"SegmentsNumber\": 130, \"Nodes\": [");
        for (int i = 0; i < nodes; i++) sb.Append(i > 0 ? ", " : "").Append("\"@n").Append(i).Append("/SplineNode\"");
        sb.Append("]}], \"children\": [");
        for (int i = 0; i < nodes; i++)
        {
            if (i > 0) sb.Append(", ");
            float x = MathF.Sin(i * 0.01f) * 50f, z = i * 2f;
            // Invariant formatting keeps the decimal point in x and z; a decimal comma would split
            // one coordinate into two. Node 100 lands at x = sin(1) * 50, about 42.1, and z = 200.
            sb.Append(CultureInfo.InvariantCulture, $"{{\"id\": \"n{i}\", \"name\": \"node{i}\", \"position\": [{x}, 0, {z}], \"components\": [{{\"type\": \"SplineNode\", \"SplineFormer\": \"@road/SplineFormer\"}}]}}");
        }
        sb.Append("]}]}");
        return sb.ToString();
    }
}
