
namespace Tarmac.Game.Tests.Vehicle;

/// <summary>The level camera: placing the chosen car, the dashboard, the views, the reset and the on-screen controls.</summary>
[Collection("game")]
public class VehicleCameraTests
{
    /// <summary>
    /// Runs two frames before looking up the camera, so the car is already placed when a test reads
    /// the target. The caller disposes the host.
    /// </summary>
    private static (EngineHost Host, VehicleCamera Camera) Level(int index = 1, Action<SettingsStore>? settings = null)
    {
        EngineHost host = Game.Start(index, settings);
        host.Frames(2);
        return (host, host.ActiveScene!.FindComponent<VehicleCamera>()!);
    }

    [Theory]
    [InlineData(17)]
    [InlineData(-3)]
    public void A_stored_car_outside_the_list_drives_car_zero_and_says_so(int stored)
    {
        var (host, cam) = Level(1, s => s.SetInt(ProgressKeys.CurrentCar, stored));
        Assert.Equal("Coupe", cam.target!.Name);
        Assert.Equal(ControlMode.touch, cam.CarScript!.controlMode);
        // The log line must carry the rejected number itself, so 17 and -3 each have to show up in
        // their own run.
        Assert.Contains(host.Log.Recent, l => l.Contains($"Current_Car {stored}", StringComparison.Ordinal));
        host.Dispose();
    }

    [Fact]
    public void The_race_information_panel_shows_after_one_second_and_ok_hides_it()
    {
        EngineHost host = Game.Start(2);
        host.Frames(1);
        SceneObject panel = host.Object("RaceInfoPanel");
        Assert.False(panel.ActiveSelf);
        float shown = host.RunUntil(() => panel.ActiveSelf);
        // The clock starts after the frame already run above; the upper bound leaves two frames
        // and a millisecond of rounding.
        Assert.InRange(shown, 1f, 1f + 2 * Game.Frame + 1e-3f);
        host.Button("OK").Click();
        Assert.False(panel.ActiveSelf);
        // The counter is read through the type, not the host, so an exact 1 depends on its value
        // when the level starts.
        Assert.Equal(1, AdsController.adcounter);
        host.Dispose();
    }

    [Theory]
    [InlineData(0.5f)]   // gas before the panel is due: it comes up while the car is slow, then stands down
    [InlineData(2.0f)]   // driving off with the panel up: it stands down
    public void Driving_off_without_OK_takes_the_goal_panel_away(float gasAt)
    {
        EngineHost host = Game.Start(2);
        VehicleCamera cam = host.ActiveScene!.FindComponent<VehicleCamera>()!;
        SceneObject panel = host.Object("RaceInfoPanel");
        host.RunUntil(() => host.Time.GameTime >= gasAt);
        Assert.Equal(gasAt > 1f, panel.ActiveSelf);
        cam.CarAccelForward(1f);
        // Up until the car passes the drive-off speed, a panel that is up stays up.
        bool seen = false;
        while (MathF.Abs(cam.CarScript!.speed) <= VehicleCamera.GoalPanelDriveOffSpeed)
        {
            seen |= panel.ActiveSelf;
            if (gasAt > 1f) Assert.True(panel.ActiveSelf);
            Assert.True(host.Time.GameTime < gasAt + 10f, "the car never drove off");
            host.Frames(1);
        }
        Assert.True(seen);
        host.Frames(1);
        Assert.False(panel.ActiveSelf);
        host.Frames(120);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(0, AdsController.adcounter);   // only OK asks for an advertisement
        host.Dispose();
    }

    /// <summary>
    /// The rows fit 60 plus a tenth of the speed, held at 90: 150 gives 75, while 400 would give
    /// 100.
    /// </summary>
    [Theory]
    [InlineData(0f, 60f)]
    [InlineData(150f, 75f)]
    [InlineData(400f, 90f)]
    public void The_field_of_view_widens_with_speed(float speed, float fov)
    {
        var (host, cam) = Level();
        Rigidbody body = cam.PlacedBody!;
        // One physics step per frame: the car reads its speed from the velocity set here.
        body.Velocity = cam.target!.Forward * (speed / 2.7f);
        host.Frame(0.02f);
        // Checked before the field of view, so a wrong speed is not mistaken for a wrong camera
        // formula.
        Assert.Equal(speed, cam.CarScript!.speed, 2);
        Assert.Equal(fov, cam.GetComponent<Camera>()!.FieldOfView, 2);
        host.Dispose();
    }

