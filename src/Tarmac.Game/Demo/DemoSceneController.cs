using System.Globalization;
using Tarmac.Game.Ads;
using Tarmac.Game.Flow.Progress;

namespace Tarmac.Game.Demo;

/// <summary>
/// The ad test screen: a gem count kept in the settings store, a button for an interstitial, one for a
/// rewarded video that pays 20 gems when its reward is reported, and the state of the ads on screen.
/// </summary>
public class DemoSceneController : Component
{
    public const int GemsPerVideo = 20;

    public Label? gemsNumberText;
    /// <summary>Optional: lines showing what the ad controller and the network are doing.</summary>
    public Label? interstitialStatusText;
    public Label? rewardedStatusText;
    public Label? adsStatusText;

    private (bool, int, bool, int, string, int, int, int) _shownState;

    protected override void OnStart()
    {
        InitializeNumberOfGems();
        UpdateNumberOfGemsUIText();
        AddAdsControllerDelegates();
        RefreshStatus(force: true);
    }

    protected override void OnFrame() => RefreshStatus(force: false);

    private void InitializeNumberOfGems()
    {
        if (Settings.GetString(ProgressKeys.HasLaunchedBefore) == "Yes") return;
        Settings.SetString(ProgressKeys.HasLaunchedBefore, "Yes");
        Settings.SetInt(ProgressKeys.NumberOfGems, 0);
    }

    private void UpdateNumberOfGemsUIText()
    {
        if (gemsNumberText != null) gemsNumberText.Text = Settings.GetInt(ProgressKeys.NumberOfGems).ToString(CultureInfo.InvariantCulture);
    }

    private void AddAdsControllerDelegates()
    {
        AdsController? ads = AdsController.instance;
        if (ads == null) return;
        ads.OnInterstitialAdLoaded += NothingToDo;
        ads.OnRewardBasedVideoAdLoaded += NothingToDo;
    }

    protected override void OnDestroyed()
    {
        // The controller outlives this screen; leave it no callbacks into a screen that has gone.
        AdsController? ads = AdsController.instance;
        if (ads == null) return;
        ads.OnInterstitialAdLoaded -= NothingToDo;
        ads.OnRewardBasedVideoAdLoaded -= NothingToDo;
    }

    private static void NothingToDo() { }

    public void ShowInterstitial() => AdsController.instance?.ShowInterstitial();

    public void ShowRewardedBasedVideo() => AdsController.instance?.ShowRewardBasedVideo(rewarded =>
    {
        if (!rewarded || IsDestroyed) return;
        Settings.AddInt(ProgressKeys.NumberOfGems, GemsPerVideo);
        UpdateNumberOfGemsUIText();
    });

    /// <summary>Asks for an interstitial the way the game's buttons do, through the request flag.</summary>
    public void RequestInterstitial() => AdsController.adcounter = 1;

    public void DisableAds() => AdsController.instance?.DisableAds();

    private void RefreshStatus(bool force)
    {
        AdsController? ads = AdsController.instance;
        HouseAdNetwork? house = Engine.Ads as HouseAdNetwork;
        var state = (ads?.IsInterstitialLoaded() ?? false, ads?.PendingInterstitialRetries ?? 0,
            ads?.IsRewardedBasedVideoLoaded() ?? false, ads?.PendingRewardedRetries ?? 0,
            Settings.GetString(ProgressKeys.AdsEnabled), AdsController.adcounter * 2 + AdsController.Verify_coins_var,
            house?.LoadCount ?? 0, house?.FailedLoadCount ?? 0);
        if (!force && state == _shownState) return;
        _shownState = state;
        var (iLoaded, iRetries, rLoaded, rRetries, enabled, flags, loads, failed) = state;
        if (interstitialStatusText != null)
            interstitialStatusText.Text = ads == null ? "Interstitial: no ad controller"
                : enabled != "Yes" ? "Interstitial: ads switched off"
                : "Interstitial: " + (iLoaded ? "loaded" : iRetries > 0 ? $"failed, retry in {AdsController.InterstitialRetrySeconds:0} s" : "loading");
        if (rewardedStatusText != null)
            rewardedStatusText.Text = ads == null ? "Rewarded video: no ad controller"
                : "Rewarded video: " + (rLoaded ? "loaded" : rRetries > 0 ? $"failed, retry in {AdsController.RewardedRetrySeconds:0} s" : "loading");
        if (adsStatusText != null)
            adsStatusText.Text = string.Create(CultureInfo.InvariantCulture,
                $"Ads enabled: {(enabled.Length > 0 ? enabled : "not set")}   request pending: {flags >> 1}   coins owed: {flags & 1}   loads: {loads} ({failed} failed)");
    }
}
