using System.Globalization;
using Tarmac.Desktop;

// Frame times of the real window: runs scenes uncapped for a number of frames and reports
// frames per second and frame-time figures. Run it under a display (xvfb-run for CI figures).
//   dotnet run -c Release --project bench/Tarmac.Bench.Window -- [--scenes 0,1] [--frames 600] [--size 1280x720] [--content DIR] [--screenshots DIR] [--no-cull] [--spikes] [--load-after N I]
//   --spikes also lists every frame, warm-up included, longer than twice the median and 8 ms.
//   --load-after N I: at frame N of each run, load build index I in the background (as Home or Next do); repeatable.
//   --quality off,low,high,low+msaa: one run of each scene per quality (shadows, and + msaa for 4x multisampling);
//     without it the window's default (low shadows, no multisampling).
//   --autopilot: the level car drives itself, so the figures are of a level mid-drive.
var scenes = new List<int> { 0, 1 };
int frames = 600;
int width = 1280, height = 720;
string? content = null, shots = null;
bool culling = true;
bool spikes = false;
var loads = new List<(int After, int Index)>();
var qualities = new List<string> { "low" };
bool autopilot = false;
for (int i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--scenes": scenes = [.. Next().Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture))]; break;
        case "--frames": frames = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--size":
            string[] wh = Next().Split('x');
            width = int.Parse(wh[0], CultureInfo.InvariantCulture);
            height = int.Parse(wh[1], CultureInfo.InvariantCulture);
            break;
        case "--content": content = Next(); break;
        case "--screenshots": shots = Next(); break;
        case "--no-cull": culling = false; break;
        case "--quality": qualities = [.. Next().Split(',')]; break;
        case "--autopilot": autopilot = true; break;
        case "--spikes": spikes = true; break;
        case "--load-after":
            int after = int.Parse(Next(), CultureInfo.InvariantCulture);
            loads.Add((after, int.Parse(Next(), CultureInfo.InvariantCulture)));
            break;
        default:
            Console.Error.WriteLine("usage: [--scenes 0,1] [--frames N] [--size WxH] [--content DIR] [--screenshots DIR] [--no-cull] [--spikes] [--load-after N I]");
            return 2;
    }
}
content ??= ContentPaths.FindContentDir();
if (content == null)
{
    Console.Error.WriteLine("No content folder found.");
    return 2;
}

Console.WriteLine($"{"scene",-6} {"quality",-10} {"frames",7} {"fps",8} {"median",8} {"mean ms",8} {"p95 ms",8} {"max ms",8} {"draws",6} {"tris",7} {"B/frame",8} {"cpu ms",7} {"main ms",7}");
foreach (int scene in scenes)
    foreach (string quality in qualities)
    {
        ShadowQuality shadows = GraphicsQuality.ParseShadows(quality.Split('+')[0]);
        bool msaa = quality.EndsWith("+msaa", StringComparison.Ordinal);
        using EngineHost host = GameSetup.CreateHost(new HostOptions { ContentDir = content, DataDir = null, LogToStandardError = false });
        if (autopilot) AutopilotDriver.Engage(host);
        var stats = new FrameStats();
        int shown = 0;
        Action<EngineHost>? after = loads.Count == 0 ? null : h =>
        {
            shown++;
            foreach (var (at, index) in loads)
                if (shown == at) h.Scenes.LoadAsync(index);
        };
        int code = WindowRunner.Run(host, new WindowOptions
        {
            Width = width,
            Height = height,
            Fps = 0,
            Frames = frames,
            StartScene = scene,
            Audio = false,
            Stats = stats,
            Culling = culling,
            AfterFrame = after,
            Shadows = shadows,
            Msaa = msaa,
            ScreenshotPath = shots == null ? null : Path.Combine(shots, $"bench-scene{scene}.png"),
        });
        if (code != 0) return code;
        var (fps, mean, p95, max, n) = stats.Summary();
        double med = stats.FrameMilliseconds.Skip(Math.Min(stats.Warmup, stats.FrameMilliseconds.Count / 2)).Order().ElementAtOrDefault(n / 2);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{scene,-6} {quality,-10} {n,7} {fps,8:0.0} {med,8:0.00} {mean,8:0.00} {p95,8:0.00} {max,8:0.00} {stats.DrawCalls,6} {stats.Triangles,7} {stats.BytesPerFrame,8:0} {stats.CpuPerFrame.Process,7:0.0} {stats.CpuPerFrame.Thread,7:0.0}"));
        if (spikes)
        {
            IReadOnlyList<double> ms = stats.FrameMilliseconds;
            double median = ms.Order().ElementAt(ms.Count / 2), limit = Math.Max(8.0, 2 * median);
            for (int i = 0; i < ms.Count; i++)
                if (ms[i] > limit) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"       frame {i + 1} {ms[i]:0.0} ms (median {median:0.0})"));
        }
    }
return 0;