    // automatic gearbox, gear, neutral, speed → label text and colour
    [Theory]
    [InlineData(true, 1, false, 0f, "N", "white")]
    [InlineData(true, 3, false, 50f, "3", "green")]
    [InlineData(true, 0, false, 5f, "R", "red")]
    [InlineData(true, 0, false, 0.5f, "N", "white")]
    [InlineData(false, 1, true, 30f, "N", "white")]
    [InlineData(false, 0, false, 10f, "R", "red")]
    [InlineData(false, 2, false, 0f, "2", "green")]
    public void The_gear_label_says_the_gear_in_its_colour(bool automatic, int gear, bool neutral, float speed, string text, string colour)
    {
        var (host, cam) = Level();
        VehicleControl car = cam.CarScript!;
        // With the automatic gearbox the speed matters: gear 0 reads R at 5 but N at 0.5, and gear
        // 1 at rest reads N. With the manual one the neutral flag decides, so gear 2 at rest still
        // reads 2.
        car.carSetting.automaticGear = automatic;
        (car.currentGear, car.NeutralGear, car.speed) = (gear, neutral, speed);
        // Called directly, with no frame in between, so the car's own update cannot overwrite the
        // values just set.
        cam.ShowCarUI();
        Label label = cam.CarUI.GearText!;
        Assert.Equal(text, label.Text);
        Rgba expected = colour switch { "green" => VehicleCamera.Green, "red" => VehicleCamera.Red, _ => VehicleCamera.White };
        Assert.Equal(expected, label.Color);
        host.Dispose();
    }

    /// <summary>
    /// The needle rows fit 175 − rpm / 20: 3500 gives 0 and 5500 gives −100 before the clamp. The
    /// speed text drops the fraction instead of rounding, so 99.9 reads 99.
    /// </summary>
    [Theory]
    [InlineData(0f, 175f, 99.9f, "99")]
    [InlineData(3500f, 0f, 0f, "0")]
    [InlineData(5500f, 270f, 150.2f, "150")]    // 100 clamped to 90: the needle turns −90°, read back as 270°
    public void The_rev_needle_and_the_speed_text_follow_the_car(float rpm, float needleZ, float speed, string text)
    {
        var (host, cam) = Level();
        VehicleControl car = cam.CarScript!;
        (car.motorRPM, car.speed, car.powerShift) = (rpm, speed, 40f);
        cam.ShowCarUI();
        Assert.Equal(needleZ, cam.CarUI.tachometerNeedle!.SceneObject.EulerAngles.Z, 2);
        Assert.Equal(text, cam.CarUI.speedText!.Text);
        // A power shift of 40 scales the bar to 0.4 of its length, a hundredth per unit.
        Assert.Equal(new Vec3(0.4f, 1f, 1f), cam.CarUI.barShiftGUI!.SceneObject.LocalScale);
        host.Dispose();
    }

