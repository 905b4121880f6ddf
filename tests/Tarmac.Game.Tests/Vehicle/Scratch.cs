using Tarmac.Engine;
using Tarmac.Game;
using Xunit.Abstractions;

namespace Tarmac.Game.Tests.Vehicle;

[Collection("game")]
public sealed class Scratch(ITestOutputHelper output)
{
    [Fact]
    public void Drive()
    {
        EngineHost host = GameSetup.CreateHost(new HostOptions { ContentDir = Game.ContentDir, DataDir = null, LogToStandardError = true });
        host.Scenes.LoadFile(Path.Combine(Game.ContentDir, "scenes/test-track.json"));
        SceneObject car = host.ActiveScene!.Find("Car")!;
        var vc = car.GetComponent<VehicleControl>()!;
        for (int i = 0; i < 100; i++) host.Frame(0.02f);
        output.WriteLine($"rest pos {car.Position} rot {car.EulerAngles} speed {vc.speed}");
        host.Input.HoldAxis("Vertical", 1f);
        for (int s = 0; s < 3; s++)
        {
            for (int i = 0; i < 50; i++) host.Frame(0.02f);
            output.WriteLine($"S {string.Join(",", vc.wheels.Select(w => w.collider.Hit.SidewaysForce.ToString("F0")))} side {string.Join(",", vc.wheels.Select(w => w.collider.Hit.SidewaysDir.ToString()))} steer {string.Join(",", vc.wheels.Select(w => w.collider.SteerAngle.ToString("F2")))}");
            output.WriteLine($"t={s + 1} pos {car.Position} speed {vc.speed:F1} gear {vc.currentGear} rpm {vc.motorRPM:F0} slip {vc.slip:F2} w0 {vc.wheels[2].collider.Rpm:F0} mt {vc.wheels[2].collider.MotorTorque:F0} fs {vc.wheels[2].collider.Hit.ForwardSlip:F2} F {vc.wheels[2].collider.Hit.ForwardForce:F0} S {vc.wheels[2].collider.Hit.SidewaysForce:F0} N {vc.wheels[2].collider.Hit.Force:F0} Ff {vc.wheels[0].collider.Hit.ForwardForce:F0} Nf {vc.wheels[0].collider.Hit.Force:F0}");
        }
        host.Input.HoldAxis("Vertical", -1f);
        for (int s = 0; s < 8; s++)
        {
            for (int i = 0; i < 25; i++) host.Frame(0.02f);
            output.WriteLine($"brake t={s + 1} pos {car.Position} speed {vc.speed:F1} gear {vc.currentGear}");
        }
    }
}
