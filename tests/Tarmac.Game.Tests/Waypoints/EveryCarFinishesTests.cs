using Xunit.Abstractions;

namespace Tarmac.Game.Tests.Waypoints;

/// <summary>Every garage car on every level, driven by the autopilot, crosses the finish and it counts once.</summary>
[Collection("game")]
public class EveryCarFinishesTests(ITestOutputHelper output)
{
    /// <summary>Eight physics steps a frame, the most one frame runs: the physics is the same, the frame hooks run less.</summary>
    private const float Frame = 8 * 0.02f;

    public static TheoryData<int, int> CarsAndLevels()
    {
        var data = new TheoryData<int, int>();
        for (int car = 0; car < Game.GarageCars; car++)
            for (int level = 1; level <= 10; level++) data.Add(car, level);
        return data;
    }

    [Theory]
    [MemberData(nameof(CarsAndLevels))]
    public void The_autopilot_finishes_every_level_in_every_garage_car_and_the_finish_runs_once(int car, int level) => Finish(car, level);

    private void Finish(int car, int level)
    {
        using EngineHost host = Game.Start(level, s => s.SetInt(ProgressKeys.CurrentCar, car));
        AutopilotDriver.Engage(host);
        finishScript finish = host.ActiveScene!.FindComponent<finishScript>()!;
        Game_over_script[] hazards = [.. host.ActiveScene!.FindComponents<Game_over_script>()];
        Autopilot? pilot = null;
        while (!finish.Finished && host.Time.GameTime < 150f)
        {
            host.Frame(Frame);
            pilot ??= host.ActiveScene!.FindComponent<Autopilot>();
            Assert.False(Array.Exists(hazards, h => h.gameover_panel?.ActiveSelf ?? false), $"a hazard ended the run at {pilot?.Progress:F0} m");
        }
        output.WriteLine($"at {host.Time.GameTime:F1} s: {pilot?.Progress:F0} m of {pilot?.PathLength:F0}");
        Assert.True(finish.Finished, $"not finished: {pilot?.Progress:F0} m of {pilot?.PathLength:F0}, car at {pilot?.SceneObject.Position}");
        // Past the gate for a few more seconds: the finish has counted once.
        for (int i = 0; i < 20; i++) host.Frame(Frame);
        Assert.Equal(1, host.Settings.GetInt(ProgressKeys.CurrentLevelNumber));
    }
}
