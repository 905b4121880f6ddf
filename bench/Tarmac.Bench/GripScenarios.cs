using System.Globalization;
using Tarmac.Engine;
using Tarmac.Game;

namespace Tarmac.Bench;

/// <summary>A step steer: the yaw rate's overshoot over its steady value, its lowest after the peak, and whether the car spun.</summary>
public readonly record struct StepSteerResult(float SteadyYaw, float PeakYaw, float Overshoot, float LowestAfterPeak, float PeakBodySlip, bool Spun);

/// <summary>A full stop on the brake pedal: distance, the longest time a wheel stayed locked above 10 km/h, and the heading change.</summary>
public readonly record struct StopResult(float Distance, float LongestLock, float HeadingChange, float Seconds);

/// <summary>
/// The grip figures of a car in true km/h (m/s × 3.6; the dashboard shows 0.75 of it): step steer, braking from
/// 100 with and without the anti-lock assist, steering while braking, and the lateral limit on a 50 m circle.
/// </summary>
public static class GripScenarios
{
    public const float DisplayPerTrueKmh = 0.75f;

    private static HandlingDrive Start(string car, ControlMode mode, float trueKmh, bool abs = true, float frame = 1f / 60f, bool stability = true)
    {
        var d = new HandlingDrive(car, mode, frame);
        foreach (VehicleControl.WheelComponent w in d.Control.wheels)
        {
            w.collider.AntiLock &= abs;
            w.collider.StabilityAssist &= stability;
        }
        d.Run(0.5);
        float display = trueKmh * DisplayPerTrueKmh;
        if (!d.ReachSpeed(display, 60)) throw new InvalidOperationException($"{car} never reached {trueKmh} km/h");
        d.HoldSpeed(display, 0.5);
        return d;
    }

    private static float TrueKmh(HandlingDrive d) => d.Body.Velocity.Length() * 3.6f;

    /// <summary>Full steering held for 3 s from a straight run at a true speed, the speed held with the throttle.</summary>
    public static StepSteerResult StepSteer(string car, ControlMode mode, float trueKmh, float frame = 1f / 60f, bool stability = true)
    {
        using HandlingDrive d = Start(car, mode, trueKmh, frame: frame, stability: stability);
        float display = trueKmh * DisplayPerTrueKmh;
        int first = d.Samples.Count;
        double t0 = d.Time;
        d.Input(steer: 1f);
        d.HoldSpeed(display, 3.0);
        List<HandlingSample> s = d.Samples.GetRange(first, d.Samples.Count - first);
        float steady = 0f;
        int n = 0;
        foreach (HandlingSample x in s)
            if (x.Time >= t0 + 2.5) { steady += x.YawRate; n++; }
        steady /= Math.Max(1, n);
        int peakAt = 0;
        for (int i = 1; i < s.Count; i++) if (s[i].YawRate > s[peakAt].YawRate) peakAt = i;
        float lowest = float.MaxValue;
        for (int i = peakAt; i < s.Count; i++) lowest = MathF.Min(lowest, s[i].YawRate);
        float slip = d.PeakBodySlip(t0);
        bool spun = slip > 20f || !d.Now.Upright;
        return new StepSteerResult(steady, s[peakAt].YawRate, (s[peakAt].YawRate - steady) / MathF.Max(steady, 1e-3f), lowest / MathF.Max(steady, 1e-3f), slip, spun);
    }

    /// <summary>
    /// The heading change over a full-lock turn held for the given seconds from a straight run at a true speed, the speed
    /// held with the throttle; <paramref name="beforeTurn"/> runs once as the steering goes on and <paramref name="eachFrame"/>
    /// before every frame of the turn (to loosen the tyres as a knock or a sudden stop does).
    /// </summary>
    public static float HeldTurn(string car, ControlMode mode, float trueKmh, double seconds, Action<VehicleControl>? beforeTurn = null, Action<VehicleControl>? eachFrame = null)
    {
        using HandlingDrive d = Start(car, mode, trueKmh);
        float display = trueKmh * DisplayPerTrueKmh, h0 = d.Heading;
        beforeTurn?.Invoke(d.Control);
        double end = d.Time + seconds - 1e-9;
        while (d.Time < end)
        {
            eachFrame?.Invoke(d.Control);
            d.Input(steer: 1f, throttle: Mathx.Clamp((display - d.Control.speed) * 0.2f, 0f, 1f));
            d.Step();
        }
        return d.Heading - h0;
    }

