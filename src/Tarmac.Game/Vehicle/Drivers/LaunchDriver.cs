using Tarmac.Game.Vehicle.Cameras;

namespace Tarmac.Game.Vehicle.Drivers;

/// <summary>
/// Kept across scene loads when the program runs with --launch: the car each level's camera places starts
/// already moving straight ahead at the given speed, in its top gear, so what happens at speed (a bend, a
/// crest, a turn at full lock) can be looked at from a level's first seconds.
/// </summary>
public sealed class LaunchDriver : Component
{
    private Scene? _launched;

    /// <summary>The speed the car starts at (m/s).</summary>
    public float Speed { get; private set; }

    public static LaunchDriver Engage(EngineHost host, float metresPerSecond)
    {
        var obj = new SceneObject("Launch");
        var driver = obj.AddComponent<LaunchDriver>();
        driver.Speed = metresPerSecond;
        host.Persistent.Add(obj);
        return driver;
    }

    protected override void OnPhysicsStep()
    {
        Scene? scene = Engine.ActiveScene;
        if (scene == null || scene == _launched) return;
        if (scene.FindComponent<VehicleCamera>() is not { Replaying: false, CarScript: { IsDestroyed: false } car }) return;
        if (car.GetComponent<Rigidbody>() is not { } body) return;
        body.Velocity = car.SceneObject.Forward * Speed;
        // The gearbox would otherwise climb from reverse a gear a second while the car is already fast.
        car.currentGear = car.carSetting.gears.Length - 1;
        car.NeutralGear = false;
        _launched = scene;
    }
}
