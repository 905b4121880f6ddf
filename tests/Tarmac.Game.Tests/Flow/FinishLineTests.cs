
/*
 * Plays the level scenes on a host to check how a run ends: at the finish line, on a crate, by a
 * fall, or through the claim and result buttons. Most tests start a level through Level, then
 * either drive with simulated input or call the scripts' trigger and button methods directly. They
 * step frames until a condition holds and read the outcome from scene objects, saved settings and
 * the static ad counter. RunUntil returns the game time at which its condition came true, so the
 * delays are differences between such times.
 */
namespace Tarmac.Game.Tests.Flow;

/// <summary>The finish line, the hazards and the claim screen in the real level scenes.</summary>
[Collection("game")]
public class FinishLineTests
{
    private const float Frame = Game.Frame;

    /// <summary>
    /// Starts a level with optional saved settings and steps two frames before looking up its
    /// components. The returned finish and camera belong to this scene only; after a reload they
    /// must be looked up again.
    /// </summary>
    private static (EngineHost Host, finishScript Finish, VehicleCamera Camera) Level(int index, Action<SettingsStore>? settings = null)
    {
        EngineHost host = Game.Start(index, settings);
        host.Frames(2);
        return (host, host.ActiveScene!.FindComponent<finishScript>()!, host.ActiveScene!.FindComponent<VehicleCamera>()!);
    }

    /// <summary>
    /// Finishing normally adds one to the stored level number, so the test starts at the largest
    /// int, where there is no room for one more.
    /// </summary>
    [Fact]
    public void A_finish_at_the_counter_s_end_keeps_every_level_unlocked()
    {
        var (host, _, _) = Level(1, s => s.SetInt(ProgressKeys.CurrentLevelNumber, int.MaxValue));
        host.Button("Accelerate").Press();
        host.RunUntil(() => !host.Object("DrivingUI").ActiveSelf, 90f);
        // A few more frames give a late write the chance to show before the setting is read.
        host.Frames(5);
        // It would wrap round to the most negative number and lock every level.
        Assert.Equal(int.MaxValue, host.Settings.GetInt(ProgressKeys.CurrentLevelNumber));
        host.Dispose();
    }

    /// <summary>
    /// The car is reached through the camera that follows it, so this works whichever car the level
    /// uses.
    /// </summary>
    private static Collider CarCollider(VehicleCamera cam) => cam.target!.GetComponent<BoxCollider>()!;

    [Fact]
    public void Holding_the_throttle_finishes_level_one_and_plays_the_show_on_time()
    {
        var (host, finish, cam) = Level(1, s => s.SetInt(ProgressKeys.CurrentLevelNumber, 2));
        host.Button("Accelerate").Press();
        // The stored number goes from 2 to 3 although level 1 is being played: a finish adds one
        // to what is stored and does not derive it from the level's index.
        float finished = host.RunUntil(() => host.Settings.GetInt(ProgressKeys.CurrentLevelNumber) == 3, 90f);
        // The counter is static and outlives a host, so an exact 1 holds only if it was zero when
        // this run began.
        Assert.Equal(1, AdsController.adcounter);
        Assert.False(host.Object("DrivingUI").ActiveSelf);
        Assert.Equal(0f, cam.CarScript!.accelFwd); // the hidden pedal let go
        Assert.True(host.Object("Particle_5").ActiveSelf);
        Assert.True(host.ActiveScene!.FindComponent<finishScript>()!.game_finish_song!.IsPlaying);

        float camera = host.RunUntil(() => host.Object("AfterFinishCamera").ActiveSelf, 60f) - finished;
        float victory = host.RunUntil(() => host.Object("FinishPanel").ActiveSelf, 60f) - finished;
        Assert.True(host.Object("VictoryImage").ActiveSelf);
        float coins = host.RunUntil(() => host.Object("CoinPanel").ActiveSelf, 60f) - finished;
        // The three delays all count from the finish, not from each other. A wait can only be seen
        // to end on a frame boundary, hence up to one frame late, with 1e-3 for rounding.
        Assert.InRange(camera, 1.5f - 1e-3f, 1.5f + Frame + 1e-3f);
        Assert.InRange(victory, 3.5f - 1e-3f, 3.5f + Frame + 1e-3f);
        Assert.InRange(coins, 4.5f - 1e-3f, 4.5f + Frame + 1e-3f);
        Assert.False(host.Object("VictoryImage").ActiveSelf);
        Assert.False(host.Object("Particle_1").ActiveSelf);
        Assert.True(host.Object("Particle_3").ActiveSelf);
        Assert.True(host.Object("CoinPosition").ActiveSelf);
        // Rolling on over the line and settling against the run-out finishes nothing more.
        host.Frames(180);
        Assert.Equal(3, host.Settings.GetInt(ProgressKeys.CurrentLevelNumber));
        host.Dispose();
    }

