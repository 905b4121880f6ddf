namespace Tarmac.Game.Tests.Vehicle;

/// <summary>--launch: a level's car starts already moving, in a gear that drives it on rather than braking it.</summary>
[Collection("game")]
public class LaunchDriverTests
{
    [Fact]
    public void The_level_car_starts_at_the_launch_speed_in_a_forward_gear_once()
    {
        using EngineHost host = Game.Start(6);
        LaunchDriver.Engage(host, 150f / 3.6f);
        host.Frame(0.02f);
        VehicleControl car = host.ActiveScene!.FindComponent<VehicleCamera>()!.CarScript!;
        Rigidbody body = car.GetComponent<Rigidbody>()!;
        // Set before the step, so the step's drag and rolling already took their few centimetres a second off.
        Assert.InRange(Vec3.Dot(body.Velocity, car.SceneObject.Forward), 150f / 3.6f - 0.1f, 150f / 3.6f);
        // In reverse (gear 0, where a car starts) the throttle would brake it; the automatic box may step down from the top.
        Assert.True(car.currentGear >= car.carSetting.gears.Length - 2, $"gear {car.currentGear}");
        Assert.False(car.NeutralGear);
        // Once only: a car slowed by the brake is not pushed back up to speed.
        host.Input.SetKey(Key.Down, true);
        for (int i = 0; i < 50; i++) host.Frame(0.02f);
        Assert.True(Vec3.Dot(body.Velocity, car.SceneObject.Forward) < 150f / 3.6f - 5f);
        host.Input.SetKey(Key.Down, false);
    }
}
