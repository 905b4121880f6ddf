
/*
 * Checks car recovery and pausing in running levels. The recovery tests and the paused-drive
 * comparison use Track to drive or place the car, then read the outcome from components found in
 * the active scene; the others start levels by index and click buttons or tap keys. A pause is
 * held on host.Pause, either through the menu or by an object passed to Hold, and play must stand
 * still until it is released. Run times add up within a test, so changing one shifts the moment of
 * every later check.
 */
namespace Tarmac.Game.Tests.Vehicle;

/// <summary>The level systems every level carries: car recovery below the floor or upside down, and the pause menu.</summary>
[Collection("game")]
public sealed class RecoveryAndPauseTests
{
    private static CarRecovery Recovery(Track t) => t.Host.ActiveScene!.FindComponent<CarRecovery>()!;

    private static float FadeOpacity(Track t) => Recovery(t).fade!.Color.A;

    [Fact]
    public void A_car_below_the_floor_is_put_back_upright_and_at_rest_where_it_drove_half_a_second_before_it_left()
    {
        var t = new Track();
        t.Throttle(1f).Run(3f);
        float zLeft = t.Car.Position.Z;
        double leftAt = t.Host.Time.GameTimeExact;
        // Gone off the world: far below the floor, still moving.
        t.Car.Position = new Vec3(0f, -50f, zLeft);
        // The throttle is released before the recovery, otherwise the car would drive off again
        // and fail the speed check below.
        t.Throttle(0f).Run(0.2f);
        Assert.True(FadeOpacity(t) > 0.4f, $"fading out: opacity {FadeOpacity(t)}");
        t.Run(0.25f);
        Assert.Equal(1, Recovery(t).Recoveries);
        // Remembered every 0.25 s on the road, put back two places before the last one.
        Assert.True(t.Car.Position.Y > 0.5f && t.Car.Position.Y < 1.5f, $"height {t.Car.Position.Y}");
        Assert.True(t.Car.Position.Z < zLeft - 4f && t.Car.Position.Z > zLeft - 20f, $"put back at z {t.Car.Position.Z}, left the road at {zLeft}");
        Assert.InRange(t.Car.Position.X, -1f, 1f);
        Assert.True(t.Car.Up.Y > 0.99f);
        // This makes 0.85 s since the car left the road, enough for fading out, the move and
        // fading back in.
        t.Run(0.4f);
        Assert.Equal(0f, FadeOpacity(t));
        Assert.True(t.Body.Velocity.Length() < 0.5f, $"speed {t.Body.Velocity.Length()}");
        Assert.True(t.Host.Time.GameTimeExact - leftAt < 1.2);
    }

    [Fact]
    public void A_car_on_its_roof_for_three_seconds_is_turned_back_onto_its_wheels()
    {
        // The first second upright on the road gives the recovery a place near z = 0 to remember.
        // The later spot at z = 20 is only ever touched upside down, so it must not become the
        // place to return to.
        var t = new Track().Run(1f);
        t.Place(new Vec3(0f, 1.5f, 20f), Mathx.Euler(0f, 0f, 180f));
        t.Run(2.5f);
        Assert.True(t.Car.Up.Y < 0.3f, $"still overturned before three seconds: up {t.Car.Up}");
        Assert.Equal(0, Recovery(t).Recoveries);
        // Four seconds on the roof in all: past the three-second limit, with time left for the
        // fade.
        t.Run(1.5f);
        Assert.Equal(1, Recovery(t).Recoveries);
        Assert.True(t.Car.Up.Y > 0.99f, $"up {t.Car.Up}");
        // Back at the start, where it last drove on the road.
        Assert.InRange(t.Car.Position.Z, -1f, 1f);
    }

