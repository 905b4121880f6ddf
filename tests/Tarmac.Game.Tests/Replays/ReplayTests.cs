/*
 * Records runs in real levels, plays them back and measures how far the replayed car ends from the
 * recorded end. Runs come from the autopilot, from held keys and axes, or from a pedal held
 * through the camera. WatchToTheEnd starts the replay, which loads the level as a new scene, and
 * returns the player of that scene once it has ended. Replays run at other frame durations than
 * 1/60 s to show that the result does not hang on the frame rate. The last test covers the files
 * in the data folder and the message shown when one is refused.
 */
using Tarmac.Engine;
using Tarmac.Game.Waypoints;
using Xunit.Abstractions;

namespace Tarmac.Game.Tests.Replays;

[Collection("game")]
public sealed class ReplayTests(ITestOutputHelper output)
{
    /// <summary>
    /// Looked up anew on each call, because starting a replay swaps the active scene and the player
    /// with it.
    /// </summary>
    private static ReplayPlayer Player(EngineHost host) => host.ActiveScene!.FindComponent<ReplayPlayer>()!;

    /// <summary>Plays the level's last run from its panel and runs the replay to its end at a frame duration.</summary>
    private static ReplayPlayer WatchToTheEnd(EngineHost host, float frame, float limit = 120f, Action<Scene>? loaded = null)
    {
        // Remembered so that the loop can tell when the replay's own scene has replaced the one
        // the run was driven in.
        Scene before = host.ActiveScene!;
        Player(host).Watch_replay();
        // The limit counts from now, since the host has already spent game time on the recorded
        // run.
        double until = host.Time.GameTimeExact + limit;
        bool told = false;
        // While the old scene is still active the first half holds, so the Ended state of the old
        // scene's player is not mistaken for the replay's.
        while (host.ActiveScene == before || !Player(host).Ended)
        {
            // The callback runs once, as soon as the new scene is seen and before the next frame
            // is run, so a test can change the car or hold keys before the replay goes on.
            if (!told && host.ActiveScene != before)
            {
                told = true;
                loaded?.Invoke(host.ActiveScene!);
            }
            Assert.True(host.Time.GameTimeExact < until, "the replay did not end: " + string.Join(" / ", host.Log.Recent.TakeLast(5)));
            host.Frame(frame);
        }
        return Player(host);
    }