    [Fact]
    public void Key_c_cycles_the_views_and_comes_back_to_the_chase()
    {
        var (host, cam) = Level();
        host.Frames(90); // settled on its springs after being placed
        // The level car brings its own viewpoints: over the bonnet, then beside the rear quarter.
        Assert.Equal(["ViewBonnet", "ViewSide"], cam.cameraSwitchView.Select(v => v.Name));
        Assert.All(cam.cameraSwitchView, v => Assert.Same(cam.target, v.Parent));
        var seen = new List<(int, Vec3)>();
        // Three presses pass both viewpoints and wrap to 0. The release gets a frame of its own,
        // so each pass makes a new key press.
        for (int i = 0; i < 3; i++)
        {
            host.Input.SetKey(Key.C, true);
            host.Frames(1);
            seen.Add((cam.Switch, cam.SceneObject.Position));
            host.Input.SetKey(Key.C, false);
            host.Frames(1);
        }
        // The camera stands on the viewpoint (the car still rocks a millimetre on its springs).
        Assert.Equal(1, seen[0].Item1);
        Assert.Equal(0f, Vec3.Distance(cam.cameraSwitchView[0].Position, seen[0].Item2), 2);
        Assert.Equal(2, seen[1].Item1);
        Assert.Equal(0f, Vec3.Distance(cam.cameraSwitchView[1].Position, seen[1].Item2), 2);
        Assert.Equal(0, seen[2].Item1);
        // The chase view: distance behind the pivot, as nothing on the blocking layers is in the way.
        Vec3 pivot = cam.target!.Position + new Vec3(0, cam.height, 0);
        Assert.Equal(cam.distance, Vec3.Distance(pivot, cam.SceneObject.Position), 3);
        // The on-screen button does the same.
        host.Button("CameraView").Click();
        Assert.Equal(1, cam.Switch);
        host.Dispose();
    }

    /// <summary>
    /// Every garage car's fixed views stand clear of its own model: no point of the body or the glass nearer than
    /// 0.3 m (three times the near clip, which would cut it open), and none higher than the view within half a metre
    /// around it, so the view is over the shell, not inside it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Game.EveryGarageCar), MemberType = typeof(Game))]
    public void The_fixed_views_stand_outside_the_cars_body(int car)
    {
        var (host, cam) = Level(1, s => s.SetInt(ProgressKeys.CurrentCar, car));
        SceneObject root = cam.target!;
        Vec3[] shell = [.. root.GetComponentsInChildren<MeshDisplay>()
            .Where(d => d.SceneObject.Name is "Body" or "Glass")
            .SelectMany(d => d.Mesh!.Vertices.Select(v => root.InverseTransformPoint(d.SceneObject.TransformPoint(v))))];
        Assert.NotEmpty(shell);
        Assert.Equal(2, cam.cameraSwitchView.Count);
        foreach (SceneObject view in cam.cameraSwitchView)
        {
            Vec3 at = root.InverseTransformPoint(view.Position);
            float nearest = shell.Min(v => Vec3.Distance(v, at));
            Assert.True(nearest > 3f * cam.GetComponent<Camera>()!.NearClip, $"{root.Name} {view.Name}: the body is {nearest:F2} m from the view");
            float over = shell.Where(v => new Vec2(v.X - at.X, v.Z - at.Z).Length() < 0.5f).Select(v => v.Y - at.Y).DefaultIfEmpty(float.MinValue).Max();
            Assert.True(over < 0f, $"{root.Name} {view.Name}: the body rises {over:F2} m over the view");
        }
        host.Dispose();
    }

    [Fact]
    public void A_reset_lifts_the_car_at_most_once_every_two_seconds()
    {
        var (host, cam) = Level();
        host.Frames(60);
        Rigidbody body = cam.PlacedBody!;
        host.Button("Reset").Click();
        // The click starts the countdown at once, before any frame; the force shows in the
        // velocity only after the next step.
        Assert.Equal(2f, cam.RestTime);
        host.Frame(0.02f);
        Assert.Equal(2f - 0.02f, cam.RestTime, 5);
        // 500000 N for one 0.02 s step on the car's mass, less a step of gravity.
        float lift = 500000f / body.Mass * 0.02f;
        // The margin is wider below than above because gravity takes from the lift. A mass of 1000
        // would give 10 m/s.
        Assert.InRange(body.Velocity.Y, lift - 0.5f, lift + 0.05f);
        host.Frames(50);
        float before = cam.RestTime;
        host.Input.SetKey(Key.G, true);
        host.Frames(1);
        Assert.Equal(before - Game.Frame, cam.RestTime, 4);   // refused: no new two seconds
        host.Input.SetKey(Key.G, false);
        // Waits for exactly zero, so the countdown has to stop there and not run below it.
        host.RunUntil(() => cam.RestTime == 0f, 20f);
        host.Input.SetKey(Key.G, true);
        host.Frames(1);
        // The key is read inside the frame, which also counts down once, hence one frame less than
        // the 2 seen after the click.
        Assert.Equal(2f - Game.Frame, cam.RestTime, 4);
        host.Dispose();
    }

