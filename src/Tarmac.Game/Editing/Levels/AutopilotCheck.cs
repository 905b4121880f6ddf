using Tarmac.Game.Flow.Runs;
using Tarmac.Game.Vehicle.Drivers;
using Tarmac.Game.Vehicle.Trials;

namespace Tarmac.Game.Editing.Levels;

/// <summary>
/// "Check with the autopilot": the level as edited driven headless on a worker by the autopilot, in an engine of its
/// own, while the editor goes on; the result says whether it finishes and in what time.
/// </summary>
public static class AutopilotCheck
{
    /// <summary>What the check says, and the run's time in milliseconds when it finished a level of one's own (a timed finish).</summary>
    public readonly record struct Result(string Text, int? Milliseconds);

    /// <summary>How long the autopilot gets before the level counts as not finished, in seconds of the run.</summary>
    public const float Limit = 180f;
    private const float Step = 0.02f;

    public static Task<Result> Start(string contentDir, byte[] level) => Task.Run(() => Run(contentDir, level));

    public static Result Run(string contentDir, byte[] level)
    {
        string file = Path.Combine(Path.GetTempPath(), $"tarmac-autopilot-check-{Guid.NewGuid():N}.json");
        try
        {
            File.WriteAllBytes(file, level);
            using EngineHost host = GameSetup.CreateHost(new HostOptions { ContentDir = contentDir, DataDir = null, LogToStandardError = false });
            Scene play = host.Scenes.LoadFile(file);
            AutopilotDriver.Engage(host);
            for (float t = 0f; t < Limit; t += Step)
            {
                host.Frame(Step);
                string outcome = TestDrive.OutcomeOf(play);
                if (outcome.StartsWith("Finished", StringComparison.Ordinal))
                    return new($"The autopilot finishes: {outcome}", play.FindComponent<TimedFinish>() is { Finished: true } own ? own.Milliseconds : null);
                if (outcome.Length > 0) return new($"The autopilot does not finish: {outcome}", null);
            }
            return new($"The autopilot does not reach the finish in {Limit / 60f:0} minutes", null);
        }
        catch (Exception e) when (e is ContentException or IOException or InvalidOperationException)
        {
            return new($"The autopilot check could not run: {e.Message}", null);
        }
        finally
        {
            try { File.Delete(file); }
            catch (IOException) { }
        }
    }
}
