namespace Tarmac.Engine.Ads;

/// <summary>
/// The network of a host that was handed none (tests, tools): nothing ever fills; every load fails at the next
/// frame's delivery point with <see cref="NoFill"/>, as a network without an advertisement would answer.
/// </summary>
public sealed class NoAdNetwork : IAdNetwork
{
    public const string NoFill = "No ad network";

    public NoAdNetwork(DevLog log)
    {
        Events = new AdEventQueue(log);
        RewardBasedVideo = new Video(this);
    }

    public AdEventQueue Events { get; }
    public IRewardBasedVideoAd RewardBasedVideo { get; }
    public string TestInterstitialUnitId => "";
    public string TestRewardedUnitId => "";

    public IInterstitialAd CreateInterstitial(string adUnitId) => new Interstitial(this);

    public void Tick() { }

    private sealed class Interstitial(NoAdNetwork network) : IInterstitialAd
    {
        private bool _destroyed;

        // Nothing loads, so neither loaded nor closed is ever raised.
        public event EventHandler<EventArgs>? OnAdLoaded { add { } remove { } }
        public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
        public event EventHandler<EventArgs>? OnAdClosed { add { } remove { } }

        public void LoadAd(AdRequest request) =>
            network.Events.Post(() => { if (!_destroyed) OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(NoFill)); });
        public bool IsLoaded() => false;
        public void Show() { }
        public void Destroy() => _destroyed = true;
    }

    private sealed class Video(NoAdNetwork network) : IRewardBasedVideoAd
    {
        public event EventHandler<EventArgs>? OnAdLoaded { add { } remove { } }
        public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
        public event EventHandler<EventArgs>? OnAdClosed { add { } remove { } }
        public event EventHandler<RewardEventArgs>? OnAdRewarded { add { } remove { } }

        public void LoadAd(AdRequest request, string adUnitId) =>
            network.Events.Post(() => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(NoFill)));
        public bool IsLoaded() => false;
        public void Show() { }
    }
}