    /// <summary>From 100 km/h true, throttle off and the brake pedal on until the car stands, with a steering input held.</summary>
    public static StopResult Stop(string car, ControlMode mode, bool abs, float steer = 0f, float frame = 1f / 60f)
    {
        using HandlingDrive d = Start(car, mode, 100f, abs, frame);
        float x0 = d.Now.X, z0 = d.Now.Z, h0 = d.Heading;
        d.Input(steer: steer, throttle: -1f);
        double t0 = d.Time;
        var lockedFor = new float[4];
        float longest = 0f;
        while (d.Body.Velocity.Length() > 0.3f && d.Time < t0 + 15)
        {
            d.Step();
            float v = d.Body.Velocity.Length();
            for (int i = 0; i < 4; i++)
            {
                WheelCollider w = d.Control.wheels[i].collider;
                bool locked = w.IsGrounded && v > 10f / 3.6f && MathF.Abs(w.Rpm * MathF.Tau / 60f * w.Radius) < 0.05f * v;
                lockedFor[i] = locked ? lockedFor[i] + d.Frame : 0f;
                longest = MathF.Max(longest, lockedFor[i]);
            }
        }
        float dist = MathF.Sqrt((d.Now.Z - z0) * (d.Now.Z - z0) + (d.Now.X - x0) * (d.Now.X - x0));
        return new StopResult(dist, longest, d.Heading - h0, (float)(d.Time - t0));
    }

    /// <summary>Heading change over the first second of full lock from 100 km/h true, with the brake pedal on or off.</summary>
    public static float TurnInFirstSecond(string car, ControlMode mode, bool brake, bool abs = true, float frame = 1f / 60f)
    {
        using HandlingDrive d = Start(car, mode, 100f, abs, frame);
        float h0 = d.Heading;
        d.Input(steer: 1f, throttle: brake ? -1f : 0f).Run(1.0);
        return d.Heading - h0;
    }

    /// <summary>
    /// The lateral limit on a circle of 50 m, in g: the car follows the circle (steering at a point ahead on it) while the
    /// speed rises slowly; the limit is the largest lateral acceleration held for a second within 2.5 m of the circle.
    /// SteerCapped says the steering was at full lock there (the limit is the steering's, not the tyres').
    /// </summary>
    public static (float G, bool SteerCapped) LateralLimit(string car, ControlMode mode, float frame = 1f / 60f)
    {
        const float radius = 50f;
        using HandlingDrive d = Start(car, mode, 40f, frame: frame);
        Vec3 p0 = d.Car.Position, f0 = Vec3.Normalize(d.Car.Forward with { Y = 0f });
        Vec3 right0 = new(f0.Z, 0f, -f0.X);
        Vec3 centre = p0 + right0 * radius;
        VehicleControl.ConnectWheel w = d.Control.carWheels.wheels;
        float wheelBase = Vec3.Distance(w.frontRight!.Position, w.backRight!.Position);
        float display = 40f * DisplayPerTrueKmh, best = 0f;
        bool capped = false;
        var window = new Queue<(float A, bool Capped)>();
        double end = d.Time + 90;
        while (d.Time < end)
        {
            Vec3 p = d.Car.Position with { Y = 0f }, c = centre with { Y = 0f };
            Vec3 fromCentre = p - c;
            float r = fromCentre.Length();
            Vec3 outward = fromCentre / MathF.Max(r, 1e-3f);
            // Clockwise seen from above: the tangent of a right-hand circle.
            Vec3 tangent = new(outward.Z, 0f, -outward.X);
            float v = d.Body.Velocity.Length();
            float look = MathF.Max(8f, v * 0.7f);
            float ang = look / radius;
            Vec3 aim = c + (outward * MathF.Cos(ang) + tangent * MathF.Sin(ang)) * radius;
            Vec3 fwd = Vec3.Normalize(d.Car.Forward with { Y = 0f });
            Vec3 to = aim - p;
            float alpha = MathF.Atan2(Vec3.Dot(to, new Vec3(fwd.Z, 0f, -fwd.X)), Vec3.Dot(to, fwd));
            float delta = MathF.Atan(2f * wheelBase * MathF.Sin(alpha) / to.Length()) * Mathx.Rad2Deg;
            float cap = d.Control.carSetting.maxSteerAngle / Mathx.Clamp(d.Control.speed / d.Control.carSetting.maxSteerAngle, 1f, d.Control.carSetting.maxSteerAngle);
            float steer = Mathx.Clamp(delta / MathF.Max(cap, 1e-3f), -1f, 1f);
            display += 1.5f * d.Frame;
            d.Input(steer: steer, throttle: Mathx.Clamp((display - d.Control.speed) * 0.3f, 0f, 1f));
            d.Step();
            float a = v * MathF.Abs(d.YawRate) * Mathx.Deg2Rad / 9.81f;
            if (MathF.Abs(r - radius) < 2.5f) window.Enqueue((a, steer >= 0.999f));
            else window.Clear();
            if (window.Count > 1f / d.Frame) window.Dequeue();
            if (window.Count >= (int)(1f / d.Frame))
            {
                float lo = float.MaxValue;
                bool allCapped = true;
                foreach (var (aa, cc) in window) { lo = MathF.Min(lo, aa); allCapped &= cc; }
                if (lo > best) { best = lo; capped = allCapped; }
            }
            if (!d.Now.Upright || r > radius + 15f) break;
        }
        return (best, capped);
    }

