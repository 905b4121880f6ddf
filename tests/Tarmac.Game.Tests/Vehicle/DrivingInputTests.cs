using Tarmac.Engine;

namespace Tarmac.Game.Tests.Vehicle;

/// <summary>Records, at every physics step, the control fields a car drives with (it steps after the car's camera).</summary>
public sealed class ControlProbe : Component
{
    public readonly List<(float Fwd, float Back, float Steer, bool Brake, bool Shift)> Steps = [];
    private VehicleControl? _car;

    protected override void OnPhysicsStep()
    {
        _car ??= GetComponent<VehicleControl>();
        if (_car != null) Steps.Add((_car.accelFwd, _car.accelBack, _car.steerAmount, _car.brake, _car.shift));
    }
}

/// <summary>Keys and gamepads reach the level's car through the action map, at the physics step their time falls in.</summary>
[Collection("game")]
public class DrivingInputTests
{
    /// <summary>Level 1 with a script, run to its end at 1/60 s; the control fields at each step from the first.</summary>
    private static List<(float Fwd, float Back, float Steer, bool Brake, bool Shift)> Run(params string[] script)
    {
        using EngineHost host = Game.Start(1);
        host.Frames(1);
        ControlProbe probe = host.ActiveScene!.FindComponent<VehicleCamera>()!.target!.AddComponent<ControlProbe>();
        // Script times count from the start of the run; the probe's first step ends at 0.02 s, its n-th at 0.02 (n + 1).
        InputScript.Parse("drive.txt", script).Attach(host);
        host.RunUntil(() => host.Time.GameTimeExact > 3.0, 20f);
        return probe.Steps;
    }

    // The same presses, one control at a time, from the on-screen buttons, the keyboard, the pad's buttons and its axes.
    private static readonly string[] Buttons =
        ["0.1 press Accelerate", "0.9 release Accelerate", "0.5 press Left", "0.8 release Left", "1.2 press Brake", "1.5 release Brake",
         "1.3 press HandBrake", "1.6 release HandBrake", "1.7 press Boost", "1.9 release Boost", "2.0 press Right", "2.3 release Right"];

    public static TheoryData<string[]> SamePresses => new()
    {
        new[] { "0.1 keydown w", "0.9 keyup w", "0.5 keydown left", "0.8 keyup left", "1.2 keydown s", "1.5 keyup s",
                "1.3 keydown space", "1.6 keyup space", "1.7 keydown left shift", "1.9 keyup left shift", "2.0 keydown d", "2.3 keyup d" },
        new[] { "0.1 keydown pad a", "0.9 keyup pad a", "0.5 keydown pad left", "0.8 keyup pad left", "1.2 axis pad left trigger 1", "1.5 axis pad left trigger 0",
                "1.3 keydown pad x", "1.6 keyup pad x", "1.7 keydown pad b", "1.9 keyup pad b", "2.0 axis pad stick right 1", "2.3 axis pad stick right 0" },
    };

    [Theory]
    [MemberData(nameof(SamePresses))]
    public void Keys_and_the_pad_give_the_control_fields_the_buttons_give(string[] script)
    {
        var buttons = Run(Buttons);
        var actions = Run(script);
        Assert.True(buttons.Count > 100);
        Assert.Equal(buttons, actions);
        // The presses did reach the car.
        Assert.Contains((1f, 0f, -1f, false, false), buttons);
        Assert.Contains((0f, -1f, 0f, true, false), buttons);
        Assert.Contains((0f, 0f, 1f, false, false), buttons);
    }

    [Theory]
    [InlineData("axis pad stick right 0.4", 0.4f, 0f)]
    [InlineData("axis pad stick left 0.25", -0.25f, 0f)]
    [InlineData("axis pad right trigger 0.6", 0f, 0.6f)]
    [InlineData("axis pad stick right 0.1", 0f, 0f)]   // inside the dead zone
    public void A_stick_or_trigger_gives_its_fraction(string axis, float steer, float throttle)
    {
        var steps = Run("0.5 " + axis);
        Assert.Equal((steer, throttle), (steps[^1].Steer, steps[^1].Fwd));
    }

    // Issue-style key sequences: the steering is the held direction (both held: the last pressed); a held brake brakes.
    [Theory]
    [InlineData(new[] { "0.1 keydown right", "0.5 keydown left", "0.9 keyup right" }, -1f, 0f, 0f)]
    [InlineData(new[] { "0.1 keydown right", "0.5 keyup right", "0.5 keydown left" }, -1f, 0f, 0f)]
    [InlineData(new[] { "0.1 keydown left", "0.5 keydown right" }, 1f, 0f, 0f)]
    [InlineData(new[] { "0.1 keydown up", "0.5 keydown down" }, 0f, 0f, -1f)]
    [InlineData(new[] { "0.1 keydown up", "0.5 keydown down", "0.9 keyup down" }, 0f, 1f, 0f)]
    public void Held_keys_steer_and_brake_as_held(string[] script, float steer, float fwd, float back)
    {
        var steps = Run(script);
        Assert.Equal((steer, fwd, back), (steps[^1].Steer, steps[^1].Fwd, steps[^1].Back));
        // From the second key on, the steering never drops to 0 while a direction is held.
        if (steer != 0f) Assert.DoesNotContain(steps.Skip(30), s => s.Steer == 0f);
    }

    // Per frame of 1/50 s (one physics step each): throttle, steering by key and by stick, brake, hand brake, boost.
    private static (float Throttle, float Brake, float Steer, bool HandBrake, bool Boost) Pressed(int frame) => (
        frame is >= 5 and < 40 ? 1f : 0f,
        frame is >= 45 and < 55 ? 1f : 0f,
        frame is >= 10 and < 20 ? -1f : frame is >= 25 and < 31 ? 0.4f : 0f,
        frame is >= 50 and < 58,
        frame is >= 60 and < 66);