    [Fact]
    public void Keyboard_and_on_screen_pedal_drive_the_same_car_without_cancelling_each_other()
    {
        // Keys reach the car at physics steps (50 a second): two frames of 1/60 s hold at least one.
        var (host, cam) = Level();
        VehicleControl car = cam.CarScript!;
        Button gas = host.Button("Accelerate"), left = host.Button("Left");
        host.Input.SetKey(Key.W, true);
        host.Frames(2);
        Assert.Equal(1f, car.accelFwd);
        gas.Press();
        host.Input.SetKey(Key.W, false);
        host.Frames(2);
        Assert.Equal(1f, car.accelFwd);
        gas.Release();
        Assert.Equal(0f, car.accelFwd);
        left.Press();
        host.Input.SetKey(Key.Left, true);
        host.Frames(2);
        left.Release();
        Assert.Equal(-1f, car.steerAmount);
        host.Input.SetKey(Key.Left, false);
        host.Frames(2);
        Assert.Equal(0f, car.steerAmount);
        host.Input.SetKey(Key.Space, true);
        host.Input.SetKey(Key.S, true);
        host.Frames(2);
        Assert.Equal((true, -1f), (car.brake, car.accelBack));
        host.Dispose();
    }

    [Theory]
    [InlineData(90f)]
    [InlineData(225f)]
    [InlineData(-30f)]
    public void A_car_placed_at_a_rotated_start_drives_as_one_placed_straight(float yaw)
    {
        (Vec3 straight, Quat _) = DriveFrom(0f);
        (Vec3 turned, Quat rotation) = DriveFrom(yaw);
        // Undoing the start rotation brings the turned car's displacement into the straight car's
        // axes, where both should run along +z.
        Vec3 local = Vec3.Transform(turned, Quat.Inverse(rotation));
        // Without this, two cars that never moved would agree perfectly.
        Assert.InRange(straight.Z, 20f, 200f);
        // Within 5 cm after some 60 m: the same path, turned.
        Assert.True(Vec3.Distance(straight, local) < 0.05f, $"{straight} against {local}");
    }

    /// <summary>Places the coupe on the flat test ground through the camera, checks its wheels, holds the throttle 4 s.</summary>
    private static (Vec3 Moved, Quat Rotation) DriveFrom(float yaw)
    {
        EngineHost host = GameSetup.CreateHost(new HostOptions { ContentDir = Game.ContentDir, DataDir = null, LogToStandardError = false });
        host.Scenes.LoadFile(Path.Combine(Game.ContentDir, "scenes", "test-track.json"));
        Scene scene = host.ActiveScene!;
        SceneObject start = scene.Create("Start");
        Quat rotation = Mathx.Euler(0f, yaw, 0f);
        start.SetPositionAndRotation(new Vec3(60f, 1f, 500f), rotation);
        var camObj = new SceneObject("Level Camera");
        VehicleCamera cam = camObj.AddComponent<VehicleCamera>();
        // The start point and car list are set before the camera object joins the scene, so they
        // are in place for the first frame, which places the car.
        cam.StartPoint = start;
        cam.Car_prefab = [host.Assets.Get<ObjectTemplate>("template:cars/coupe")];
        scene.Add(camObj);
        host.Frames(1);
        SceneObject car = cam.target!;
        foreach (WheelCollider w in car.GetComponentsInChildren<WheelCollider>())
            Assert.True(Mathx.Angle(w.SceneObject.Rotation, car.Rotation) < 0.01f, $"{w.SceneObject.Name} turned against the car");
        // Lets the car settle before the starting position is taken, so the drop onto its wheels
        // does not count as movement.
        host.Frames(30);
        Vec3 from = car.Position;
        // One call is enough: the throttle stays on through all the frames that follow.
        cam.CarAccelForward(1f);
        host.Frames(240);
        Vec3 moved = car.Position - from;
        host.Dispose();
        return (moved, rotation);
    }
}
