
namespace Tarmac.Bench;

/// <summary>What one scripted manoeuvre did: headings in degrees, yaw rates in degrees per second.</summary>
public readonly record struct ManoeuvreResult(string Name, float HeadingChange, float FinalYawRate, float PeakYawRate, double SettleTime, float Extra, bool Upright, float FinalSpeed, float PeakBodySlip = 0f);

/// <summary>
/// The scripted manoeuvres that say whether a car holds the road, each from a straight run at a display speed:
/// steering tap, lane change, full-lock circle, hand-brake turn, counter-steer catch, braking straight and in a bend.
/// </summary>
public static class HandlingScenarios
{
    public static string[] DrivableCars(string? contentDir = null)
    {
        contentDir ??= ContentPaths.FindContentDir()!;
        var list = new List<string>();
        foreach (string f in Directory.GetFiles(Path.Combine(contentDir, "templates", "cars"), "*.json"))
        {
            string text = File.ReadAllText(f);
            if (text.Contains("\"VehicleControl\"", StringComparison.Ordinal)) list.Add("cars/" + Path.GetFileNameWithoutExtension(f));
        }
        list.Sort(StringComparer.Ordinal);
        return [.. list];
    }

    private static HandlingDrive Start(string car, ControlMode mode, float speed, float frame)
    {
        var d = new HandlingDrive(car, mode, frame);
        d.Run(0.5);
        if (!d.ReachSpeed(speed)) throw new InvalidOperationException($"{car} never reached speed {speed}");
        return d;
    }

    /// <summary>A 0.5 s full steering tap at speed 110, then straight with the throttle held for 3 s.</summary>
    public static ManoeuvreResult Tap(string car, ControlMode mode, float frame = 1f / 60f)
    {
        using HandlingDrive d = Start(car, mode, 110f, frame);
        float h0 = d.Heading;
        d.Input(steer: 1f).Run(0.5);
        double release = d.Time;
        d.Input(steer: 0f).Run(3.0);
        return new("tap", d.Heading - h0, d.YawRate, d.PeakYawRate(release - 0.5), d.SettleTime(release, 2f), HeadingSpread(d, release + 2.0), d.Now.Upright, d.Control.speed);
    }

    /// <summary>Full left 1 s, full right 1 s, throttle held, at speed 110; then 2 s straight.</summary>
    public static ManoeuvreResult LaneChange(string car, ControlMode mode, float frame = 1f / 60f) => LaneChange(car, mode, frame, out _);

    public static ManoeuvreResult LaneChange(string car, ControlMode mode, float frame, out List<HandlingSample> path)
    {
        using HandlingDrive d = Start(car, mode, 110f, frame);
        float h0 = d.Heading;
        double t0 = d.Time;
        d.Input(steer: -1f).Run(1.0);
        d.Input(steer: 1f).Run(1.0);
        double end = d.Time;
        d.Input(steer: 0f).Run(2.0);
        path = d.Samples.FindAll(s => s.Time >= t0);
        return new("lane change", d.Heading - h0, d.YawRate, d.PeakYawRate(t0), d.SettleTime(end, 2f), d.Now.X, d.Now.Upright, d.Control.speed);
    }

