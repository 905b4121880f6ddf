
/*
 * Starts the game on its menu scene with seeded settings, clicks buttons by object name, runs
 * frames, and reads back what the player would see and what was stored. Most tests run one frame
 * first, because the garage and the bike stand set themselves up in the loop, not at load. Garage
 * and Shown are the shared lookups, and both read the scene active at that moment, so they follow
 * a scene change. The advertisement counters are static, so they outlive scenes, and the tests
 * share one collection to keep them from running side by side.
 */
namespace Tarmac.Game.Tests.Flow;

/// <summary>The garage of the menu scene, driven through its buttons and the real loop.</summary>
[Collection("game")]
public class GarageTests
{
    /// <summary>
    /// Indexed by car, in the garage's order: a car added or moved there needs the same change
    /// here.
    /// </summary>
    private static readonly int[] Prices = [0, 500, 1200, 2500, 4000, 6000];

    private static Car_Select Garage(EngineHost host) => host.ActiveScene!.FindComponent<Car_Select>()!;

    /// <summary>
    /// ActiveInHierarchy also counts the parents, so an object left switched on inside a hidden
    /// panel reads as not shown. Checks that use ActiveSelf ask only about the object's own switch.
    /// </summary>
    private static bool Shown(EngineHost host, string name) => host.ActiveScene!.FindAny(name)!.ActiveInHierarchy;

    [Fact]
    public void The_menu_lists_the_six_cars_in_the_shared_order_and_price()
    {
        using EngineHost host = Game.Start(0);
        host.Frames(1);
        CarPrefab[] cars = Garage(host).Car_prefabs;
        Assert.Equal(Prices, cars.Select(c => c.price));
        Assert.Equal(["Coupe", "Hatch", "Pickup", "Muscle", "Rally", "Racer"], cars.Select(c => c.vehicle!.Name));
        // Each model is the showroom copy of the drivable car with the same index.
        string[] kinds = ["coupe", "hatch", "pickup", "muscle", "rally", "racer"];
        // The index ties the two lists together: car 2 must be named Pickup and come from
        // template:cars/showroom/pickup.
        for (int i = 0; i < cars.Length; i++)
            Assert.Equal($"template:cars/showroom/{kinds[i]}", cars[i].vehicle!.GetComponent<TemplateInstance>()!.Template!.Reference);
    }

    [Fact]
    public void Every_level_drives_and_offers_the_garage_s_cars_in_the_garage_s_order()
    {
        using EngineHost host = Game.Start(0);
        // The references are copied out as strings before the loop, because loading a level
        // replaces the menu scene they are read from.
        string[] garage = [.. Garage(host).Car_prefabs.Select(c => c.vehicle!.GetComponent<TemplateInstance>()!.Template!.Reference!)];
        for (int level = 1; level <= 10; level++)
        {
            // LoadNow switches at once, so ActiveScene is already the level on the next line,
            // without a frame in between.
            host.Scenes.LoadNow(level);
            var cam = host.ActiveScene!.FindComponent<VehicleCamera>()!;
            var finish = host.ActiveScene!.FindComponent<finishScript>()!;
            // Levels drive the plain template and the claim list holds the showroom copy. Taking
            // out "showroom/" turns template:cars/showroom/coupe into template:cars/coupe, while
            // the claim list below must match unchanged. A stored car index means the same car in
            // all three lists only while the order agrees.
            Assert.Equal(garage.Select(r => r.Replace("showroom/", "", StringComparison.Ordinal)), cam.Car_prefab.Select(t => t!.Reference));
            Assert.Equal(garage, finish.car_Claim.Select(t => t!.Reference));
        }
    }

