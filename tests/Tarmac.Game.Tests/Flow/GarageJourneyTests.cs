using Tarmac.Engine;
using Tarmac.Game;
using Tarmac.Game.Waypoints;

namespace Tarmac.Game.Tests.Flow;

/// <summary>A new player's road through real scenes: a while in the garage, a purchase, two levels and a claim.</summary>
[Collection("game")]
public class GarageJourneyTests
{
    private const int Hatch = 1, Pickup = 2;

    [Fact]
    public void After_a_long_garage_wait_the_finish_and_claim_cameras_draw_and_the_claim_offers_a_car_not_owned()
    {
        AdsController.adcounter = 0;
        AdsController.Verify_coins_var = 0;
        using EngineHost host = GameSetup.CreateHost(new HostOptions
        {
            ContentDir = Game.ContentDir,
            DataDir = null,
            LogToStandardError = false,
            AdNetwork = GameSetup.HouseAds(new HouseAdSettings { FillRate = 0 }),
        });
        host.Settings.SetInt(ProgressKeys.TotalCoin, 600);
        host.Scenes.LoadNow(0);
        // Longer in the garage than the first level takes to finish.
        host.Frames(40 * 60);
        host.Button("Next").Click();
        host.Button("Buy").Click();
        Assert.Equal(Hatch, host.Settings.GetInt(ProgressKeys.CurrentCar));
        host.Button("Drive").Click();
        host.Button("Level 1").Click();
        host.Button("Play").Click();

        host.RunUntil(() => host.Scenes.ActiveBuildIndex == 1 && host.Time.LevelTime > 1.5f, host.Time.GameTime + 20f);
        host.Button("OK").Click();
        host.Input.SetKey(Key.Up, true);
        AssertTheFinishCameraDraws(host);
        host.Input.SetKey(Key.Up, false);
        host.RunUntil(() => host.ActiveScene!.Find("NextLevel") != null, host.Time.GameTime + 10f);
        host.Button("NextLevel").Click();

        // The second level is driven by the autopilot; the first level's clock ran on past this one's finish.
        host.RunUntil(() => host.Scenes.ActiveBuildIndex == 2, host.Time.GameTime + 20f);
        AutopilotDriver.Engage(host);
        AssertTheFinishCameraDraws(host);
        host.RunUntil(() => host.ActiveScene!.Find("ClaimCarButton") != null, host.Time.GameTime + 10f);
        host.Button("ClaimCarButton").Click();
        host.RunUntil(() => host.Object("CarClaimPanel").ActiveSelf, host.Time.GameTime + 10f);
        Assert.Same(host.Object("ClaimCamera").GetComponent<Camera>(), Camera.Drawing(host));

        // Car 0 is the free car and the hatch was bought: the pickup is offered, and claimed it is the player's.
        finishScript finish = host.ActiveScene!.FindComponent<finishScript>()!;
        Assert.Equal(Pickup, finish.j);
        host.Button("Claim").Click();
        Assert.Equal(Pickup, host.Settings.GetInt(ProgressKeys.CurrentCar));
        Assert.Equal(1, host.Settings.GetInt(ProgressKeys.PurchasedVehicle(Hatch)));
        Assert.Equal(1, host.Settings.GetInt(ProgressKeys.PurchasedVehicle(Pickup)));
        Assert.Equal(0, host.Settings.GetInt(ProgressKeys.PurchasedVehicle(0)));
        host.RunUntil(() => host.Scenes.ActiveBuildIndex == 3, host.Time.GameTime + 10f);
        host.Frames(2);
        Assert.StartsWith("Pickup", host.ActiveScene!.FindComponent<VehicleCamera>()!.target!.Name, StringComparison.OrdinalIgnoreCase);
    }

    private static void AssertTheFinishCameraDraws(EngineHost host)
    {
        Camera main = host.ActiveScene!.FindComponent<VehicleCamera>()!.GetComponent<Camera>()!;
        host.RunUntil(() => host.ActiveScene!.FindComponent<finishScript>()!.Finished, host.Time.GameTime + 60f);
        Assert.Same(main, Camera.Drawing(host));
        host.RunUntil(() => host.Object("AfterFinishCamera").ActiveSelf, host.Time.GameTime + 5f);
        Assert.Same(host.Object("AfterFinishCamera").GetComponent<Camera>(), Camera.Drawing(host));
    }
}
