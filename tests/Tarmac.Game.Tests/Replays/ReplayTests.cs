using Tarmac.Engine;
using Tarmac.Game.Waypoints;
using Xunit.Abstractions;

namespace Tarmac.Game.Tests.Replays;

[Collection("game")]
public sealed class ReplayTests(ITestOutputHelper output)
{
    private static ReplayPlayer Player(EngineHost host) => host.ActiveScene!.FindComponent<ReplayPlayer>()!;

    /// <summary>Plays the level's last run from its panel and runs the replay to its end at a frame duration.</summary>
    private static ReplayPlayer WatchToTheEnd(EngineHost host, float frame, float limit = 120f)
    {
        Scene before = host.ActiveScene!;
        Player(host).Watch_replay();
        double until = host.Time.GameTimeExact + limit;
        while (host.ActiveScene == before || !Player(host).Ended)
        {
            Assert.True(host.Time.GameTimeExact < until, "the replay did not end: " + string.Join(" / ", host.Log.Recent.TakeLast(5)));
            host.Frame(frame);
        }
        return Player(host);
    }

    public static TheoryData<int, float> Levels => new()
    {
        { 1, 1f / 60f }, { 1, 1f / 37f }, { 2, 1f / 37f }, { 3, 1f / 37f }, { 4, 1f / 37f }, { 5, 1f / 37f },
        { 6, 1f / 37f }, { 7, 1f / 37f }, { 8, 1f / 37f }, { 9, 1f / 37f }, { 10, 1f / 144f },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_replay_of_an_autopilot_run_ends_where_the_run_ended(int level, float replayFrame)
    {
        using EngineHost host = Game.Start(level);
        AutopilotDriver.Engage(host);
        LevelClock clock = host.ActiveScene!.FindComponent<LevelClock>()!;
        host.RunUntil(() => host.Object("FinishPanel").ActiveSelf, 120f);
        RunTape run = host.ActiveScene!.FindComponent<RunRecorder>()!.Tape!;
        Assert.True(run.Finished && run.Autopilot);
        int unlocked = host.Settings.GetInt("Current_Level_number");
        AdsController.adcounter = 0;

        ReplayPlayer replay = WatchToTheEnd(host, replayFrame);
        output.WriteLine($"level {level}: {run.Steps} steps, {run.Events} events; the replay ended {replay.EndDistance * 1000f:F2} mm and {replay.EndAngle:F4}° off");
        Assert.True(replay.EndDistance < 0.01f, $"{replay.EndDistance} m from the recorded end");
        Assert.True(replay.EndAngle < 0.1f, $"{replay.EndAngle}° from the recorded end");
        // The replay's own clock reads the recorded time; the finish did nothing.
        Assert.Equal(run.ClockMilliseconds, host.ActiveScene!.FindComponent<LevelClock>()!.Milliseconds);
        Assert.Equal(unlocked, host.Settings.GetInt("Current_Level_number"));
        Assert.Equal(0, AdsController.adcounter);
        Assert.False(host.Object("FinishPanel").ActiveSelf);
        Assert.False(host.ActiveScene!.FindComponent<finishScript>()!.Finished);
    }
}