    /// <summary>
    /// Car 1 costs 500 and car 5, the last, costs 6000. Each is tried at its exact price and one
    /// coin above: 501 leaves 1 coin, 500 leaves the balance at 500 and the car unsold.
    /// </summary>
    [Theory]
    [InlineData(1, 500, false)]    // an equal balance is not enough
    [InlineData(1, 501, true)]     // one coin more is
    [InlineData(1, 499, false)]
    [InlineData(5, 6000, false)]
    [InlineData(5, 6001, true)]
    public void A_purchase_needs_strictly_more_coins_than_the_price(int car, int balance, bool bought)
    {
        using EngineHost host = Game.Start(0, s => s.SetInt(ProgressKeys.TotalCoin, balance));
        host.Frames(1);
        // No current car is seeded, so the garage opens on car 0 and this many clicks on Next land
        // on the car under test.
        for (int i = 0; i < car; i++) host.Button("Next").Click();
        Assert.True(Shown(host, "BuyPanel"));
        Assert.Equal(Prices[car].ToString(System.Globalization.CultureInfo.InvariantCulture), host.Object("Price").GetComponent<Label>()!.Text);
        host.Button("Buy").Click();
        host.Frames(1);
        Assert.Equal(bought ? balance - Prices[car] : balance, host.Settings.GetInt(ProgressKeys.TotalCoin));
        // A purchase also selects the car. After a refusal the key is still unset, and an unset
        // key reads as 0.
        Assert.Equal(bought ? car : 0, host.Settings.GetInt(ProgressKeys.CurrentCar));
        Assert.Equal(bought ? 1 : 0, host.Settings.GetInt(ProgressKeys.PurchasedVehicle(car)));
        // The outcome flips three objects together: a sale swaps the buy panel for Drive, a
        // refusal keeps the buy panel and adds the message.
        Assert.Equal(!bought, Shown(host, "BuyPanel"));
        Assert.Equal(bought, Shown(host, "Drive"));
        Assert.Equal(!bought, Shown(host, "NotEnoughCoins"));
        Assert.Equal((bought ? balance - Prices[car] : balance).ToString(System.Globalization.CultureInfo.InvariantCulture),
                     host.Object("Coins").GetComponent<Label>()!.Text);
    }

    [Fact]
    public void A_failed_purchase_says_so_for_two_seconds_or_until_another_car_is_shown()
    {
        using EngineHost host = Game.Start(0, s => s.SetInt(ProgressKeys.TotalCoin, 100));
        host.Frames(1);
        Assert.False(Shown(host, "NotEnoughCoins"));
        host.Button("Next").Click();
        host.Button("Buy").Click();
        Assert.Equal("Not enough coins", host.Object("NotEnoughCoinsText").GetComponent<Label>()!.Text);
        // At 60 frames a second, 119 frames are 1.98 s and two more make 2.02 s. The checks sit on
        // either side of the two seconds, so rounding on the exact frame can't decide the result.
        host.Frames(119);
        Assert.True(Shown(host, "NotEnoughCoins"));
        host.Frames(2);
        Assert.False(Shown(host, "NotEnoughCoins"));
        host.Button("Buy").Click();
        // Only half a second passes here, so the message can't have run out by itself: Next must
        // be what hides it. No frame runs before the check, so it has to go within the click.
        host.Frames(30);
        host.Button("Next").Click();
        Assert.False(Shown(host, "NotEnoughCoins"));
        Assert.Equal(100, host.Settings.GetInt(ProgressKeys.TotalCoin));
    }

    [Fact]
    public void Browsing_wraps_around_and_panel_price_and_bars_follow_the_shown_car()
    {
        using EngineHost host = Game.Start(0, s => s.SetInt(ProgressKeys.PurchasedVehicle(3), 1));
        host.Frames(1);
        Car_Select g = Garage(host);
        // Checks the whole garage against one index. It runs no frame, so a click must have
        // updated the models, panels, price and bars before it returns.
        void Expect(int index)
        {
            Assert.Equal(index, g.car_index);
            // Exactly one model may be active, or two cars would stand in the same place on the
            // turntable.
            for (int i = 0; i < g.Car_prefabs.Length; i++) Assert.Equal(i == index, g.Car_prefabs[i].vehicle!.ActiveSelf);
            bool owned = index is 0 or 3;   // car 0 is always owned; car 3 has its flag
            Assert.Equal(!owned, Shown(host, "BuyPanel"));
            Assert.Equal(owned, Shown(host, "Drive"));
            if (!owned) Assert.Equal(Prices[index].ToString(System.Globalization.CultureInfo.InvariantCulture), host.Object("Price").GetComponent<Label>()!.Text);
            CarPrefab c = g.Car_prefabs[index];
            // Ratings go up to 100 and a bar's fill up to 1, so a Speed of 60 fills 0.6 of the
            // bar.
            Assert.Equal(c.Speed / 100f, host.Object("SpeedBar").GetComponent<Image>()!.FillAmount);
            Assert.Equal(c.Engine / 100f, host.Object("EngineBar").GetComponent<Image>()!.FillAmount);
            Assert.Equal(c.Break / 100f, host.Object("BrakeBar").GetComponent<Image>()!.FillAmount);
            Assert.Equal(c.Nitro / 100f, host.Object("BoostBar").GetComponent<Image>()!.FillAmount);
        }
        Expect(0);
        Assert.False(Shown(host, "BuyPanel"));   // a fresh garage: car 0 without its flag, no buy panel
        // Prev from car 0 must reach the last car, 5, and Next from there must return to 0.
        host.Button("Prev").Click();
        Expect(5);
        host.Button("Next").Click();
        Expect(0);
        // A full round passes the owned car 3, so the panels switch to Drive there and back to the
        // buy panel at car 4, and the last click wraps from 5 to 0.
        foreach (int i in new[] { 1, 2, 3, 4, 5, 0 })
        {
            host.Button("Next").Click();
            Expect(i);
        }
        // The name is read after a frame, unlike the price and the bars, which were checked
        // straight after the click.
        host.Frames(1);
        Assert.Equal("Coupe", host.Object("CarName").GetComponent<Label>()!.Text);
    }

