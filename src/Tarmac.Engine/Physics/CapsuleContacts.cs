using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tarmac.Engine.Physics;

/// <summary>
/// Exact contacts of a capsule against a triangle or another capsule, from the closest points of their core
/// segments. Jitter finds every contact by its general iterative search (MPR, then EPA once the shapes
/// overlap), which costs microseconds a pair; a capsule is a segment with a radius, so its closest points
/// give the same contact directly. Anything else (other shapes, cores that cross) is left to Jitter.
/// </summary>
internal static class CapsuleContacts
{
    /// <summary>Cores nearer than this leave the normal ill-defined: Jitter's search takes over.</summary>
    private const float CoreTouch = 1e-4f;

    public enum Result
    {
        /// <summary>Not a pair handled here, or one Jitter must work out.</summary>
        NotHandled,
        Apart,
        Touching,
    }

    /// <summary>
    /// The contact between two shapes (either may be the capsule) in world space, in Jitter's terms: the
    /// deepest point of each inside the other, the unit normal and the depth.
    /// </summary>
    public static Result Find(RigidBodyShape a, RigidBodyShape b, out JVector pointA, out JVector pointB, out JVector normal, out float penetration)
    {
        if (IsCapsule(a)) return FindFromCapsule(a, b, out pointA, out pointB, out normal, out penetration);
        Result r = FindFromCapsule(b, a, out pointB, out pointA, out normal, out penetration);
        normal = -normal;
        return r;
    }

    private static bool IsCapsule(RigidBodyShape s) => s is CapsuleShape or TransformedShape { OriginalShape: CapsuleShape };

    private static Result FindFromCapsule(RigidBodyShape a, RigidBodyShape b, out JVector pointA, out JVector pointB, out JVector normal, out float penetration)
    {
        pointA = pointB = normal = JVector.Zero;
        penetration = 0f;
        if (!Segment(a, out Vec3 a0, out Vec3 a1, out float ra)) return Result.NotHandled;
        Vec3 ca, cb;
        float rb;
        if (Segment(b, out Vec3 b0, out Vec3 b1, out rb))
        {
            SegmentSegment(a0, a1, b0, b1, out ca, out cb);
        }
        else if (b is TriangleShape tri)
        {
            tri.GetWorldVertices(out JVector ja, out JVector jb, out JVector jc);
            if (!SegmentTriangle(a0, a1, ja.ToV(), jb.ToV(), jc.ToV(), out ca, out cb)) return Result.NotHandled;
            rb = 0f;
        }
        else return Result.NotHandled;
        Vec3 gap = ca - cb;
        float d2 = gap.LengthSquared(), reach = ra + rb;
        if (d2 >= reach * reach) return Result.Apart;
        float d = MathF.Sqrt(d2);
        if (d < CoreTouch) return Result.NotHandled;
        Vec3 n = gap / d;
        pointA = (ca - n * ra).ToJ();
        pointB = (cb + n * rb).ToJ();
        // Jitter's normal points from A towards B.
        normal = (-n).ToJ();
        penetration = reach - d;
        return Result.Touching;
    }

    /// <summary>A capsule's core segment in world space and its radius; false for any other shape.</summary>
    private static bool Segment(RigidBodyShape s, out Vec3 p0, out Vec3 p1, out float radius)
    {
        p0 = p1 = Vec3.Zero;
        radius = 0f;
        JVector up, centre;
        if (s is CapsuleShape plain)
        {
            radius = plain.Radius;
            up = new JVector(0f, plain.Length * 0.5f, 0f);
            centre = JVector.Zero;
        }
        else if (s is TransformedShape { OriginalShape: CapsuleShape inner } placed)
        {
            radius = inner.Radius;
            up = JVector.Transform(new JVector(0f, inner.Length * 0.5f, 0f), placed.Transformation);
            centre = placed.Translation;
        }
        else return false;
        if (s.RigidBody is not { } body) return false;
        JQuaternion q = body.Orientation;
        Vec3 c = (body.Position + JVector.Transform(centre, q)).ToV(), h = JVector.Transform(up, q).ToV();
        p0 = c - h;
        p1 = c + h;
        return true;
    }