    /// <summary>
    /// Pairs each garage car with three delays. At the 0.02 s step used below, 0, 54 and 121 steps
    /// are 0, 1.08 and 2.42 s before the key goes down.
    /// </summary>
    public static TheoryData<int, int> CarsAndThrottleDelays()
    {
        var data = new TheoryData<int, int>();
        for (int car = 0; car < Game.GarageCars; car++)
            foreach (int steps in new[] { 0, 54, 121 }) data.Add(car, steps);
        return data;
    }

    /// <summary>Level one's goal is the throttle alone: the throttle key held, whenever it goes down and in any car, finishes it.</summary>
    [Theory]
    [MemberData(nameof(CarsAndThrottleDelays))]
    public void Holding_the_throttle_key_finishes_level_one_in_every_car_whenever_it_goes_down(int car, int delaySteps)
    {
        var (host, finish, _) = Level(1, s => s.SetInt(ProgressKeys.CurrentCar, car));
        for (int i = 0; i < delaySteps; i++) host.Frame(0.02f);
        host.Input.SetKey(Key.Up, true);
        // Stopping on a game over as well makes a lost run fail at once, with the car's position
        // in the message, instead of running to the time limit.
        host.RunUntil(() => finish.Finished || host.Object("GameOverPanel").ActiveSelf, 60f);
        host.Input.SetKey(Key.Up, false);
        Assert.True(finish.Finished, $"game over at {host.ActiveScene!.FindComponent<VehicleCamera>()!.target!.Position}");
        host.Dispose();
    }

    [Fact]
    public void One_run_finishes_once_however_often_the_car_touches_the_line()
    {
        var (host, finish, cam) = Level(4);
        Collider car = CarCollider(cam);
        // Trigger, contact and trigger again are delivered by hand with no frame between them, so
        // only the script's own state can stop the second and third from counting.
        finish.DeliverTriggerEnter(car);
        var collision = new Collision();
        collision.Reset(car, cam.target!, Vec3.Zero);
        finish.DeliverContactBegin(collision);
        finish.DeliverTriggerEnter(car);
        Assert.Equal(1, host.Settings.GetInt(ProgressKeys.CurrentLevelNumber));
        int shows = 0;
        // shows goes to 1 on the first frame that has the finish camera on and stays there, so the
        // check asks whether the show came within these 100 frames.
        for (int i = 0; i < 100; i++)
        {
            host.Frames(1);
            if (host.Object("AfterFinishCamera").ActiveSelf && shows == 0) shows = 1;
        }
        Assert.Equal(1, shows);
        // A hazard met after the finish leaves the victory show alone.
        host.Object("FallZone").GetComponent<Game_over_script>()!.DeliverTriggerEnter(car);
        Assert.False(host.Object("GameOverPanel").ActiveSelf);
        Assert.True(host.Object("FinishLine").ActiveSelf);
        // A restart is a new run, which finishes again.
        host.Scenes.LoadNow(4);
        host.Frames(2);
        // The load replaced the scene, so the finish and the car are looked up afresh. The
        // settings live on in the host, which is why the number goes from 1 to 2.
        var again = host.ActiveScene!.FindComponent<finishScript>()!;
        again.DeliverTriggerEnter(CarCollider(host.ActiveScene!.FindComponent<VehicleCamera>()!));
        Assert.Equal(2, host.Settings.GetInt(ProgressKeys.CurrentLevelNumber));
        host.Dispose();
    }