    [Fact]
    public void Choosing_car_0_stores_its_flag_and_the_panels_switch_both_ways()
    {
        using EngineHost host = Game.Start(0);
        host.Frames(1);
        Assert.True(Shown(host, "GaragePanel"));
        Assert.False(Shown(host, "LevelPanel"));
        host.Button("Drive").Click();
        // This flag is the proof that Drive stored something: the current car would read 0 even if
        // nothing had been written.
        Assert.Equal(1, host.Settings.GetInt(ProgressKeys.PurchasedVehicle(0)));
        Assert.Equal(0, host.Settings.GetInt(ProgressKeys.CurrentCar));
        Assert.False(Shown(host, "GaragePanel"));
        Assert.True(Shown(host, "LevelPanel"));
        host.Button("Back").Click();
        Assert.True(Shown(host, "GaragePanel"));
        Assert.False(Shown(host, "LevelPanel"));
    }

    [Fact]
    public void An_owned_car_is_chosen_without_touching_other_flags()
    {
        using EngineHost host = Game.Start(0, s => { s.SetInt(ProgressKeys.PurchasedVehicle(2), 1); s.SetInt(ProgressKeys.CurrentCar, 2); });
        host.Frames(1);
        Assert.Equal(2, Garage(host).car_index);   // the garage opens on the current car
        Assert.True(Garage(host).Car_prefabs[2].vehicle!.ActiveSelf);
        host.Button("Drive").Click();
        Assert.Equal(2, host.Settings.GetInt(ProgressKeys.CurrentCar));
        // Car 0 gets its flag only when it is chosen itself. Choosing car 2 must leave that key
        // unset, which reads as 0.
        Assert.Equal(0, host.Settings.GetInt(ProgressKeys.PurchasedVehicle(0)));
    }

    [Fact]
    public void A_shown_interstitial_is_paid_500_coins_once_in_the_menu_scene()
    {
        using EngineHost host = Game.Start(0, s => s.SetInt(ProgressKeys.TotalCoin, 40));
        host.Frames(1);
        Label coins = host.Object("Coins").GetComponent<Label>()!;
        // Set by hand to stand for a shown interstitial. The garage takes it in its next frame: 40
        // + 500 = 540, and the counter returns to 0.
        AdsController.Verify_coins_var = 1;
        host.Frames(1);
        Assert.Equal(540, host.Settings.GetInt(ProgressKeys.TotalCoin));
        Assert.Equal(0, AdsController.Verify_coins_var);
        Assert.Equal("40", coins.Text);   // the text is set before the credit
        // Further frames must not pay again, since the counter is back at 0. They also let the
        // label catch up with the store.
        host.Frames(5);
        Assert.Equal(540, host.Settings.GetInt(ProgressKeys.TotalCoin));
        Assert.Equal("540", coins.Text);
    }

    [Fact]
    public void The_credit_waits_while_the_garage_runs_at_another_build_index()
    {
        using EngineHost host = Game.Start(3, s => s.SetInt(ProgressKeys.TotalCoin, 40));
        // The same menu file runs here under build index 5, so the garage is alive and only the
        // index differs from the real menu.
        host.Scenes.LoadFile(Path.Combine(Game.ContentDir, "scenes", "menu.json"), buildIndex: 5);
        AdsController.Verify_coins_var = 1;
        host.Frames(3);
        Assert.Equal(40, host.Settings.GetInt(ProgressKeys.TotalCoin));
        Assert.Equal(1, AdsController.Verify_coins_var);
        // The counter is static and survives the load, so the waiting credit is paid in the first
        // frame at index 0.
        host.Scenes.LoadNow(0);
        host.Frames(1);
        Assert.Equal(540, host.Settings.GetInt(ProgressKeys.TotalCoin));
        Assert.Equal(0, AdsController.Verify_coins_var);
    }

