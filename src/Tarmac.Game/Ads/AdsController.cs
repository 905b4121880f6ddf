using System.Collections;
using Tarmac.Game.Flow.Progress;

namespace Tarmac.Game.Ads;

public delegate void OnInterstitialAdLoadedAction();

public delegate void OnRewardBasedVideoAdLoadedAction();

/// <summary>
/// The ad controller. Game code asks for an interstitial only through the class-wide flag
/// <see cref="adcounter"/>; the controller shows one in the first frame in which one is loaded and raises
/// <see cref="Verify_coins_var"/>, which the garage turns into coins. Both flags live for the run, across
/// every scene load, and are never stored. One controller lives for the whole run; a later copy removes
/// itself. Failed loads are tried again after fixed waits, without limit.
/// </summary>
public class AdsController : Component
{
    public const string TestDevice = "SIMULATOR";
    public const float InterstitialRetrySeconds = 10f;
    public const float RewardedRetrySeconds = 30f;

    /// <summary>1: an interstitial is wanted; 0: none pending.</summary>
    public static int adcounter;

    /// <summary>1: an interstitial was shown for a request and its coin reward is not paid yet.</summary>
    public static int Verify_coins_var;

    /// <summary>The controller that survives scene loads.</summary>
    public static AdsController? instance;

    internal IInterstitialAd? interstitial;
    internal IRewardBasedVideoAd? rewardBasedVideo;
    public bool testMode;
    public string androidInterstitialId = "";
    public string iphoneInterstitialId = "";
    public string androidRewarededId = "";
    public string iphoneRewardedId = "";
    internal bool rewardBasedEventHandlersSet;
    internal bool rewardedVideoWatched;
    internal Action<bool>? rewardedCallback;

    public event OnInterstitialAdLoadedAction? OnInterstitialAdLoaded;
    public event OnRewardBasedVideoAdLoadedAction? OnRewardBasedVideoAdLoaded;

    /// <summary>Retries waiting now, for the ad test screen.</summary>
    public int PendingInterstitialRetries { get; private set; }
    public int PendingRewardedRetries { get; private set; }

    protected override void OnCreated()
    {
        adcounter = 0;
        if (!IsLive(instance))
        {
            Engine.KeepAcrossLoads(SceneObject);
            instance = this;
        }
        else if (instance != this)
        {
            Destroy(SceneObject);
        }
    }

    /// <summary>A controller of an engine that has ended (an earlier run in the same process) is no controller.</summary>
    private bool IsLive(AdsController? c) =>
        c != null && !c.IsDestroyed && c.SceneObject.Scene is { IsLive: true } s && s.Host == SceneObject.Scene?.Host && s.Host != null;

    protected override void OnStart()
    {
        if (instance != this) return;
        adcounter = 0;
        if (Settings.GetString(ProgressKeys.AdsStatusIsSet) != "Yes")
        {
            Settings.SetString(ProgressKeys.AdsStatusIsSet, "Yes");
            Settings.SetString(ProgressKeys.AdsEnabled, "Yes");
        }
        if (testMode)
        {
            androidInterstitialId = Engine.Ads.TestInterstitialUnitId;
            androidRewarededId = Engine.Ads.TestRewardedUnitId;
        }
        if (AdsEnabled) RequestInterstitial();
        RequestRewardBasedVideo();
    }

    private bool AdsEnabled => Settings.GetString(ProgressKeys.AdsEnabled) == "Yes";

    protected override void OnFrame()
    {
        if (instance != this) return;
        if (adcounter == 1 && interstitial != null && interstitial.IsLoaded())
        {
            Verify_coins_var = 1;
            adcounter = 0;
            interstitial.Show();
        }
    }

    // ---------------------------------------------------------------- public operations

    public void ShowInterstitial()
    {
        if (AdsEnabled && interstitial != null && interstitial.IsLoaded()) interstitial.Show();
    }

    public bool IsInterstitialLoaded() => interstitial != null && interstitial.IsLoaded();

    public void ShowRewardBasedVideo(Action<bool> callback)
    {
        if (rewardBasedVideo == null || !rewardBasedVideo.IsLoaded()) return;
        rewardedCallback = callback;
        rewardBasedVideo.Show();
    }

    public bool IsRewardedBasedVideoLoaded() => rewardBasedVideo != null && rewardBasedVideo.IsLoaded();

    public void DisableAds()
    {
        Settings.SetString(ProgressKeys.AdsEnabled, "No");
        interstitial?.Destroy();
    }

    // ---------------------------------------------------------------- requests

    internal void RequestInterstitial()
    {
        IInterstitialAd ad = Engine.Ads.CreateInterstitial(androidInterstitialId);
        interstitial = ad;
        ad.LoadAd(new AdRequestBuilder().AddTestDevice(TestDevice).Build());
        ad.OnAdFailedToLoad += HandleOnInterstitialAdFailedToLoad;
        ad.OnAdLoaded += HandleOnInterstitialAdLoaded;
        ad.OnAdClosed += HandleOnInterstitialAdClosed;
    }

    internal void RequestRewardBasedVideo()
    {
        rewardBasedVideo = Engine.Ads.RewardBasedVideo;
        rewardBasedVideo.LoadAd(new AdRequestBuilder().Build(), androidRewarededId);
        if (rewardBasedEventHandlersSet) return;
        rewardBasedVideo.OnAdFailedToLoad += HandleOnRewardBasedVideoFailedToLoad;
        rewardBasedVideo.OnAdLoaded += HandleOnRewardBasedVideoLoaded;
        rewardBasedVideo.OnAdClosed += HandleOnRewardBasedVideoClosed;
        rewardBasedVideo.OnAdRewarded += HandleOnRewardBasedVideoRewarded;
        rewardBasedEventHandlersSet = true;
    }

    internal IEnumerator ReRequestInterstitial()
    {
        PendingInterstitialRetries++;
        yield return Wait.Seconds(InterstitialRetrySeconds);
        PendingInterstitialRetries--;
        interstitial?.Destroy();
        RequestInterstitial();
    }

    internal IEnumerator ReRequestRewardedVideo()
    {
        PendingRewardedRetries++;
        yield return Wait.Seconds(RewardedRetrySeconds);
        PendingRewardedRetries--;
        RequestRewardBasedVideo();
    }

    // ---------------------------------------------------------------- network events (main thread)

    internal void HandleOnInterstitialAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args) => StartSequence(ReRequestInterstitial());

    internal void HandleOnInterstitialAdLoaded(object? sender, EventArgs args) => OnInterstitialAdLoaded?.Invoke();

    internal void HandleOnInterstitialAdClosed(object? sender, EventArgs args)
    {
        interstitial?.Destroy();
        RequestInterstitial();
    }

    internal void HandleOnRewardBasedVideoFailedToLoad(object? sender, AdFailedToLoadEventArgs args) => StartSequence(ReRequestRewardedVideo());

    internal void HandleOnRewardBasedVideoLoaded(object? sender, EventArgs args) => OnRewardBasedVideoAdLoaded?.Invoke();

    internal void HandleOnRewardBasedVideoRewarded(object? sender, RewardEventArgs args) => rewardedVideoWatched = true;

    internal void HandleOnRewardBasedVideoClosed(object? sender, EventArgs args)
    {
        RequestRewardBasedVideo();
        if (rewardedCallback != null)
        {
            Action<bool> callback = rewardedCallback;
            rewardedCallback = null;
            callback(rewardedVideoWatched);
        }
        rewardedVideoWatched = false;
    }
}
