using System.Diagnostics;

namespace Tarmac.Bench;

/// <summary>
/// The coin effect and the ad controller in the running loop: bytes allocated by a burst of 50 coins once
/// the pool has grown (with and without the counter's text, which is a new string per arrival), and the CPU
/// time of frames with the ad controller and a flying burst, in the ad test screen and in a level.
/// </summary>
public static class CoinBurstHarness
{
    private const float Frame = 1f / 60f;

    public static int Run(TextWriter output)
    {
        string content = ContentPaths.FindContentDir() ?? throw new InvalidOperationException("content/ not found");
        int failures = 0;
        foreach ((string what, int scene) in new[] { ("ad test screen", 15), ("level 1", 1) })
        {
            using EngineHost host = GameSetup.CreateHost(new HostOptions { ContentDir = content, DataDir = null, LogToStandardError = false });
            GameSetup.StartAds(host);
            host.Scenes.LoadNow(scene);
            host.ActiveScene!.Create("CoinEffect").AddComponent(new TemplateInstance { Template = host.Assets.Get<ObjectTemplate>("template:ui/coin-effect") });
            Frames(host, 120);
            CollectingEffectController fx = host.ActiveScene.FindComponent<CollectingEffectController>()!;
            // Grow the pool to 50 and let every coin land.
            fx.CollectItem(50);
            Frames(host, 360);

            long with = Burst(host, fx);
            ItemDisplayer counter = host.ActiveScene.FindComponent<ItemDisplayer>()!;
            Label? text = counter._itemDisplay;
            counter._itemDisplay = null;
            long without = Burst(host, fx);
            counter._itemDisplay = text;
            output.WriteLine($"{what}: burst of 50 after the pool has grown: {without} bytes without the counter's text, {with} bytes with it; pool {fx.Items.Count} items");
            if (without != 0) failures++;

            // Frame time with a burst always flying (a new burst of 50 every 3 s), over 30 s of frames.
            var times = new List<double>();
            var sw = new Stopwatch();
            for (int f = 0; f < 1800; f++)
            {
                if (f % 180 == 0) fx.CollectItem(50);
                sw.Restart();
                host.Frame(Frame);
                sw.Stop();
                times.Add(sw.Elapsed.TotalMilliseconds);
            }
            times.Sort();
            output.WriteLine($"{what}: frame with the ad controller and a flying burst: median {times[times.Count / 2]:F3} ms, 99th percentile {times[(int)(times.Count * 0.99)]:F3} ms, max {times[^1]:F3} ms");
        }
        return failures == 0 ? 0 : 1;
    }

    private static long Burst(EngineHost host, CollectingEffectController fx)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        fx.CollectItem(50);
        Frames(host, 360);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private static void Frames(EngineHost host, int n)
    {
        for (int i = 0; i < n; i++) host.Frame(Frame);
    }
}