    /// <summary>
    /// Levels 1 to 10 with the frame duration used for the replay. Level 1 runs at two rates, and
    /// level 10 at 144 frames a second, with frames shorter than a 50 Hz step.
    /// </summary>
    public static TheoryData<int, float> Levels => new()
    {
        { 1, 1f / 60f }, { 1, 1f / 37f }, { 2, 1f / 37f }, { 3, 1f / 37f }, { 4, 1f / 37f }, { 5, 1f / 37f },
        { 6, 1f / 37f }, { 7, 1f / 37f }, { 8, 1f / 37f }, { 9, 1f / 37f }, { 10, 1f / 144f },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_replay_of_an_autopilot_run_ends_where_the_run_ended(int level, float replayFrame)
    {
        using EngineHost host = Game.Start(level);
        AutopilotDriver.Engage(host);
        LevelClock clock = host.ActiveScene!.FindComponent<LevelClock>()!;
        host.RunUntil(() => host.Object("FinishPanel").ActiveSelf, 120f);
        RunTape run = host.ActiveScene!.FindComponent<RunRecorder>()!.Tape!;
        Assert.True(run.Finished && run.Autopilot);
        // Taken after the run's own finish has counted, so any later change could only come from
        // the replay.
        int unlocked = host.Settings.GetInt("Current_Level_number");
        AdsController.adcounter = 0;

        ReplayPlayer replay = WatchToTheEnd(host, replayFrame);
        output.WriteLine($"level {level}: {run.Steps} steps, {run.Events} events; the replay ended {replay.EndDistance * 1000f:F2} mm and {replay.EndAngle:F4}° off");
        // Autopilot runs are allowed 1 cm and a tenth of a degree, while the keyed runs below must
        // end at exactly 0.
        Assert.True(replay.EndDistance < 0.01f, $"{replay.EndDistance} m from the recorded end");
        Assert.True(replay.EndAngle < 0.1f, $"{replay.EndAngle}° from the recorded end");
        // The replay's own clock reads the recorded time; the finish did nothing.
        Assert.Equal(run.ClockMilliseconds, host.ActiveScene!.FindComponent<LevelClock>()!.Milliseconds);
        Assert.Equal(unlocked, host.Settings.GetInt("Current_Level_number"));
        Assert.Equal(0, AdsController.adcounter);
        Assert.False(host.Object("FinishPanel").ActiveSelf);
        Assert.False(host.ActiveScene!.FindComponent<finishScript>()!.Finished);
    }

    /// <summary>
    /// Runs whole frames until the time is used up, so the key is down for at least the given time
    /// and for at least one frame when it is above 0. The release is seen only by the next frame
    /// that the caller runs.
    /// </summary>
    private static void Hold(EngineHost host, Key key, float seconds, float frame = Game.Frame)
    {
        host.Input.SetKey(key, true);
        for (float t = 0f; t < seconds; t += frame) host.Frame(frame);
        host.Input.SetKey(key, false);
    }

    /// <summary>
    /// The same object must hold and release the pause. Frames go on while it is held, so the
    /// recorder has a pause of some length to note.
    /// </summary>
    private static void Pause(EngineHost host, float seconds)
    {
        var menu = new object();
        host.Pause.Hold(menu);
        for (float t = 0f; t < seconds; t += Game.Frame) host.Frame(Game.Frame);
        host.Pause.Release(menu);
    }

    /// <summary>
    /// Goes through the whole tape with a new reader, so repeated counts on one tape do not affect
    /// each other.
    /// </summary>
    private static int Count(RunTape t, TapeEventKind kind)
    {
        int n = 0;
        RunTape.EventReader r = t.ReadEvents();
        while (r.Next(out TapeEvent e)) if (e.Kind == kind) n++;
        return n;
    }

    [Fact]
    public void A_keyed_run_with_a_reset_steering_and_a_pause_replays_exactly_at_another_frame_time()
    {
        using EngineHost host = Game.Start(1);
        LevelClock clock = host.ActiveScene!.FindComponent<LevelClock>()!;
        host.Frames(3);
        host.Input.SetKey(Key.Up, true);
        host.Frames(90);
        // One short press of G accounts for the single reset event expected below.
        Hold(host, Key.G, 0.05f);
        host.Frames(60);
        Hold(host, Key.Right, 0.4f);
        Pause(host, 0.5f);
        Hold(host, Key.Left, 0.3f);
        Hold(host, Key.LeftShift, 0.5f);
        host.RunUntil(() => clock.Stopped, host.Time.GameTime + 60f);
        host.Input.SetKey(Key.Up, false);
        RunTape run = host.ActiveScene!.FindComponent<RunRecorder>()!.Tape!;
        // These counts prove that the run contains what the test is about; without them an input
        // that was not recorded could go unnoticed.
        Assert.Equal(1, Count(run, TapeEventKind.Reset));
        Assert.Equal(1, Count(run, TapeEventKind.Pause));
        // Two is the least for a key that is pressed and let go again, as each change is an event
        // of its own.
        Assert.True(Count(run, TapeEventKind.Steer) >= 2);
        Assert.True(Count(run, TapeEventKind.Boost) >= 2);
        Assert.False(run.Autopilot);

        // Keys held while the replay plays reach nothing: the replay holds the driving actions alone.
        ReplayPlayer replay = WatchToTheEnd(host, 1f / 47f, loaded: _ =>
        {
            host.Input.SetKey(Key.Left, true);
            host.Input.SetKey(Key.S, true);
        });
        host.Input.SetKey(Key.Left, false);
        host.Input.SetKey(Key.S, false);
        output.WriteLine($"{run.Steps} steps, finished {run.Finished}: the replay ended {replay.EndDistance * 1000f:F2} mm and {replay.EndAngle:F4}° off");
        // Compared with exactly 0, without a tolerance: the replayed car must end on the very same
        // values.
        Assert.Equal(0f, replay.EndDistance);
        Assert.Equal(0f, replay.EndAngle);
    }

    [Fact]
    public void A_simple_mode_run_with_manual_gears_on_the_test_track_replays_exactly()
    {
        const int TestTrack = 12;
        using EngineHost host = Game.Start(TestTrack);
        VehicleControl car = host.Object("Car").GetComponent<VehicleControl>()!;
        Assert.Equal(ControlMode.simple, car.controlMode);
        // A manual gearbox, from neutral (made so again in the replay's fresh track).
        static void Manual(VehicleControl car)
        {
            car.carSetting.automaticGear = false;
            car.NeutralGear = true;
            car.currentGear = 0;
        }
        Manual(car);
        host.Frames(2);
        // The first shift leaves neutral. Together with the later PageUp and the PageDown it makes
        // the three gear events counted below.
        Hold(host, Key.PageUp, 0.05f);
        // The axis stays at 1 through the following steps until it is given null.
        host.Input.HoldAxis("Vertical", 1f);
        host.Frames(90);
        Hold(host, Key.PageUp, 0.05f);
        host.Frames(60);
        Hold(host, Key.Right, 0.5f);
        Hold(host, Key.LeftShift, 0.6f);
        Pause(host, 0.4f);
        Hold(host, Key.Space, 0.3f);
        Hold(host, Key.PageDown, 0.05f);
        host.Frames(60);
        host.Input.HoldAxis("Vertical", null);
        RunRecorder recorder = host.ActiveScene!.FindComponent<RunRecorder>()!;
        // The run is ended by hand instead of by a finish line, and two frames pass before its
        // tape is read.
        recorder.EndRun();
        host.Frames(2);
        RunTape run = recorder.Tape!;
        Assert.True(recorder.Ended);
        Assert.Equal(ControlMode.simple, run.Mode);
        Assert.Equal(3, Count(run, TapeEventKind.Gear));
        Assert.Equal(1, Count(run, TapeEventKind.Pause));
        Assert.True(Count(run, TapeEventKind.Brake) >= 2);
        Pose end = run.End;
        // Without this, a car that stood still in both the run and the replay would pass the
        // distance check.
        Assert.True(Vec3.Distance(end.Position, run.Start.Position) > 10f, "the car drove off");

        // A script's held axis does not steer the replay either.
        ReplayPlayer replay = WatchToTheEnd(host, 1f / 29f, loaded: s =>
        {
            // Gearbox settings made by the test are not in the loaded scene, so they are set again
            // before the replay's first steps; otherwise the recorded shifts would meet an
            // automatic gearbox.
            Manual(s.Find("Car")!.GetComponent<VehicleControl>()!);
            host.Input.HoldAxis("Horizontal", 1f);
        });
        host.Input.HoldAxis("Horizontal", null);
        // The car found earlier belongs to the scene the replay replaced, so it is looked up
        // again.
        VehicleControl again = host.Object("Car").GetComponent<VehicleControl>()!;
        output.WriteLine($"{run.Steps} steps, {run.Events} events: the replay ended {replay.EndDistance * 1000f:F2} mm and {replay.EndAngle:F4}° off, gear {again.currentGear}");
        Assert.Equal(0f, replay.EndDistance);
        Assert.Equal(0f, replay.EndAngle);
    }

    [Fact]
    public void Runs_are_kept_in_the_data_folder_and_a_file_that_does_not_fit_is_refused_with_a_message()
    {
        string dir = Directory.CreateTempSubdirectory("tarmac-replays-").FullName;
        try
        {
            // Starts a new host on the same data folder, so each call acts like the game being
            // started again with what earlier hosts left on disk.
            EngineHost Start()
            {
                AdsController.adcounter = 0;
                EngineHost h = GameSetup.CreateHost(new HostOptions { ContentDir = Game.ContentDir, DataDir = dir, LogToStandardError = false });
                h.Scenes.LoadNow(1);
                return h;
            }
            string last = Path.Combine(dir, "replays", "level01-last.tarmac-replay");
            string best = Path.Combine(dir, "replays", "level01-best.tarmac-replay");
            byte[] good;
            using (EngineHost host = Start())
            {
                host.Frames(2);
                host.ActiveScene!.FindComponent<VehicleCamera>()!.CarAccelForward(1f);
                host.RunUntil(() => host.Object("FinishPanel").ActiveSelf, 60f);
                // Makes sure the saved runs have reached the disk before the files are read.
                ReplayStore.For(host).Flush();
                RunTape run = host.ActiveScene!.FindComponent<RunRecorder>()!.Tape!;
                // The first finish is a record: the run is the level's last and its best.
                Assert.Equal(ReplayFile.Write(run), File.ReadAllBytes(last));
                Assert.Equal(File.ReadAllBytes(last), File.ReadAllBytes(best));
                // No temporary file may be left beside the finished ones.
                Assert.Empty(Directory.GetFiles(Path.Combine(dir, "replays"), "*.tmp"));
                good = File.ReadAllBytes(last);
            }
            // The first two rows fail as files. The third is well formed and names level 1, but
            // its content hash was not taken from that level, so it fails only when it is fitted
            // to it.
            foreach ((byte[] bytes, string message) in new[]
            {
                (Enumerable.Repeat((byte)0x5A, 300).ToArray(), "it is not a replay file"),
                (good[..^40], "it is cut short"),
                (ReplayFile.Write(new RunTape(10) { BuildIndex = 1 }.WithPoses(1)), "level 1 has changed since it was recorded"),
            })
            {
                File.WriteAllBytes(last, bytes);
                using EngineHost host = Start();
                host.Frames(3);
                // A refused replay must not load anything: after 30 frames the very same scene
                // object has to be active.
                Scene level = host.ActiveScene!;
                Player(host).Watch_replay();
                host.Frames(30);
                Assert.Same(level, host.ActiveScene);
                Assert.Equal("The replay cannot be played: " + message, host.TakeNotice());
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

internal static class TapeBuilding
{
    /// <summary>
    /// Keeps the tape's rule of one pose more than it has steps: WithPoses(1) sets one step and
    /// adds two poses.
    /// </summary>
    public static RunTape WithPoses(this RunTape t, int steps)
    {
        t.Steps = steps;
        for (int i = 0; i <= steps; i++) t.AddPose(default);
        return t;
    }
}