    public static readonly float[] StepSpeeds = [60f, 100f, 150f, 200f];

    /// <summary>The step steers alone, one line per car and mode, then the worst overshoot and the worst lowest-after-peak.</summary>
    public static int StepReport(TextWriter o, IEnumerable<string> cars, bool stability = true)
    {
        float worstOver = float.MinValue, worstLow = float.MaxValue;
        foreach (string car in cars)
            foreach (ControlMode mode in new[] { ControlMode.simple, ControlMode.touch })
            {
                var line = new System.Text.StringBuilder(string.Create(CultureInfo.InvariantCulture, $"{car,-12} {mode,-6}"));
                foreach (float v in StepSpeeds)
                {
                    StepSteerResult s = StepSteer(car, mode, v, stability: stability);
                    worstOver = MathF.Max(worstOver, s.Overshoot);
                    worstLow = MathF.Min(worstLow, s.LowestAfterPeak);
                    line.Append(CultureInfo.InvariantCulture, $" | {v:0}: yaw {s.SteadyYaw,5:0.0} over {s.Overshoot,4:P0} low {s.LowestAfterPeak,4:P0}{(s.Spun ? " SPIN" : "")}");
                }
                o.WriteLine(line.ToString());
            }
        o.WriteLine(string.Create(CultureInfo.InvariantCulture, $"worst overshoot {worstOver:P0}, worst lowest after peak {worstLow:P0}"));
        return 0;
    }

    /// <summary>One block per car and mode: step steers, stops with and without the assist, the lateral limit.</summary>
    public static int Report(TextWriter o, IEnumerable<string> cars)
    {
        foreach (string car in cars)
            foreach (ControlMode mode in new[] { ControlMode.simple, ControlMode.touch })
            {
                var line = new System.Text.StringBuilder(string.Create(CultureInfo.InvariantCulture, $"{car,-12} {mode,-6}"));
                foreach (float v in StepSpeeds)
                {
                    StepSteerResult s = StepSteer(car, mode, v);
                    line.Append(CultureInfo.InvariantCulture, $" | {v:0}: yaw {s.SteadyYaw,5:0.0} over {s.Overshoot,4:P0} low {s.LowestAfterPeak,4:P0}{(s.Spun ? " SPIN" : "")}");
                }
                StopResult abs = Stop(car, mode, true), locked = Stop(car, mode, false);
                float turnFree = TurnInFirstSecond(car, mode, false), turnBraking = TurnInFirstSecond(car, mode, true), turnLocked = TurnInFirstSecond(car, mode, true, abs: false);
                var (g, capped) = LateralLimit(car, mode);
                line.Append(CultureInfo.InvariantCulture,
                    $" | stop abs {abs.Distance:0.0} m lock {abs.LongestLock:0.00} s | off {locked.Distance:0.0} m lock {locked.LongestLock:0.00} s | turn 1 s {turnFree:0.0}° braking {turnBraking:0.0}° locked {turnLocked:0.0}° | limit {g:0.00} g{(capped ? " (steering cap)" : "")}");
                o.WriteLine(line.ToString());
            }
        return 0;
    }
}

/// <summary>A step steer traced every 0.1 s: yaw, body slip, and each wheel's slips and forces.</summary>
public static class GripTrace
{
    public static int Run(TextWriter o, string car, float trueKmh, ControlMode mode = ControlMode.touch, float seconds = 3f)
    {
        using var d = new HandlingDrive(car, mode);
        d.Run(0.5);
        float display = trueKmh * GripScenarios.DisplayPerTrueKmh;
        d.ReachSpeed(display, 60);
        d.HoldSpeed(display, 0.5);
        d.Input(steer: 1f);
        double t0 = d.Time;
        int k = 0;
        while (d.Time < t0 + seconds)
        {
            d.Input(throttle: Mathx.Clamp((display - d.Control.speed) * 0.2f, 0f, 1f));
            d.Step();
            if (k++ % 6 != 0) continue;
            var line = new System.Text.StringBuilder(string.Create(CultureInfo.InvariantCulture,
                $"{d.Time - t0,4:0.0} yaw {d.YawRate,6:0.0} slip {d.Now.BodySlip,5:0.0} v {d.Body.Velocity.Length() * 3.6f,5:0} "));
            foreach (VehicleControl.WheelComponent w in d.Control.wheels)
            {
                WheelCollider c = w.collider;
                c.GetGroundHit(out WheelHit h);
                line.Append(CultureInfo.InvariantCulture, $"| st {c.SteerAngle,5:0.0} sy {h.SidewaysSlip,6:0.00} sx {h.ForwardSlip,6:0.00} Fy/N {h.SidewaysForce / MathF.Max(h.Force, 1f),5:0.00} N {h.Force,6:0} stf {c.SidewaysFriction.Stiffness:0.00} ex {c.SidewaysFriction.ExtremumSlip:0.00} esc {c.AssistTorque,4:0} ");
            }
            o.WriteLine(line.ToString());
        }
        return 0;
    }
}
