
namespace Tarmac.Engine.Tests.Physics;

/// <summary>Small scenes built in code for the physics tests.</summary>
internal static class PhysicsFixture
{
    public const float Step = 0.02f;

    /// <summary>A flat ground of 4-unit quads as a static mesh collider, its top at y = 0.</summary>
    public static SceneObject Ground(Scene scene, float size = 200f, int layer = 0, string tag = "Untagged")
    {
        SceneObject g = scene.Create("Ground");
        g.Layer = layer;
        g.Tag = tag;
        int cells = Math.Max(1, (int)(size / 4f));
        g.AddComponent<MeshCollider>().Mesh = MeshBuilders.Plane(size, size, cells, cells);
        return g;
    }

    public static SceneObject Box(Scene scene, Vec3 position, Vec3 size, float mass = 1f, string name = "Box")
    {
        SceneObject o = scene.Create(name);
        o.LocalPosition = position;
        o.AddComponent<BoxCollider>().Size = size;
        o.AddComponent<Rigidbody>().Mass = mass;
        return o;
    }

    /// <summary>A static box trigger named "Zone" whose events are logged.</summary>
    public static EventLog TriggerZone(Scene scene, Vec3 position, Vec3 size)
    {
        SceneObject zone = scene.Create("Zone");
        zone.LocalPosition = position;
        var t = zone.AddComponent<BoxCollider>();
        t.Size = size;
        t.IsTrigger = true;
        return zone.AddComponent<EventLog>();
    }

    /// <summary>A kart-sized capsule lying along z, as the kart track's karts are.</summary>
    public static SceneObject KartCapsule(Scene scene, string name, Vec3 position, bool freezeRotation)
    {
        SceneObject o = scene.Create(name);
        o.LocalPosition = position;
        var c = o.AddComponent<CapsuleCollider>();
        c.Radius = 0.45f;
        c.Height = 1.9f;
        c.Direction = CapsuleAxis.Z;
        var body = o.AddComponent<Rigidbody>();
        body.Mass = 90f;
        body.FreezeRotation = freezeRotation;
        return o;
    }

    /// <summary>Runs physics steps only (one 20 ms frame each).</summary>
    public static void Steps(this EngineHost host, int n)
    {
        for (int i = 0; i < n; i++) host.Frame(Step);
    }

    /// <summary>Counts contact and trigger events delivered to its object.</summary>
    public sealed class EventLog : Component
    {
        public readonly List<string> Events = [];
        public Collision? LastBegin;
        public Vec3 LastRelativeVelocity;
        public int LastContactCount;
        protected override void OnContactBegin(Collision c)
        {
            Events.Add("begin:" + c.Collider.Name);
            LastRelativeVelocity = c.RelativeVelocity;
            LastContactCount = c.ContactCount;
            LastBegin = c;
        }
        protected override void OnContactStay(Collision c) => Events.Add("stay:" + c.Collider.Name);
        protected override void OnTriggerEnter(Collider other) => Events.Add("enter:" + other.Name);
        protected override void OnTriggerEnter2D(Collider2D other) => Events.Add("enter2d:" + other.Name);
    }
}