    /// <summary>
    /// The lane change as a timed script, the same whatever the frame rate: full throttle from the start, full left
    /// at <paramref name="at"/> seconds for 1 s, full right for 1 s, then straight for 2 s. Like the game's input
    /// scripts, each step is applied at the start of the first frame that ends at or after its time. Simple mode
    /// steers with the arrow keys (the axis smooths them frame by frame, as in the game); touch mode writes what
    /// the on-screen buttons write.
    /// </summary>
    public static List<HandlingSample> ScriptedLaneChange(string car, ControlMode mode, float frame, double at)
    {
        using var d = new HandlingDrive(car, mode, frame);
        (double Time, int Steer)[] script = [(at, -1), (at + 1.0, 1), (at + 2.0, 0)];
        int next = 0;
        void Steer(int s)
        {
            if (mode == ControlMode.touch) d.Input(steer: s);
            else
            {
                d.Host.Input.SetKey(Key.Left, s < 0);
                d.Host.Input.SetKey(Key.Right, s > 0);
            }
        }
        d.Host.PollInput += host =>
        {
            while (next < script.Length && script[next].Time <= host.Time.GameTimeExact + EngineHost.TimeTolerance) Steer(script[next++].Steer);
        };
        // The pedal is held down from the start (a held axis, not a key the axis smooths).
        d.Input(0f, 1f, false);
        if (mode == ControlMode.simple) d.Host.Input.HoldAxis("Horizontal", null);
        d.RunTo(at - 1e-6);
        double t0 = d.Time;
        d.RunTo(at + 4.0);
        return d.Samples.FindAll(s => s.Time >= t0);
    }

    /// <summary>
    /// Full lock at speed 60, the speed held with the throttle; Extra is the largest departure of the radius from its
    /// mean over the second full turn, as a share of the mean. Then straight: HeadingChange is how far it still turns in the 2 s after.
    /// </summary>
    public static ManoeuvreResult Circle(string car, ControlMode mode, float frame = 1f / 60f)
    {
        using HandlingDrive d = Start(car, mode, 60f, frame);
        d.Input(steer: 1f);
        float h0 = d.Heading;
        // Settle into the circle over the first full turn, then measure one more.
        while (d.Heading - h0 < 360f && d.Time < 60) d.HoldSpeed(60f, d.Frame);
        int first = d.Samples.Count;
        double start = d.Time;
        while (d.Heading - h0 < 720f && d.Time < 120) d.HoldSpeed(60f, d.Frame);
        List<HandlingSample> lap = d.Samples.GetRange(first, d.Samples.Count - first);
        float cx = 0f, cz = 0f;
        foreach (HandlingSample s in lap) { cx += s.X; cz += s.Z; }
        cx /= lap.Count;
        cz /= lap.Count;
        float sum = 0f;
        foreach (HandlingSample s in lap) sum += MathF.Sqrt((s.X - cx) * (s.X - cx) + (s.Z - cz) * (s.Z - cz));
        float mean = sum / lap.Count, worst = 0f;
        foreach (HandlingSample s in lap)
            worst = MathF.Max(worst, MathF.Abs(MathF.Sqrt((s.X - cx) * (s.X - cx) + (s.Z - cz) * (s.Z - cz)) - mean));
        float peak = d.PeakYawRate(start);
        d.Input(steer: 0f).Run(1.0);
        float h1 = d.Heading;
        d.Run(2.0);
        return new("circle", d.Heading - h1, d.YawRate, peak, d.SettleTime(d.Time - 2.0, 2f), worst / mean, d.Now.Upright, mean);
    }

    /// <summary>Hand brake with full steering at speed 60, throttle released, for 2.5 s; then 3 s of full throttle straight.</summary>
    public static ManoeuvreResult HandBrakeTurn(string car, ControlMode mode, float frame = 1f / 60f)
    {
        using HandlingDrive d = Start(car, mode, 60f, frame);
        float h0 = d.Heading;
        d.Input(steer: 1f, throttle: 0f, handBrake: true).Run(2.5);
        float turned = d.Heading - h0;
        d.Input(steer: 0f, throttle: 1f, handBrake: false).Run(3.0);
        return new("hand-brake turn", turned, d.YawRate, d.PeakYawRate(0), 0, d.Control.speed, d.Now.Upright, d.Control.speed);
    }

