using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Tarmac.Engine.Physics;

/// <summary>
/// Jitter grows a continuous body's box in the tree by its speed times the step in every direction, so a car driving
/// over a road that rises or falls under it takes in dozens of the deck's triangles that it cannot reach within the
/// step. Each would go through the narrow phase and be swept again for a continuous contact on every step, finding
/// nothing. This tells such a pair apart: a static shape further from the body's shape, on some axis, than the body
/// moves that way in one step (its velocity on that axis, plus the most that turning can move a point of the
/// shape, plus a margin). Neither test can report a contact for it. A moving shape's reach is worked out once a step.
/// </summary>
internal sealed class ContinuousReach
{
    /// <summary>Well above the distances at which Jitter's sweep and narrow phase count shapes as touching.</summary>
    private const float Margin = 0.05f;

    /// <summary>A moving shape's reach in this step, the same for every static shape it is paired with.</summary>
    private readonly record struct Reach(JVector Min, JVector Max, JVector Travel, float Turn);

    private readonly Dictionary<RigidBodyShape, Reach> _reach = new(ReferenceEqualityComparer.Instance);

    /// <summary>Forgets the reaches; before each step's narrow phase, the bodies having moved since the last.</summary>
    public void Clear() => _reach.Clear();

    /// <summary>Room for the shapes of this many bodies, so the table does not grow in the middle of play.</summary>
    public void Reserve(int bodies) => _reach.EnsureCapacity(2 * bodies);

    public bool OutOfReach(RigidBodyShape sa, RigidBodyShape sb, float dt)
    {
        RigidBody a = sa.RigidBody, b = sb.RigidBody;
        if (a.EnableCcd && b.MotionType == MotionType.Static) return Apart(sa, sb, dt);
        if (b.EnableCcd && a.MotionType == MotionType.Static) return Apart(sb, sa, dt);
        return false;
    }

    private bool Apart(RigidBodyShape moving, RigidBodyShape still, float dt)
    {
        if (!_reach.TryGetValue(moving, out Reach r))
        {
            ref RigidBodyData d = ref moving.RigidBody.Data;
            moving.CalculateBoundingBox(d.Orientation, d.Position, out JBoundingBox box);
            // A turn by an angle moves a point at distance r from the centre by at most min(angle, 2)·r.
            float radius = JVector.Max(JVector.Abs(box.Min - d.Position), JVector.Abs(box.Max - d.Position)).Length();
            float turn = radius * MathF.Min(d.AngularVelocity.Length() * dt, 2f) + Margin;
            JVector travel = d.Velocity * dt;
            r = new Reach(box.Min + JVector.Min(travel, JVector.Zero) - new JVector(turn),
                box.Max + JVector.Max(travel, JVector.Zero) + new JVector(turn), travel, turn);
            _reach[moving] = r;
        }
        JBoundingBox other = still.WorldBoundingBox;
        if (r.Min.X > other.Max.X || r.Min.Y > other.Max.Y || r.Min.Z > other.Max.Z
            || r.Max.X < other.Min.X || r.Max.Y < other.Min.Y || r.Max.Z < other.Min.Z) return true;
        // On a slope the body's box reaches as low as its lowest corner all along, so the deck triangles ahead of and
        // behind that corner stay in reach by boxes; the triangle's own plane separates them.
        return still is TriangleShape t && BeyondPlane(moving, t, r.Travel, r.Turn);
    }

    private static bool BeyondPlane(RigidBodyShape moving, TriangleShape triangle, in JVector travel, float turn)
    {
        triangle.GetWorldVertices(out JVector a, out JVector b, out JVector c);
        JVector normal = JVector.Cross(b - a, c - a);
        float length = normal.Length();
        if (!(length > 1e-12f)) return false;
        normal *= 1f / length;
        ref RigidBodyData d = ref moving.RigidBody.Data;
        float side = JVector.Dot(d.Position - a, normal) >= 0f ? 1f : -1f;
        // The shape's point nearest the plane, from the side its centre is on.
        JVector towards = JVector.ConjugatedTransform(normal * -side, d.Orientation);
        moving.SupportMap(towards, out JVector local);
        JVector nearest = JVector.Transform(local, d.Orientation) + d.Position;
        float gap = side * JVector.Dot(nearest - a, normal);
        float approach = MathF.Max(0f, -side * JVector.Dot(travel, normal));
        return gap > approach + turn;
    }
}
