using Jitter2.Collision.Shapes;

namespace Tarmac.Engine.Physics;

/// <summary>
/// Base of every 3D collider. A collider belongs to the nearest enabled rigid body on its object
/// or an ancestor; without one it is static and gets a fixed body of its own.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports overlaps and gets no collision response.</summary>
    public bool IsTrigger;

    internal int Id;
    internal PhysicsWorld? World;
    internal Rigidbody? Body;
    internal Jitter2.Dynamics.RigidBody? OwnStatic;
    internal readonly List<RigidBodyShape> Shapes = [];
    internal int BuiltPlacement = -1;
    internal Vec3 BuiltScale;

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => Body;

    protected override void OnEnabled()
    {
        if (SceneObject.Scene is { IsEditing: false } scene) scene.GetSystem<PhysicsWorld>().AddCollider(this);
    }

    protected override void OnDisabled() => World?.RemoveCollider(this);

    /// <summary>Builds the shapes in the collider object's own frame, with its world scale applied.</summary>
    internal abstract void CreateShapes(Vec3 scale, List<RigidBodyShape> into);

    /// <summary>Call after changing a size or centre at run time so the shape is rebuilt.</summary>
    public void Refresh() => World?.MarkDirty(this);

    internal virtual bool NeedsRebuild => false;
}

/// <summary>A box of the given full size around a centre in the object's frame.</summary>
public sealed class BoxCollider : Collider
{
    public Vec3 Center;
    public Vec3 Size = Vec3.One;

    internal override void CreateShapes(Vec3 scale, List<RigidBodyShape> into)
    {
        Vec3 s = Vec3.Max(Vec3.Abs(Size * scale), new Vec3(1e-3f));
        into.Add(new TransformedShape(new BoxShape(s.ToJ()), (Center * scale).ToJ()));
    }
}

public sealed class SphereCollider : Collider
{
    public Vec3 Center;
    public float Radius = 0.5f;

    internal override void CreateShapes(Vec3 scale, List<RigidBodyShape> into)
    {
        float s = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        into.Add(new TransformedShape(new SphereShape(MathF.Max(Radius * s, 1e-3f)), (Center * scale).ToJ()));
    }
}

public enum CapsuleAxis { X = 0, Y = 1, Z = 2 }

/// <summary>A capsule of a total height (end to end) along one local axis.</summary>
public sealed class CapsuleCollider : Collider
{
    public Vec3 Center;
    public float Radius = 0.5f;
    public float Height = 2f;
    public CapsuleAxis Direction = CapsuleAxis.Y;

    internal override void CreateShapes(Vec3 scale, List<RigidBodyShape> into)
    {
        float along = MathF.Abs(Direction switch { CapsuleAxis.X => scale.X, CapsuleAxis.Z => scale.Z, _ => scale.Y });
        float across = Direction switch
        {
            CapsuleAxis.X => MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)),
            CapsuleAxis.Z => MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)),
            _ => MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)),
        };
        float r = MathF.Max(Radius * across, 1e-3f);
        float length = MathF.Max(Height * along - 2f * r, 0f);
        // Jitter's capsule lies along y; turn it onto the wanted axis.
        Quat turn = Direction switch
        {
            CapsuleAxis.X => Quat.CreateFromAxisAngle(Vec3.UnitZ, MathF.PI / 2f),
            CapsuleAxis.Z => Quat.CreateFromAxisAngle(Vec3.UnitX, MathF.PI / 2f),
            _ => Quat.Identity,
        };
        into.Add(new TransformedShape(new CapsuleShape(r, length), (Center * scale).ToJ(), turn.ToMatrix()));
    }
}

/// <summary>
/// A static triangle mesh built from an engine mesh. Hand it a new mesh with <see cref="SetMesh"/>
/// (or assign <see cref="Mesh"/>, or change the mesh in place): the shape is rebuilt before the next step.
/// </summary>
public sealed class MeshCollider : Collider, IMeshReceiver
{
    public Mesh? Mesh;

    public Mesh? CurrentMesh => Mesh;
    [NotPersisted] internal Mesh? BuiltMesh;
    [NotPersisted] internal int BuiltVersion = -1;

    /// <summary>How many times this collider's shapes were made (each a full pass over the mesh; tests watch it).</summary>
    public int ShapeBuilds { get; private set; }

    public void SetMesh(Mesh? mesh)
    {
        Mesh = mesh;
        Refresh();
    }

    internal override bool NeedsRebuild => Mesh != BuiltMesh || (Mesh != null && Mesh.Version != BuiltVersion);

