
/*
 * Drives the house ad network through a real host and checks when loads are answered, how an ad
 * holds and releases the screen, and what each failure reports. Start builds the host and network
 * together; a test then creates an ad, subscribes, loads it, and steps frames until the answer is
 * due. Answers and closed events arrive only as frames run, so the number of frames stepped
 * between two checks is part of what is tested. FrameProbe records when component hooks run
 * relative to those events.
 */
namespace Tarmac.Engine.Tests.Ads;

/// <summary>The house network under the engine's loop at 64 frames a second, so every time is exact.</summary>
public class HouseAdNetworkTests
{
    /// <summary>
    /// A power of two adds up in floating point without rounding: 32 frames are exactly 0.5 s, 128
    /// are 2 s and 320 are 5 s. With 1/60 the checks one frame either side of a deadline could
    /// slip.
    /// </summary>
    private const float Frame = 1f / 64f;

    /// <summary>
    /// The callback runs after the half-second latency is set, so a test can override it, and
    /// before the host is built. The cast holds because the host's network comes from the factory
    /// given in its options.
    /// </summary>
    private static (EngineHost Host, HouseAdNetwork Net) Start(Action<HouseAdSettings>? configure = null)
    {
        var settings = new HouseAdSettings { LatencySeconds = 0.5f };
        configure?.Invoke(settings);
        EngineHost host = new(new HostOptions { ContentDir = Path.GetTempPath(), DataDir = null, LogToStandardError = false, AdNetwork = h => new HouseAdNetwork(h, settings) });
        host.Scenes.Open(new Scene("ads", 0));
        return (host, (HouseAdNetwork)host.Ads);
    }

    private static readonly AdRequest Request = new AdRequestBuilder().AddTestDevice("SIMULATOR").Build();