    [Fact]
    public void Escape_pauses_physics_level_time_and_sound_and_resume_goes_on_exactly_where_play_stopped()
    {
        (Vec3 Position, Quat Rotation) Drive(bool withPause)
        {
            // Both runs drive the same steps: 1.5 s, one frame, 1.5 s. The paused run only adds 2
            // s in which nothing may move.
            var t = new Track();
            t.Throttle(1f).Run(1.5f);
            // The frame in which Escape goes down still runs its physics; the pause starts after it.
            t.Host.Input.SetKey(Key.Escape, withPause);
            t.Run(1f / 60f);
            t.Host.Input.SetKey(Key.Escape, false);
            if (withPause)
            {
                PauseMenu menu = t.Host.ActiveScene!.FindComponent<PauseMenu>()!;
                Vec3 held = t.Car.Position;
                float level = t.Host.Time.LevelTime;
                t.Run(2f);
                Assert.True(menu.IsOpen && menu.panel!.ActiveSelf);
                Assert.Equal(held, t.Car.Position);
                Assert.Equal(level, t.Host.Time.LevelTime);
                Assert.Equal(0f, t.Host.Pause.SoundLevel);
                t.Host.Button("Resume").Click();
                Assert.False(t.Host.Pause.IsPaused || menu.panel.ActiveSelf);
            }
            t.Run(1.5f);
            return (t.Car.Position, t.Car.Rotation);
        }
        var straight = Drive(false);
        var paused = Drive(true);
        // Compared without tolerance, so a single physics step lost or added by pausing or
        // resuming would show.
        Assert.Equal(straight, paused);
        // Guards against the comparison passing because neither car moved.
        Assert.True(paused.Position.Z > 20f);
    }

    [Fact]
    public void Every_level_and_the_test_track_carry_the_recovery_and_the_pause_menu()
    {
        foreach (int index in new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 12 })
        {
            EngineHost host = Game.Start(index);
            Assert.NotNull(host.ActiveScene!.FindComponent<CarRecovery>());
            PauseMenu? menu = host.ActiveScene.FindComponent<PauseMenu>();
            Assert.NotNull(menu);
            Assert.False(menu.panel!.ActiveSelf);
            // Disposed before the next index starts, so the levels are loaded one at a time.
            host.Dispose();
        }
    }

    [Fact]
    public void Home_from_the_pause_menu_leaves_the_level_and_the_test_track_has_the_level_buttons()
    {
        EngineHost host = Game.Start(12);
        host.Frames(2);
        Assert.NotNull(host.Button("Home"));
        Assert.NotNull(host.Button("Restart"));
        host.ActiveScene!.FindComponent<PauseMenu>()!.Open();
        host.Frames(1);
        host.Button("PauseHome").Click();
        // The scene change may take several frames. Once it is done the menu's hold must be gone
        // too, or the scene at index 0 would begin paused.
        host.RunUntil(() => host.Scenes.ActiveBuildIndex == 0, 20f);
        Assert.False(host.Pause.IsPaused);
        host.Dispose();
    }

    [Theory]
    [InlineData("menu")]
    [InlineData("advertisement")]
    public void While_the_level_is_paused_its_driving_keys_do_nothing_and_work_again_after(string holder)
    {
        EngineHost host = Game.Start(1);
        host.Frames(3);
        Scene level = host.ActiveScene!;
        VehicleCamera camera = level.FindComponent<VehicleCamera>()!;
        PauseMenu menu = level.FindComponent<PauseMenu>()!;
        // Identifies the holder: the object given to Hold is the one that must be given to
        // Release.
        object ad = new();
        if (holder == "menu") menu.Open();
        else host.Pause.Hold(ad);
        void Tap(Key key)
        {
            // Down for one frame and up for the next, so that a later tap of the same key counts
            // as a new press.
            host.Input.SetKey(key, true);
            host.Frames(1);
            host.Input.SetKey(key, false);
            host.Frames(1);
        }
        foreach (Key key in new[] { Key.R, Key.G, Key.C }) Tap(key);
        // Leaves time for a scene change set off by a key to happen before the level is compared.
        host.Frames(30);
        Assert.Same(level, host.ActiveScene);
        Assert.Equal(0f, camera.RestTime);
        Assert.Equal(0, camera.Switch);
        if (holder == "advertisement")
        {
            // Escape behind an advertisement does not open the menu under it.
            Tap(Key.Escape);
            Assert.False(menu.IsOpen);
            host.Pause.Release(ad);
        }
        else
        {
            Tap(Key.Escape);
            Assert.False(menu.IsOpen);
        }
        // Both holders must have let go here, as the taps below expect the same keys to work: one
        // C takes Switch from 0 to 1.
        Assert.False(host.Pause.IsPaused);
        Tap(Key.C);
        Assert.Equal(1, camera.Switch);
        Tap(Key.G);
        Assert.True(camera.RestTime > 0f);
        host.Dispose();
    }
}
