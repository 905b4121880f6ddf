
/*
 * Runs small motion components (curve bend, sine and cosine movement, forward drive, orbiting
 * camera, cull widening) and compares their results with values worked out by formula. All tests
 * but the claim-screen one build a tiny scene through Scene, whose callback can configure an
 * object before the scene opens, then step time with host.Frame and read transforms, camera values
 * or shader globals. The claim-screen test starts a real level and finds its camera there.
 * Expected values depend on how much time has run, so adding or moving a Frame call changes them.
 */
namespace Tarmac.Game.Tests.Vehicle;

[Collection("game")]
public sealed class MotionHelperTests
{
    /// <summary>
    /// A loop of 60 * n frames covers n seconds of game time.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>A scene with a main camera and one more object, set up before the scene runs.</summary>
    private static (EngineHost Host, Camera Camera, SceneObject Obj) Scene(Action<SceneObject> setup, Vec3? cameraEuler = null)
    {
        EngineHost host = GameSetup.CreateHost(new HostOptions { ContentDir = Game.ContentDir, DataDir = null, LogToStandardError = false });
        var scene = new Scene("motion", 0);
        SceneObject cam = scene.Create("Main Camera");
        cam.Tag = "MainCamera";
        cam.LocalEulerAngles = cameraEuler ?? new Vec3(10, 20, 0);
        Camera camera = cam.AddComponent<Camera>();
        SceneObject obj = scene.Create("Thing");
        // Must come before Open, so that components have their fields set when the scene starts
        // them.
        setup(obj);
        host.Scenes.Open(scene);
        return (host, camera, obj);
    }

    /// <summary>
    /// With these values X aims at 0.002 either way and Y at 0.001. The Y target flips every
    /// TimeToChange (2 s), the X target on every fourth of those. The speed is the share of the
    /// remaining gap closed per second and shows only with canUpdate on.
    /// </summary>
    private static CurveController Curve(SceneObject o, bool canUpdate, float speed = 0.5f)
    {
        CurveController c = o.AddComponent<CurveController>();
        c.EndX = 0.002f;
        c.EndY = 0.001f;
        c.TimeToChange = 2f;
        c.SpeedToChange = speed;
        c.Distance = 12f;
        c.canUpdate = canUpdate;
        return c;
    }

    [Fact]
    public void With_updates_off_the_bend_stays_as_written_on_creation_while_the_targets_flip_on_time()
    {
        CurveController c = null!;
        var (host, camera, _) = Scene(o => c = Curve(o, canUpdate: false));
        ShaderGlobals g = host.ShaderGlobals;
        Assert.Same(c, CurveController.Static);
        Assert.InRange(c.startX, -0.002f, 0.002f);
        Assert.InRange(c.startY, -0.002f, 0.002f);
        Assert.Equal((0.002f, -0.001f, 12f), (g.GetFloat("_CurvatureX"), g.GetFloat("_CurvatureY"), g.GetFloat("_Dist")));
        Quat roll = camera.SceneObject.LocalRotation;
        // DeltaAngle makes the angle signed: a startX of -0.001 compares as -2°, not as 358°.
        Assert.Equal(c.startX * 2000f, Mathx.DeltaAngle(0f, camera.SceneObject.LocalEulerAngles.Z), 3);

        var yFlips = new List<float>();
        var xFlips = new List<float>();
        float lastX = c.TargetX, lastY = c.TargetY;
        // Seventeen seconds take in the flips at 16 s with one to spare. Both axes then have an
        // even number of flips, eight and two, so the targets end on the signs they began with.
        for (int i = 0; i < 60 * 17; i++)
        {
            host.Frame(Dt);
            if (c.TargetY != lastY) { yFlips.Add(host.Time.GameTime); lastY = c.TargetY; }
            if (c.TargetX != lastX) { xFlips.Add(host.Time.GameTime); lastX = c.TargetX; }
        }
        // A flip is only seen at the end of a frame, so its time can be off by about 0.017 s;
        // rounding to tenths absorbs that.
        Assert.Equal([2f, 4f, 6f, 8f, 10f, 12f, 14f, 16f], yFlips.Select(t => MathF.Round(t, 1)));
        Assert.Equal([8f, 16f], xFlips.Select(t => MathF.Round(t, 1)));
        Assert.Equal(0.002f, c.TargetX); // flipped twice
        Assert.Equal(-0.001f, c.TargetY);
        Assert.Equal((0.002f, -0.001f, 12f), (g.GetFloat("_CurvatureX"), g.GetFloat("_CurvatureY"), g.GetFloat("_Dist")));
        Assert.Equal(roll, camera.SceneObject.LocalRotation);
    }

