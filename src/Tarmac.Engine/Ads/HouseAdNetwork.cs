using System.Globalization;

namespace Tarmac.Engine.Ads;

/// <summary>
/// A simulated advertising network for the desktop: no connection, "house ads" that promote what the game
/// hands it (<see cref="Promotions"/>, <see cref="RewardType"/>); the desktop program makes it and hands it to
/// the engine (<see cref="Core.HostOptions.AdNetwork"/>).
/// Loads answer after a latency of game time, succeed as the fill rate says and fail as the failure mode
/// says; a shown advertisement is an interface overlay (<see cref="HouseAdOverlay"/>) that pauses the
/// active scene until the player closes it. Unit identifiers have the network's own form.
/// </summary>
public sealed class HouseAdNetwork : IAdNetwork
{
    /// <summary>Every unit identifier starts with this, followed by 16 digits, a slash and 10 digits.</summary>
    public const string UnitPrefix = "house-unit-";
    /// <summary>The network's published test units: they always serve test advertisements.</summary>
    public const string TestInterstitialUnitId = "house-unit-0000000000000000/0000000001";
    public const string TestRewardedUnitId = "house-unit-0000000000000000/0000000002";

    private readonly EngineHost _host;
    private readonly List<PendingLoad> _loads = [];
    private readonly List<HouseAd> _showQueue = [];
    private readonly HouseRewardedVideo _rewarded;
    private HouseAdOverlay? _overlay;
    private double _fillCredit;
    private int _nextPromotion;

    private sealed record PendingLoad(HouseAd Ad, int Generation, double Due, string? Error);

    public HouseAdNetwork(EngineHost host, HouseAdSettings? settings = null)
    {
        _host = host;
        Settings = settings ?? new HouseAdSettings();
        Events = new AdEventQueue(host.Log);
        _rewarded = new HouseRewardedVideo(this);
    }

    public HouseAdSettings Settings { get; }
    /// <summary>Where this network's events wait for the frame's delivery point.</summary>
    public AdEventQueue Events { get; }
    /// <summary>What the ads promote, in turn: the game's own texts, which it hands over from its content.</summary>
    public List<HousePromotion> Promotions { get; } = [];
    /// <summary>What a watched rewarded video earns (the reward event's type and amount), as the game names it.</summary>
    public string RewardType { get; set; } = "";
    public double RewardAmount { get; set; }

    // The card of a network that was given nothing to promote: the network's own word, no game's text.
    private static readonly HousePromotion NothingPromoted = new("Advertisement", "");
    public IRewardBasedVideoAd RewardBasedVideo => _rewarded;
    string IAdNetwork.TestInterstitialUnitId => TestInterstitialUnitId;
    string IAdNetwork.TestRewardedUnitId => TestRewardedUnitId;
    /// <summary>Loads made so far, for the ad test screen.</summary>
    public int LoadCount { get; private set; }
    public int FailedLoadCount { get; private set; }
    /// <summary>True while an advertisement is on screen.</summary>
    public bool IsShowing => _overlay is { IsOpen: true };
    internal EngineHost Host => _host;

    /// <summary>Whether a text has the form of a unit identifier: the prefix, 16 digits, '/', 10 digits.</summary>
    public static bool IsValidUnitId(string? id)
    {
        if (id is not { Length: 38 } || !id.StartsWith(UnitPrefix, StringComparison.Ordinal)) return false;
        for (int i = UnitPrefix.Length; i < id.Length; i++)
        {
            bool slash = i == UnitPrefix.Length + 16;
            if (slash ? id[i] != '/' : !char.IsAsciiDigit(id[i])) return false;
        }
        return true;
    }

    public IInterstitialAd CreateInterstitial(string adUnitId) => new HouseInterstitial(this, adUnitId ?? "");

    public void Tick()
    {
        double now = _host.Time.GameTimeExact + EngineHost.TimeTolerance;
        for (int i = 0; i < _loads.Count; i++)
        {
            PendingLoad p = _loads[i];
            if (p.Due > now) continue;
            _loads.RemoveAt(i--);
            if (p.Ad.Generation != p.Generation || p.Ad.State != HouseAdState.Loading) continue;
            if (p.Error == null)
            {
                p.Ad.State = HouseAdState.Loaded;
                _host.Log.Write($"House ads: {p.Ad.Kind} loaded for {p.Ad.UnitId}");
                p.Ad.PostLoaded();
            }
            else
            {
                p.Ad.State = HouseAdState.Idle;
                FailedLoadCount++;
                _host.Log.Write($"House ads: {p.Ad.Kind} failed to load for '{p.Ad.UnitId}': {p.Error}");
                p.Ad.PostFailed(p.Error);
            }
        }
    }

