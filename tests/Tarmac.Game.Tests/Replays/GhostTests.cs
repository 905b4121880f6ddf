/*
 * Checks the ghost car that drives a level's best run beside the player. An autopilot run of level
 * 3 is written to replay bytes, saved as that level's best in a new host without a data folder,
 * and the level is loaded again. One test drives the same run and compares the ghost with the car
 * frame by frame. The other switches the ghost through its player option and checks that a replay
 * session shows none.
 */
using Tarmac.Engine;
using Tarmac.Game.Waypoints;

namespace Tarmac.Game.Tests.Replays;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which matters here because
/// AdsController.adcounter is static and shared between hosts.
/// </summary>
[Collection("game")]
public sealed class GhostTests
{
    /// <summary>The autopilot's run of level 3, as a file.</summary>
    private static byte[] AutopilotRun()
    {
        using EngineHost host = Game.Start(3);
        AutopilotDriver.Engage(host);
        // The tape is read only after the recorder has ended, so the file holds the whole run up
        // to its finish.
        host.RunUntil(() => host.ActiveScene!.FindComponent<RunRecorder>()!.Ended, 60f);
        return ReplayFile.Write(host.ActiveScene!.FindComponent<RunRecorder>()!.Tape!);
    }

    /// <summary>
    /// The order matters: settings are written before the player options load them, and the best
    /// run is saved before level 3 loads, so the scene finds both when it starts.
    /// </summary>
    private static EngineHost WithBest(byte[] best, Action<SettingsStore>? settings = null)
    {
        AdsController.adcounter = 0;
        EngineHost host = GameSetup.CreateHost(new HostOptions { ContentDir = Game.ContentDir, DataDir = null, LogToStandardError = false });
        settings?.Invoke(host.Settings);
        // As when the store was read from the data folder at start.
        host.PlayerOptions.Load(host.Settings, host.Log);
        ReplayStore.For(host).Save(3, ReplayStore.Best, best);
        host.Scenes.LoadNow(3);
        return host;
    }

    /// <summary>
    /// Walks depth first and yields the object itself before its children, so checks on the result
    /// cover the root too.
    /// </summary>
    private static IEnumerable<SceneObject> Tree(SceneObject o)
    {
        yield return o;
        for (int i = 0; i < o.ChildCount; i++)
            foreach (SceneObject c in Tree(o.GetChild(i))) yield return c;
    }

    [Fact]
    public void The_ghost_of_the_best_run_drives_its_path_with_the_player_and_is_only_see_through_meshes()
    {
        byte[] best = AutopilotRun();
        using EngineHost host = WithBest(best);
        AutopilotDriver.Engage(host);
        host.Frames(2);
        GhostCar ghost = host.ActiveScene!.FindComponent<GhostCar>()!;
        SceneObject g = ghost.Ghost!;
        Assert.NotNull(g);
        SceneObject[] all = [.. Tree(g)];
        Assert.All(all, o => Assert.All(o.Components, c => Assert.IsType<MeshDisplay>(c)));
        Assert.All(all, o => Assert.NotEqual("Vehicle", o.Tag));
        MeshDisplay[] meshes = [.. all.SelectMany(o => o.Components.OfType<MeshDisplay>())];
        Assert.True(meshes.Length >= 5, $"{meshes.Length} meshes");
        Assert.All(meshes, m => Assert.Equal((0.35f, false), (m.Tint.A, m.CastShadows)));

        // The same drive again: the ghost lies on the player's car, drawn as the car is drawn, all the way to the finish.
        VehicleControl car = host.ActiveScene!.FindComponent<VehicleCamera>()!.CarScript!;
        Rigidbody body = car.GetComponent<Rigidbody>()!;
        LevelClock clock = host.ActiveScene!.FindComponent<LevelClock>()!;
        float worst = 0f;
        int compared = 0;
        while (!clock.Stopped)
        {
            host.Frame(1f / 60f);
            // Bounds the loop, which would otherwise not end if the car missed the finish.
            Assert.True(host.Time.GameTime < 60f);
            // From the clock's start to its stop (then the ghost stands where its own run stopped).
            if (!clock.Running || clock.Stopped) continue;
            Vec3 drawn = body.DrawnCarry.Point(car.SceneObject.Position);
            worst = MathF.Max(worst, Vec3.Distance(drawn, g.Position));
            compared++;
        }
        // At 60 frames a second, 500 comparisons are a little over 8 seconds of driving; without
        // this the distance check could pass on no samples at all.
        Assert.True(compared > 500);
        Assert.True(worst < 0.002f, $"the ghost was {worst * 1000f:F2} mm off the car");
        // It touched the finish with the car and counted for nothing.
        Assert.Equal(1, host.Settings.GetInt("Current_Level_number"));
    }

    [Fact]
    public void The_ghost_is_switched_off_and_on_by_its_setting_and_stays_out_of_replays()
    {
        byte[] best = AutopilotRun();
        using (EngineHost host = WithBest(best, s => s.SetInt(OwnKeys.Ghost, 0)))
        {
            host.Frames(2);
            GhostCar ghost = host.ActiveScene!.FindComponent<GhostCar>()!;
            Assert.Null(ghost.Ghost);
            // The options screen's row, applied the moment it changes and kept as 1 or 0.
            var option = (ToggleOption)host.PlayerOptions.All.Single(o => o.Key == OwnKeys.Ghost);
            Assert.Equal(("Ghost of your best", false), (option.Label, option.Value));
            option.Value = true;
            host.Frames(1);
            Assert.NotNull(ghost.Ghost);
            // Kept in a local because ghost.Ghost becomes null once the option is off, and the old
            // object must still be asked whether it was destroyed.
            SceneObject shown = ghost.Ghost!;
            option.Value = false;
            host.PlayerOptions.Save();
            host.Frames(2);
            Assert.True(shown.IsDestroyed);
            Assert.Null(ghost.Ghost);
            Assert.Equal(0, host.Settings.GetInt(OwnKeys.Ghost));
        }
        using (EngineHost host = WithBest(best))
        {
            host.Frames(2);
            Assert.NotNull(host.ActiveScene!.FindComponent<GhostCar>()!.Ghost);
            // The request is made before the load, so the newly loaded level starts as a replay
            // although a best run is stored.
            ReplaySession.Request(host, new ReplayRequest(ReplayFile.Read(best, out _)!));
            host.Scenes.LoadNow(3);
            host.Frames(2);
            Assert.True(host.ActiveScene!.FindComponent<ReplayPlayer>()!.Replaying);
            Assert.Null(host.ActiveScene!.FindComponent<GhostCar>()!.Ghost);
        }
    }
}
