/*
 * Finds circles and boxes that begin to overlap in the x-y plane and tells the components on both
 * objects. Each physics step tests every pair of registered colliders, compares the hits with
 * those of the step before, and only then sends the events. Shapes are worked out afresh from
 * position, offset and scale on each test; rotation and z play no part. The collider list, centres
 * and half sizes also serve the box movement in this class.
 */
namespace Tarmac.Engine.Physics;

/// <summary>A circle in the plane of the object's x and y, radius scaled by the larger of those scales.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float Radius = 0.5f;
}

/// <summary>An axis-aligned box in the plane of the object's x and y.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vec2 Size = Vec2.One;
}

/// <summary>
/// Screen-space pick-ups: plain overlap tests between the scene's 2D colliders once per physics step.
/// A pair that starts to overlap sends trigger-enter to the components of both objects.
/// </summary>
public sealed partial class Physics2DWorld : ISceneSystem
{
    private readonly List<Collider2D> _colliders = [];
    private readonly List<(Collider2D A, Collider2D B)> _enters = [];
    private HashSet<(Collider2D, Collider2D)> _prev = [];
    private HashSet<(Collider2D, Collider2D)> _now = [];
    private Scene? _scene;

    public void Attach(Scene scene) => _scene = scene;
    public void Detach() => _colliders.Clear();

    internal void Add(Collider2D c)
    {
        if (!_colliders.Contains(c)) _colliders.Add(c);
    }

    internal void Remove(Collider2D c) => _colliders.Remove(c);

    public void PhysicsStep(float dt)
    {
        _now.Clear();
        _enters.Clear();
        for (int i = 0; i < _colliders.Count; i++)
            for (int j = i + 1; j < _colliders.Count; j++)
            {
                // The pair is keyed in list order. Removing another collider keeps that order, so
                // the key matches the one stored last step.
                Collider2D a = _colliders[i], b = _colliders[j];
                // A disabled collider drops out of the current set, so enabling it again while it
                // overlaps counts as a new enter.
                if (!a.IsActiveAndEnabled || !b.IsActiveAndEnabled || !Overlap(a, b)) continue;
                _now.Add((a, b));
                if (!_prev.Contains((a, b))) _enters.Add((a, b));
            }
        (_prev, _now) = (_now, _prev);
        // Sent after the scan, so a handler that adds or removes colliders does not change the
        // list while it is being walked.
        foreach (var (a, b) in _enters)
        {
            Send(a.SceneObject, b);
            Send(b.SceneObject, a);
        }
    }

    private void Send(SceneObject obj, Collider2D other)
    {
        IReadOnlyList<Component> comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (!comps[i].IsActiveAndEnabled) continue;
            comps[i].DeliverTriggerEnter2D(other);
        }
    }

    private static Vec2 Centre(Collider2D c)
    {
        Vec3 s = c.SceneObject.LossyScale;
        Vec3 p = c.SceneObject.Position;
        // The scale keeps its sign here, so a mirrored object carries its offset to the other
        // side.
        return new Vec2(p.X + c.Offset.X * s.X, p.Y + c.Offset.Y * s.Y);
    }

    private static Vec2 HalfSize(BoxCollider2D b)
    {
        Vec3 s = c(b);
        // Without the absolute values a mirrored object would have a negative half size, which
        // breaks the overlap sums and the clamp.
        return new Vec2(MathF.Abs(b.Size.X * s.X), MathF.Abs(b.Size.Y * s.Y)) * 0.5f;
        static Vec3 c(Collider2D x) => x.SceneObject.LossyScale;
    }

    private static float Radius(CircleCollider2D c)
    {
        Vec3 s = c.SceneObject.LossyScale;
        return c.Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
    }

    /// <summary>Whether two 2D colliders overlap; touching edges count as overlapping.</summary>
    public static bool Overlap(Collider2D a, Collider2D b)
    {
        Vec2 ca = Centre(a), cb = Centre(b);
        switch (a, b)
        {
            case (CircleCollider2D x, CircleCollider2D y):
                float r = Radius(x) + Radius(y);
                return Vec2.DistanceSquared(ca, cb) <= r * r;
            case (BoxCollider2D x, BoxCollider2D y):
                Vec2 d = Vec2.Abs(ca - cb), h = HalfSize(x) + HalfSize(y);
                return d.X <= h.X && d.Y <= h.Y;
            case (CircleCollider2D x, BoxCollider2D y):
                return CircleBox(ca, Radius(x), cb, HalfSize(y));
            case (BoxCollider2D x, CircleCollider2D y):
                return CircleBox(cb, Radius(y), ca, HalfSize(x));
            default:
                return false;
        }
    }

    private static bool CircleBox(Vec2 centre, float radius, Vec2 boxCentre, Vec2 half)
    {
        // A centre inside the box clamps to itself, giving distance 0 and a hit. With half size 1
        // at the origin, a circle at (2, 0) of radius 0.5 has nearest point (1, 0): 1 > 0.25, no
        // hit.
        Vec2 nearest = Vec2.Clamp(centre, boxCentre - half, boxCentre + half);
        return Vec2.DistanceSquared(nearest, centre) <= radius * radius;
    }
}