    internal void BeginLoad(HouseAd ad, AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (ad.State is HouseAdState.Destroyed or HouseAdState.Showing) return;
        ad.Generation++;
        ad.State = HouseAdState.Loading;
        ad.IsTest = request.TestDevices.Count > 0 || ad.UnitId is TestInterstitialUnitId or TestRewardedUnitId;
        LoadCount++;
        double now = _host.Time.GameTimeExact;
        string when = _host.Time.GameTime.ToString("F3", CultureInfo.InvariantCulture);
        _host.Log.Write($"House ads: {ad.Kind} load requested for '{ad.UnitId}' at {when} s");
        switch (Settings.FailureMode)
        {
            case HouseAdFailure.NoAnswer:
                return;
            case HouseAdFailure.NetworkError:
                _loads.Add(new PendingLoad(ad, ad.Generation, now, "Network error"));
                return;
        }
        string? error = !IsValidUnitId(ad.UnitId) ? "Invalid ad unit id"
            : Settings.FailureMode == HouseAdFailure.NoFill || !TakeFill() ? "No fill"
            : null;
        _loads.Add(new PendingLoad(ad, ad.Generation, now + Settings.LatencySeconds, error));
    }

    /// <summary>Spreads successes evenly: a fill rate of 0.25 fills every fourth load, starting with the fourth.</summary>
    private bool TakeFill()
    {
        _fillCredit += Settings.FillRate;
        if (_fillCredit < 1.0 - 1e-9) return false;
        _fillCredit -= 1.0;
        return true;
    }

    internal void BeginShow(HouseAd ad)
    {
        if (ad.State != HouseAdState.Loaded) return;
        ad.State = HouseAdState.Showing;
        _showQueue.Add(ad);
        ShowNext();
    }

    private void ShowNext()
    {
        _overlay ??= HouseAdOverlay.Create(this);
        while (!_overlay.IsOpen && _showQueue.Count > 0)
        {
            HouseAd next = _showQueue[0];
            _showQueue.RemoveAt(0);
            if (next.State != HouseAdState.Showing) continue;
            HousePromotion promo = Promotions.Count > 0 ? Promotions[_nextPromotion++ % Promotions.Count] : NothingPromoted;
            _host.Log.Write($"House ads: showing {next.Kind} \"{promo.Title}\"");
            _overlay.Open(next, promo);
        }
    }

    /// <summary>The overlay reports that the player closed the advertisement it showed.</summary>
    internal void Closed(HouseAd ad)
    {
        if (ad.State == HouseAdState.Showing)
        {
            ad.State = HouseAdState.Idle;
            ad.PostClosed();
        }
        ShowNext();
    }

    internal void DestroyAd(HouseAd ad)
    {
        ad.State = HouseAdState.Destroyed;
        _showQueue.Remove(ad);
        if (_overlay != null && _overlay.Current == ad) _overlay.Dismiss();
    }
}

internal enum HouseAdState { Idle, Loading, Loaded, Showing, Destroyed }

/// <summary>What the interstitial and the rewarded video of the house network share.</summary>
internal abstract class HouseAd(HouseAdNetwork network)
{
    protected readonly HouseAdNetwork Network = network;
    public HouseAdState State;
    public int Generation;
    public bool IsTest;
    public string UnitId = "";
    public abstract string Kind { get; }
    public abstract bool IsRewarded { get; }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdClosed;

    public bool IsLoaded() => State == HouseAdState.Loaded;

    // An event reaches the game only if the object is still alive when its turn comes.
    public void PostLoaded() => Network.Events.Post(() => { if (State != HouseAdState.Destroyed) OnAdLoaded?.Invoke(this, EventArgs.Empty); });
    public void PostFailed(string message) =>
        Network.Events.Post(() => { if (State != HouseAdState.Destroyed) OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(message)); });
    public void PostClosed() => Network.Events.Post(() => { if (State != HouseAdState.Destroyed) OnAdClosed?.Invoke(this, EventArgs.Empty); });
    public virtual void PostRewarded() { }
}

internal sealed class HouseInterstitial : HouseAd, IInterstitialAd
{
    public HouseInterstitial(HouseAdNetwork network, string unitId) : base(network) => UnitId = unitId;
    public override string Kind => "interstitial";
    public override bool IsRewarded => false;
    public void LoadAd(AdRequest request) => Network.BeginLoad(this, request);
    public void Show() => Network.BeginShow(this);
    public void Destroy() => Network.DestroyAd(this);
}

internal sealed class HouseRewardedVideo(HouseAdNetwork network) : HouseAd(network), IRewardBasedVideoAd
{
    public override string Kind => "rewarded video";
    public override bool IsRewarded => true;
    public event EventHandler<RewardEventArgs>? OnAdRewarded;

    public void LoadAd(AdRequest request, string adUnitId)
    {
        UnitId = adUnitId ?? "";
        Network.BeginLoad(this, request);
    }

    public void Show() => Network.BeginShow(this);

    public override void PostRewarded() =>
        Network.Events.Post(() => OnAdRewarded?.Invoke(this, new RewardEventArgs(Network.RewardType, Network.RewardAmount)));
}
