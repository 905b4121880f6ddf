/*
 * Runs the content checker on a small level written to a temporary folder, where a crate under
 * Hazards carries a Game_over_script with or without its panel reference. Full wiring must pass,
 * and a missing panel must give one error at the crate's path.
 */
namespace Tarmac.Game.Tests.Content;

public class WiredHazardTests
{
    [Theory]
    [InlineData("\"gameover_panel\": \"@panel\", \"Finish_cube\": \"@finish\"", false)]
    [InlineData("\"Finish_cube\": \"@finish\"", true)]
    public void The_check_refuses_a_hazard_wired_to_no_game_over_panel(string wiring, bool refused)
    {
        string dir = Path.Combine(Path.GetTempPath(), "tarmac-wired-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string file = Path.Combine(dir, "level.json");
            File.WriteAllText(file, $$"""
                { "objects": [
                  { "id": "panel", "name": "GameOver", "active": false },
                  { "id": "finish", "name": "FinishLine" },
                  { "name": "Hazards", "children": [
                    { "name": "Crate", "components": [ { "type": "BoxCollider" }, { "type": "Game_over_script", {{wiring}} } ] } ] } ] }
                """);
            using EngineHost host = GameSetup.CreateHost(new HostOptions { ContentDir = dir, DataDir = null, LogToStandardError = false });
            List<ContentError> errors = ContentChecker.CheckFile(host, dir, file);
            // The accepted case supports the refused one: the rest of the level raises no error,
            // so the single one must come from the missing panel.
            if (!refused) Assert.Empty(errors);
            else Assert.Equal("Hazards/Crate", Assert.Single(errors).Place);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
