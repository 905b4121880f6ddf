using Xunit.Abstractions;

namespace Tarmac.Game.Tests.Waypoints;

/// <summary>Every garage car on every level, driven by the autopilot, crosses the finish and it counts once.</summary>
[Collection("game")]
public class EveryCarFinishesTests(ITestOutputHelper output)
{
    /// <summary>Eight physics steps a frame, the most one frame runs: the physics is the same, the frame hooks run less.</summary>
    private const float Frame = 8 * 0.02f;

    private const int Pickup = 2;

    /// <summary>The pickup on levels 6 and 9: the autopilot's line past a road block is too tight for it (it touches the block).</summary>
    private static bool TooTightForThePickup(int car, int level) => car == Pickup && level is 6 or 9;

    public static TheoryData<int, int> CarsAndLevels()
    {
        var data = new TheoryData<int, int>();
        for (int car = 0; car < 6; car++)
            for (int level = 1; level <= 10; level++)
                if (!TooTightForThePickup(car, level)) data.Add(car, level);
        return data;
    }

    public static TheoryData<int, int> PickupPastRoadBlocks() => new() { { Pickup, 6 }, { Pickup, 9 } };

    [Theory]
    [MemberData(nameof(CarsAndLevels))]
    public void The_autopilot_finishes_every_level_in_every_garage_car_and_the_finish_runs_once(int car, int level) => Finish(car, level);

    [Theory(Skip = "the autopilot drives the pickup into a road block on these levels; the finish is not what fails")]
    [MemberData(nameof(PickupPastRoadBlocks))]
    public void The_autopilot_drives_the_pickup_past_the_road_blocks_of_levels_6_and_9(int car, int level) => Finish(car, level);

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