    /// <summary>A slide from a short hand-brake pull in a turn at speed 70, caught by steering the other way with the throttle on.</summary>
    public static ManoeuvreResult CounterSteer(string car, ControlMode mode, float frame = 1f / 60f)
    {
        using HandlingDrive d = Start(car, mode, 70f, frame);
        float h0 = d.Heading;
        d.Input(steer: 1f, throttle: 0f, handBrake: true).Run(0.5);
        double caught = d.Time;
        d.Input(steer: -1f, throttle: 0.5f, handBrake: false).Run(0.7);
        d.Input(steer: 0f, throttle: 0.5f).Run(2.5);
        return new("counter-steer", d.Heading - h0, d.YawRate, d.PeakYawRate(caught), d.SettleTime(caught, 2f), 0, d.Now.Upright, d.Control.speed);
    }

    /// <summary>Full brake from speed 100, straight (bend 0) or with a light steering input held.</summary>
    public static ManoeuvreResult Brake(string car, ControlMode mode, float bend, float frame = 1f / 60f)
    {
        using HandlingDrive d = Start(car, mode, 100f, frame);
        float h0 = d.Heading;
        float z0 = d.Now.Z, x0 = d.Now.X;
        d.Input(steer: bend).Run(0.5);
        d.Input(throttle: -1f);
        double t0 = d.Time;
        while (d.Control.speed > 1f && d.Time < t0 + 15) d.Step();
        float dist = MathF.Sqrt((d.Now.Z - z0) * (d.Now.Z - z0) + (d.Now.X - x0) * (d.Now.X - x0));
        return new("brake", d.Heading - h0, d.YawRate, d.PeakYawRate(t0), d.Time - t0, dist, d.Now.Upright, d.Control.speed, d.PeakBodySlip(t0));
    }

    private static float HeadingSpread(HandlingDrive d, double since)
    {
        float lo = float.MaxValue, hi = float.MinValue;
        foreach (HandlingSample s in d.Samples)
            if (s.Time >= since) { lo = MathF.Min(lo, s.Heading); hi = MathF.Max(hi, s.Heading); }
        return hi - lo;
    }

    /// <summary>One line per car and mode: the figures the handling is judged by.</summary>
    public static void Summary(TextWriter o, IEnumerable<string> cars)
    {
        o.WriteLine("car          mode    tap°  settle  lane°  circle±  R m   hb°   catch s  brake-bend slip°");
        foreach (string car in cars)
            foreach (ControlMode mode in new[] { ControlMode.simple, ControlMode.touch })
            {
                ManoeuvreResult tap = Tap(car, mode), lane = LaneChange(car, mode), circle = Circle(car, mode), hb = HandBrakeTurn(car, mode),
                    cs = CounterSteer(car, mode), bend = Brake(car, mode, 0.3f);
                o.WriteLine(System.FormattableString.Invariant(
                    $"{car,-12} {mode,-6} {tap.HeadingChange,5:0.0} {tap.SettleTime,6:0.00} {lane.HeadingChange,6:0.0} {circle.Extra,7:P0} {circle.FinalSpeed,5:0} {hb.HeadingChange,5:0} {cs.SettleTime,7:0.00} {bend.PeakBodySlip,6:0.0}"));
            }
    }

    public static void Report(TextWriter o, IEnumerable<string> cars)
    {
        foreach (string car in cars)
            foreach (ControlMode mode in new[] { ControlMode.simple, ControlMode.touch })
            {
                o.WriteLine($"{car} ({mode})");
                foreach (ManoeuvreResult r in new[]
                         {
                             Tap(car, mode), LaneChange(car, mode), Circle(car, mode), HandBrakeTurn(car, mode),
                             CounterSteer(car, mode), Brake(car, mode, 0f), Brake(car, mode, 0.3f),
                         })
                    o.WriteLine(System.FormattableString.Invariant(
                        $"  {r.Name,-16} heading {r.HeadingChange,7:0.0}  yaw end {r.FinalYawRate,6:0.0}  peak {r.PeakYawRate,6:0.0}  settle {r.SettleTime,5:0.00}  extra {r.Extra,7:0.000}  upright {r.Upright}  v {r.FinalSpeed:0.0}  slip {r.PeakBodySlip:0.0}"));
            }
    }
}
