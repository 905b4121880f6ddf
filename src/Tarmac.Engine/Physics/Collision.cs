namespace Tarmac.Engine;

/// <summary>Base of every 3D collider; the physics layer fills in shapes and bodies.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports overlaps and gets no collision response.</summary>
    public bool IsTrigger;
}

/// <summary>A screen-space collider for 2D pick-ups; overlap tests only.</summary>
public abstract class Collider2D : Component
{
    public bool IsTrigger = true;
}

/// <summary>One point of a contact: where, and the normal pointing away from the other collider.</summary>
public readonly record struct ContactPoint(Vec3 Point, Vec3 Normal, float Separation);

/// <summary>What a contact event tells a component about the other side.</summary>
public sealed class Collision
{
    private readonly List<ContactPoint> _contacts = [];

    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; } = null!;
    /// <summary>The other side's object: the one carrying its rigid body, or the collider's own.</summary>
    public SceneObject SceneObject { get; internal set; } = null!;
    /// <summary>Velocity of the other side relative to this one at the contact.</summary>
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
