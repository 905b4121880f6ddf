/*
 * Drives the car of scene 12 in a headless host and logs how it answers a half-second full right
 * steer. Full throttle is held until the display speed reaches the tap speed or 30 s of game time
 * pass; the steering axis then goes to full right, returns to zero, and logging runs on to 4.5 s.
 * The log reads car and wheel state after a frame has run, and the small probe class below
 * supplies the friction figures from each wheel's current slip.
 */
using System.Globalization;

namespace Tarmac.Bench;

/// <summary>
/// Prints what the test track's car does through a steering tap at speed: heading, yaw rate and, per wheel, its
/// load, slips, spin and the tyre forces, every 0.1 s.
/// </summary>
public static class HandlingDiagnosis
{
    public static int Run(TextWriter o, float tapSpeed = 100f)
    {
        string content = ContentPaths.FindContentDir()!;
        EngineHost host = GameSetup.CreateHost(new HostOptions { ContentDir = content, DataDir = null, LogToStandardError = false });
        host.Scenes.LoadNow(12);
        SceneObject car = host.ActiveScene!.Find("Car")!;
        var vc = car.GetComponent<VehicleControl>()!;
        var rb = car.GetComponent<Rigidbody>()!;
        const float frame = 1f / 60f;
        host.Input.HoldAxis("Vertical", 1f);
        while (vc.speed < tapSpeed && host.Time.GameTime < 30f) host.Frame(frame);
        // Times in the log count from here. If the 30 s limit ended the run-up, the header shows
        // the lower speed actually reached.
        double t0 = host.Time.GameTimeExact;
        o.WriteLine(string.Create(CultureInfo.InvariantCulture, $"speed {vc.speed:0.0} at {t0:0.00} s, gear {vc.currentGear}; tap right 0.5 s, then straight, throttle held"));
        host.Input.HoldAxis("Horizontal", 1f);
        int n = 0;
        while (host.Time.GameTimeExact < t0 + 4.5)
        {
            if (host.Time.GameTimeExact >= t0 + 0.5) host.Input.HoldAxis("Horizontal", 0f);
            host.Frame(frame);
            // Frames 6, 12, 18 and so on get through: at 60 frames per second, one report every
            // 0.1 s.
            if (n++ % 6 != 5) continue;
            Vec3 f = car.Forward;
            // Zero along +Z and positive towards +X. This heading is not unwrapped, so a turn
            // through 180 jumps to -180.
            float heading = MathF.Atan2(f.X, f.Z) * Mathx.Rad2Deg;
            float yaw = Vec3.Dot(rb.AngularVelocity, car.Up) * Mathx.Rad2Deg;
            Vec3 v = rb.Velocity;
            // Angle from the nose to the direction of travel, positive when the car moves towards
            // its right: 20 forward and 2 right give about 5.7 degrees.
            float beta = MathF.Atan2(Vec3.Dot(v, car.Right), Vec3.Dot(v, f)) * Mathx.Rad2Deg;
            o.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"t {host.Time.GameTimeExact - t0,5:0.00} spd {vc.speed,6:0.0} hdg {heading,7:0.0} yaw {yaw,6:0.0}/s beta {beta,6:0.0} steer {vc.steer,5:0.00} slip {vc.slip,4:0.00} gear {vc.currentGear} rpm {vc.motorRPM,5:0}"));
            for (int i = 0; i < 4; i++)
            {
                WheelCollider c = vc.wheels[i].collider;
                c.GetGroundHit(out WheelHit h);
                o.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"   w{i} load {h.Force,6:0} Fx {h.ForwardForce,6:0} Fy {h.SidewaysForce,6:0} sx {h.ForwardSlip,6:0.00} sy {h.SidewaysSlip,6:0.00} m/s  steerA {c.SteerAngle,5:0.0} rpm {c.Rpm,6:0} T {c.MotorTorque,7:0} muF {WheelSolverProbe.MuF(c),4:0.00} muS {WheelSolverProbe.MuS(c),4:0.00}"));
            }
        }
        host.Dispose();
        return 0;
    }
}

internal static class WheelSolverProbe
{
    /// <summary>
    /// Evaluates the friction curve at the wheel's present slip state, so it must be read after the
    /// frame it describes.
    /// </summary>
    public static float MuF(WheelCollider c) => WheelSolver.Grip(c.ForwardFriction, c.ForwardSlipState);
    public static float MuS(WheelCollider c) => WheelSolver.Grip(c.SidewaysFriction, c.SideSlipState);
}
