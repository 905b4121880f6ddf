/*
 * Builds a one-street scene in code, adds a copy of the template's car and drives it through the
 * engine's own input while reading back the vehicle and its wheel colliders. The car is set up and
 * added before the scene opens, and the throttle is held only after the settling frames, so t
 * counts from full throttle. The run covers about 16 s of game time in fixed 0.02 s frames.
 */
using System.Globalization;

namespace Tarmac.Bench;

/// <summary>
/// Prints a car's launch from rest on a flat street at full throttle (then the boost from 100): speed, gear and,
/// per wheel, its load, forward force, slip, spin and motor torque, every 0.5 s.
/// </summary>
public static class LaunchDiagnosis
{
    public static int Run(TextWriter o, string template)
    {
        string content = ContentPaths.FindContentDir()!;
        EngineHost host = GameSetup.CreateHost(new HostOptions { ContentDir = content, DataDir = null, LogToStandardError = false });
        var scene = new Scene("launch", -1);
        SceneObject ground = scene.Create("Street");
        ground.Tag = "street";
        // The box is 1 high and centred at -0.5, so its top lies at y = 0; along z it runs from
        // -1000 to 19000, with the car starting at 0.
        ground.Position = new Vec3(0, -0.5f, 9000f);
        ground.AddComponent<BoxCollider>().Size = new Vec3(4000f, 1f, 20000f);
        SceneObject car = ObjectCopier.Copy(host.Assets.Get<ObjectTemplate>(template).Root);
        car.LocalPosition = new Vec3(0, 0.8f, 0);
        var vc = car.GetComponent<VehicleControl>()!;
        vc.activeControl = true;
        vc.controlMode = ControlMode.simple;
        scene.Add(car);
        host.Scenes.Open(scene);
        var rb = car.GetComponent<Rigidbody>()!;
        const float dt = 0.02f;
        // Fifty frames of 0.02 s give the car one second to drop and settle before the throttle.
        for (int i = 0; i < 50; i++) host.Frame(dt);
        host.Input.HoldAxis("Vertical", 1f);
        float t = 0f;
        bool boost = false;
        for (int n = 0; t < 16f; n++)
        {
            host.Frame(dt);
            t += dt;
            if (!boost && vc.speed >= 100f) { boost = true; host.Input.SetKey(Key.LeftShift, true); o.WriteLine(FormattableString.Invariant($"-- 100 at {t:0.00} s, boost on")); }
            // Prints at n = 24, 49, 74 and so on, 25 frames of 0.02 s apart, so the first report
            // comes at t = 0.50.
            if (n % 25 != 24) continue;
            o.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"t {t,5:0.00} spd {vc.speed,6:0.0} gear {vc.currentGear} rpm {vc.motorRPM,5:0} pitch {MathF.Asin(car.Forward.Y) * Mathx.Rad2Deg,5:0.0}"));
            for (int i = 0; i < 4; i++)
            {
                WheelCollider c = vc.wheels[i].collider;
                c.GetGroundHit(out WheelHit h);
                o.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"   w{i} load {h.Force,6:0} Fx {h.ForwardForce,6:0} sx {h.ForwardSlip,6:0.00} rpm {c.Rpm,6:0} T {c.MotorTorque,7:0} brk {c.BrakeTorque,6:0} muF {WheelSolverProbe.MuF(c),4:0.00}"));
            }
        }
        host.Dispose();
        return 0;
    }
}
