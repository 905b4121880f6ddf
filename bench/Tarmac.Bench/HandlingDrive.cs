
namespace Tarmac.Bench;

/// <summary>One sample of a handling run, taken after every frame.</summary>
public readonly record struct HandlingSample(double Time, float X, float Z, float Heading, float YawRate, float Speed, bool Upright, float BodySlip);

/// <summary>
/// One car from a template on a flat, endless-looking street, driven the way a player drives it: in simple mode
/// through the keyboard axes and the hand-brake button, in touch mode through the fields the on-screen buttons
/// write. Input changes take effect at the next frame boundary, as they do in the game. Heading is unwrapped
/// (degrees, positive to the right), yaw rate in degrees per second.
/// </summary>
public sealed class HandlingDrive : IDisposable
{
    private float _steer, _throttle;
    private bool _handBrake;
    private float _lastHeading;
    private float _turns;

    public HandlingDrive(string template, ControlMode mode, float frame = 1f / 60f, string? contentDir = null)
    {
        Frame = frame;
        Mode = mode;
        contentDir ??= ContentPaths.FindContentDir() ?? throw new InvalidOperationException("content/ not found");
        Host = GameSetup.CreateHost(new HostOptions { ContentDir = contentDir, DataDir = null, LogToStandardError = false });
        var scene = new Scene("handling", 0);
        SceneObject ground = scene.Create("Ground");
        ground.Tag = "street";
        ground.LocalPosition = new Vec3(0f, 0f, 600f);
        ground.AddComponent<MeshCollider>().Mesh = MeshBuilders.Plane(1600, 1600, 40, 40);
        ObjectTemplate t = Host.Assets.Get<ObjectTemplate>("template:" + template);
        Car = ObjectCopier.Copy(t.Root);
        Car.Name = "Car";
        Car.LocalPosition = new Vec3(0f, 1f, 0f);
        Control = Car.GetComponent<VehicleControl>()!;
        Control.controlMode = mode;
        Control.activeControl = true;
        scene.Add(Car);
        Host.Scenes.Open(scene);
        Body = Car.GetComponent<Rigidbody>()!;
    }

    public EngineHost Host { get; }
    public SceneObject Car { get; }
    public VehicleControl Control { get; }
    public Rigidbody Body { get; }
    public ControlMode Mode { get; }
    public float Frame { get; }
    public List<HandlingSample> Samples { get; } = [];
    public double Time => Host.Time.GameTimeExact;
    public HandlingSample Now => Samples.Count > 0 ? Samples[^1] : Sample();

    /// <summary>Steering −1..1 (right positive), throttle −1..1 (negative brakes), hand brake.</summary>
    public HandlingDrive Input(float? steer = null, float? throttle = null, bool? handBrake = null)
    {
        _steer = steer ?? _steer;
        _throttle = throttle ?? _throttle;
        _handBrake = handBrake ?? _handBrake;
        if (Mode == ControlMode.touch)
        {
            Control.steerAmount = _steer;
            Control.accelFwd = _throttle > 0f ? _throttle : 0f;
            Control.accelBack = _throttle < 0f ? _throttle : 0f;
            Control.brake = _handBrake;
        }
        else
        {
            Host.Input.HoldAxis("Horizontal", _steer);
            Host.Input.HoldAxis("Vertical", _throttle);
            Host.Input.SetKey(Key.Space, _handBrake);
        }
        return this;
    }

    /// <summary>Runs whole frames for about the given seconds.</summary>
    public HandlingDrive Run(double seconds)
    {
        double end = Time + seconds - 1e-9;
        while (Time < end) Step();
        return this;
    }

    /// <summary>Runs until the game time reaches t (whole frames; the last one may overshoot).</summary>
    public HandlingDrive RunTo(double t)
    {
        while (Time < t - 1e-9) Step();
        return this;
    }

    /// <summary>Full throttle, straight, until the display speed reaches the target; false after the limit.</summary>
    public bool ReachSpeed(float target, double limit = 40)
    {
        Input(0f, 1f, false);
        double end = Time + limit;
        while (Control.speed < target)
        {
            if (Time > end) return false;
            Step();
        }
        return true;
    }

    /// <summary>Runs for the given seconds, the throttle worked at every frame as a driver holds a speed.</summary>
    public HandlingDrive HoldSpeed(float target, double seconds, float gain = 0.2f)
    {
        double end = Time + seconds - 1e-9;
        while (Time < end)
        {
            Input(throttle: Mathx.Clamp((target - Control.speed) * gain, 0f, 1f));
            Step();
        }
        return this;
    }