    /// <summary>
    /// The valid form is the prefix, 16 digits, a slash and 10 digits. The row with the late slash
    /// has 17 and 9 digits, the same total length as a valid identifier, so checking the length
    /// alone would let it through.
    /// </summary>
    [Theory]
    [InlineData(HouseAdNetwork.TestInterstitialUnitId, true)]
    [InlineData("house-unit-1234567890123456/1234567890", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("house-unit-1234567890123456/123456789", false)]   // one digit short
    [InlineData("house-unit-12345678901234567/123456789", false)]  // slash one place late
    [InlineData("house-unit-123456789012345x/1234567890", false)]
    [InlineData("other-unit-1234567890123456/1234567890", false)]
    public void Unit_identifiers_have_the_networks_form(string? id, bool valid) => Assert.Equal(valid, HouseAdNetwork.IsValidUnitId(id));

    [Fact]
    public void A_load_answers_after_the_latency_at_the_start_of_a_frame_before_the_frame_hooks()
    {
        var (host, net) = Start();
        var order = new List<string>();
        var probe = host.ActiveScene!.Create("probe").AddComponent<FrameProbe>();
        probe.Frame = () => order.Add("frame " + host.Time.FrameCount);
        IInterstitialAd ad = net.CreateInterstitial(HouseAdNetwork.TestInterstitialUnitId);
        ad.OnAdLoaded += (_, _) => order.Add("loaded " + host.Time.FrameCount);
        // One frame first puts the load at 1/64 s instead of zero, so the answer is due at 33/64
        // s. The 31 frames after the load reach 32/64 s, one short; the next is the 33rd, numbered
        // 32.
        host.Frames(1, Frame);
        ad.LoadAd(Request);
        Assert.False(ad.IsLoaded());
        host.Frames(31, Frame);
        Assert.False(ad.IsLoaded());
        // Drops the probe's earlier entries so that the list holds only the frame that answers.
        order.Clear();
        host.Frames(1, Frame);
        // 0.5 s after the load made at 1/64 s: the answer arrives at the start of frame 33, before its hooks.
        Assert.Equal(["loaded 32", "frame 32"], order);
        Assert.True(ad.IsLoaded());
    }

    [Fact]
    public void A_show_opens_the_overlay_pauses_the_scene_and_closing_raises_closed_next()
    {
        var (host, net) = Start();
        IInterstitialAd ad = net.CreateInterstitial(HouseAdNetwork.TestInterstitialUnitId);
        int closed = 0;
        ad.OnAdClosed += (_, _) => closed++;
        ad.LoadAd(Request);
        // 40 frames are 0.625 s, comfortably past the half-second latency.
        host.Frames(40, Frame);
        ad.Show();
        // Showing takes effect within the call: the ad stops counting as loaded and the scene is
        // paused before another frame runs.
        Assert.False(ad.IsLoaded());
        Assert.True(host.Pause.IsPaused);
        Assert.Equal(HouseAdOverlay.DuckedSound, host.Pause.SoundLevel);
        SceneObject overlay = host.Persistent.Find(HouseAdOverlay.ObjectName)!;
        SceneObject close = overlay.Find(HouseAdOverlay.CloseButtonName)!;
        Assert.True(overlay.ActiveInHierarchy);
        host.Frames(127, Frame);
        Assert.False(close.ActiveInHierarchy); // 127/64 s: not yet
        host.Frames(1, Frame);
        Assert.True(close.ActiveInHierarchy); // 2 s after the show
        close.GetComponent<Button>()!.Click();
        Assert.Equal(0, closed); // never from inside the click
        // The pause ends inside the click, while the closed event waits for the next frame; a
        // handler therefore runs with the game already resumed.
        Assert.False(host.Pause.IsPaused);
        host.Frames(1, Frame);
        Assert.Equal(1, closed);
        Assert.False(overlay.ActiveSelf);
    }

    [Fact]
    public void A_rewarded_video_counts_down_five_seconds_and_rewards_before_it_closes()
    {
        var (host, net) = Start();
        // The reward is what the game names it.
        net.RewardType = "gems";
        net.RewardAmount = 3;
        IRewardBasedVideoAd video = net.RewardBasedVideo;
        var events = new List<string>();
        video.OnAdRewarded += (_, r) => events.Add($"rewarded {r.Amount} {r.Type}");
        video.OnAdClosed += (_, _) => events.Add("closed");
        video.LoadAd(new AdRequestBuilder().Build(), HouseAdNetwork.TestRewardedUnitId);
        host.Frames(40, Frame);
        video.Show();
        SceneObject overlay = host.Persistent.Find(HouseAdOverlay.ObjectName)!;
        Label countdown = overlay.Find("Ad countdown")!.GetComponent<Label>()!;
        Assert.Equal("Reward in 5 s", countdown.Text);
        host.Frames(64, Frame);
        Assert.Equal("Reward in 4 s", countdown.Text);
        // 64 + 255 = 319 frames, one short of the 320 that make 5 s, so no reward may have been
        // raised yet.
        host.Frames(255, Frame);
        Assert.Empty(events);
        host.Frames(1, Frame); // 5 s
        Assert.Equal("Reward earned", countdown.Text);
        host.Frames(1, Frame);
        overlay.Find(HouseAdOverlay.CloseButtonName)!.GetComponent<Button>()!.Click();
        host.Frames(1, Frame);
        Assert.Equal(["rewarded 3 gems", "closed"], events);
        // The network keeps one rewarded video object, so handlers attached to it stay attached
        // after a showing.
        Assert.Same(video, net.RewardBasedVideo);
    }

    /// <summary>
    /// Each letter is one load, L for loaded and F for failed. Load n succeeds when n × rate
    /// reaches a new whole number: at 0.25 the products are 0.25, 0.5, 0.75 and 1, so the fourth
    /// load fills, and then the eighth.
    /// </summary>
    [Theory]
    [InlineData(1.0, "LLLLLLLL")]
    [InlineData(0.5, "FLFLFLFL")]
    [InlineData(0.25, "FFFLFFFL")]
    [InlineData(0.0, "FFFFFFFF")]
    public void The_fill_rate_spreads_successes_evenly(double fill, string expected)
    {
        // All loads share one network, because the spread depends on the loads before. Zero
        // latency gives each load its answer in the single frame that follows it.
        var (host, net) = Start(s => { s.FillRate = fill; s.LatencySeconds = 0f; });
        var outcome = "";
        for (int i = 0; i < expected.Length; i++)
        {
            IInterstitialAd ad = net.CreateInterstitial(HouseAdNetwork.TestInterstitialUnitId);
            ad.OnAdLoaded += (_, _) => outcome += "L";
            ad.OnAdFailedToLoad += (_, _) => outcome += "F";
            ad.LoadAd(Request);
            host.Frames(1, Frame);
        }
        Assert.Equal(expected, outcome);
    }

    [Theory]
    [InlineData(HouseAdFailure.NoFill, "", "No fill", 31)]              // the frame that reaches 0.5 s (frames count from 0)
    [InlineData(HouseAdFailure.NetworkError, "", "Network error", 0)]   // the very next frame
    [InlineData(HouseAdFailure.None, "", "Invalid ad unit id", 31)]
    [InlineData(HouseAdFailure.None, "ca-bogus", "Invalid ad unit id", 31)]
    [InlineData(HouseAdFailure.NoAnswer, "", null, -1)]
    public void Failures_arrive_through_the_failed_event_and_never_throw(HouseAdFailure mode, string unit, string? message, int frames)
    {
        var (host, net) = Start(s => s.FailureMode = mode);
        // An empty unit in a row means the valid test identifier, except in mode None, where the
        // empty string is itself the invalid identifier being tested.
        IInterstitialAd ad = net.CreateInterstitial(unit.Length > 0 ? unit : mode == HouseAdFailure.None ? "" : HouseAdNetwork.TestInterstitialUnitId);
        string? failed = null;
        // The starting values are what the NoAnswer row expects: no message and frame -1 after 200
        // frames, over 3 s.
        int at = -1, loaded = 0;
        ad.OnAdFailedToLoad += (_, e) => { failed = e.Message; at = (int)host.Time.FrameCount; };
        ad.OnAdLoaded += (_, _) => loaded++;
        ad.LoadAd(Request);
        host.Frames(200, Frame);
        Assert.Equal(message, failed);
        Assert.Equal(frames, at);
        Assert.Equal(0, loaded);
        Assert.False(ad.IsLoaded());
    }

    [Fact]
    public void A_destroyed_interstitial_raises_nothing_more_and_an_open_one_leaves_the_screen()
    {
        var (host, net) = Start();
        IInterstitialAd ad = net.CreateInterstitial(HouseAdNetwork.TestInterstitialUnitId);
        int events = 0;
        ad.OnAdLoaded += (_, _) => events++;
        ad.OnAdClosed += (_, _) => events++;
        ad.LoadAd(Request);
        // The answer is due on the 32nd frame, so the ad is destroyed one frame before it; the ten
        // frames after run well past that point.
        host.Frames(31, Frame);
        ad.Destroy();
        host.Frames(10, Frame);
        Assert.Equal(0, events);
        Assert.False(ad.IsLoaded());

        IInterstitialAd shown = net.CreateInterstitial(HouseAdNetwork.TestInterstitialUnitId);
        shown.LoadAd(Request);
        host.Frames(40, Frame);
        shown.Show();
        Assert.True(net.IsShowing);
        // Destroying an open ad frees the screen and ends the pause at once, with no click and no
        // frame in between.
        shown.Destroy();
        Assert.False(net.IsShowing);
        Assert.False(host.Pause.IsPaused);
    }

    [Fact]
    public void A_second_show_waits_for_the_first_to_close()
    {
        var (host, net) = Start(s => s.InterstitialCloseDelay = 0f);
        // Both ads are loaded before either is shown, so the second show is held back only by the
        // first ad being open.
        IInterstitialAd a = net.CreateInterstitial(HouseAdNetwork.TestInterstitialUnitId), b = net.CreateInterstitial(HouseAdNetwork.TestInterstitialUnitId);
        a.LoadAd(Request);
        b.LoadAd(Request);
        host.Frames(40, Frame);
        a.Show();
        b.Show();
        SceneObject close = host.Persistent.Find(HouseAdOverlay.ObjectName)!.Find(HouseAdOverlay.CloseButtonName)!;
        // Closing the first ad opens the waiting one within the same click, and the same button
        // object then closes that one too.
        close.GetComponent<Button>()!.Click();
        Assert.True(net.IsShowing); // b now
        close.GetComponent<Button>()!.Click();
        Assert.False(net.IsShowing);
        Assert.False(host.Pause.IsPaused);
    }
}

/// <summary>
/// Passes the component's frame hook to a delegate, so a test can log it in the same list as the ad
/// events. With no delegate set it does nothing.
/// </summary>
public sealed class FrameProbe : Component
{
    public Action? Frame;
    protected override void OnFrame() => Frame?.Invoke();
}
