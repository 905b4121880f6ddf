using System.Diagnostics;

namespace Tarmac.Bench;

/// <summary>
/// Holds a car near 100 km/h in its lane with a slow weave, through the car's touch-mode input fields:
/// the same driver as the peer benchmark's.
/// </summary>
public sealed class LaneDriver : Component
{
    public float Lane;
    private int _step;

    protected override void OnPhysicsStep()
    {
        // The driver needs a VehicleControl on its own object; Car adds that component first.
        var vc = GetComponent<VehicleControl>()!;
        Vec3 fwd = SceneObject.Forward;
        float heading = MathF.Atan2(fwd.X, fwd.Z);
        // The target x is Lane + 2 for 150 steps, then Lane - 2 for the next 150, and so on. In
        // the first stretch a car at the lane centre facing +Z has offset -2 and steers 0.1,
        // inside the 0.3 clamp; the heading term eases the wheel back as the car turns toward the
        // target.
        float offset = SceneObject.Position.X - Lane + ((_step / 150) % 2 == 1 ? 2f : -2f);
        vc.steerAmount = Mathx.Clamp(-(0.05f * offset + 0.8f * heading), -0.3f, 0.3f);
        // With this scaling 100 km/h is a speed field of 75, where the throttle drops from full to
        // none.
        float kmh = vc.speed / 2.7f * 3.6f;
        vc.accelFwd = kmh < 100f ? 1f : 0f;
        _step++;
    }
}

/// <summary>N of the game's coupes on a 75,000-triangle road mesh, as in the peer benchmark's scene.</summary>
public static class VehicleBench
{
    public static Mesh Road()
    {
        // 50 by 750 quads of two triangles give the 75,000; at q = 4 they span x from -100 to 100
        // and z from 0 to 3000.
        const int w = 50, l = 750;
        const float q = 4f;
        var v = new Vec3[(w + 1) * (l + 1)];
        for (int j = 0; j <= l; j++)
            for (int i = 0; i <= w; i++) v[j * (w + 1) + i] = new Vec3((i - w / 2) * q, 0, j * q);
        var t = new int[w * l * 6];
        int n = 0;
        for (int i = 0; i < w; i++)
            for (int j = 0; j < l; j++)
            {
                int a = j * (w + 1) + i, b = a + 1, c = a + w + 1, d = c + 1;
                // This vertex order gives both triangles a cross-product normal along +Y, toward
                // the cars.
                t[n++] = a; t[n++] = c; t[n++] = b;
                t[n++] = b; t[n++] = c; t[n++] = d;
            }
        return new Mesh("bench-road") { Vertices = v, Triangles = t };
    }

    /// <summary>
    /// The car the game drives, as its template makes it (chassis box, wheel mounts, tuning, mass), with what only
    /// draws or sounds switched off. <paramref name="continuous"/> false leaves out its continuous collision, which
    /// the peer's cars do not have.
    /// </summary>
    public static SceneObject Car(EngineHost host, Scene scene, Vec3 position, float lane, bool continuous = true)
    {
        SceneObject car = ObjectCopier.Copy(host.Assets.Get<ObjectTemplate>(CarTemplate).Root);
        car.LocalPosition = position;
        foreach (Component c in car.GetComponentsInChildren<Component>(includeInactive: true))
            if (c is MeshDisplay or Light or AudioSource or ParticleSystem) c.Enabled = false;
        if (!continuous) car.GetComponent<Rigidbody>()!.Continuous = false;
        var vc = car.GetComponent<VehicleControl>()!;
        vc.carParticles.brakeParticlePerfab = null;
        vc.controlMode = ControlMode.touch;
        vc.activeControl = true;
        // Rear-wheel drive, as the peer's cars.
        vc.carWheels.wheels.frontWheelDrive = false;
        vc.carWheels.wheels.backWheelDrive = true;
        car.AddComponent<LaneDriver>().Lane = lane;
        scene.Add(car);
        return car;
    }

    /// <summary>The game's car whose chassis, wheels and tuning the bench drives.</summary>
    public const string CarTemplate = "template:cars/coupe";

    public static (EngineHost Host, List<SceneObject> Cars) Build(int count, bool continuous = true)
    {
        GameSetup.Register();
        var host = GameSetup.CreateHost(new HostOptions { ContentDir = ContentPaths.FindContentDir()!, DataDir = null, LogToStandardError = false });
        var scene = new Scene("vehicles", 0);
        SceneObject road = scene.Create("Road");
        road.Tag = "street";
        road.AddComponent<MeshCollider>().Mesh = Road();
        var cars = new List<SceneObject>();
        for (int k = 0; k < count; k++)
        {
            float lane = (k % 8 - 4) * 10f;
            cars.Add(Car(host, scene, new Vec3(lane, 1.5f, 1200f + k / 8 * 25f), lane, continuous));
        }
        host.Scenes.Open(scene);
        return (host, cars);
    }

    /// <summary>
    /// Runs the peer's schedule for each count, the cars as the template makes them and then at the peer's work (no
    /// continuous collision): 1,500 steps of 20 ms, the first 100 not counted. Returns non-zero if a step allocated.
    /// </summary>
    public static int Run(TextWriter output, IReadOnlyList<int> counts)
    {
        int result = 0;
        // Let the JIT reach its final code before anything is measured.
        Measure(null, 32, 1500, continuous: true);
        Measure(null, 32, 1500, continuous: false);
        foreach (int n in counts)
        {
            result |= Measure(output, n, 1500, continuous: true);
            result |= Measure(output, n, 1500, continuous: false);
        }
        return result;
    }

    private static int Measure(TextWriter? output, int n, int steps, bool continuous)
    {
        var (host, cars) = Build(n, continuous);
        Jitter2.World jitter = host.Scenes.Active!.GetSystem<PhysicsWorld>().Jitter;
        const int warm = 100;
        var samples = new double[steps - warm];
        long bytes = 0, contacts = 0;
        for (int s = 0; s < steps; s++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.Frame(0.02f);
            long t1 = Stopwatch.GetTimestamp();
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            if (s < warm) continue;
            samples[s - warm] = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
            bytes += b1 - b0;
            // The only other body is the road: every contact is a chassis touching it (or another car).
            contacts += jitter.RawData.ActiveContacts.Length;
        }
        double mean = samples.Average();
        Array.Sort(samples);
        double median = samples[samples.Length / 2];
        var vc0 = cars[0].GetComponent<VehicleControl>()!;
        int onRoad = cars.Count(c => c.Position.Y > -1f && c.Position.Y < 3f && MathF.Abs(c.Up.Y) > 0.9f);
        string kind = continuous ? "as its template (continuous collision)" : "at the peer's work (no continuous collision)";
        output?.WriteLine($"tarmac {CarTemplate} {kind}: cars {n}, substeps 4, steps {samples.Length}: mean {mean:0.0000} ms, median {median:0.0000} ms per 20 ms step, " +
                         $"{bytes / (double)samples.Length:0.#} bytes allocated per step, {contacts / (double)samples.Length / n:0.00} body contacts per car per step " +
                         $"(car 0 at {vc0.speed / 2.7f * 3.6f:0.0} km/h, height {cars[0].Position.Y:0.000}, {onRoad} of {n} cars on the road, upright)");
        host.Dispose();
        return bytes != 0 ? 1 : 0;
    }
}