    [Fact]
    public void Free_coins_asks_for_an_interstitial_and_quit_ends_the_game()
    {
        using EngineHost host = Game.Start(0);
        host.Frames(1);
        host.Button("FreeCoins").Click();
        Assert.Equal(1, AdsController.adcounter);
        // Asking for the advertisement is counted, but the counter that earns the coins stays at
        // 0: a request alone pays nothing.
        Assert.Equal(0, AdsController.Verify_coins_var);
        Assert.False(host.QuitRequested);
        host.Button("Quit").Click();
        Assert.True(host.QuitRequested);
    }

    /// <summary>
    /// The values are one below the first entry, one past the last of six cars, and far outside.
    /// All three also lie outside the list of three bikes.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(6)]
    [InlineData(1000)]
    public void A_stored_car_or_bike_outside_the_lists_shows_entry_0_and_is_logged(int stored)
    {
        using EngineHost host = Game.Start(0, s => { s.SetInt(ProgressKeys.CurrentCar, stored); s.SetInt(ProgressKeys.CurrentBike, stored); });
        host.Frames(1);
        Car_Select g = Garage(host);
        Assert.Equal(0, g.car_index);
        Assert.Equal([true, false, false, false, false, false], g.Car_prefabs.Select(c => c.vehicle!.ActiveSelf));
        Assert.Contains(host.Log.Recent, l => l.Contains("\"Current_Car\" is " + stored, StringComparison.Ordinal));
        // The store is left as it was; browsing and choosing work from car 0.
        Assert.Equal(stored, host.Settings.GetInt(ProgressKeys.CurrentCar));
        // Reaching 1 shows that browsing goes on from the corrected index and not from the stored
        // number.
        host.Button("Next").Click();
        Assert.Equal(1, g.car_index);

        // The bike stand reads its stored index only once it is opened and a frame has run, so its
        // log line can't be looked for earlier.
        host.Button("BikesBtn").Click();
        host.Frames(1);
        var bikes = host.ActiveScene!.FindComponent<Bike_Select>()!;
        Assert.Equal(0, bikes.bike_index);
        Assert.Equal([true, false, false], bikes.Bike_prefabs.Select(b => b!.ActiveSelf));
        Assert.Contains(host.Log.Recent, l => l.Contains("\"Current_Bike\" is " + stored, StringComparison.Ordinal));
    }

    [Fact]
    public void Bikes_browse_with_wrap_around_and_a_chosen_bike_loads_the_first_level()
    {
        using EngineHost host = Game.Start(0, s => { s.SetInt(ProgressKeys.CurrentBike, 2); s.SetInt(ProgressKeys.LevelIndexNumber, 6); });
        host.Frames(1);
        Assert.False(Shown(host, "BikeStand"));
        host.Button("BikesBtn").Click();
        host.Frames(1);
        Assert.True(Shown(host, "BikeStand"));
        Assert.False(Shown(host, "GaragePanel"));
        Assert.False(Shown(host, "Cars"));   // the cars make way on the turntable
        var bikes = host.ActiveScene!.FindComponent<Bike_Select>()!;
        Assert.Equal(2, bikes.bike_index);
        // Bike 2 is the last of three, so Next wraps to 0. The two clicks on Prev then go from 0
        // to 2 to 1.
        host.Button("NextBike").Click();
        Assert.Equal(0, bikes.bike_index);
        Assert.Equal([true, false, false], bikes.Bike_prefabs.Select(b => b!.ActiveSelf));
        host.Button("PrevBike").Click();
        host.Button("PrevBike").Click();
        Assert.Equal(1, bikes.bike_index);
        Assert.Equal([false, true, false], bikes.Bike_prefabs.Select(b => b!.ActiveSelf));
        host.Frames(1);
        Assert.Equal("Street", host.Object("BikeName").GetComponent<Label>()!.Text);
        host.Button("Ride").Click();
        Assert.True(host.Object("LoadingScreen").ActiveSelf);
        Assert.Equal(1, host.Settings.GetInt(ProgressKeys.CurrentBike));
        // The loading screen and the stored bike are there right after the click, but the scene
        // changes only after further frames.
        host.RunUntil(() => host.Scenes.ActiveBuildIndex != 0);
        Assert.Equal(1, host.Scenes.ActiveBuildIndex);   // not the picked level 6: bikes ride the first level
    }

    [Fact]
    public void A_browse_pressed_before_the_bike_stand_first_runs_still_leaves_one_bike_shown()
    {
        using EngineHost host = Game.Start(0);
        host.Frames(1);
        host.Button("BikesBtn").Click();
        host.Button("NextBike").Click();   // the same frame: the stand has not begun yet
        host.Frames(1);
        var bikes = host.ActiveScene!.FindComponent<Bike_Select>()!;
        Assert.Equal(0, bikes.bike_index);   // its entry shows the stored bike
        // The stand must clear what the early click switched on, or the browsed bike and the
        // stored one would both be showing.
        Assert.Equal([true, false, false], bikes.Bike_prefabs.Select(b => b!.ActiveSelf));
    }