    /// <summary>Level 1 driven by <see cref="Pressed"/> through one source; the control fields at each step.</summary>
    private static List<(float Fwd, float Back, float Steer, bool Brake, bool Shift)> DriveFrames(bool virtualInput)
    {
        using EngineHost host = Game.Start(1);
        host.Frames(1);
        ControlProbe probe = host.ActiveScene!.FindComponent<VehicleCamera>()!.target!.AddComponent<ControlProbe>();
        object driver = new();
        if (virtualInput) host.Input.Actions.Virtual.Take(driver);
        for (int f = 0; f < 80; f++)
        {
            var p = Pressed(f);
            if (virtualInput) host.Input.Actions.Virtual.Drive(driver, p.Throttle, p.Brake, p.Steer, p.HandBrake, p.Boost);
            else
            {
                host.Input.SetKey(Key.W, p.Throttle > 0f);
                host.Input.SetKey(Key.S, p.Brake > 0f);
                host.Input.SetKey(Key.A, p.Steer < 0f);
                host.Input.SetValue(Key.PadStickRight, MathF.Max(p.Steer, 0f));
                host.Input.SetKey(Key.Space, p.HandBrake);
                host.Input.SetKey(Key.LeftShift, p.Boost);
            }
            host.Frame(1f / 50f);
        }
        return probe.Steps;
    }

    [Fact]
    public void A_driver_through_the_virtual_input_gives_the_control_fields_keys_and_the_pad_give()
    {
        var keys = DriveFrames(virtualInput: false);
        var driven = DriveFrames(virtualInput: true);
        Assert.Equal(80, keys.Count);
        Assert.Equal(keys, driven);
        // Each control reached the car at the first step after it was pressed.
        Assert.Equal((1f, 0f, 0f, false, false), driven[5]);
        Assert.Equal((0f, 0f, 0f, false, false), driven[4]);
        Assert.Equal((1f, 0f, -1f, false, false), driven[10]);
        Assert.Equal((1f, 0f, 0.4f, false, false), driven[25]);
        Assert.Equal((0f, -1f, 0f, true, false), driven[50]);
        Assert.Equal((0f, 0f, 0f, false, true), driven[60]);
    }

    [Fact]
    public void A_key_acts_at_the_physics_step_its_time_falls_in()
    {
        // 0.51 s lies inside the step that ends at 0.52 s.
        var steps = Run("0.51 keydown w");
        int first = steps.FindIndex(s => s.Fwd == 1f);
        Assert.Equal(25, first);
    }
}

/// <summary>A keyboard drive takes the same path at every frame rate: input acts at physics steps, not frames.</summary>
[Collection("game")]
public class KeyDriveFrameRateTests
{
    // Throttle, brake, several steering presses, no hand brake; times between frame boundaries at most rates.
    private static readonly string[] Drive =
    [
        "0.13 keydown w", "1.57 keydown d", "2.01 keyup d", "3.33 keydown a", "3.71 keyup a", "5.05 keydown s", "5.49 keyup s",
        "6.27 keydown a", "6.77 keyup a", "7.91 keydown d", "8.23 keyup d", "9.6 keyup w", "9.87 keydown s", "10.42 keyup s",
        "10.9 keydown w", "11.45 keydown a", "11.8 keyup a", "12.66 keydown d", "12.99 keyup d",
    ];

    /// <summary>The car's position at every physics step of a 14 s drive at one frame duration.</summary>
    private static List<Vec3> Path(int buildIndex, float frame)
    {
        AdsController.adcounter = 0;
        using EngineHost host = GameSetup.CreateHost(new HostOptions
        {
            ContentDir = Game.ContentDir,
            DataDir = null,
            LogToStandardError = false,
            AdNetwork = GameSetup.HouseAds(new HouseAdSettings { FillRate = 0 }),
        });
        host.Scenes.LoadNow(buildIndex);
        InputScript.Parse("drive.txt", Drive).Attach(host);
        var path = new List<Vec3>();
        VehicleControl? car = null;
        long steps = host.Time.PhysicsStepCount;
        while (host.Time.GameTimeExact < 14.0 - 1e-6)
        {
            host.Frame(frame);
            car ??= host.ActiveScene!.FindComponent<VehicleCamera>()?.CarScript ?? host.ActiveScene!.FindComponent<VehicleControl>();
            // One sample a frame, repeated for every step the frame ran, so paths line up step by step.
            for (; steps < host.Time.PhysicsStepCount; steps++) path.Add(car!.SceneObject.Position);
        }
        return path;
    }

    [Theory]
    [InlineData(12)]   // the test track: the named axes of the simple control mode
    [InlineData(3)]    // a level: the touch fields of the car the camera follows
    public void A_14_second_keyboard_drive_ends_where_it_ends_at_60_frames_per_second(int buildIndex)
    {
        List<Vec3> reference = Path(buildIndex, 1f / 60f);
        Assert.True(Vec3.Distance(reference[0], reference[^1]) > 30f, "the drive went somewhere");
        foreach (float fps in new[] { 30f, 50f, 75f, 144f, 240f })
        {
            List<Vec3> path = Path(buildIndex, 1f / fps);
            int n = Math.Min(path.Count, reference.Count);
            Assert.True(n >= 695, $"{n} steps at {fps}");
            float apart = Vec3.Distance(path[n - 1], reference[n - 1]);
            Assert.True(apart <= 0.5f, $"at {fps} frames per second the drive ends {apart:0.000} m from the 60 fps path");
        }
    }
}
