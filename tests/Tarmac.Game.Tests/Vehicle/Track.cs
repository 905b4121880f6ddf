
namespace Tarmac.Game.Tests.Vehicle;

/// <summary>The test track with its car, driven through the real loop.</summary>
internal sealed class Track
{
    public const float Frame = 1f / 60f;

    public Track()
    {
        Host = GameSetup.CreateHost(new HostOptions { ContentDir = Game.ContentDir, DataDir = null, LogToStandardError = false });
        Host.Scenes.LoadFile(Path.Combine(Game.ContentDir, "scenes", "test-track.json"));
        Car = Host.ActiveScene!.Find("Car")!;
        Control = Car.GetComponent<VehicleControl>()!;
        Body = Car.GetComponent<Rigidbody>()!;
    }

    public EngineHost Host { get; }
    public SceneObject Car { get; }
    public VehicleControl Control { get; }
    public Rigidbody Body { get; }
    public float Speed => Control.speed;
    public float Heading => Car.EulerAngles.Y;

    public Track Throttle(float v)
    {
        Host.Input.HoldAxis("Vertical", v);
        return this;
    }

    public Track Steer(float v)
    {
        Host.Input.HoldAxis("Horizontal", v);
        return this;
    }

    public Track HandBrake(bool held)
    {
        Host.Input.SetKey(Key.Space, held);
        return this;
    }

    public Track Run(float seconds)
    {
        int frames = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < frames; i++) Host.Frame(Frame);
        return this;
    }

    /// <summary>Runs until the condition holds; returns the seconds it took, or +∞ after the limit.</summary>
    public float RunUntil(Func<Track, bool> done, float limit)
    {
        float t = 0f;
        while (!done(this))
        {
            if (t > limit) return float.PositiveInfinity;
            Host.Frame(Frame);
            t += Frame;
        }
        return t;
    }

    /// <summary>Puts the car at rest at a place, turned to a rotation, before it settles.</summary>
    public Track Place(Vec3 position, Quat rotation)
    {
        Car.SetPositionAndRotation(position, rotation);
        Body.Velocity = Vec3.Zero;
        Body.AngularVelocity = Vec3.Zero;
        return this;
    }
}