    internal override void CreateShapes(Vec3 scale, List<RigidBodyShape> into)
    {
        BuiltMesh = Mesh;
        BuiltVersion = Mesh?.Version ?? -1;
        ShapeBuilds++;
        TriangleMesh? tm = MakeTriangleMesh(Mesh, scale);
        if (tm != null) into.AddRange(TriangleShape.CreateAllShapes(tm));
    }

    internal int TriangleCount => Mesh == null ? 0 : Mesh.Triangles.Length / 3;

    /// <summary>
    /// The shapes of the mesh as it is now (its triangle mesh with the neighbour search, and one shape per
    /// triangle) made on a worker thread; hand them over with <see cref="TookShapes"/>. Nothing of the
    /// world is touched: Jitter gives out shape ids atomically. The worker follows the load's pacing
    /// between the triangle mesh and each run of shapes.
    /// </summary>
    internal Task<List<RigidBodyShape>> MakeShapesInBackground(Vec3 scale, LoadPacer? pacer, out Mesh? mesh, out int version)
    {
        Mesh? m = Mesh;
        mesh = m;
        version = m?.Version ?? -1;
        return Task.Run(() =>
        {
            pacer?.WorkerBegins();
            try
            {
                pacer?.WaitForRoom();
                TriangleMesh? tm = MakeTriangleMesh(m, scale);
                if (tm == null) return new List<RigidBodyShape>();
                var shapes = new List<RigidBodyShape>(tm.Indices.Length);
                for (int i = 0; i < tm.Indices.Length; i++)
                {
                    if (i % ShapesBetweenPauses == 0) pacer?.WaitForRoom();
                    shapes.Add(new TriangleShape(tm, i));
                }
                return shapes;
            }
            finally
            {
                pacer?.WorkerEnds();
            }
        });
    }

    private const int ShapesBetweenPauses = 4096;

    /// <summary>The shapes made in the background are this collider's now; a mesh changed since is rebuilt later.</summary>
    internal void TookShapes(Mesh? mesh, int version)
    {
        BuiltMesh = mesh;
        BuiltVersion = version;
        ShapeBuilds++;
    }

    private static TriangleMesh? MakeTriangleMesh(Mesh? mesh, Vec3 scale)
    {
        if (mesh == null || mesh.Triangles.Length < 3) return null;
        Vec3[] src = mesh.Vertices;
        var verts = new Jitter2.LinearMath.JVector[src.Length];
        for (int i = 0; i < src.Length; i++) verts[i] = (src[i] * scale).ToJ();
        int[] tris = mesh.Triangles;
        int count = tris.Length - tris.Length % 3;
        return new TriangleMesh(verts, tris.AsSpan(0, count), ignoreDegenerated: true);
    }
}

/// <summary>A screen-space collider for 2D pick-ups; overlap tests only.</summary>
public abstract class Collider2D : Component
{
    public bool IsTrigger = true;
    /// <summary>Offset of the shape from the object's position, in the object's scale.</summary>
    public Vec2 Offset;

    protected override void OnEnabled()
    {
        if (SceneObject.Scene is { IsEditing: false } scene) scene.GetSystem<Physics2DWorld>().Add(this);
    }

    protected override void OnDisabled() => SceneObject.Scene?.FindSystem<Physics2DWorld>()?.Remove(this);
}

/// <summary>One point of a contact: where, and the normal pointing away from the other collider.</summary>
public readonly record struct ContactPoint(Vec3 Point, Vec3 Normal, float Separation);

/// <summary>What a contact event tells a component about the other side; valid during the call only.</summary>
public sealed class Collision
{
    private readonly List<ContactPoint> _contacts = new(64);

    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; } = null!;
    /// <summary>The other side's object: the one carrying its rigid body, or the collider's own.</summary>
    public SceneObject SceneObject { get; internal set; } = null!;
    /// <summary>Velocity of the other side relative to this one at the contact, from the velocities before the step.</summary>
    public Vec3 RelativeVelocity { get; internal set; }
    public IReadOnlyList<ContactPoint> Contacts => _contacts;
    public int ContactCount => _contacts.Count;
    public ContactPoint GetContact(int index) => _contacts[index];

    public void Reset(Collider collider, SceneObject obj, Vec3 relativeVelocity)
    {
        Collider = collider;
        SceneObject = obj;
        RelativeVelocity = relativeVelocity;
        _contacts.Clear();
    }

    public void AddContact(ContactPoint p) => _contacts.Add(p);
}
