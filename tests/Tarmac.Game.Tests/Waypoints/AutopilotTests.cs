using Xunit.Abstractions;

namespace Tarmac.Game.Tests.Waypoints;

[Collection("game")]
public class AutopilotTests(ITestOutputHelper output)
{
    public static TheoryData<int> Levels => [1, 2, 3, 4, 5, 6, 7, 8, 9, 10];

    /// <summary>Every level can be driven to its finish without touching a hazard or falling off, within a minute.</summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void The_autopilot_finishes_the_level(int level)
    {
        const float limit = 60f;
        using EngineHost host = Game.Start(level);
        AutopilotDriver.Engage(host);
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
                return finish.Finished;
            }, start + limit);
        }
        finally
        {
            output.WriteLine($"at {host.Time.GameTime - start:F1} s: {pilot?.Progress:F0} m of {pilot?.PathLength:F0}, car at {pilot?.SceneObject.Position}");
        }
        Assert.NotNull(pilot);
        Assert.False(host.ActiveScene!.FindComponent<VehicleCamera>()!.Race_info_Panel!.ActiveSelf, "the goal panel was left up");
        // The finish counts the level as won once.
        Assert.Equal(1, host.Settings.GetInt("Current_Level_number"));
    }
}
