using Tarmac.Game.Spline;

namespace Tarmac.Game.Editing;

/// <summary>A place where a bend is too tight for the road's width: the inner edge runs backwards and the deck folds.</summary>
public readonly record struct Fold(Vec3 At, float Radius, float HalfWidth, int Node);

/// <summary>
/// Finds tight bends: the turning radius of the curve across the ground, from three neighbouring
/// sample points, against half the deck's width (the segment mesh's extent across the loft axis,
/// times the former's scale across). Where the radius comes within a margin of the half-width the
/// lofted triangles on the inside fold over; one fold is reported per run of such samples, at its
/// tightest point.
/// </summary>
public static class FoldCheck
{
    /// <summary>A bend counts as folding once its radius is below this many half-widths.</summary>
    public const float Margin = 1.1f;

    /// <summary>Half the deck's width: the segment mesh's farthest reach across (x, for the usual loft along +z), scaled.</summary>
    public static float HalfWidth(SplineFormer former)
    {
        float half = 0f;
        foreach (LoftingGroup? g in former.LoftingGroups ?? [])
        {
            if (g?.SegmentMesh is not { } mesh) continue;
            Bounds b = mesh.Bounds;
            half = MathF.Max(half, MathF.Max(MathF.Abs(b.Min.X), MathF.Abs(b.Max.X)) * former.SegmentScale.X);
        }
        return half;
    }

    public static List<Fold> Find(SplineFormer former)
    {
        var folds = new List<Fold>();
        float half = HalfWidth(former);
        if (half <= 0f || former.Nodes.Count < 2 || former.SplineLength <= 0f) return folds;
        // About a sample every half metre, enough to see a bend of a few metres' radius.
        int n = Math.Clamp((int)(former.SplineLength * 2f), 16, 4000);
        Vec3[] p = former.GetSplinePoints(n);
        Fold? run = null;
        for (int i = 1; i + 1 < n; i++)
        {
            float r = Radius(p[i - 1], p[i], p[i + 1]);
            if (r < half * Margin)
            {
                if (run == null || r < run.Value.Radius) run = new Fold(p[i], r, half, NearestNode(former, p[i]));
            }
            else if (run != null)
            {
                folds.Add(run.Value);
                run = null;
            }
        }
        if (run != null) folds.Add(run.Value);
        return folds;
    }

    /// <summary>Radius of the circle through three points seen from above (infinite on a straight).</summary>
    public static float Radius(Vec3 a, Vec3 b, Vec3 c)
    {
        var p = new Vec2(a.X, a.Z);
        var q = new Vec2(b.X, b.Z);
        var s = new Vec2(c.X, c.Z);
        float ab = Vec2.Distance(p, q), bc = Vec2.Distance(q, s), ca = Vec2.Distance(s, p);
        float cross = MathF.Abs((q.X - p.X) * (s.Y - p.Y) - (q.Y - p.Y) * (s.X - p.X));
        if (cross < 1e-9f || ab < 1e-6f || bc < 1e-6f) return float.PositiveInfinity;
        return ab * bc * ca / (2f * cross);
    }

    private static int NearestNode(SplineFormer former, Vec3 at)
    {
        int best = 0;
        float bestD = float.PositiveInfinity;
        for (int i = 0; i < former.Nodes.Count; i++)
        {
            if (former.Nodes[i] is not { IsDestroyed: false } node) continue;
            float d = Vec3.DistanceSquared(node.SceneObject.Position, at);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }
}
