
/*
 * Checks how the garage menu picks a level and how the level buttons move between scenes, by
 * clicking named buttons on a host and running frames until a scene or panel condition holds. The
 * level pick and the unlock counter live in the host's settings, so a test can seed them at the
 * start or read them after a click. The ad counters are static and outlive a host. Buttons are
 * looked up by object name, so their scene must be loaded before the click. The closing tests
 * cover the settings keys of owned cars.
 */
namespace Tarmac.Game.Tests.Flow;

[Collection("game")]
public class LevelFlowTests
{
    /// <summary>
    /// The hidden count is the counter plus one, capped at the ten locks: 3 hides indices 0 to 3,
    /// and 25 still hides ten.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(3, 4)]
    [InlineData(9, 10)]
    [InlineData(25, 10)]
    public void Only_locks_up_to_the_unlock_counter_are_hidden(int counter, int hidden)
    {
        using EngineHost host = Game.Start(0, s => s.SetInt(ProgressKeys.CurrentLevelNumber, counter));
        host.Frames(1);
        host.Button("Drive").Click();
        var locks = host.ActiveScene!.FindComponent<level_selection>()!.Lock_imgs;
        Assert.Equal(10, locks.Length);
        for (int i = 0; i < locks.Length; i++) Assert.Equal(i >= hidden, locks[i]!.ActiveSelf);
        // The buttons themselves stay as the scene gives them.
        Assert.All(Enumerable.Range(1, 10), n => Assert.True(host.Object($"Level {n}").ActiveInHierarchy));
    }

    [Theory]
    [InlineData(0, 1)]   // nothing picked yet: the first level
    [InlineData(7, 7)]
    public void Play_loads_the_picked_level_behind_the_loading_screen(int picked, int expected)
    {
        using EngineHost host = Game.Start(0);
        host.Frames(1);
        host.Button("Drive").Click();
        if (picked != 0) host.Button($"Level {picked}").Click();
        Assert.Equal(picked, host.Settings.GetInt(ProgressKeys.LevelIndexNumber));
        host.Button("Play").Click();
        Assert.True(host.Object("LoadingScreen").ActiveSelf);
        var bar = host.Object("LoadingBar").GetComponent<Slider>()!;
        // The predicate below samples the bar each time it is tested, so the list shows whether
        // the bar was ever partly filled rather than jumping from 0 to 1.
        var seen = new List<float>();
        host.RunUntil(() =>
        {
            seen.Add(bar.Value);
            return host.Scenes.ActiveBuildIndex == expected;
        });
        Assert.Contains(seen, v => v > 0f && v < 1f);
        Assert.Equal(0, AdsController.adcounter); // playing is no navigation out of a level
    }

