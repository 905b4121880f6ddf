
namespace Tarmac.Game.Tests.Vehicle;

[Collection("game")]
public sealed class VehicleDamageTests
{
    /// <summary>A car root with one unit box scaled to 2 × 1 × 4 on a child, the way our car bodies are built.</summary>
    private static (EngineHost Host, VehicleDamage Damage, MeshDisplay Body) BoxCar(Vec3 position, float yaw)
    {
        EngineHost host = GameSetup.CreateHost(new HostOptions { ContentDir = Game.ContentDir, DataDir = null, LogToStandardError = false });
        var scene = new Scene("damage", 0);
        SceneObject car = scene.Create("Car");
        car.LocalPosition = position;
        car.LocalEulerAngles = new Vec3(0, yaw, 0);
        VehicleDamage damage = car.AddComponent<VehicleDamage>();
        damage.demolutionRange = 1.5f;
        damage.impactDirManipulator = 1f;
        SceneObject body = scene.Create("Body", car);
        body.LocalScale = new Vec3(2, 1, 4);
        MeshDisplay display = body.AddComponent<MeshDisplay>();
        display.Mesh = host.Assets.Get<Mesh>("mesh:builtin/box");
        host.Scenes.Open(scene);
        host.Frame(0.02f);
        return (host, damage, display);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(5f, 0f, 3f, 90f)] // moved and turned: the hit follows the car's front
    public void A_full_force_hit_on_the_front_pushes_the_front_corners_toward_the_centre_line(float x, float y, float z, float yaw)
    {
        var (host, damage, body) = BoxCar(new Vec3(x, y, z), yaw);
        Mesh template = host.Assets.Get<Mesh>("mesh:builtin/box");
        Assert.NotSame(template, body.Mesh);
        Vec3[] before = (Vec3[])body.Mesh!.Vertices.Clone();
        // The front face's centre, 2 ahead of the car's origin along its own forward axis.
        damage.OnMeshForce(new Vec4(damage.SceneObject.TransformPoint(new Vec3(0, 0, 0.5f) * new Vec3(2, 1, 4)), 1f));

        // A front corner is at (±1, ±0.5, 2) from the car: squared distance 1.25 of 2.25, so it moves 1 − 1.25/2.25 = 4/9,
        // horizontally toward the centre line, along (∓1, 0, −2)/√5; back in the unit box that is x/2 and z/4.
        float move = 4f / 9f, s5 = MathF.Sqrt(5f);
        float cornerX = (1f - move / s5) / 2f, cornerZ = (2f - 2f * move / s5) / 4f;
        Vec3[] after = body.Mesh.Vertices;
        int moved = 0;
        for (int i = 0; i < after.Length; i++)
        {
            if (before[i].Z < 0f) { Assert.Equal(before[i], after[i]); continue; }
            moved++;
            Assert.Equal(MathF.Sign(before[i].X) * cornerX, after[i].X, 4);
            Assert.Equal(before[i].Y, after[i].Y, 5);
            Assert.Equal(cornerZ, after[i].Z, 4);
        }
        Assert.Equal(12, moved); // four corners, each shared by three faces
        // The front face moved as a whole and still faces forward; the right side now slants in toward the front,
        // through (0.5, y, −0.5) and (cornerX, y, cornerZ), and its normals say so.
        Vec3 slant = Vec3.Normalize(new Vec3(cornerZ + 0.5f, 0f, 0.5f - cornerX));
        for (int i = 0; i < after.Length; i++)
        {
            Vec3 n = body.Mesh.Normals[i];
            if (template.Normals[i] == Vec3.UnitZ) Assert.Equal(0f, Vec3.Distance(Vec3.UnitZ, n), 4);
            if (template.Normals[i] == Vec3.UnitX) Assert.Equal(0f, Vec3.Distance(slant, n), 4);
        }
        Assert.Equal(cornerZ, body.Mesh.Bounds.Max.Z, 4);
        // The shared mesh is untouched.
        Assert.Equal(MeshBuilders.Box(Vec3.One).Vertices, template.Vertices);
    }

