using System.Diagnostics;
using System.Globalization;

namespace Tarmac.Bench;

/// <summary>
/// Memory over many loads in one engine: "churn [LOADS]" goes from the menu to each level and back, LOADS
/// loads in all (1,000), a few frames in each scene, and every 50 loads prints the live heap after a full
/// collection and the process's resident set. "hour [SECONDS]" drives level 10 on the autopilot again and
/// again for SECONDS of game time (3,600), reloading it after each finish, and prints the same figures.
/// </summary>
public static class LoadChurnHarness
{
    public static int Run(TextWriter output, string[] args)
    {
        int loads = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1000;
        using EngineHost host = NewHost();
        host.Scenes.LoadNow(0);
        output.WriteLine($"{"loads",6} {"live MB",8} {"rss MB",7}");
        Report(output, 0);
        double first = 0, last = 0;
        for (int n = 1; n <= loads; n++)
        {
            // 0 → 1 → 0 → 2 ... → 0 → 10 → 0 → 1 ...
            int index = n % 2 == 1 ? 1 + (n / 2 % 10) : 0;
            SceneLoad load = host.Scenes.LoadAsync(index);
            for (int guard = 0; !load.IsDone && guard < 5000; guard++) host.Frame(1f / 60f);
            if (load.Error != null) throw new InvalidOperationException(load.Error);
            for (int i = 0; i < 5; i++) host.Frame(1f / 60f);
            if (n % 50 == 0)
            {
                double live = Report(output, n);
                if (n == 50) first = live;
                last = live;
            }
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"live heap from load 50 to load {loads}: {last - first:+0.0;-0.0} MB"));
        return 0;
    }

    public static int RunHour(TextWriter output, string[] args)
    {
        double seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 3600;
        using EngineHost host = NewHost();
        GameSetup.StartAds(host);
        AutopilotDriver.Engage(host);
        host.Scenes.LoadNow(10);
        output.WriteLine($"{"game s",7} {"finishes",8} {"loads",5} {"live MB",8} {"rss MB",7}");
        int finishes = 0, loads = 0, finishedAt = host.Settings.GetInt("Current_Level_number");
        double nextReport = 0, reloadAt = double.MaxValue, levelStart = 0;
        while (host.Time.GameTimeExact < seconds)
        {
            host.Frame(1f / 60f);
            double now = host.Time.GameTimeExact;
            int counter = host.Settings.GetInt("Current_Level_number");
            // The show runs a few seconds after the finish; a car stuck for three minutes starts over too.
            if (counter != finishedAt) { finishedAt = counter; finishes++; reloadAt = now + 6; }
            if (now >= reloadAt || now - levelStart > 180)
            {
                SceneLoad load = host.Scenes.LoadAsync(10);
                while (!load.IsDone && load.Error == null) host.Frame(1f / 60f);
                loads++;
                reloadAt = double.MaxValue;
                levelStart = host.Time.GameTimeExact;
            }
            if (now >= nextReport)
            {
                output.Write(string.Create(CultureInfo.InvariantCulture, $"{now,7:0} {finishes,8} {loads,5} "));
                Report(output, -1);
                nextReport += 600;
            }
        }
        output.Write(string.Create(CultureInfo.InvariantCulture, $"{host.Time.GameTimeExact,7:0} {finishes,8} {loads,5} "));
        Report(output, -1);
        return 0;
    }

    private static EngineHost NewHost()
    {
        string content = ContentPaths.FindContentDir() ?? throw new InvalidOperationException("content/ not found");
        return GameSetup.CreateHost(new HostOptions
        {
            ContentDir = content,
            DataDir = null,
            LogToStandardError = false,
            AdNetwork = GameSetup.HouseAds(new HouseAdSettings { FillRate = 0 }),
        });
    }

    private static double Report(TextWriter output, int loads)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        double live = GC.GetTotalMemory(true) / 1048576.0;
        using var self = Process.GetCurrentProcess();
        double rss = self.WorkingSet64 / 1048576.0;
        output.WriteLine(loads >= 0
            ? string.Create(CultureInfo.InvariantCulture, $"{loads,6} {live,8:0.0} {rss,7:0}")
            : string.Create(CultureInfo.InvariantCulture, $"{live,8:0.0} {rss,7:0}"));
        return live;
    }
}