    /// <summary>
    /// Frames of 1/60 s with scripted touches. A moving single touch pulls the turn per frame x towards its
    /// movement (limited to ±2 px) × 5 at 3·dt, and the view, first limited to 50..60, towards 50 at dt; a still
    /// single touch keeps both; no touch or two pull x towards 5 × 0.02 = 0.1 and the view towards 60 at dt.
    /// The stand turns by x each frame.
    /// </summary>
    [Fact]
    public void The_turntable_follows_one_dragging_finger_and_drifts_otherwise()
    {
        using EngineHost host = Game.Start(0);
        host.Frames(1);
        Car_Select g = Garage(host);
        Camera cam = host.ActiveScene!.FindComponent<Camera>()!;
        // The frame already run has moved x, so it is set to a known start for the sums below.
        g.x = 0f;
        cam.FieldOfView = 65f;   // outside 50..60: a drag limits it first
        SceneObject stand = g.SceneObject;
        float yaw0 = stand.EulerAngles.Y;
        // With this step 3·dt is 0.05, the factor in the rows below. Another frame length would
        // need new expected values.
        const float dt = 1f / 60f;
        static Touch Finger(float dx, int id = 0) => new(id, new Vec2(600, 300), new Vec2(dx, 0), dx == 0 ? TouchPhase.Stationary : TouchPhase.Moved);
        (Touch[] touches, float x, float fov)[] steps =
        [
            ([Finger(7f)], 0.5f, 59.833333f),                // 0 + (10 − 0)·0.05; 60 + (50 − 60)/60
            ([Finger(0f)], 0.5f, 59.833333f),                // held still: nothing changes
            ([Finger(-1f)], 0.225f, 59.669444f),             // 0.5 + (−5 − 0.5)·0.05; 59.8333 − 9.8333/60
            ([Finger(3f), Finger(3f, 1)], 0.21875f, 59.674953f), // two fingers: 0.225 + (0.1 − 0.225)·0.05; + 0.33056/60
            ([], 0.2128125f, 59.680371f),                    // no finger: 0.21875 − 0.11875·0.05; + 0.32505/60
        ];
        float yaw = 0f;
        // The rows are one sequence, each starting from the x and view the last one left, so they
        // can't be reordered. Touches are set before the frame that reads them. The stand turns by
        // the new x, giving 0.5 + 0.5 + 0.225 + 0.21875 + 0.2128 = 1.6566 degrees in all.
        foreach (var (touches, x, fov) in steps)
        {
            host.Input.SetTouches(touches);
            host.Frame(dt);
            yaw += x;
            Assert.Equal(x, g.x, 1e-4f);
            Assert.Equal(fov, cam.FieldOfView, 1e-4f);
            Assert.Equal(yaw0 + yaw, stand.EulerAngles.Y, 1e-3f);
        }
        host.Input.ClearTouches();
    }

    [Fact]
    public void The_picked_level_is_marked_and_demo_buttons_load_their_scene()
    {
        using EngineHost host = Game.Start(0, s => s.SetInt(ProgressKeys.CurrentLevelNumber, 4));
        host.Frames(1);
        host.Button("Drive").Click();
        host.Frames(1);
        // Reads the marks afresh on each call, as ten flags for levels 1 to 10, so a comparison
        // also catches a second mark left on.
        bool[] Marks() => [.. Enumerable.Range(1, 10).Select(n => host.Object($"Level {n}").Find("Picked")!.ActiveSelf)];
        Assert.Equal(Enumerable.Range(1, 10).Select(n => n == 1), Marks());   // nothing picked: Play loads level 1
        host.Button("Level 4").Click();
        host.Frames(1);
        Assert.Equal(Enumerable.Range(1, 10).Select(n => n == 4), Marks());
        host.Button("Back").Click();
        host.Button("DemosBtn").Click();
        host.Button("Test Track").Click();
        Assert.True(host.Object("LoadingScreen").ActiveSelf);
        host.RunUntil(() => host.Scenes.ActiveBuildIndex != 0);
        // The demo's build index lies beyond the ten levels, and loading it must leave the earlier
        // pick of level 4 in the store.
        Assert.Equal(12, host.Scenes.ActiveBuildIndex);
        Assert.Equal(4, host.Settings.GetInt(ProgressKeys.LevelIndexNumber));   // a demo is not a level pick
    }
}
