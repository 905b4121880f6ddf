/*
 * Checks that, with no network configured, interstitial and video loads both fail through their
 * events, not inside the call but in the next frame and in the order they were made.
 */
namespace Tarmac.Engine.Tests.Ads;

/// <summary>A host handed no ad network has one that never fills.</summary>
public class NoAdNetworkTests
{
    [Fact]
    public void Without_a_network_every_load_fails_at_the_next_frame_and_nothing_shows()
    {
        using EngineHost host = TestHost.Create();
        Assert.IsType<NoAdNetwork>(host.Ads);
        var events = new List<string>();
        IInterstitialAd ad = host.Ads.CreateInterstitial("any");
        ad.OnAdFailedToLoad += (_, e) => events.Add("interstitial " + e.Message);
        host.Ads.RewardBasedVideo.OnAdFailedToLoad += (_, e) => events.Add("video " + e.Message);
        ad.LoadAd(new AdRequestBuilder().Build());
        host.Ads.RewardBasedVideo.LoadAd(new AdRequestBuilder().Build(), "any");
        Assert.Empty(events);
        host.Frames(1);
        Assert.Equal(["interstitial No ad network", "video No ad network"], events);
        ad.Show();
        Assert.False(ad.IsLoaded());
        // A destroyed interstitial raises nothing more.
        ad.LoadAd(new AdRequestBuilder().Build());
        ad.Destroy();
        host.Frames(1);
        // Still the two failures from before: the second load was waiting for its frame when the
        // ad was destroyed.
        Assert.Equal(2, events.Count);
    }
}
