/*
 * Checks how a finish time turns into a stored record, a medal and the text on the finish panel
 * and level buttons. Times are whole milliseconds, and a record's key ends in the level's build
 * index. The first tests call RunRecords and LevelMedals directly, on an in-memory store or on
 * bytes; the last two drive level 1 through FullThrottle. The restart test chains three hosts over
 * one data directory, and their order matters: the first sets the record, the second ties it and
 * the third shows it in the garage.
 */
using Tarmac.Engine;
using Tarmac.Game.Waypoints;

namespace Tarmac.Game.Tests.Flow;

[Collection("game")]
public sealed class RecordsTests
{
    /// <summary>
    /// Ends in the level number the tests pass to Submit and Best. With another number they would
    /// seed one record and read a different one.
    /// </summary>
    private const string Key = "Tarmac.BestTime.4";

    /// <summary>Stored before: null none, a number, or a text under the key. After: the stored time, or null for none.</summary>
    [Theory]
    [InlineData("first run", null, 20_000, false, true, 20_000)]
    [InlineData("slower", 20_000, 21_000, false, false, 20_000)]
    [InlineData("as fast", 20_000, 20_000, false, false, 20_000)]
    [InlineData("faster", 20_000, 19_990, false, true, 19_990)]
    [InlineData("autopilot, faster", 20_000, 15_000, true, false, 20_000)]
    [InlineData("autopilot, first run", null, 15_000, true, false, null)]
    [InlineData("stored negative", -5, 30_000, false, true, 30_000)]
    [InlineData("stored zero", 0, 30_000, false, true, 30_000)]
    [InlineData("stored text", "fast", 30_000, false, true, 30_000)]
    public void A_finish_beats_the_record_only_when_strictly_faster_and_never_with_the_autopilot(
        string _, object? stored, int ms, bool autopilot, bool newRecord, int? after)
    {
        SettingsStore store = SettingsStore.InMemory();
        // A null matches neither pattern, so nothing is stored and the row plays a first run.
        if (stored is int n) store.SetInt(Key, n);
        if (stored is string s) store.SetString(Key, s);
        var log = new DevLog { ToStandardError = false };
        (bool record, int? before) = RunRecords.Submit(store, log, 4, ms, autopilot);
        Assert.Equal(newRecord, record);
        // Only a positive number counts as an earlier best. For -5, 0 or a text the result is
        // null, and a finish of 30,000 is then a new record.
        Assert.Equal(stored is int b && b > 0 ? b : null, before);
        Assert.Equal(after, RunRecords.Best(store, log, 4));
        // The player's progress keys are never touched.
        Assert.DoesNotContain(store.Ints.Keys, k => !k.StartsWith("Tarmac.", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(-5, "-5 is not a time")]
    [InlineData("fast", "the text \"fast\" is not a time")]
    public void A_bad_stored_record_is_ignored_and_logged_once(object stored, string why)
    {
        SettingsStore store = SettingsStore.InMemory();
        if (stored is int n) store.SetInt(Key, n);
        else store.SetString(Key, (string)stored);
        var log = new DevLog { ToStandardError = false };
        for (int i = 0; i < 3; i++) Assert.Null(RunRecords.Best(store, log, 4));
        // Compares the whole log, so a second entry from the later two reads would fail, not just
        // a missing one.
        Assert.Equal([$"Best time {Key}: {why}; ignored (the next finish stores a new one)."], log.Recent);
    }

    /// <summary>
    /// Silver is gold plus 15% and bronze gold plus 35%, so 10,000 gives 11,500 and 13,500. Each
    /// limit is tried at its last millisecond and one past it.
    /// </summary>
    [Theory]
    [InlineData(10_000, Medal.Gold)]
    [InlineData(10_001, Medal.Silver)]
    [InlineData(11_500, Medal.Silver)]
    [InlineData(11_501, Medal.Bronze)]
    [InlineData(13_500, Medal.Bronze)]
    [InlineData(13_501, Medal.None)]
    public void Medals_are_earned_at_or_under_their_time(int ms, Medal medal)
    {
        (int silver, int bronze) = LevelMedals.From(10_000);
        Assert.Equal((11_500, 13_500), (silver, bronze));
        Assert.Equal(medal, LevelMedals.For(ms, 10_000, silver, bronze));
    }

    [Fact]
    public void The_medals_command_replaces_the_three_times_and_keeps_every_other_byte()
    {
        // The uneven spacing and line breaks are deliberate input: writing the JSON out afresh
        // would lose them and fail the byte comparison. The new numbers are also longer than the
        // old, so the text after them has to shift.
        byte[] file = System.Text.Encoding.UTF8.GetBytes("""
            { "objects": [ { "name": "LevelRun", "components": [
              { "type": "LevelClock" },
              { "type": "LevelMedals", "gold": 0, "silver": 0,   "bronze": 7 } ] } ] }
            """);
        byte[] written = LevelMedals.Write(file, 10_240, 11_776, 13_824);
        Assert.Equal((10_240, 11_776, 13_824), LevelMedals.Read(written));
        Assert.Equal(System.Text.Encoding.UTF8.GetString(file).Replace("\"gold\": 0", "\"gold\": 10240").Replace("\"silver\": 0", "\"silver\": 11776")
            .Replace("\"bronze\": 7", "\"bronze\": 13824"), System.Text.Encoding.UTF8.GetString(written));
        // With no LevelMedals component there is nowhere to put the times, and the command must
        // throw instead of returning the file unchanged.
        Assert.Throws<InvalidDataException>(() => LevelMedals.Write("""{ "objects": [] }"""u8.ToArray(), 1, 2, 3));
    }

    /// <summary>
    /// Runs no frame after the load, so a caller can still engage the autopilot before the first
    /// one.
    /// </summary>
    private static EngineHost Start(string dataDir, int buildIndex)
    {
        AdsController.adcounter = 0;
        EngineHost host = GameSetup.CreateHost(new HostOptions { ContentDir = Game.ContentDir, DataDir = dataDir, LogToStandardError = false });
        host.Scenes.LoadNow(buildIndex);
        return host;
    }

    /// <summary>Level 1 on full throttle from the first frames reaches the finish; the finish panel's two lines.</summary>
    private static (string Time, string Note) FullThrottle(EngineHost host, bool autopilot = false)
    {
        if (autopilot) AutopilotDriver.Engage(host);
        host.Frames(2);
        if (!autopilot) host.ActiveScene!.FindComponent<VehicleCamera>()!.CarAccelForward(1f);
        // The labels are read only once the panel is active, and the wait is limited to 150
        // seconds of game time.
        host.RunUntil(() => host.Object("FinishPanel").ActiveSelf, 150f);
        return (host.Object("RunTime").GetComponent<Label>()!.Text, host.Object("RunNote").GetComponent<Label>()!.Text);
    }

    [Fact]
    public void A_record_shows_on_the_finish_panel_survives_a_restart_and_shows_with_its_medal_on_the_level_button()
    {
        string dir = Directory.CreateTempSubdirectory("tarmac-records-").FullName;
        try
        {
            int gold;
            using (EngineHost host = Start(dir, 1))
            {
                gold = host.ActiveScene!.FindComponent<LevelMedals>()!.gold;
                Assert.Equal(("Time 0:16.40", "New record   Gold medal"), FullThrottle(host));
                Assert.Equal(16400, host.Settings.GetInt("Tarmac.BestTime.1"));
            }
            // Both drives expect a gold medal at 16,400 ms, which holds only while the level's
            // gold time is above that.
            Assert.True(gold > 16400, $"gold {gold}");
            using (EngineHost host = Start(dir, 1))
            {
                // The same drive again ties the record: no new one.
                Assert.Equal(("Time 0:16.40", "Best 0:16.40   Gold medal"), FullThrottle(host));
            }
            using (EngineHost host = Start(dir, 0))
            {
                LevelTimes times = host.ActiveScene!.FindComponent<LevelTimes>()!;
                // The medals appear some time after the scene has loaded, so the labels and images
                // are checked only once they are shown.
                host.RunUntil(() => times.MedalsShown);
                // Index 0 is level 1. Level 2 was never driven, so index 1 must have an empty
                // label and a hidden medal.
                Assert.Equal("0:16.40", times.bestLabels[0]!.Text);
                Assert.Equal("", times.bestLabels[1]!.Text);
                Assert.True(times.medalImages[0]!.SceneObject.ActiveSelf);
                Assert.Equal(LevelTimes.GoldColour, times.medalImages[0]!.Color);
                Assert.False(times.medalImages[1]!.SceneObject.ActiveSelf);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void An_autopilot_run_is_never_a_record()
    {
        using EngineHost host = Game.Start(1);
        (string time, string note) = FullThrottle(host, autopilot: true);
        // The run equals the gold time, and a medal is earned at or under its time, so the note
        // names gold although nothing is stored.
        int gold = host.ActiveScene!.FindComponent<LevelMedals>()!.gold;
        // The level's gold is the autopilot's own time.
        Assert.Equal("Time " + RunTime.Format(gold), time);
        Assert.Equal("Autopilot: no record   Gold medal", note);
        Assert.False(host.Settings.HasKey("Tarmac.BestTime.1"));
    }
}