    [Fact]
    public void Nothing_to_dent_never_fails_and_never_makes_nan()
    {
        var (host, damage, body) = BoxCar(Vec3.Zero, 0f);
        // A vertex exactly at the impact point, with the car's centre line through it too: no direction to move.
        body.SceneObject.LocalScale = Vec3.One;
        damage.OnMeshForce(new Vec3(0.5f, 0.5f, 0.5f), 1f);
        damage.OnMeshForce(new Vec3(0f, 0f, 0.5f), float.NaN);
        Assert.All(body.Mesh!.Vertices, v => Assert.True(float.IsFinite(v.X + v.Y + v.Z)));
        body.Mesh = new Mesh("empty");
        damage.OnMeshForce(Vec3.Zero, 1f);

        var scene = new Scene("bare", 0);
        VehicleDamage bare = scene.Create("Bare").AddComponent<VehicleDamage>();
        host.Scenes.Open(scene);
        host.Frame(0.02f);
        bare.OnMeshForce(Vec3.Zero, 1f);
        Assert.Empty(bare.Meshes);
    }

    /// <summary>The coupe on a plane; a hit delivered to it as the physics would.</summary>
    private static void Hit(CarRig rig, Vec3 offset, Vec3 normal, Vec3 relativeVelocity, int contacts = 1)
    {
        var c = new Collision();
        c.Reset(rig.Ground.GetComponent<Collider>()!, rig.Ground, relativeVelocity);
        for (int i = 0; i < contacts; i++) c.AddContact(new ContactPoint(rig.Car.Position + offset, normal, 0f));
        rig.Car.GetComponent<VehicleDamage>()!.DeliverContactBegin(c);
    }

    public static TheoryData<string, Vec3, Vec3, Vec3, int, float, bool, bool> HitCases => new()
    {
        // name, contact offset from the car, normal, relative velocity, contacts, strength, sound, dent
        { "head on", new Vec3(0, 0, 2.3f), -Vec3.UnitZ, new Vec3(0, 0, -25), 1, 25f, true, true },
        { "vertical speed damped", new Vec3(0, 0, 2.3f), -Vec3.UnitZ, new Vec3(0, -30, -4), 1, 5f, true, true },
        { "normal away from the centre", new Vec3(0, 0, 2.3f), Vec3.UnitZ, new Vec3(0, 0, -25), 1, -25f, true, false },
        { "within 1 of the origin", new Vec3(0, 0, 0.9f), -Vec3.UnitZ, new Vec3(0, 0, -25), 1, 25f, false, false },
        { "no contact points", new Vec3(0, 0, 2.3f), -Vec3.UnitZ, new Vec3(0, 0, -25), 0, 0f, false, false },
    };

    [Theory]
    [MemberData(nameof(HitCases))]
    public void A_hit_dents_and_sounds_by_its_strength(string name, Vec3 offset, Vec3 normal, Vec3 velocity, int contacts, float strength, bool sound, bool dent)
    {
        var rig = new CarRig(vc => vc.activeControl = false).Seconds(0.5f);
        VehicleDamage damage = rig.Car.GetComponent<VehicleDamage>()!;
        Mesh body = rig.Car.Find("Body")!.GetComponent<MeshDisplay>()!.Mesh!;
        Vec3[] before = (Vec3[])body.Vertices.Clone();
        Hit(rig, offset, normal, velocity, contacts);
        Assert.Equal(strength, damage.LastStrength, 4);
        Assert.True(damage.crashSound!.IsPlaying == sound, name);
        if (sound) Assert.Equal(Mathx.Clamp01(strength / 200f), damage.crashSound.Volume, 5);
        Assert.Equal(dent, !before.AsSpan().SequenceEqual(body.Vertices));
        Assert.Equal(sound ? 1 : 0, damage.Dents);
    }

    [Fact]
    public void While_the_crash_sound_plays_further_hits_neither_dent_nor_sound()
    {
        var rig = new CarRig(vc => vc.activeControl = false).Seconds(0.5f);
        VehicleDamage damage = rig.Car.GetComponent<VehicleDamage>()!;
        Hit(rig, new Vec3(0, 0, 2.3f), -Vec3.UnitZ, new Vec3(0, 0, -20));
        Assert.Equal(1, damage.Dents);
        rig.Seconds(0.7f); // the crash lasts 0.8 s
        Hit(rig, new Vec3(0.8f, 0, -2.3f), Vec3.UnitZ, new Vec3(0, 0, 40));
        Assert.Equal(1, damage.Dents);
        Assert.Equal(0.1f, damage.crashSound!.Volume, 5);
        rig.Seconds(0.2f);
        Assert.False(damage.crashSound.IsPlaying);
        Hit(rig, new Vec3(0.8f, 0, -2.3f), Vec3.UnitZ, new Vec3(0, 0, 40));
        Assert.Equal(2, damage.Dents);
    }

