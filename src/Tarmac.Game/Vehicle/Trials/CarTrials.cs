namespace Tarmac.Game.Vehicle.Trials;

/// <summary>What one car does on a flat straight, in the dashboard's speed units.</summary>
public sealed record CarMeasure(string Template, float TopSpeed, float TimeTo100, float BrakeDistance, float BoostGain);

/// <summary>The garage's four bars for one car, 0..100.</summary>
public readonly record struct CarRatings(int Speed, int Engine, int Break, int Nitro);

/// <summary>
/// Drives each car template headless on a long flat street, so the garage's bars come from how the cars
/// really drive: top speed with the throttle held, time from rest to 100, distance to stop from 100 on the
/// brake pedal, and how much faster the boost makes the car over a few seconds from 100.
/// </summary>
public static class CarTrials
{
    public const float Step = 0.02f;
    private const float SettleSeconds = 1f;
    private const float TopSpeedLimit = 90f;
    private const float BoostSeconds = 4f;

    public static CarMeasure Measure(string contentDir, string template)
    {
        // Top speed and time to 100: full throttle from rest until the speed stops growing.
        using var run = new Run(contentDir, template);
        float to100 = run.ThrottleUntil(100f, 60f) ?? 60f;
        float top = run.Control.speed, best = top, bestAt = run.Time;
        float plain = float.NaN;
        while (run.Time - bestAt < 5f && run.Time < TopSpeedLimit && run.Car.Position.Y > -1f)
        {
            run.Steps(1);
            if (float.IsNaN(plain) && run.Time >= SettleSeconds + to100 + BoostSeconds) plain = run.Control.speed;
            if (run.Control.speed > best + 0.1f) { best = run.Control.speed; bestAt = run.Time; }
            top = MathF.Max(top, run.Control.speed);
        }
        if (float.IsNaN(plain)) plain = run.Control.speed;

        // The same start with the boost held from 100.
        using var boosted = new Run(contentDir, template);
        float gain = 0f;
        if (boosted.ThrottleUntil(100f, 60f) != null)
        {
            boosted.Input.SetKey(Key.LeftShift, true);
            while (boosted.Time < SettleSeconds + to100 + BoostSeconds) boosted.Steps(1);
            gain = boosted.Control.speed - plain;
        }

        // Braking: from 100, throttle off and the brake pedal on, until the car stands.
        using var braking = new Run(contentDir, template);
        float distance = float.PositiveInfinity;
        if (braking.ThrottleUntil(100f, 60f) != null)
        {
            Vec3 from = braking.Car.Position;
            braking.Input.HoldAxis("Vertical", -1f);
            float limit = braking.Time + 30f;
            while (braking.Time < limit && Vec3.Dot(braking.Body.Velocity, braking.Car.Forward) > 0.2f) braking.Steps(1);
            distance = Vec3.Distance(from, braking.Car.Position);
        }
        return new CarMeasure(template, top, to100, distance, gain);
    }

    /// <summary>Each measure scaled over the list: the best car gets 100, the worst 20, the rest in proportion.</summary>
    public static CarRatings[] Rate(IReadOnlyList<CarMeasure> cars)
    {
        var result = new CarRatings[cars.Count];
        for (int i = 0; i < cars.Count; i++)
        {
            result[i] = new CarRatings(
                Scale(cars, i, c => c.TopSpeed, higherIsBetter: true),
                Scale(cars, i, c => c.TimeTo100, higherIsBetter: false),
                Scale(cars, i, c => c.BrakeDistance, higherIsBetter: false),
                Scale(cars, i, c => c.BoostGain, higherIsBetter: true));
        }
        return result;
    }

    private static int Scale(IReadOnlyList<CarMeasure> cars, int i, Func<CarMeasure, float> of, bool higherIsBetter)
    {
        float lo = float.PositiveInfinity, hi = float.NegativeInfinity;
        foreach (CarMeasure c in cars)
        {
            float v = Finite(of(c));
            lo = MathF.Min(lo, v);
            hi = MathF.Max(hi, v);
        }
        if (!(hi > lo)) return 100;
        float t = (Finite(of(cars[i])) - lo) / (hi - lo);
        if (!higherIsBetter) t = 1f - t;
        return (int)MathF.Round(20f + 80f * t, MidpointRounding.AwayFromZero);
    }

    private static float Finite(float v) => float.IsFinite(v) ? v : 1e6f;

    /// <summary>One car from its template on a 20 km by 4 km street, in a scene of its own, stepped one physics step per frame.</summary>
    private sealed class Run : IDisposable
    {
        private readonly EngineHost _host;

        public Run(string contentDir, string template)
        {
            _host = GameSetup.CreateHost(new HostOptions { ContentDir = contentDir, DataDir = null, LogToStandardError = false });
            var scene = new Scene("trial", -1);
            SceneObject ground = scene.Create("Street");
            ground.Tag = "street";
            ground.Position = new Vec3(0, -0.5f, 9000f);
            // Wide enough that a car drifting a degree off straight stays on it for the whole trial.
            ground.AddComponent<BoxCollider>().Size = new Vec3(4000f, 1f, 20000f);
            Car = ObjectCopier.Copy(_host.Assets.Get<ObjectTemplate>(template).Root);
            Car.LocalPosition = new Vec3(0, 0.8f, 0);
            VehicleControl control = Car.GetComponent<VehicleControl>() ?? throw new ArgumentException($"{template} is not a drivable car");
            control.activeControl = true;
            control.controlMode = ControlMode.simple;
            scene.Add(Car);
            _host.Scenes.Open(scene);
            Control = control;
            Body = Car.GetComponent<Rigidbody>()!;
            Steps((int)MathF.Round(SettleSeconds / Step));
        }

        public SceneObject Car { get; }
        public VehicleControl Control { get; }
        public Rigidbody Body { get; }
        public InputState Input => _host.Input;
        public float Time { get; private set; }

        public void Steps(int n)
        {
            for (int i = 0; i < n; i++)
            {
                _host.Frame(Step);
                Time += Step;
            }
        }

        /// <summary>Holds the throttle until the speed reaches the target; the seconds it took, or null when it never did.</summary>
        public float? ThrottleUntil(float target, float limitSeconds)
        {
            Input.HoldAxis("Vertical", 1f);
            float start = Time;
            while (Control.speed < target)
            {
                if (Time - start > limitSeconds) return null;
                Steps(1);
            }
            return Time - start;
        }

        public void Dispose() => _host.Dispose();
    }
}
