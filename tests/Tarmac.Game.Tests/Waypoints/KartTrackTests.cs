using Xunit.Abstractions;

namespace Tarmac.Game.Tests.Waypoints;

[Collection("game")]
public class KartTrackTests(ITestOutputHelper output)
{
    public const int KartTrack = 13;

    [Fact]
    public void Every_bot_completes_a_lap_in_time_and_nobody_gains_one_off_the_grid()
    {
        using EngineHost host = Game.Start(KartTrack);
        host.Frames(2);
        WaypointMap map = host.ActiveScene!.FindComponent<WaypointMap>()!;
        Assert.Equal(6, map.Places.Count);
        var lapTime = new float[map.Places.Count];
        float start = host.Time.GameTime;
        bool allDone = false;
        while (!allDone && host.Time.GameTime - start < 75f)
        {
            host.Frame(Game.Frame);
            if (host.Time.GameTime - start < 10f) Assert.All(map.Places, p => Assert.Equal(0, p.Laps));
            allDone = true;
            for (int i = 0; i < lapTime.Length; i++)
            {
                if (lapTime[i] == 0f && map.Places[i].Laps >= 1) lapTime[i] = host.Time.GameTime - start;
                if (map.Places[i].KartTransform != map.Player && lapTime[i] == 0f) allDone = false;
            }
        }
        output.WriteLine($"marshal set bots going again {host.ActiveScene!.FindComponent<KartMarshal>()!.Reseats} times");
        for (int i = 0; i < lapTime.Length; i++)
            output.WriteLine($"{map.Places[i].KartTransform!.Name}: first lap {lapTime[i]:F1} s");
        for (int i = 0; i < lapTime.Length; i++)
            if (map.Places[i].KartTransform != map.Player) Assert.True(lapTime[i] > 0f, $"{map.Places[i].KartTransform!.Name} did not complete a lap in 75 s");
    }

    [Fact]
    public void The_third_lap_ends_the_race_with_the_players_place()
    {
        using EngineHost host = Game.Start(KartTrack);
        host.Frames(30);
        WaypointMap map = host.ActiveScene!.FindComponent<WaypointMap>()!;
        KartRace race = host.ActiveScene!.FindComponent<KartRace>()!;
        SceneObject results = host.Object("Results");
        Assert.False(results.ActiveSelf);
        KartPlace player = map.Places.Single(p => p.KartTransform == map.Player);
        KartPlace red = map.Places.Single(p => p.KartTransform!.Name == "Red");
        // Red finished first; the player then completes the third lap.
        red.Laps = 3;
        host.Frames(1);
        Assert.False(race.Over);
        player.Laps = 3;
        host.Frames(1);
        Assert.True(race.Over);
        Assert.Equal(2, race.Place);
        Assert.True(results.ActiveSelf);
        Assert.Equal("You finished 2nd of 6", host.Object("ResultText").GetComponent<Label>()!.Text);
        Assert.True(map.Frozen);
        string standings = map.Text!.Text;
        host.Frames(60);
        Assert.Equal(standings, map.Text.Text);
        Assert.True(map.Player!.GetComponent<KartScript>()!.Held);
        // Restart loads the track again.
        host.Button("Restart").Click();
        host.RunUntil(() => host.Scenes.ActiveBuildIndex == KartTrack && host.ActiveScene!.FindComponent<KartRace>() is { Over: false }, 20f);
    }

    [Fact]
    public void The_results_show_the_race_time_each_lap_and_the_best_lap_in_physics_steps()
    {
        using EngineHost host = Game.Start(KartTrack);
        WaypointMap map = host.ActiveScene!.FindComponent<WaypointMap>()!;
        KartRace race = host.ActiveScene!.FindComponent<KartRace>()!;
        // The race counts every step of the scene from its first.
        long start = host.Time.PhysicsStepCount;
        host.Frames(1);
        KartPlace player = map.Places.Single(p => p.KartTransform == map.Player);
        var at = new List<long>();
        foreach (int frames in new[] { 600, 540, 570 })
        {
            host.Frames(frames);
            // The map counts the player's laps from the kart's crossings; here the test crosses for it.
            player.Laps = at.Count + 1;
            host.Frames(1);
            at.Add(host.Time.PhysicsStepCount);
        }
        Assert.True(race.Over);
        int[] laps = [(int)(at[0] - start) * 20, (int)(at[1] - at[0]) * 20, (int)(at[2] - at[1]) * 20];
        Assert.Equal(laps, race.LapTimes);
        Assert.Equal(laps.Sum(), race.RaceTime);
        Assert.Equal(
            $"Race {RunTime.Format(laps.Sum())}   Best lap {RunTime.Format(laps.Min())}\nLap 1 {RunTime.Format(laps[0])}   Lap 2 {RunTime.Format(laps[1])}   Lap 3 {RunTime.Format(laps[2])}",
            host.Object("LapTimes").GetComponent<Label>()!.Text);
        // Frozen at the finish.
        host.Frames(60);
        Assert.Equal(laps.Sum(), race.RaceTime);
    }

    [Theory]
    [InlineData(1, "1st")]
    [InlineData(2, "2nd")]
    [InlineData(3, "3rd")]
    [InlineData(4, "4th")]
    [InlineData(11, "11th")]
    [InlineData(12, "12th")]
    [InlineData(13, "13th")]
    [InlineData(21, "21st")]
    [InlineData(102, "102nd")]
    public void Places_are_written_as_ordinals(int n, string text) => Assert.Equal(text, KartRace.Ordinal(n));
}
