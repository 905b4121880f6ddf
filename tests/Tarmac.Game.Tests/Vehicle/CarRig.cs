
/*
 * Gives vehicle tests a single car on flat ground and a fluent way to drive it. The constructor
 * builds the host, applies the settings, assembles the scene and opens it; after that, tests set
 * axes and keys and advance time with Steps or Seconds. Input stays as set until changed, so the
 * order of calls in a chain is the order of events.
 */
namespace Tarmac.Game.Tests.Vehicle;

/// <summary>One car from a template on a flat street, in a scene built in code; settings can change before it is created.</summary>
internal sealed class CarRig
{
    public const float Step = 0.02f;

    public CarRig(Action<VehicleControl>? configure = null, string template = "cars/coupe", float height = 0.8f, string groundTag = "street", Action<SettingsStore>? settings = null)
    {
        Host = GameSetup.CreateHost(new HostOptions { ContentDir = Game.ContentDir, DataDir = null, LogToStandardError = false });
        settings?.Invoke(Host.Settings);
        var scene = new Scene("rig", 0);
        Ground = scene.Create("Ground");
        Ground.Tag = groundTag;
        Ground.AddComponent<MeshCollider>().Mesh = MeshBuilders.Plane(400, 400, 100, 100);
        ObjectTemplate t = Host.Assets.Get<ObjectTemplate>("template:" + template);
        Car = ObjectCopier.Copy(t.Root);
        Car.Name = "Car";
        Car.LocalPosition = new Vec3(0, height, 0);
        // Runs on the copy before the scene opens, so the car's components start up with the
        // changed values.
        configure?.Invoke(Car.GetComponent<VehicleControl>()!);
        scene.Add(Car);
        Host.Scenes.Open(scene);
        Control = Car.GetComponent<VehicleControl>()!;
        Body = Car.GetComponent<Rigidbody>()!;
    }

    public EngineHost Host { get; }
    public SceneObject Car { get; }
    public SceneObject Ground { get; }
    public VehicleControl Control { get; }
    public Rigidbody Body { get; }

    /// <summary>Runs n frames of one physics step each.</summary>
    public CarRig Steps(int n = 1)
    {
        for (int i = 0; i < n; i++) Host.Frame(Step);
        return this;
    }

    /// <summary>
    /// Rounded because the float quotient can land just under a whole number, and a plain cast
    /// would then lose a step. 0.5 s gives 25 steps.
    /// </summary>
    public CarRig Seconds(float s) => Steps((int)MathF.Round(s / Step));

    public CarRig Axis(string name, float? v)
    {
        Host.Input.HoldAxis(name, v);
        return this;
    }

    public CarRig Key(Key key, bool held)
    {
        Host.Input.SetKey(key, held);
        return this;
    }

    /// <summary>Presses and releases a key over two frames.</summary>
    public CarRig Tap(Key key)
    {
        // The frame between press and release lets the game see the key held; without it the two
        // calls would cancel out.
        Key(key, true).Steps(1);
        return Key(key, false).Steps(1);
    }

    public WheelCollider Wheel(int i) => Control.wheels[i].collider;
}
