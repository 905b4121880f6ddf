/*
 * Runs the game's ad controller against the house ad network and checks what it requests, retries,
 * shows and credits. Each case makes a Run, which resets the controller's static counters,
 * configures the network, starts the controller and only then loads a scene; the case steps the
 * host by hand from there. A request is made by setting adcounter to 1: once an interstitial is
 * loaded the controller shows it, puts adcounter back to 0 and sets Verify_coins_var to 1, which
 * the garage, scene 0, turns into 500 coins. As these counters are static, the cases must not run
 * side by side.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Tarmac.Game.Tests.Ads;

/// <summary>
/// The ad controller as the program runs it (made at start-up among the objects kept across loads) over the
/// house network, through the shipped scenes, at 64 frames a second so every time is exact.
/// </summary>
[Collection("game")]
public partial class AdsControllerTests
{
    /// <summary>
    /// A negative power of two, which a float holds exactly, so adding up frames brings no rounding
    /// error.
    /// </summary>
    private const float Frame = 1f / 64f;
    /// <summary>
    /// Build index of the scene with the ad test screen: its buttons request, show and disable ads,
    /// and its labels give the gems and the state of each kind of ad.
    /// </summary>
    private const int AdTest = 15;

    private sealed class Run : IDisposable
    {
        public readonly EngineHost Host;
        public readonly AdsController Ads;

        public Run(int scene, Action<HouseAdSettings>? network = null, string? dataDir = null, Action<AdsController>? before = null)
        {
            // Statics outlive a Run. A request or credit left by an earlier case would otherwise
            // show an ad or pay coins in this one.
            AdsController.adcounter = 0;
            AdsController.Verify_coins_var = 0;
            var settings = new HouseAdSettings { LatencySeconds = 0.5f };
            // Runs after the default latency is set, so a case can replace it as well as choose
            // fill rate, failure or close delay.
            network?.Invoke(settings);
            Host = GameSetup.CreateHost(new HostOptions { ContentDir = Game.ContentDir, DataDir = dataDir, LogToStandardError = false, AdNetwork = GameSetup.HouseAds(settings) });
            Ads = GameSetup.StartAds(Host)!;
            // The controller exists but no frame has run, so nothing has been requested yet and a
            // case can still change the unit identifiers.
            before?.Invoke(Ads);
            Host.Scenes.LoadNow(scene);
        }

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++) Host.Frame(Frame);
        }

        /// <summary>
        /// Rounds to the nearest whole frame, so a time that is no multiple of 1/64 s lands
        /// slightly off: 10.4 s becomes 666 frames, or 10.40625 s.
        /// </summary>
        public void Seconds(double s) => Frames((int)Math.Round(s / Frame));

        /// <summary>
        /// Tests the condition before each frame, so no frame runs if it already holds. The limit
        /// is compared with the host's total game time, not with the time since this call.
        /// </summary>
        public double RunUntil(Func<bool> condition, double limit = 120)
        {
            while (!condition())
            {
                if (Host.Time.GameTime > limit) throw new TimeoutException($"not reached within {limit} s");
                Host.Frame(Frame);
            }
            return Host.Time.GameTimeExact;
        }

        /// <summary>
        /// Searches the active scene first and then the objects kept across loads, where the ad
        /// overlay lives. A missing button throws with its name instead of returning null.
        /// </summary>
        public Button Button(string name) =>
            (Host.ActiveScene!.FindAny(name) ?? Host.Persistent.FindAny(name))?.GetComponent<Button>() ?? throw new InvalidOperationException($"no button '{name}'");

        public SceneObject Overlay => Host.Persistent.Find(HouseAdOverlay.ObjectName)!;
        public bool Showing => ((HouseAdNetwork)Host.Ads).IsShowing;

        public void CloseAd()
        {
            // The close button may appear only some time after the ad does, so frames are run
            // until it is active. The click then goes straight to the button, without a touch.
            RunUntil(() => Overlay.Find(HouseAdOverlay.CloseButtonName)!.ActiveInHierarchy);
            Button(HouseAdOverlay.CloseButtonName).Click();
        }

        /// <summary>Game times of the network's load requests of one kind, from its log.</summary>
        public List<double> Loads(string kind) =>
            [.. Host.Log.Recent.Select(l => LoadLine().Match(l)).Where(m => m.Success && m.Groups[1].Value == kind)
                .Select(m => double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture))];

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Group 1 is the kind of ad and group 2 the time in seconds. Loads reads both, so new wording
    /// in the network's log line has to be matched here, or its lists come back empty.
    /// </summary>
    [GeneratedRegex(@"House ads: (interstitial|rewarded video) load requested for '.*' at ([0-9.]+) s")]
    private static partial Regex LoadLine();

    [Fact]
    public void With_no_fill_the_game_plays_on_and_loads_are_retried_every_10_and_30_seconds()
    {
        using var run = new Run(1, n => n.FillRate = 0);
        run.Frames(1);
        AdsController.adcounter = 1;
        float levelTime = run.Host.Time.LevelTime;
        run.Seconds(65);
        // First loads when the controller begins (1/64 s); each failure comes 0.5 s later and waits its retry.
        Assert.Equal([0.016, 10.516, 21.016, 31.516, 42.016, 52.516, 63.016], run.Loads("interstitial"));
        Assert.Equal([0.016, 30.516, 61.016], run.Loads("rewarded video"));
        // The level clock must gain the full 65 s: failed loads may not pause the game. The
        // request stays at 1 because nothing was shown to use it up.
        Assert.Equal(65f, run.Host.Time.LevelTime - levelTime, 3);
        Assert.Equal(1, AdsController.adcounter);
        Assert.Equal(0, AdsController.Verify_coins_var);
        Assert.False(run.Showing);
    }

    [Fact]
    public void A_failed_interstitial_is_destroyed_before_a_new_one_is_requested()
    {
        using var run = new Run(AdTest, n => n.FailureMode = HouseAdFailure.NoFill);
        run.Frames(1);
        IInterstitialAd first = run.Ads.interstitial!;
        run.Seconds(10.4);
        // The clock stands near 10.42 s, short of the retry due at 10.516 s, so the failed ad is
        // still held. The next 0.2 s, 13 frames, cross that moment.
        Assert.Same(first, run.Ads.interstitial);
        Assert.Equal(1, run.Ads.PendingInterstitialRetries);
        run.Seconds(0.2);
        Assert.NotSame(first, run.Ads.interstitial);
        Assert.Equal(HouseAdState.Destroyed, ((HouseAd)first).State);
        Assert.Equal(HouseAdState.Loading, ((HouseAd)run.Ads.interstitial!).State);
    }

    [Fact]
    public void Two_requests_before_a_load_give_one_show_one_credit_and_a_paused_scene_that_resumes_where_it_was()
    {
        using var run = new Run(1, n => n.LatencySeconds = 3f);
        run.Frames(1);
        AdsController.adcounter = 1;
        // Both requests assign 1 and do not add, so the second changes nothing and one show clears
        // them together.
        AdsController.adcounter = 1;
        run.Seconds(2);
        Assert.False(run.Showing);
        // Two seconds into a load of three, the request has to wait without being lost.
        Assert.Equal(1, AdsController.adcounter);
        double shownAt = run.RunUntil(() => run.Showing);
        Assert.Equal(3 + Frame, shownAt, 6); // loaded at the start of the frame, shown by the controller in it
        Assert.Equal(0, AdsController.adcounter);
        Assert.Equal(1, AdsController.Verify_coins_var);
        Assert.True(run.Host.Pause.IsPaused);

        float level = run.Host.Time.LevelTime;
        long steps = run.Host.Time.PhysicsStepCount;
        run.CloseAd();
        // CloseAd may run frames while it waits for the close button. Neither the level clock nor
        // the physics may move in them, nor at the click itself; the frame after it lifts the
        // pause and adds just its own length.
        Assert.Equal(level, run.Host.Time.LevelTime);
        Assert.Equal(steps, run.Host.Time.PhysicsStepCount);
        run.Frames(1);
        Assert.False(run.Host.Pause.IsPaused);
        Assert.Equal(level + Frame, run.Host.Time.LevelTime, 5);
        // A fresh interstitial starts loading right after the close; no second show without a request.
        Assert.Equal(2, run.Loads("interstitial").Count);
        // Long enough for the second interstitial, with its 3 s latency, to finish loading. It
        // stays unshown because adcounter is 0.
        run.Seconds(5);
        Assert.False(run.Showing);
        Assert.Equal(1, AdsController.Verify_coins_var);
    }

    [Fact]
    public void A_request_outlives_the_scene_it_was_made_in_and_is_shown_in_the_next()
    {
        // Four seconds of latency outlast both the one second spent in this scene and the change
        // to the garage, so the request is still open when the scene that made it is gone.
        using var run = new Run(AdTest, n => n.LatencySeconds = 4f);
        run.Frames(1);
        run.Button("RequestInterstitial").Click();
        run.Seconds(1);
        run.Host.Scenes.LoadAsync(0);
        run.RunUntil(() => run.Host.Scenes.ActiveBuildIndex == 0);
        Assert.False(run.Showing);
        run.RunUntil(() => run.Showing);
        Assert.Equal(0, run.Host.Scenes.ActiveBuildIndex);
        Assert.Same(run.Ads, AdsController.instance);
        // The garage pays for it in the same frame: its frame hooks run after the kept objects'.
        Assert.Equal(0, AdsController.Verify_coins_var);
        Assert.Equal(500, run.Host.Settings.GetInt(ProgressKeys.TotalCoin));
    }

    [Fact]
    public void A_level_button_shows_the_loaded_interstitial_during_its_load_and_the_garage_pays_500_once()
    {
        // Without a close delay the button can be clicked as soon as the ad shows, so the case
        // need not run frames for it while the scene load goes on.
        using var run = new Run(1, n => n.InterstitialCloseDelay = 0f);
        run.RunUntil(() => run.Ads.IsInterstitialLoaded());
        run.Button("Home").Click();
        Assert.Equal(1, AdsController.adcounter);
        run.Frames(1);
        Assert.True(run.Showing);
        Assert.Equal(1, AdsController.Verify_coins_var);
        Assert.Equal(1, run.Host.Scenes.ActiveBuildIndex); // still loading the garage behind the ad
        run.Button(HouseAdOverlay.CloseButtonName).Click();
        run.RunUntil(() => run.Host.Scenes.ActiveBuildIndex == 0);
        // Time for a second payment to show up if the credit were not cleared by the first.
        run.Seconds(3);
        Assert.Equal(500, run.Host.Settings.GetInt(ProgressKeys.TotalCoin));
        Assert.Equal(0, AdsController.Verify_coins_var);
        Assert.Equal(0, AdsController.adcounter);
    }

    [Fact]
    public void An_interstitial_shown_in_a_level_and_closed_during_the_load_home_is_paid_once_in_the_garage()
    {
        using var run = new Run(1, n => n.InterstitialCloseDelay = 0f);
        run.Frames(1);
        AdsController.adcounter = 1;
        run.RunUntil(() => run.Showing);
        Assert.Equal(1, AdsController.Verify_coins_var);
        SceneLoad load = run.Host.Scenes.LoadAsync(0);
        // One frame is too short to finish the load, as the next assertion confirms, so the click
        // closes the ad between two scenes. The credit was set at the show and has to last until
        // the garage runs.
        run.Frames(1);
        Assert.False(load.IsDone);
        run.Button(HouseAdOverlay.CloseButtonName).Click();
        run.RunUntil(() => run.Host.Scenes.ActiveBuildIndex == 0);
        run.Seconds(3);
        Assert.Equal(500, run.Host.Settings.GetInt(ProgressKeys.TotalCoin));
        Assert.Equal(0, AdsController.Verify_coins_var);
    }

    /// <summary>
    /// Closing after 3 s comes before the video's reward and closing after 6 s comes after it, so
    /// the two rows give false with no gems and true with 20.
    /// </summary>
    [Theory]
    [InlineData(3.0, false, 0)]
    [InlineData(6.0, true, 20)]
    public void A_rewarded_video_reports_whether_it_was_watched_to_the_end_once(double closeAfter, bool expected, int gems)
    {
        using var run = new Run(AdTest);
        run.RunUntil(() => run.Ads.IsRewardedBasedVideoLoaded());
        var reports = new List<bool>();
        run.Ads.ShowRewardBasedVideo(reports.Add);
        run.Seconds(closeAfter);
        run.Button(HouseAdOverlay.CloseButtonName).Click();
        // Within these frames the close is handled: the callback gets its one report, then the
        // flag and the callback are cleared so that neither carries over to the next video.
        run.Frames(2);
        Assert.Equal([expected], reports);
        Assert.False(run.Ads.rewardedVideoWatched);
        Assert.Null(run.Ads.rewardedCallback);
        // A second close without a new show calls nobody.
        run.Ads.HandleOnRewardBasedVideoClosed(null, EventArgs.Empty);
        Assert.Equal([expected], reports);

        // The test screen's button pays 20 gems only for a video watched to its reward.
        run.RunUntil(() => run.Ads.IsRewardedBasedVideoLoaded());
        run.Button("ShowRewarded").Click();
        run.Seconds(closeAfter);
        run.Button(HouseAdOverlay.CloseButtonName).Click();
        run.Frames(2);
        Assert.Equal(gems, run.Host.Settings.GetInt(ProgressKeys.NumberOfGems));
        Assert.Equal(gems.ToString(CultureInfo.InvariantCulture), run.Host.ActiveScene!.FindAny("GemsNumber")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void A_rewarded_show_with_nothing_loaded_never_calls_back()
    {
        // NoAnswer lets a load neither succeed nor fail, so no video is ever ready and no retry
        // begins.
        using var run = new Run(AdTest, n => n.FailureMode = HouseAdFailure.NoAnswer);
        run.Frames(2);
        bool called = false;
        run.Ads.ShowRewardBasedVideo(_ => called = true);
        run.Seconds(10);
        Assert.False(called);
        // The callback must not be kept either, or a video shown later would report to this
        // caller.
        Assert.Null(run.Ads.rewardedCallback);
        Assert.False(run.Showing);
    }

    [Fact]
    public void DisableAds_holds_across_runs_and_stops_interstitials_but_not_rewarded_videos()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tarmac-ads-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The block ends the first host before the second starts on the same folder, so the
            // second can only know the choice from what was saved.
            using (var first = new Run(AdTest, dataDir: dir))
            {
                first.Frames(1);
                Assert.Equal("Yes", first.Host.Settings.GetString(ProgressKeys.AdsStatusIsSet));
                Assert.Equal("Yes", first.Host.Settings.GetString(ProgressKeys.AdsEnabled));
                first.Seconds(1);
                Assert.True(first.Ads.IsInterstitialLoaded());
                first.Button("DisableAds").Click();
                // Disabling drops the interstitial that was already loaded, so even the direct
                // call to show one has nothing to show.
                Assert.False(first.Ads.IsInterstitialLoaded());
                first.Ads.ShowInterstitial();
                Assert.False(first.Showing);
                first.Frames(1);
            }
            using var second = new Run(AdTest, dataDir: dir);
            second.Frames(1);
            AdsController.adcounter = 1;
            second.Seconds(5);
            Assert.Equal("No", second.Host.Settings.GetString(ProgressKeys.AdsEnabled));
            Assert.Null(second.Ads.interstitial);
            Assert.Empty(second.Loads("interstitial"));
            Assert.Single(second.Loads("rewarded video"));
            // The request is neither served nor cleared while interstitials are off, and without a
            // show there is no credit.
            Assert.Equal(1, AdsController.adcounter);
            Assert.Equal(0, AdsController.Verify_coins_var);
        }
        finally
        {
            // The second run is disposed when the try block ends, before this line, so its host
            // has let go of the folder by now.
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_controller_survives_every_load_and_a_scenes_copy_drops_the_pending_request_and_removes_itself()
    {
        // With no answer there are no retries, so each controller that begins leaves one
        // interstitial request in the log. That makes the count at the end a test for a second
        // controller.
        using var run = new Run(AdTest, n => n.FailureMode = HouseAdFailure.NoAnswer);
        run.Frames(1);
        foreach (int scene in new[] { 1, 0, AdTest })
        {
            run.Host.Scenes.LoadNow(scene);
            run.Frames(2);
            Assert.Same(run.Ads, AdsController.instance);
            // The controller's object belongs to the persistent scene and not to the one just
            // loaded, which is why replacing the scene leaves it alone.
            Assert.Same(run.Host.Persistent, run.Ads.SceneObject.Scene);
        }
        AdsController.adcounter = 1;
        var scene2 = new Scene("with a copy", 99);
        SceneObject copyObject = scene2.Create("AdsController");
        var copy = copyObject.AddComponent<AdsController>();
        run.Host.Scenes.Open(scene2);
        // The copy clears the request as its scene opens, before a frame has run; its removal is
        // checked only after the next two frames.
        Assert.Equal(0, AdsController.adcounter);
        run.Frames(2);
        Assert.True(copy.IsDestroyed);
        Assert.True(copyObject.IsDestroyed);
        Assert.Same(run.Ads, AdsController.instance);
        Assert.Single(run.Loads("interstitial")); // the copy never began
        Assert.Equal(1, run.Host.Persistent.Roots.Count(r => r.GetComponent<AdsController>() != null));
    }

    [Theory]
    [InlineData("")]
    [InlineData("not-a-unit")]
    [InlineData("house-unit-1234/5678")]
    public void A_unit_identifier_of_the_wrong_form_fails_to_load_and_is_retried(string unit)
    {
        using var run = new Run(AdTest, before: c =>
        {
            // Test mode is switched off so that the identifiers set below are the ones requested.
            c.testMode = false;
            c.androidInterstitialId = unit;
            c.androidRewarededId = unit;
        });
        run.Seconds(11);
        Assert.Equal([0.016, 10.516], run.Loads("interstitial"));
        Assert.Contains(run.Host.Log.Recent, l => l.Contains("Invalid ad unit id", StringComparison.Ordinal));
        Assert.False(run.Ads.IsInterstitialLoaded());
        // The video's retry is not due until 30.516 s, so at 11 s it is still waiting, while the
        // interstitial has had its second try.
        Assert.Equal(1, run.Ads.PendingRewardedRetries);
    }

    [Fact]
    public void Loaded_events_call_their_subscribers_in_order_until_they_unsubscribe()
    {
        using var run = new Run(AdTest, n => n.InterstitialCloseDelay = 0f);
        var calls = new List<string>();
        OnInterstitialAdLoadedAction first = () => calls.Add("first"), second = () => calls.Add("second");
        OnRewardBasedVideoAdLoadedAction video = () => calls.Add("video");
        run.Ads.OnInterstitialAdLoaded += first;
        run.Ads.OnInterstitialAdLoaded += second;
        run.Ads.OnRewardBasedVideoAdLoaded += video;
        run.Seconds(1);
        Assert.Equal(["first", "second", "video"], calls);

        run.Ads.OnInterstitialAdLoaded -= first;
        run.Ads.OnRewardBasedVideoAdLoaded -= video;
        run.Ads.ShowInterstitial();
        run.Button(HouseAdOverlay.CloseButtonName).Click();
        // The close starts a new interstitial load, done within this second. Only second is still
        // subscribed, so it alone is added; a new video would call nobody.
        run.Seconds(1);
        Assert.Equal(["first", "second", "video", "second"], calls);
    }

    [Fact]
    public void The_test_screen_shows_the_gems_and_the_state_of_the_ads()
    {
        using var run = new Run(AdTest, n => n.FailureMode = HouseAdFailure.NoFill);
        run.Frames(1);
        Scene s = run.Host.ActiveScene!;
        Assert.Equal("Yes", run.Host.Settings.GetString(ProgressKeys.HasLaunchedBefore));
        Assert.Equal("0", s.FindAny("GemsNumber")!.GetComponent<Label>()!.Text);
        Assert.Equal("Interstitial: loading", s.FindAny("InterstitialStatus")!.GetComponent<Label>()!.Text);
        run.Seconds(1);
        // The load failed at 0.516 s, so about 9.5 s of the wait are left and the label still
        // reads 10 s; likewise 30 s for the video with 29.5 s left.
        Assert.Equal("Interstitial: failed, retry in 10 s", s.FindAny("InterstitialStatus")!.GetComponent<Label>()!.Text);
        Assert.Equal("Rewarded video: failed, retry in 30 s", s.FindAny("RewardedStatus")!.GetComponent<Label>()!.Text);
    }
}