    [Fact]
    public void Only_the_vehicle_finishes_or_meets_a_hazard()
    {
        var (host, finish, cam) = Level(2);
        // The road's mesh collider stands for anything that is not the car.
        Collider road = host.Object("Road").GetComponent<MeshCollider>()!;
        finish.DeliverTriggerEnter(road);
        host.Object("FallZone").GetComponent<Game_over_script>()!.DeliverTriggerEnter(road);
        Assert.Equal(0, host.Settings.GetInt(ProgressKeys.CurrentLevelNumber));
        Assert.False(host.Object("GameOverPanel").ActiveSelf);
        Assert.False(finish.Finished);
        // The celebration trigger fires for anything.
        host.Object("WinCracker").GetComponent<WinCrackerScript>()!.DeliverTriggerEnter(road);
        Assert.True(host.Object("CrackerLeft").ActiveSelf);
        Assert.True(host.Object("CrackerRight").ActiveSelf);
        host.Dispose();
    }

    [Fact]
    public void A_crate_ends_the_run_and_the_stopped_car_never_reaches_the_finish()
    {
        var (host, finish, cam) = Level(3);
        host.Frames(90);
        cam.Hide_Race_Info_Panel_okbtn();
        host.Input.SetKey(Key.Up, true);
        host.RunUntil(() => host.Object("GameOverPanel").ActiveSelf, 30f);
        Assert.Equal("You hit a hazard.", host.Object("Why").GetComponent<Label>()!.Text);
        Assert.False(host.Object("FinishLine").ActiveSelf);
        // Holding the throttle after the game over moves the car no further, nor does a reset.
        Vec3 stopped = cam.target!.Position;
        Quat turned = cam.target!.Rotation;
        host.Frames(60);
        cam.RestCar();
        host.Frames(60 * 20);
        Assert.Equal(stopped, cam.target!.Position);
        Assert.Equal(turned, cam.target!.Rotation);
        Assert.Equal(0, host.ActiveScene!.FindComponent<CarRecovery>()!.Recoveries);
        Assert.False(finish.Finished);
        Assert.Equal(0, host.Settings.GetInt(ProgressKeys.CurrentLevelNumber));
        // The key is let go first, so the restarted run does not begin with the throttle held.
        host.Input.SetKey(Key.Up, false);
        host.Button("GameOverRestart").Click();
        // The build index is 3 before and after a restart and cannot show the reload. A level
        // clock back under 0.5 s, with the game over panel no longer found, does.
        host.RunUntil(() => host.Time.LevelTime < 0.5f && host.ActiveScene!.Find("GameOverPanel") == null, host.Time.GameTime + 10f);
        Assert.Equal(3, host.Scenes.ActiveBuildIndex);
        host.Dispose();
    }

    [Fact]
    public void Falling_off_an_unguarded_bend_says_so_and_the_car_stays_where_it_fell_with_the_camera_out_of_the_scenery()
    {
        var (host, finish, cam) = Level(7);
        List<MeshDisplay> props = [];
        host.Object("Scenery").GetComponentsInChildren(props, includeInactive: true);
        // Without a cylinder among the props the camera check below could pass without testing
        // anything.
        Assert.Contains(props, d => d.Mesh!.Name == "cylinder");
        host.Frames(90);
        cam.Hide_Race_Info_Panel_okbtn();
        host.Input.SetKey(Key.Up, true);
        // Straight on where the road bends right, off its unguarded edge.
        host.RunUntil(() =>
        {
            // The assertion sits inside the polled condition, so the camera is checked all along
            // the drive and not just where it ends.
            AssertOutside(props, cam.SceneObject.Position);
            return host.Object("GameOverPanel").ActiveSelf;
        }, 30f);
        Assert.Equal("You fell off the road.", host.Object("Why").GetComponent<Label>()!.Text);
        Vec3 fell = cam.target!.Position;
        Assert.True(fell.Y < -1f, $"the car stopped at {fell}, not below the road");
        for (int i = 0; i < 60 * 10; i++)
        {
            host.Frames(1);
            AssertOutside(props, cam.SceneObject.Position);
        }
        Assert.Equal(fell, cam.target!.Position);
        Assert.Equal(0, host.ActiveScene!.FindComponent<CarRecovery>()!.Recoveries);
        Assert.False(finish.Finished);
        Assert.Equal(0, host.Settings.GetInt(ProgressKeys.CurrentLevelNumber));
        host.Dispose();
    }

