using System.Text.Json;

namespace Tarmac.Game.Tests.Flow;

/// <summary>The shipped example scripts: the road of one level, and a game over with its restart.</summary>
[Collection("game")]
public class LevelLoopTests
{
    private static string Script(string name) => Path.Combine(Game.ContentDir, "..", "docs", "scripts", name);

    [Fact]
    public void Garage_level_one_finish_claim_and_on_to_level_two()
    {
        var (exit, lines, errors) = Game.RunHeadless(new RunOptions { Frames = 60 * 60, PrintSettings = true, ScriptPath = Script("loop.txt") });
        Assert.True(exit == 0, errors);
        Assert.Equal("build index: 2", lines[^1]);
        using JsonDocument settings = JsonDocument.Parse(lines[^2]);
        JsonElement s = settings.RootElement;
        Assert.Equal(1, s.GetProperty("Current_Level_number").GetInt32());
        // Car 0 was chosen in the garage, so the claim screen offered car 1, and it is now the player's.
        Assert.Equal(1, s.GetProperty("Current_Car").GetInt32());
        Assert.Equal(1, s.GetProperty("PrchasedVehicle1").GetInt32());
    }

    [Fact]
    public void A_crash_shows_game_over_and_restart_plays_the_level_again()
    {
        var (exit, lines, errors) = Game.RunHeadless(new RunOptions { Frames = 60 * 60, StartScene = 3, Inspect = { "GameOverPanel" }, ScriptPath = Script("gameover.txt") });
        // The script clicks the panel's restart button, which is only there once the crash has shown it.
        Assert.True(exit == 0, errors);
        Assert.Equal("build index: 3", lines[^1]);
        using JsonDocument panel = JsonDocument.Parse(lines[^2]);
        Assert.False(panel.RootElement.GetProperty("active").GetBoolean());
    }
}