    [Fact]
    public void With_updates_on_the_bend_approaches_its_target_and_the_camera_rolls_toward_it()
    {
        CurveController c = null!;
        var (host, camera, _) = Scene(o => c = Curve(o, canUpdate: true, speed: 3f));
        float x0 = c.CurrentX, y0 = c.CurrentY;
        host.Frame(Dt);
        // 3 / 60 = 0.05, so one frame closes 5 % of the gap: from 0 the X bend would move to
        // 0.0001.
        float f = 3f * Dt;
        float x1 = x0 + (0.002f - x0) * f, y1 = y0 + (-0.001f - y0) * f;
        Assert.Equal(x1, c.CurrentX, 7);
        Assert.Equal(y1, c.CurrentY, 7);
        Assert.Equal(x1, host.ShaderGlobals.GetFloat("_CurvatureX"), 7);
        Assert.Equal(y1, host.ShaderGlobals.GetFloat("_CurvatureY"), 7);
        // After long enough the bend holds its target and the camera leans 2000° per unit of it (4° at 0.002).
        for (int i = 0; i < 60 * 7; i++) host.Frame(Dt);
        // The run stops just past 7 s on purpose: at 8 s the X target turns negative and the bend
        // would head the other way.
        Assert.Equal(0.002f, c.CurrentX, 4);
        Assert.Equal(4f, Mathx.DeltaAngle(0f, camera.SceneObject.LocalEulerAngles.Z), 0);
        Assert.Equal(10f, camera.SceneObject.LocalEulerAngles.X, 2);
        // A new scene starts flat.
        host.Scenes.Open(new Scene("next", 1));
        Assert.False(host.ShaderGlobals.Has("_CurvatureX"));
    }

    [Fact]
    public void Cosine_axes_start_a_full_amplitude_away_sine_axes_at_the_placed_position()
    {
        TrignometricMovement m = null!;
        var (host, _, obj) = Scene(o =>
        {
            o.LocalPosition = new Vec3(1, 2, 3);
            o.LocalEulerAngles = new Vec3(0, 30, 0);
            m = o.AddComponent<TrignometricMovement>();
            // Only Y is switched to sine; X stays on cosine. At time 0 that puts X at 1 + 2 · cos
            // 0 = 3 and Y at 2 + sin 0 = 2.
            m.CheckForSin_Y_Move = true;
            m.MovementDistance = new Vec3(2, 1, 0);
            m.MovementFrequency = new Vec3(MathF.PI, MathF.PI / 2, 0);
            m.CheckForSin_Y_Rotate = true;
            m.RoationAngle = new Vec3(0, 45, 0);
            m.RotationFrequency = new Vec3(0, 1, 0);
        });
        host.Frame(Dt);
        Assert.Equal(new Vec3(1, 2, 3), m.StartingPosition);
        float t = host.Time.GameTime;
        Assert.Equal(1f + 2f * MathF.Cos(MathF.PI * t), obj.Position.X, 4);
        Assert.Equal(2f + MathF.Sin(MathF.PI / 2 * t), obj.Position.Y, 4);
        Assert.Equal(3f, obj.Position.Z, 4);
        host.Frame(1f - Dt); // game time 1 s: cos π = −1, sin π/2 = 1
        Assert.Equal(new Vec3(-1, 3, 3), obj.Position, new Vec3Comparer(1e-3f));
        Assert.Equal(30f + 45f * MathF.Sin(1f), obj.EulerAngles.Y, 2);
    }

    [Fact]
    public void Move_car_drives_15_units_per_second_along_its_own_forward_axis()
    {
        var (host, _, obj) = Scene(o =>
        {
            // A yaw of 90° turns forward from +z to +x, so 120 frames · 1/60 s · 15 = 30 units
            // must appear on X; movement along the world axis would show on Z instead.
            o.LocalEulerAngles = new Vec3(0, 90, 0);
            o.AddComponent<Move_Car>();
        });
        for (int i = 0; i < 120; i++) host.Frame(Dt);
        Assert.Equal(new Vec3(30, 0, 0), obj.Position, new Vec3Comparer(1e-3f));
    }