    [Fact]
    public void A_car_that_drops_onto_an_island_stops_on_top_of_it_and_the_camera_stays_out_of_it()
    {
        var (host, finish, cam) = Level(7);
        List<MeshDisplay> props = [];
        host.Object("Scenery").GetComponentsInChildren(props, includeInactive: true);
        SceneObject island = host.Object("Island 6");
        // The island's position is its centre and its scale its height, so half the scale up is
        // its top. At Y -10 with a scale of 4 the top would be -8.
        float top = island.Position.Y + island.LocalScale.Y / 2f;
        host.Frames(90);
        cam.Hide_Race_Info_Panel_okbtn();
        // Over the island, clear of its trees, facing away from them.
        cam.target!.SetPositionAndRotation(island.Position + new Vec3(4f, top + 3f - island.Position.Y, 4f), Mathx.Euler(0f, 45f, 0f));
        // Any speed left from the start would carry the car sideways off the island, so it is
        // dropped from rest.
        cam.PlacedBody!.Velocity = Vec3.Zero;
        for (int i = 0; i < 60 * 6; i++)
        {
            host.Frames(1);
            AssertOutside(props, cam.SceneObject.Position);
        }
        Assert.True(host.Object("GameOverPanel").ActiveSelf);
        Assert.Equal("You fell off the road.", host.Object("Why").GetComponent<Label>()!.Text);
        // The lower bound catches a car that sank into the island, the upper one a car still in
        // the air.
        Assert.InRange(cam.target!.Position.Y, top, top + 1.5f);
        host.Dispose();
    }

    /// <summary>The radius within which a point is inside the builtin cylinder and sphere meshes (0.5 across their corners; their flat faces lie a little inside).</summary>
    private const float Inner = 0.47f;

    /// <summary>Fails when a point lies inside one of the scenery's cylinders or spheres (unit meshes, scaled and placed); the combined meshes are skipped.</summary>
    private static void AssertOutside(List<MeshDisplay> props, Vec3 point)
    {
        foreach (MeshDisplay d in props)
        {
            // In the prop's own space its scale and rotation are gone, so one radius serves for
            // props of any size. For a cylinder at mid-height, (0.3, 0, 0.3) gives 0.18, under
            // 0.47 squared (0.2209), and is inside; (0.4, 0, 0.3) gives 0.25 and is outside.
            Vec3 p = Vec3.Transform(point, d.SceneObject.WorldToLocal);
            bool inside = d.Mesh!.Name switch
            {
                "cylinder" => MathF.Abs(p.Y) < Inner && p.X * p.X + p.Z * p.Z < Inner * Inner,
                "sphere" => p.LengthSquared() < Inner * Inner,
                _ => false,
            };
            Assert.False(inside, $"the camera at {point} is inside {d.SceneObject.Name}");
        }
    }