    [Theory]
    [InlineData(8f)]
    [InlineData(25f)]
    [InlineData(80f)]
    public void Driving_into_a_wall_dents_the_front_of_this_car_only(float speed)
    {
        var rig = new CarRig(vc => vc.activeControl = false).Seconds(1f);
        SceneObject wall = rig.Host.ActiveScene!.Create("Wall");
        wall.LocalPosition = new Vec3(0, 1f, 6f);
        wall.AddComponent<BoxCollider>().Size = new Vec3(12, 3, 4);
        SceneObject other = rig.Host.Instantiate(rig.Host.Assets.Get<ObjectTemplate>("template:cars/coupe"), new Vec3(20, 0.8f, 0), Quat.Identity);
        rig.Seconds(0.1f);
        rig.Body.Velocity = new Vec3(0, 0, speed);
        VehicleDamage damage = rig.Car.GetComponent<VehicleDamage>()!;
        for (int i = 0; i < 100 && damage.Dents == 0; i++) rig.Steps(1);
        Assert.True(damage.Dents == 1, $"strength {damage.LastStrength} at z {rig.Car.Position.Z} v {rig.Body.Velocity}");
        rig.Seconds(0.5f);

        Mesh body = rig.Car.Find("Body")!.GetComponent<MeshDisplay>()!.Mesh!;
        Mesh shared = rig.Host.Assets.Get<Mesh>("mesh:cars/coupe#Body");
        Model fresh = GltfImport.Read(Path.Combine(rig.Host.Options.ContentDir, "models", "cars", "coupe.glb"), "coupe.glb");
        Assert.Equal(fresh.PartMesh("Body")!.Vertices, shared.Vertices);
        Assert.Equal(shared.Vertices, other.Find("Body")!.GetComponent<MeshDisplay>()!.Mesh!.Vertices);
        Assert.All(body.Vertices, v => Assert.True(float.IsFinite(v.X + v.Y + v.Z)));
        Assert.All(body.Normals, n => Assert.Equal(1f, n.Length(), 3));
        Bounds stored = body.Bounds;
        body.RecalculateBounds();
        Assert.Equal(body.Bounds, stored);
        // The nose went in, the tail did not move.
        int dented = 0;
        for (int i = 0; i < body.VertexCount; i++)
        {
            if (shared.Vertices[i] == body.Vertices[i]) continue;
            dented++;
            Assert.True(shared.Vertices[i].Z > 0.3f && body.Vertices[i].Z < shared.Vertices[i].Z, $"{shared.Vertices[i]} to {body.Vertices[i]}");
        }
        Assert.True(dented > 10, $"{dented} vertices dented");
    }

    [Fact]
    public void A_car_driven_into_a_wall_is_hit_as_hard_as_it_arrived()
    {
        // The car-switch lot: the first car drives north into the wall under full throttle.
        using EngineHost host = Game.Start(16);
        host.Frames(2);
        SceneObject car = host.Object("Main Camera").GetComponent<VehicleCamera>()!.target!;
        VehicleDamage damage = car.GetComponent<VehicleDamage>()!;
        Rigidbody body = car.GetComponent<Rigidbody>()!;
        host.Button("Accelerate").Press();
        float approach = 0f;
        for (int i = 0; i < 600 && damage.Dents == 0; i++)
        {
            approach = body.Velocity.Z;
            host.Frames(1);
        }
        Assert.Equal(1, damage.Dents);
        Assert.True(approach > 20f, $"arrived at {approach}");
        // Head on, the strength is the arrival speed times the cosine between the normal and the line to the
        // car's centre (about 0.9 from a front corner); the speed after the bounce would give about 1.
        Assert.True(damage.LastStrength > 0.8f * approach, $"strength {damage.LastStrength} at {approach} m/s");
        Assert.Equal(Mathx.Clamp01(damage.LastStrength / 200f), damage.crashSound!.Volume, 5);
    }

    [Fact]
    public void Driving_on_the_road_never_dents()
    {
        var track = new Track();
        // The crates by the road are for hitting; this run keeps to the road.
        foreach (string crate in new[] { "Crate1", "Crate2", "Crate3" }) track.Host.ActiveScene!.Find(crate)!.SetActive(false);
        track.Throttle(1).Run(5f).Steer(1).HandBrake(true).Run(1.5f).HandBrake(false).Steer(0).Run(2f);
        Assert.True(track.Car.Position.Z > 50f);
        Assert.Equal(0, track.Car.GetComponent<VehicleDamage>()!.Dents);
    }
}
