using Xunit.Abstractions;

namespace Tarmac.Game.Tests.Waypoints;

[Collection("game")]
public class AutopilotTests(ITestOutputHelper output)
{
    public static TheoryData<int> Levels => [1, 2, 3, 4, 5, 6, 7, 8, 9, 10];
    private static readonly float[] OnOff = [-1f, 0f, 1f];

    /// <summary>Every level can be driven to its finish without touching a hazard or falling off.</summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void The_autopilot_finishes_the_level(int level) => Finish(level, keys: false, limit: 150f);

    /// <summary>
    /// As a player at a keyboard: on/off presses through the action map, a quarter second late.
    /// The car's control fields only ever hold what the level's buttons write.
    /// </summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void The_keyboard_driver_finishes_the_level(int level) => Finish(level, keys: true, limit: 150f);

    private void Finish(int level, bool keys, float limit)
    {
        using EngineHost host = Game.Start(level);
        AutopilotDriver.Engage(host, keys);
        finishScript finish = host.ActiveScene!.FindComponent<finishScript>()!;
        Game_over_script[] hazards = [.. host.ActiveScene!.FindComponents<Game_over_script>()];
        float start = host.Time.GameTime;
        Autopilot? pilot = null;
        try
        {
            host.RunUntil(() =>
            {
                pilot ??= host.ActiveScene!.FindComponent<Autopilot>();
                Assert.All(hazards, h => Assert.False(h.gameover_panel?.ActiveSelf ?? false, "a hazard ended the run"));
                if (keys && pilot?.GetComponent<VehicleControl>() is { } car)
                {
                    Assert.Contains(car.steerAmount, OnOff);
                    Assert.Contains(car.accelFwd, OnOff);
                    Assert.Contains(car.accelBack, OnOff);
                }
                return finish.Finished;
            }, start + limit);
        }
        finally
        {
            output.WriteLine($"level {level}{(keys ? " keys" : "")} at {host.Time.GameTime - start:F1} s: {pilot?.Progress:F0} m of {pilot?.PathLength:F0}, car at {pilot?.SceneObject.Position}");
        }
        Assert.NotNull(pilot);
        // It drove through the action map, as the keys do.
        Assert.Same(pilot, host.Input.Actions.Virtual.Owner);
        Assert.False(host.ActiveScene!.FindComponent<VehicleCamera>()!.Race_info_Panel!.ActiveSelf, "the goal panel was left up");
        // The finish counts the level as won once.
        Assert.Equal(1, host.Settings.GetInt("Current_Level_number"));
    }
}