    /// <summary>Closest points of segments p0-p1 and q0-q1 (either may be a point).</summary>
    public static void SegmentSegment(Vec3 p0, Vec3 p1, Vec3 q0, Vec3 q1, out Vec3 onP, out Vec3 onQ)
    {
        Vec3 d1 = p1 - p0, d2 = q1 - q0, r = p0 - q0;
        float a = Vec3.Dot(d1, d1), e = Vec3.Dot(d2, d2), f = Vec3.Dot(d2, r);
        float s, t;
        const float tiny = 1e-12f;
        if (a <= tiny && e <= tiny)
        {
            onP = p0;
            onQ = q0;
            return;
        }
        if (a <= tiny)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vec3.Dot(d1, r);
            if (e <= tiny)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vec3.Dot(d1, d2), denom = a * e - b * b;
                if (denom > 1e-6f * a * e) s = Math.Clamp((b * f - c * e) / denom, 0f, 1f);
                else
                {
                    // Parallel: every point of the overlap is as near; its middle is where the two press on each other.
                    float t0 = -c / a, t1 = (b - c) / a;
                    float lo = Math.Max(0f, Math.Min(t0, t1)), hi = Math.Min(1f, Math.Max(t0, t1));
                    s = lo <= hi ? (lo + hi) * 0.5f : t0 < 0f && t1 < 0f ? 0f : 1f;
                }
                t = (b * s + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        onP = p0 + d1 * s;
        onQ = q0 + d2 * t;
    }

    /// <summary>The point of triangle abc nearest to p.</summary>
    public static Vec3 PointTriangle(Vec3 p, Vec3 a, Vec3 b, Vec3 c)
    {
        Vec3 ab = b - a, ac = c - a, ap = p - a;
        float d1 = Vec3.Dot(ab, ap), d2 = Vec3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;
        Vec3 bp = p - b;
        float d3 = Vec3.Dot(ab, bp), d4 = Vec3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        Vec3 cp = p - c;
        float d5 = Vec3.Dot(ab, cp), d6 = Vec3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>
    /// Closest points of segment p0-p1 and triangle abc; false when the segment meets the triangle or the
    /// triangle has no area (no single pair of closest points to give).
    /// </summary>
    public static bool SegmentTriangle(Vec3 p0, Vec3 p1, Vec3 a, Vec3 b, Vec3 c, out Vec3 onSegment, out Vec3 onTriangle)
    {
        onSegment = onTriangle = Vec3.Zero;
        Vec3 n = Vec3.Cross(b - a, c - a);
        float area2 = n.LengthSquared();
        if (area2 < 1e-12f) return false;
        float h0 = Vec3.Dot(p0 - a, n), h1 = Vec3.Dot(p1 - a, n);
        if (h0 * h1 <= 0f)
        {
            if (h0 == h1) return false;
            Vec3 x = p0 + (p1 - p0) * (h0 / (h0 - h1));
            if (Vector3Inside(x, a, b, c, n)) return false;
        }
        // Apart from the triangle, the nearest pair has an end of the segment or an edge of the triangle in it.
        float best = float.MaxValue;
        Consider(p0, PointTriangle(p0, a, b, c), ref best, ref onSegment, ref onTriangle);
        Consider(p1, PointTriangle(p1, a, b, c), ref best, ref onSegment, ref onTriangle);
        SegmentSegment(p0, p1, a, b, out Vec3 s, out Vec3 t);
        Consider(s, t, ref best, ref onSegment, ref onTriangle);
        SegmentSegment(p0, p1, b, c, out s, out t);
        Consider(s, t, ref best, ref onSegment, ref onTriangle);
        SegmentSegment(p0, p1, c, a, out s, out t);
        Consider(s, t, ref best, ref onSegment, ref onTriangle);
        return true;
    }

    private static void Consider(Vec3 s, Vec3 t, ref float best, ref Vec3 onSegment, ref Vec3 onTriangle)
    {
        float d = Vec3.DistanceSquared(s, t);
        // A capsule lying flat is as near at an end as at an edge it spans: rounding must not pick the edge, where
        // the triangle edge filter has to search again, over an end standing inside the face.
        if (d >= best * (1f - 1e-4f)) return;
        best = d;
        onSegment = s;
        onTriangle = t;
    }

    private static bool Vector3Inside(Vec3 x, Vec3 a, Vec3 b, Vec3 c, Vec3 n) =>
        Vec3.Dot(Vec3.Cross(b - a, x - a), n) >= 0f && Vec3.Dot(Vec3.Cross(c - b, x - b), n) >= 0f && Vec3.Dot(Vec3.Cross(a - c, x - c), n) >= 0f;
}