    // A stored pick that is no level's build index (a hand-edited file, a shorter list) plays level 1, not a loading screen for ever.
    [Theory]
    [InlineData(10, 10)]
    [InlineData(11, 1)]    // a demo scene, not a level
    [InlineData(99, 1)]
    [InlineData(-1, 1)]
    [InlineData(int.MaxValue, 1)]
    public void A_stored_pick_that_is_no_level_plays_level_one(int stored, int expected)
    {
        using EngineHost host = Game.Start(0, s => s.SetInt(ProgressKeys.LevelIndexNumber, stored));
        host.Frames(1);
        host.Button("Drive").Click();
        host.Button("Play").Click();
        host.RunUntil(() => host.Scenes.ActiveBuildIndex == expected);
        Assert.Equal(stored, host.Settings.GetInt(ProgressKeys.LevelIndexNumber));   // read, never rewritten
        // The log entry is expected just where the fallback applies: 10 loads quietly, while 11
        // loads level 1 and must be named in the log.
        Assert.Equal(stored != expected, host.Log.Recent.Any(m => m.Contains($"Level_index_number {stored} is no level", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_pick_is_kept_for_later_runs()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tarmac-pick-" + Guid.NewGuid().ToString("N"));
        // This host is disposed at the end of the block, before the second opens the same
        // directory, so the pick has to come back from disk.
        using (EngineHost first = GameSetup.CreateHost(new HostOptions { ContentDir = Game.ContentDir, DataDir = dir, LogToStandardError = false }))
        {
            first.Scenes.LoadNow(0);
            first.Frames(1);
            first.Button("Drive").Click();
            first.Button("Level 5").Click();
            first.Frames(1);
        }
        using EngineHost second = GameSetup.CreateHost(new HostOptions { ContentDir = Game.ContentDir, DataDir = dir, LogToStandardError = false });
        second.Scenes.LoadNow(0);
        second.Frames(1);
        second.Button("Drive").Click();
        second.Button("Play").Click();
        // Waiting for any scene but the menu lets a wrong level fail the next assertion with its
        // index, instead of waiting for a 5 that never comes.
        second.RunUntil(() => second.Scenes.ActiveBuildIndex != 0);
        Assert.Equal(5, second.Scenes.ActiveBuildIndex);
    }

    /// <summary>
    /// The waits are game seconds since the click: Restart shows the screen at 0.5 and starts
    /// loading at 1.5. From level 3, Next and Skip lead to 4, and Restart to 3 again.
    /// </summary>
    [Theory]
    [InlineData("Home", 0.0, 0.0, 0)]
    [InlineData("Next", 0.0, 0.0, 4)]
    [InlineData("Restart", 0.5, 1.5, 3)]
    [InlineData("Skip", 2.0, 2.6, 4)]
    public void Level_buttons_show_the_loading_screen_and_load_after_their_waits(string button, double shownAt, double loadAt, int target)
    {
        using EngineHost host = Game.Start(3);
        host.Frames(1);
        var flow = host.ActiveScene!.FindComponent<Load_Levels>()!;
        SceneObject loading = host.Object("LoadingScreen");
        float pressed = host.Time.GameTime;
        host.Button(button).Click();
        // No frame has run since the click, so the click itself must raise the counter.
        Assert.Equal(1, AdsController.adcounter);
        float shown = host.RunUntil(() => loading.ActiveSelf) - pressed;
        float loadBegan = host.RunUntil(() => flow.async != null) - pressed;
        Assert.Equal(shownAt, shown, 0.02);
        Assert.Equal(loadAt, loadBegan, 0.02);
        // Restart loads build index 3 again, so the index alone cannot show the change; a
        // different Load_Levels instance does.
        host.RunUntil(() => host.Scenes.ActiveBuildIndex != 3 || host.ActiveScene!.FindComponent<Load_Levels>() != flow);
        Assert.Equal(target, host.Scenes.ActiveBuildIndex);
        Assert.Equal(1, AdsController.adcounter); // no ad controller: the request stays pending
        Assert.Equal(0, AdsController.Verify_coins_var);
    }

    [Fact]
    public void A_pending_request_survives_loading_the_menu()
    {
        using EngineHost host = Game.Start(2);
        host.Frames(1);
        host.Button("Home").Click();
        host.RunUntil(() => host.Scenes.ActiveBuildIndex == 0);
        host.Frames(5);
        Assert.Equal(1, AdsController.adcounter);
    }

    [Fact]
    public void The_last_level_moves_on_only_through_its_finish()
    {
        using EngineHost host = Game.Start(10);
        Assert.Null(host.ActiveScene!.Find("Next"));
        Assert.Null(host.ActiveScene!.Find("Skip"));
        Assert.NotNull(host.ActiveScene!.Find("Home"));
    }

    [Theory]
    [InlineData(0, "PrchasedVehicle0")]
    [InlineData(3, "PrchasedVehicle3")]
    [InlineData(10, "PrchasedVehicle10")]
    [InlineData(12, "PrchasedVehicle12")]
    public void Owned_car_keys_end_in_plain_decimal_digits(int index, string key) =>
        Assert.Equal(key, ProgressKeys.PurchasedVehicle(index));

    [Fact]
    public void A_negative_car_index_has_no_key() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => ProgressKeys.PurchasedVehicle(-1));
}
