
/*
 * Checks that a scene with three cars passes control and the camera from one to another. The tests
 * start the scene, run two frames so that the camera has a target, then switch by button or by
 * calling CarSwitch directly. One more frame follows each switch before the result is read or the
 * car driven.
 */
namespace Tarmac.Game.Tests.Vehicle;

[Collection("game")]
public sealed class CarSwitchTests
{
    private const int CarSwitchScene = 16;

    [Fact]
    public void The_buttons_hand_control_and_the_camera_to_each_of_the_three_cars_in_turn()
    {
        using EngineHost host = Game.Start(CarSwitchScene);
        host.Frames(2);
        VehicleCamera cam = host.Object("Main Camera").GetComponent<VehicleCamera>()!;
        // The target at the start is the player's first car, which the later checks compare
        // against.
        SceneObject mine = cam.target!;
        SceneObject pickup = host.Object("Pickup"), racer = host.Object("Racer");
        Assert.Same(mine, cam.PlacedBody!.SceneObject);
        VehicleControl Control(SceneObject o) => o.GetComponent<VehicleControl>()!;

        (string Button, SceneObject Car)[] turns = [("DrivePickup", pickup), ("DriveRacer", racer), ("DriveMine", mine)];
        foreach (var (button, car) in turns)
        {
            // Set to a nonzero value first, so that the 0 expected below proves a reset.
            cam.Switch = 1;
            host.Button(button).Click();
            host.Frames(1);
            Assert.Same(car, cam.target);
            Assert.Equal(0, cam.Switch);
            Assert.Same(Control(car).carSetting.cameraSwitchView, cam.cameraSwitchView);
            // Exactly one flag may be set: after DrivePickup the list must read false, true,
            // false.
            Assert.Equal([car == mine, car == pickup, car == racer], new[] { mine, pickup, racer }.Select(c => Control(c).activeControl));
        }
        // The camera's own placed body is still the first car's.
        Assert.Same(mine, cam.PlacedBody!.SceneObject);
    }

    [Fact]
    public void Driving_after_a_switch_moves_the_car_taken_over_and_leaves_the_others()
    {
        using EngineHost host = Game.Start(CarSwitchScene);
        host.Frames(2);
        SceneObject pickup = host.Object("Pickup");
        SceneObject mine = host.Object("Main Camera").GetComponent<VehicleCamera>()!.target!;
        // Lets the cars come to rest, so that the distances below measure driving and not
        // settling.
        host.Frames(60);
        Vec3 pickupAt = pickup.Position, mineAt = mine.Position;
        host.Button("DrivePickup").Click();
        // The pedals write into the car the camera picked up in its last frame step.
        host.Frames(1);
        host.Button("Accelerate").Press();
        host.Frames(120);
        host.Button("Accelerate").Release();
        Assert.True(pickup.Position.Z - pickupAt.Z > 5f, $"the pickup moved {pickup.Position - pickupAt}");
        Assert.True(Vec3.Distance(mine.Position, mineAt) < 0.5f, $"the first car moved {mine.Position - mineAt}");
    }

    [Theory]
    [InlineData(3)]
    [InlineData(-1)]
    public void An_index_outside_the_list_turns_every_car_off_and_leaves_the_camera(int index)
    {
        using EngineHost host = Game.Start(CarSwitchScene);
        host.Frames(2);
        VehicleCamera cam = host.Object("Main Camera").GetComponent<VehicleCamera>()!;
        SceneObject followed = cam.target!;
        CarSwitch sw = host.Object("CarSwitch").GetComponent<CarSwitch>()!;
        sw.CurrentCarActive(index);
        host.Frames(1);
        // No car was chosen, so the camera keeps the one it followed, though that car is now
        // switched off too.
        Assert.Same(followed, cam.target);
        Assert.All(host.ActiveScene!.FindComponents<VehicleControl>(), c => Assert.False(c.activeControl));
    }
}
