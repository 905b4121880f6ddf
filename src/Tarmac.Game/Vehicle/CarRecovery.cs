namespace Tarmac.Game.Vehicle;

/// <summary>
/// Keeps every car of the level in the world: a car that falls below the floor, or lies on its side or roof for a
/// few seconds, is put back on the road where it last drove on it (a little before it left), upright and at rest,
/// behind a short fade to black. Only the physics steps move it on, so a paused level holds the fade too. A car
/// halted by a game over is left where it stopped.
/// </summary>
public class CarRecovery : Component
{
    /// <summary>Height below which a car is brought back.</summary>
    public float floorHeight = -30f;
    public float upsideDownSeconds = 3f;
    /// <summary>Seconds of the fade out, and again of the fade back in.</summary>
    public float fadeSeconds = 0.35f;
    /// <summary>Full-screen image whose opacity shows the fade; optional.</summary>
    public Image? fade;
    /// <summary>Tag of the colliders that count as road.</summary>
    public string roadTag = "street";

    /// <summary>A car whose up axis points lower than this (on its side or its roof) is overturned.</summary>
    private const float TippedOver = 0.3f;

    /// <summary>Seconds between remembered road places, and how many are kept.</summary>
    private const float SampleEvery = 0.25f;
    private const int Kept = 12;
    /// <summary>How many remembered places back the car is put: half a second before it left the road.</summary>
    private const int StepBack = 2;

    private sealed class Watch
    {
        public VehicleControl Car = null!;
        public readonly Vec3[] Places = new Vec3[Kept];
        public readonly float[] Headings = new float[Kept];
        public int Count, Head;
        public float SinceSample, UpsideDown, Fading;
        public bool Recovering, Placed;
    }

    private readonly List<Watch> _watches = [];
    private readonly List<VehicleControl> _found = [];
    private float _sinceScan = float.PositiveInfinity;

    /// <summary>How many times a car has been brought back in this level.</summary>
    public int Recoveries { get; private set; }

    protected override void OnPhysicsStep()
    {
        float dt = Time.FixedDeltaTime;
        Track();
        _watches.RemoveAll(static w => w.Car.IsDestroyed);
        float darkest = 0f;
        foreach (Watch w in _watches)
        {
            // A car whose run is over (a game over) stays where it ended.
            if (w.Car.Halted) w.Recovering = false;
            else if (w.Recovering) Recover(w, dt);
            else
            {
                Remember(w, dt);
                SceneObject o = w.Car.SceneObject;
                w.UpsideDown = o.Up.Y < TippedOver ? w.UpsideDown + dt : 0f;
                if (o.Position.Y < floorHeight || w.UpsideDown >= upsideDownSeconds)
                {
                    w.Recovering = true;
                    w.Placed = false;
                    w.Fading = 0f;
                }
            }
            if (w.Car.activeControl) darkest = MathF.Max(darkest, Opacity(w));
        }
        if (fade != null) fade.Color = fade.Color with { A = darkest };
    }

    /// <summary>Picks up cars placed since the last step (the camera places the player's car on its first frame).</summary>
    private void Track()
    {
        // Cars come rarely (the first frame, a car switch): a look once a second is enough.
        _sinceScan += Time.FixedDeltaTime;
        if (_sinceScan < 1f) return;
        _sinceScan = 0f;
        _found.Clear();
        SceneObject.Scene!.FindComponents(_found);
        foreach (VehicleControl car in _found)
        {
            bool known = false;
            foreach (Watch w in _watches) known |= w.Car == car;
            if (known) continue;
            var fresh = new Watch { Car = car };
            // Until it has driven on the road, the place it started from.
            Push(fresh, car.SceneObject.Position, car.SceneObject.EulerAngles.Y);
            _watches.Add(fresh);
        }
    }

    private void Remember(Watch w, float dt)
    {
        w.SinceSample += dt;
        if (w.SinceSample < SampleEvery) return;
        w.SinceSample = 0f;
        SceneObject o = w.Car.SceneObject;
        if (o.Up.Y < 0.8f || w.Car.wheels == null) return;
        int onRoad = 0;
        foreach (VehicleControl.WheelComponent wheel in w.Car.wheels)
            if (wheel.collider.GetGroundHit(out WheelHit hit) && hit.Collider.SceneObject.Tag == roadTag) onRoad++;
        if (onRoad >= 3) Push(w, o.Position, o.EulerAngles.Y);
    }

    private static void Push(Watch w, Vec3 place, float heading)
    {
        w.Places[w.Head] = place;
        w.Headings[w.Head] = heading;
        w.Head = (w.Head + 1) % Kept;
        w.Count = Math.Min(w.Count + 1, Kept);
    }

    private void Recover(Watch w, float dt)
    {
        w.Fading += dt;
        if (!w.Placed && w.Fading >= fadeSeconds)
        {
            Place(w);
            w.Placed = true;
            w.Fading = 0f;
            Recoveries++;
        }
        else if (w.Placed && w.Fading >= fadeSeconds) w.Recovering = false;
    }

    private float Opacity(Watch w)
    {
        if (!w.Recovering || fadeSeconds <= 0f) return 0f;
        float t = Mathx.Clamp01(w.Fading / fadeSeconds);
        return w.Placed ? 1f - t : t;
    }

    /// <summary>Upright and still, just above the remembered road place, facing the way it drove there.</summary>
    private static void Place(Watch w)
    {
        int back = Math.Min(StepBack, w.Count - 1);
        int i = ((w.Head - 1 - back) % Kept + Kept) % Kept;
        Vec3 place = w.Places[i] + new Vec3(0f, 0.05f, 0f);
        SceneObject o = w.Car.SceneObject;
        o.SetPositionAndRotation(place, Mathx.Euler(0f, w.Headings[i], 0f));
        if (o.GetComponent<Rigidbody>() is { } body)
        {
            body.CutInterpolation();
            body.Velocity = Vec3.Zero;
            body.AngularVelocity = Vec3.Zero;
        }
        foreach (VehicleControl.WheelComponent wheel in w.Car.wheels)
        {
            wheel.collider.StopSpin();
            wheel.collider.MotorTorque = 0f;
        }
        w.UpsideDown = 0f;
        // Places after this one lie beyond where the car left the road.
        w.Head = (i + 1) % Kept;
        w.Count -= back;
    }
}