    // Owned cars as a bit set, the current car, then the offered car (6 = none).
    [Theory]
    [InlineData(0b000000, 0, 1)]     // car 0 is owned without its key, as the garage counts it
    [InlineData(0b000010, 1, 2)]     // the hatch bought straight away: the next car, not the free one
    [InlineData(0b000001, 0, 1)]
    [InlineData(0b000111, 1, 3)]
    [InlineData(0b001011, 3, 2)]
    [InlineData(0b000001, 5, 0)]     // the current car is the last: car 0, although owned
    [InlineData(0b111111, 5, 0)]
    [InlineData(0b111111, 2, 6)]     // everything owned: nothing to show
    public void The_claim_screen_offers_the_first_car_not_owned(int owned, int current, int offered)
    {
        // Bit i of owned stands for car i: 0b001011 marks cars 0, 1 and 3 as bought, so car 2 is
        // the first gap. Cars without a bit get no key at all, as in a new save.
        var (host, finish, _) = Level(3, s =>
        {
            s.SetInt(ProgressKeys.CurrentCar, current);
            for (int i = 0; i < 6; i++)
                if ((owned & (1 << i)) != 0) s.SetInt(ProgressKeys.PurchasedVehicle(i), 1);
        });
        // Six claim cars make 6 the first index past the end, which the table uses for no offer.
        Assert.Equal(6, finish.car_Claim.Length);
        // An offer adds one root object to the scene, so the count before the call tells whether a
        // car was put on show.
        int roots = host.ActiveScene!.Roots.Count;
        finish.Call_Claim_cars();
        float asked = host.Time.GameTime;
        float shown = host.RunUntil(() => host.Object("CarClaimPanel").ActiveSelf, 10f) - asked;
        Assert.InRange(shown, 2.7f - 1e-3f, 2.7f + Frame + 1e-3f);
        Assert.Equal(offered, finish.j);
        Assert.Equal(roots + (offered < 6 ? 1 : 0), host.ActiveScene!.Roots.Count);
        Assert.True(host.Object("ClaimCamera").ActiveSelf);
        Assert.False(host.Object("AfterFinishCamera").ActiveSelf);

        host.Button("Claim").Click();
        // With nothing to offer, index 6 falls back to 5, the last car, which that row already
        // owns; claiming still selects it and moves on.
        int claimed = offered < 6 ? offered : 5;
        Assert.Equal(claimed, host.Settings.GetInt(ProgressKeys.CurrentCar));
        Assert.Equal(1, host.Settings.GetInt(ProgressKeys.PurchasedVehicle(claimed)));
        Assert.True(host.Object("CarUnlockedPanel").ActiveSelf);
        Assert.Equal(1, AdsController.adcounter);
        float pressed = host.Time.GameTime;
        float loading = host.RunUntil(() => host.Object("LoadingScreen").ActiveSelf, 10f) - pressed;
        Assert.InRange(loading, 2f - 1e-3f, 2f + Frame + 1e-3f);
        // Claiming in level 3 leads on to level 4.
        host.RunUntil(() => host.Scenes.ActiveBuildIndex != 3, 10f);
        Assert.Equal(4, host.Scenes.ActiveBuildIndex);
        host.Dispose();
    }

    /// <summary>
    /// Each row gives the method, the level it is called in, the seconds until the loading screen
    /// and until the load begins, and the scene loaded. Loss_it goes on to the next level, 6 to 7,
    /// but from 10 back to 1; Restart loads the same level and Home the garage.
    /// </summary>
    [Theory]
    [InlineData("Loss_it", 10, 2.0, 2.6, 1)]
    [InlineData("Loss_it", 6, 2.0, 2.6, 7)]
    [InlineData("Restart", 10, 0.5, 1.5, 10)]
    [InlineData("Home", 7, 0.5, 1.5, 0)]
    public void Result_buttons_load_after_their_waits(string operation, int level, double shownAt, double loadAt, int target)
    {
        var (host, finish, _) = Level(level);
        float pressed = host.Time.GameTime;
        // The method is found by name, so renaming one on finishScript breaks this at run time and
        // not when compiling.
        typeof(finishScript).GetMethod(operation)!.Invoke(finish, null);
        Assert.Equal(1, AdsController.adcounter);
        float shown = host.RunUntil(() => host.Object("LoadingScreen").ActiveSelf) - pressed;
        Assert.InRange(shown, shownAt - 1e-3, shownAt + Frame + 1e-3);
        // async stays null until the load begins, so its first non-null frame marks that moment.
        // The load comes after the loading screen's own wait, and the range below allows two
        // frames instead of one.
        float loadBegins = host.RunUntil(() => finish.async != null) - pressed;
        Assert.InRange(loadBegins, loadAt - 1e-3, loadAt + 2 * Frame + 1e-3);
        Assert.Equal(target, finish.async!.BuildIndex);
        host.RunUntil(() => host.Scenes.ActiveBuildIndex == target);
        host.Dispose();
    }

    [Fact]
    public void Asking_for_an_interstitial_does_only_that()
    {
        var (host, finish, _) = Level(5);
        finish.Call_Interstitial();
        // Waiting this long gives a delayed scene load or a finish time to appear before the
        // checks rule them out.
        host.Frames(200);
        Assert.Equal(1, AdsController.adcounter);
        Assert.Equal(5, host.Scenes.ActiveBuildIndex);
        Assert.Equal(0, host.Settings.GetInt(ProgressKeys.CurrentLevelNumber));
        host.Dispose();
    }
}