    public void Step()
    {
        Host.Frame(Frame);
        Samples.Add(Sample());
    }

    private HandlingSample Sample()
    {
        Vec3 f = Car.Forward;
        float h = MathF.Atan2(f.X, f.Z) * Mathx.Rad2Deg;
        float d = h - _lastHeading;
        if (d > 180f) _turns -= 360f;
        else if (d < -180f) _turns += 360f;
        _lastHeading = h;
        float yawRate = Vec3.Dot(Body.AngularVelocity, Car.Up) * Mathx.Rad2Deg;
        Vec3 p = Car.Position;
        // The angle between where the car points and where it goes, once it goes somewhere.
        Vec3 v = Body.Velocity with { Y = 0f };
        float slip = v.Length() > 2f ? Mathx.Angle(f with { Y = 0f }, v) : 0f;
        return new HandlingSample(Time, p.X, p.Z, h + _turns, yawRate, Control.speed, Car.Up.Y > 0.5f, slip);
    }

    public float Heading => Now.Heading;
    public float YawRate => Now.YawRate;

    /// <summary>The largest |yaw rate| among the samples taken since the given time.</summary>
    public float PeakYawRate(double since)
    {
        float m = 0f;
        foreach (HandlingSample s in Samples)
            if (s.Time >= since) m = MathF.Max(m, MathF.Abs(s.YawRate));
        return m;
    }

    /// <summary>The largest body slip angle among the samples taken since the given time.</summary>
    public float PeakBodySlip(double since)
    {
        float m = 0f;
        foreach (HandlingSample s in Samples)
            if (s.Time >= since) m = MathF.Max(m, s.BodySlip);
        return m;
    }

    /// <summary>Seconds after the given time until |yaw rate| stays below the limit for good (+∞ if it never does).</summary>
    public double SettleTime(double since, float limit)
    {
        double last = since;
        foreach (HandlingSample s in Samples)
            if (s.Time >= since && MathF.Abs(s.YawRate) >= limit) last = s.Time;
        if (Samples.Count == 0 || Samples[^1].Time <= last) return double.PositiveInfinity;
        return last - since;
    }

    /// <summary>
    /// The largest distance from a point of one path (after a time) to the other path's polyline, over the points
    /// that lie alongside it: a point before the other path starts or after it ends is not compared.
    /// </summary>
    public static float PathDistance(IReadOnlyList<HandlingSample> a, IReadOnlyList<HandlingSample> b, double since = 0)
    {
        float worst = 0f;
        int j = 0;
        foreach (HandlingSample s in a)
        {
            if (s.Time < since) continue;
            // The nearest segment of b, searched on from the last match (both paths run the same way).
            float best = float.MaxValue, bestU = 0f;
            int bestJ = j;
            for (int k = Math.Max(0, j - 4); k < b.Count - 1; k++)
            {
                float dd = SegmentDistance(s.X, s.Z, b[k], b[k + 1], out float u);
                if (dd < best) { best = dd; bestJ = k; bestU = u; }
                if (dd > best + 20f) break;
            }
            j = bestJ;
            // Nearest to an end of the other path (its last points repeat while frames run no physics step).
            HandlingSample near = bestU <= 0f ? b[bestJ] : bestU >= 1f ? b[bestJ + 1] : default;
            bool outside = bestU is <= 0f or >= 1f && (Same(near, b[0]) || Same(near, b[^1]));
            if (!outside) worst = MathF.Max(worst, best);
        }
        return worst;
    }

    private static bool Same(in HandlingSample p, in HandlingSample q) => p.X == q.X && p.Z == q.Z;

    private static float SegmentDistance(float x, float z, HandlingSample p, HandlingSample q, out float u)
    {
        float dx = q.X - p.X, dz = q.Z - p.Z;
        float len2 = dx * dx + dz * dz;
        u = len2 > 0f ? Mathx.Clamp(((x - p.X) * dx + (z - p.Z) * dz) / len2, 0f, 1f) : 0f;
        float ex = p.X + u * dx - x, ez = p.Z + u * dz - z;
        return MathF.Sqrt(ex * ex + ez * ez);
    }

    public void Dispose() => Host.Dispose();
}
