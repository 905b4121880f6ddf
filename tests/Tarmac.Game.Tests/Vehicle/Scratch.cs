/*
 * Prints the car's motion on the test track for a person to read. Neither method asserts, so a run
 * fails only when something throws. Each builds its own Track, sets a starting state, then steps
 * the loop and samples the car between steps.
 */
using Tarmac.Engine;
using Tarmac.Game;
using Xunit.Abstractions;

namespace Tarmac.Game.Tests.Vehicle;

[Collection("game")]
public sealed class Scratch(ITestOutputHelper output)
{
    [Fact]
    public void Slope()
    {
        var t = new Track();
        SceneObject slope = t.Host.ActiveScene!.Find("Slope")!;
        Vec3 top = slope.TransformPoint(new Vec3(0, 0.5f, 0));
        // The lift follows the slope's own up axis, and the car takes its rotation, so it starts
        // parallel to it.
        t.Place(top + slope.Up * 0.8f, slope.Rotation).HandBrake(true);
        for (int s = 0; s < 13; s++)
        {
            t.Run(1f);
            output.WriteLine($"t={s} pos {t.Car.Position} eul {t.Car.EulerAngles} av {t.Body.AngularVelocity} hit0 {t.Control.wheels[2].collider.Hit.Point} v {t.Body.Velocity} sleep {t.Body.IsSleeping} speed {t.Speed}");
            foreach (var w in t.Control.wheels)
                output.WriteLine($"   om {w.collider.Omega:F4} bt {w.collider.BrakeTorque} F {w.collider.Hit.ForwardForce:F0} S {w.collider.Hit.SidewaysForce:F0} N {w.collider.Hit.Force:F0} fs {w.collider.Hit.ForwardSlip:F4}");
        }
    }

    [Fact]
    public void Limit()
    {
        var t = new Track().Run(1f);
        // Speed reads as velocity times 2.7, so a limit of 270 becomes a velocity of 100.
        float limit = t.Control.carSetting.LimitForwardSpeed / 2.7f;
        t.Body.Velocity = new Vec3(0, 0, limit);
        t.Throttle(1f);
        for (int i = 0; i < 10; i++) { t.Run(0.5f); output.WriteLine($"pos {t.Car.Position} speed {t.Speed} gear {t.Control.currentGear} rpm {t.Control.motorRPM} grounded {t.Control.wheels.Count(w => w.collider.IsGrounded)}"); }
    }
}