    [Fact]
    public void Rotate_camera_drifts_alone_keeps_its_rate_under_a_still_finger_and_speeds_up_and_zooms_under_a_swipe()
    {
        Rotate_Camera r = null!;
        SceneObject car = null!;
        var (host, camera, obj) = Scene(o =>
        {
            car = o;
            r = o.Scene!.Create("Pivot").AddComponent<Rotate_Camera>();
            r.vehicleRoot = o;
            r.SceneObject.LocalPosition = new Vec3(0, 2, -6);
        });
        host.Frame(Dt);
        // The rate starts at 0 and closes 5 % of the gap to the idle 0.1 in the first frame, which
        // gives 0.005° a frame.
        float x1 = 0.1f * 3f * Dt;
        Assert.Equal(x1, r.TurnRate, 6);
        Assert.Equal(60f, camera.FieldOfView, 4);
        // Turned x1 degrees about the car's vertical axis, keeping its distance.
        Assert.Equal(6f * MathF.Sin(-x1 * Mathx.Deg2Rad), r.SceneObject.Position.X, 5);

        // A resting finger freezes the rate; had it gone on easing it would now be 0.00975.
        host.Input.SetTouches([new Touch(0, new Vec2(300, 300), Vec2.Zero, TouchPhase.Stationary)]);
        host.Frame(Dt);
        Assert.Equal(x1, r.TurnRate, 6);

        // This outside change must have no effect: the script eases its own value from 60 toward
        // 50 and overwrites the camera's. Easing from 70 would give about 69.67 instead of 59.83.
        camera.FieldOfView = 70f;
        host.Input.SetTouches([new Touch(0, new Vec2(305, 300), new Vec2(5, 0), TouchPhase.Moved)]);
        host.Frame(Dt);
        // The swipe's target rate is twice its 5 units of movement: 0.005 + (10 - 0.005) · 0.05 =
        // 0.50475.
        Assert.Equal(x1 + (2f * 5f - x1) * 3f * Dt, r.TurnRate, 5);
        Assert.Equal(60f + (50f - 60f) * Dt, camera.FieldOfView, 4);

        host.Input.SetTouches([]);
        host.Frame(Dt);
        Assert.Equal(59.833332f + (60f - 59.833332f) * Dt, camera.FieldOfView, 3);
    }

    [Fact]
    public void The_claim_screen_camera_circles_the_offered_car_at_its_distance()
    {
        using EngineHost host = Game.Start(1);
        host.Frames(2);
        SceneObject cam = host.Object("ClaimCamera"), spot = host.Object("CarClaimPosition");
        Assert.NotNull(cam.GetComponent<Rotate_Camera>());
        cam.SetActive(true);
        // Measured after activation but before the next frame, so that all 120 frames count toward
        // the turn.
        Vec3 before = cam.Position - spot.Position;
        host.Frames(120);
        Vec3 after = cam.Position - spot.Position;
        // Within a millimetre: the podium stands kilometres out, where a float step is a few tenths of one.
        Assert.Equal(new Vec2(before.X, before.Z).Length(), new Vec2(after.X, after.Z).Length(), 1e-3f);
        Assert.Equal(before.Y, after.Y, 1e-3f);
        // Untouched, the turn rate eases toward 0.1° a frame: after n frames it is 0.1·(1 − 0.95ⁿ).
        float expected = 0f;
        for (int n = 1; n <= 120; n++) expected += 0.1f * (1f - MathF.Pow(1f - 3f * Dt, n));
        // Height is dropped to measure the turn in the ground plane. The expected sum is about
        // 10.1°, far from the 180° at which a signed angle would wrap.
        float turned = Mathx.SignedAngle(before with { Y = 0 }, after with { Y = 0 }, Vec3.UnitY);
        Assert.Equal(expected, turned, 2);
    }

    [Fact]
    public void Cull_fixer_culls_with_179_degrees_and_draws_with_the_field_of_view_of_the_frame()
    {
        var (host, camera, _) = Scene(o => { }, null);
        camera.FieldOfView = 60f;
        cullFixer fix = camera.SceneObject.AddComponent<cullFixer>();
        host.Frame(Dt);
        Assert.Equal(60f, fix.OriginalValue);
        camera.FieldOfView = 75f; // the chase camera widened it at speed
        float culled = 0f;
        // Handlers run in the order they were added, so this one, added after the fixer's, reads
        // the widened angle.
        camera.BeforeCull += c => culled = c.FieldOfView;
        camera.RaiseBeforeCull();
        Assert.Equal(179f, culled);
        camera.RaiseBeforeRender();
        // What comes back is the 75 in force when culling began, not the 60 kept in OriginalValue.
        Assert.Equal(75f, camera.FieldOfView);
    }

    private sealed class Vec3Comparer(float eps) : IEqualityComparer<Vec3>
    {
        public bool Equals(Vec3 a, Vec3 b) => Vec3.Distance(a, b) <= eps;
        /// <summary>
        /// Vectors within the tolerance count as equal and so must share a hash; a constant is the
        /// simple way to guarantee it.
        /// </summary>
        public int GetHashCode(Vec3 v) => 0;
    }
}
