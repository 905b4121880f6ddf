using System.Globalization;
using Xunit.Abstractions;

namespace Tarmac.Game.Tests.Waypoints;

[Collection("game")]
public class KartTrackTests(ITestOutputHelper output)
{
    public const int KartTrack = 13;

    /// <summary>
    /// The shipped race with the player's kart driven by the bot code as well, to the end of its third lap:
    /// each kart's lap times, the waypoints it passed, its largest distance from the centre line.
    /// </summary>
    private sealed class BotRace
    {
        public required EngineHost Host;
        public required WaypointMap Map;
        public required KartRace Race;
        public required KartScript[] Karts;
        public required float[] Start;
        public readonly List<List<double>> LapEnds = [];
        public readonly List<int> Skips = [];
        public readonly List<int> Passes = [];
        public readonly List<int> First = [];
        public readonly List<float> Farthest = [];
        public bool LapOffTheGrid;

        public float PathLength => Map.SplineFormer!.WaypointsModule!.PathLength;

        /// <summary>Lap l's mean speed along the line (the first from the kart's grid slot).</summary>
        public double LapSpeed(int kart, int l) =>
            (l == 0 ? PathLength - Start[kart] : PathLength) / (LapEnds[kart][l] - (l == 0 ? 0 : LapEnds[kart][l - 1]));

        public static BotRace Run()
        {
            EngineHost host = Game.Start(KartTrack);
            Scene scene = host.ActiveScene!;
            WaypointMap map = scene.FindComponent<WaypointMap>()!;
            map.Player!.GetComponent<KartScript>()!.controlType = KartScript.ControlType.Bot;
            // The race counts every step of the scene from its first; so does this.
            long step0 = host.Time.PhysicsStepCount;
            host.Frames(1);
            WaypointsModule chain = map.SplineFormer!.WaypointsModule!;
            var karts = map.Places.Select(p => p.KartTransform!.GetComponent<KartScript>()!).ToArray();
            var race = new BotRace
            {
                Host = host,
                Map = map,
                Race = scene.FindComponent<KartRace>()!,
                Karts = karts,
                Start = [.. map.Places.Select(p => chain.GetDistanceAtPoint(p.KartTransform!.Position))],
            };
            var last = new Waypoint?[karts.Length];
            for (int i = 0; i < karts.Length; i++)
            {
                race.LapEnds.Add([]);
                race.Skips.Add(0);
                race.Passes.Add(0);
                race.Farthest.Add(0f);
                race.First.Add(-1);
                last[i] = karts[i].CurrentNode;
            }
            double seconds = 0;
            while (!race.Race.Over && seconds < 200)
            {
                host.Frame(Game.Frame);
                seconds = (host.Time.PhysicsStepCount - step0) * host.Time.FixedDeltaTime;
                for (int i = 0; i < karts.Length; i++)
                {
                    KartPlace place = map.Places[i];
                    if (seconds < 10 && place.Laps != 0) race.LapOffTheGrid = true;
                    while (place.Laps > race.LapEnds[i].Count) race.LapEnds[i].Add(seconds);
                    Vec3 off = place.Data.VectorToPath;
                    race.Farthest[i] = MathF.Max(race.Farthest[i], MathF.Sqrt(off.X * off.X + off.Z * off.Z));
                    Waypoint? now = karts[i].CurrentNode;
                    // The marshal's restart leaves a bot without waypoints for a step.
                    if (now == last[i] || now == null) continue;
                    // The first waypoint a bot takes is the one nearest its grid slot; from then on every change is a pass.
                    if (last[i] == null) race.First[i] = now.Number;
                    else
                    {
                        race.Passes[i]++;
                        if (now.Number != chain.NormalizeWaypointIndex(last[i]!.Number + 1)) race.Skips[i]++;
                    }
                    last[i] = now;
                }
            }
            return race;
        }
    }

    [Fact]
    public void Bots_lap_at_9_m_per_s_or_more_passing_every_waypoint_on_the_line()
    {
        BotRace race = BotRace.Run();
        using EngineHost host = race.Host;
        Assert.True(race.Race.Over, "the player's kart did not finish three laps in 200 s");
        Assert.False(race.LapOffTheGrid);
        int waypoints = race.Map.SplineFormer!.WaypointsModule!.Waypoints.Count;
        for (int i = 0; i < race.Karts.Length; i++)
        {
            string name = race.Karts[i].Name;
            output.WriteLine($"{name}: laps at {string.Join(" / ", race.LapEnds[i].Select((_, l) => race.LapSpeed(i, l).ToString("0.00", CultureInfo.InvariantCulture)))} m/s, {race.Passes[i]} waypoints passed, at most {race.Farthest[i]:0.00} m off the line");
            // Everyone but the player (who ends the race on its third) completed at least two laps by then.
            Assert.True(race.LapEnds[i].Count >= 2, $"{name} completed {race.LapEnds[i].Count} laps");
            for (int l = 0; l < race.LapEnds[i].Count; l++)
                Assert.True(race.LapSpeed(i, l) >= 9.0, $"{name}'s lap {l + 1} at {race.LapSpeed(i, l):0.00} m/s");
            // Every waypoint in turn, each within the pass radius (a miss circles back or waits for the marshal).
            Assert.Equal(0, race.Skips[i]);
            // From the grid (a few waypoints past the line) round to the end of its last lap it passed each one.
            int due = race.LapEnds[i].Count * waypoints - race.First[i];
            Assert.True(race.Passes[i] >= due, $"{name} passed {race.Passes[i]} waypoints, {due} by the end of its lap {race.LapEnds[i].Count}");
            // On the deck, clear of the kerbs 4 m out.
            Assert.True(race.Farthest[i] < 3f, $"{name} was {race.Farthest[i]:0.00} m off the line");
        }
        Assert.Equal(0, host.ActiveScene!.FindComponent<KartMarshal>()!.Reseats);
    }

    [Fact]
    public void A_three_lap_race_of_bots_ends_with_the_places_standings_and_lap_times()
    {
        BotRace race = BotRace.Run();
        using EngineHost host = race.Host;
        Assert.True(race.Race.Over);
        int player = race.Map.Places.FindIndex(p => p.KartTransform == race.Map.Player);
        Assert.Equal(3, race.Map.Places[player].Laps);
        // The karts through their third lap before the player's are ahead of it.
        int ahead = race.Map.Places.Count(p => p.KartTransform != race.Map.Player && p.Laps >= 3);
        Assert.Equal(ahead + 1, race.Race.Place);
        Assert.Equal($"You finished {KartRace.Ordinal(ahead + 1)} of 6", host.Object("ResultText").GetComponent<Label>()!.Text);
        Assert.True(host.Object("Results").ActiveSelf);
        string[] lines = race.Map.Text!.Text.Split('\n');
        Assert.Equal("Lap: 3", lines[0]);
        Assert.Equal(["Blue", "Green", "Orange", "Player", "Purple", "Red"], lines.Skip(1).Select(l => l[(l.IndexOf(':') + 1)..]).Order());
        Assert.Equal($"{ahead + 1}:Player", lines[ahead + 1]);
        // Three lap times, from the steps between the map's lap counts.
        Assert.Equal(3, race.Race.LapTimes.Count);
        for (int l = 0; l < 3; l++)
        {
            double end = race.LapEnds[player][l], begin = l == 0 ? 0 : race.LapEnds[player][l - 1];
            Assert.Equal((int)Math.Round((end - begin) * 1000), race.Race.LapTimes[l]);
        }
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
