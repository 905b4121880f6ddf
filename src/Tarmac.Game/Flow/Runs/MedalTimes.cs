using Tarmac.Engine;
using Tarmac.Game.Vehicle.Drivers;

namespace Tarmac.Game.Flow.Runs;

/// <summary>Measures a level's gold time: the autopilot drives it headless, as `--autopilot` does, to the finish.</summary>
public static class MedalTimes
{
    /// <summary>The autopilot's finish time on a level in milliseconds, or null when it did not finish within the limit.</summary>
    public static int? Measure(string contentDir, int buildIndex, float limitSeconds = 180f)
    {
        using EngineHost host = GameSetup.CreateHost(new HostOptions { ContentDir = contentDir, DataDir = null, LogToStandardError = false });
        AutopilotDriver.Engage(host);
        host.Scenes.LoadNow(buildIndex);
        LevelClock clock = host.ActiveScene!.FindComponent<LevelClock>() ?? throw new InvalidDataException($"build index {buildIndex} has no LevelClock");
        while (!clock.Stopped && host.Time.GameTime < limitSeconds) host.Frame(1f / 60f);
        return clock.Finished ? clock.Milliseconds : null;
    }

    /// <summary>Measures a level and writes its medal times into its file; returns them, or null when it did not finish.</summary>
    public static (int Gold, int Silver, int Bronze)? Rewrite(string contentDir, int buildIndex)
    {
        if (Measure(contentDir, buildIndex) is not int gold) return null;
        (int silver, int bronze) = LevelMedals.From(gold);
        string file = Path.Combine(contentDir, SceneManager.ReadList(contentDir)[buildIndex]);
        File.WriteAllBytes(file, LevelMedals.Write(File.ReadAllBytes(file), gold, silver, bronze));
        return (gold, silver, bronze);
    }
}
