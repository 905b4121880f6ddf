namespace Tarmac.Engine.Ads;

/// <summary>
/// An advertising network as the game sees it. Every event reaches the game on the main thread at one
/// point of the frame: at its start, after input and before physics and the frame hooks
/// (<see cref="AdEventQueue"/>). No operation raises an event from inside its own call.
/// </summary>
public interface IAdNetwork
{
    /// <summary>A new interstitial for a unit; nothing loads before <see cref="IInterstitialAd.LoadAd"/>.</summary>
    IInterstitialAd CreateInterstitial(string adUnitId);

    /// <summary>The network's one rewarded video, the same object every time.</summary>
    IRewardBasedVideoAd RewardBasedVideo { get; }

    /// <summary>The network's published test units, which always serve test advertisements.</summary>
    string TestInterstitialUnitId { get; }
    string TestRewardedUnitId { get; }

    /// <summary>Where the network's events wait for the frame's delivery point.</summary>
    AdEventQueue Events { get; }

    /// <summary>Called by the engine at the delivery point of every frame, before queued events are delivered.</summary>
    void Tick();
}

public interface IInterstitialAd
{
    event EventHandler<EventArgs>? OnAdLoaded;
    event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    event EventHandler<EventArgs>? OnAdClosed;

    /// <summary>Starts loading in the background; raises loaded or failed to load later.</summary>
    void LoadAd(AdRequest request);
    /// <summary>True only when <see cref="Show"/> would display an advertisement.</summary>
    bool IsLoaded();
    /// <summary>Shows the advertisement over the game; closed follows when the player dismisses it.</summary>
    void Show();
    /// <summary>Releases the object; it raises no more events.</summary>
    void Destroy();
}

public interface IRewardBasedVideoAd
{
    event EventHandler<EventArgs>? OnAdLoaded;
    event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    event EventHandler<EventArgs>? OnAdClosed;
    /// <summary>Raised when the player has earned the reward, always before closed.</summary>
    event EventHandler<RewardEventArgs>? OnAdRewarded;

    void LoadAd(AdRequest request, string adUnitId);
    bool IsLoaded();
    void Show();
}
