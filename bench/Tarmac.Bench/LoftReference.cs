
/*
 * Rebuilds a road mesh by the plain method. FullMeshRebuild refreshes the former's values and runs
 * RebuildMesh for each valid group, which bends one source mesh per segment along the node curve,
 * closes the seams through WeldAndSmooth, combines the segments and hands the result over.
 * Segments must be lofted in ascending order, because FlipNext on the former carries from one to
 * the next.
 */
namespace Tarmac.Bench;

/// <summary>
/// The lofting written as the algorithm reads, vertex by vertex: a walk of the node chain and a
/// full curve evaluation for every lofted vertex, and every vertex pair compared at every seam.
/// The benchmarks time it against the former's own rebuild and the tests check that both give
/// the same values, bit for bit.
/// </summary>
public static class LoftReference
{
    /// <summary>
    /// Throws on an invalid group, so callers test IsValid first. It also writes to the former
    /// (LoftDirection, FlipNext) and to the group (its segments and ResultMesh).
    /// </summary>
    public static void RebuildMesh(SplineFormer former, LoftingGroup group)
    {
        if (!group.IsValid) throw new ArgumentException("SegmentMesh and MeshFilter can't be null");
        former.LoftDirection = Unit(former.LoftDirection);
        Vec3 l = former.LoftDirection;
        Mesh output = group.ResultMesh ?? new Mesh("spline result") { IsDynamic = true };
        int count = group.ActiveSegmentsNumber;
        group.SizeSegments();
        ManagedMesh[] segments = group.ResultSegments!;
        float segLen = group.IntervalLength / count;
        ManagedMesh empty = new() { vertices = [], triangles = [], uv = [], normals = [], tangents = [] };
        for (int b = 0; b < count; b++)
        {
            ManagedMesh seg = segments[b];
            seg.Clear();
            ManagedMesh? source = group.mSegmentMesh;
            // With a single segment both this test and the next can hold, and the end piece then
            // wins.
            if (b == 0 && group.mStartPiece != null) source = group.mStartPiece;
            if (b == count - 1 && group.mEndPiece != null) source = group.mEndPiece;
            source ??= empty;
            Vec3[] sv = source.vertices ?? [];
            // Finds the mesh's two ends along the loft axis. For l = (0, 0, 1), a centre at z = 1
            // and an extent of 1, they lie at z = 0 and z = 2 and len is 2; x and y stay zero, so
            // sideways offsets are measured from the mesh's own origin.
            Vec3 c = LoftwrightVector3Extensions.Project(source.bounds.Center, l);
            Vec3 e = source.bounds.Extents.Mul(l);
            Vec3 min = c - e, max = c + e;
            float len = (max - min).Length();
            // Read once before the vertex loop, which may change FlipNext; a change made here
            // turns the next segment.
            float flipAngle = former.RollerCoasterFix && former.FlipNext ? 180f : 0f;
            var positions = new Vec3[sv.Length];
            var normals = new Vec3[sv.Length];
            var tangents = new Vec4[sv.Length];
            for (int i = 0; i < sv.Length; i++)
            {
                Vec3 rel = sv[i] - min;
                Vec3 pr = LoftwrightVector3Extensions.Project(rel, l);
                float along = LoftwrightVector3Extensions.InverseLerp(0f, len, pr.Length());
                // With an interval of 100 and 400 segments, segLen is 0.25, so a vertex halfway
                // along segment 10 sits 0.125 + 2.5 = 2.625 past StartPosition.
                float fullT = segLen * along + (segLen * b + group.StartPosition);
                float u = former.GetNodeT(fullT, out int index);
                former.SelectSpan(ref index, out SplineNode a, out SplineNode bn);
                Vec3 d = bn.LocalPosition - a.LocalPosition;
                Vec3 up = Vec3.UnitY;
                float extra = 0f;
                // d is not normalised, so the 0.5 limits compare the height difference between two
                // nodes, not a slope.
                if (former.RollerCoasterFix && b > 0 && index >= 1)
                {
                    if (d.Y > 0.5f)
                    {
                        up = -Vec3.UnitX;
                        // Lofting along z makes the dot product 0 and adds no roll; lofting along
                        // x makes it 1 in size and adds the full -90 degrees.
                        extra = -90f * MathF.Abs(Vec3.Dot(l, -Vec3.UnitX));
                        former.FlipNext = true;
                    }
                    else if (d.Y < -0.5f)
                    {
                        up = Vec3.UnitX;
                        extra = 90f * MathF.Abs(Vec3.Dot(l, -Vec3.UnitX));
                        former.FlipNext = false;
                    }
                    else extra = flipAngle;
                }
                float roll = Mathx.Lerp(a.AdditionalLoftAngle, bn.AdditionalLoftAngle, u);
                Vec3 f = Unit(d);
                // Without Loop, the end spans keep the straight node-to-node direction: of 12
                // nodes, spans 1 to 9 blend the handle directions and spans 0 and 10 do not.
                if (former.Loop || (1 <= index && index + 2 < former.Nodes.Count))
                    f = Mathx.Slerp(Unit(a.RightP - a.LocalPosition), Unit(bn.RightP - bn.LocalPosition), former.QuadraticSmooth ? u * u : u);
                Vec3 o = (rel - pr).Mul(former.SegmentScale);
                // q turns the loft axis onto the curve's direction, and r then rolls about that
                // direction. The quaternion takes half the angle, so a roll of 90 degrees enters
                // as 45.
                Quat q = Mathx.LookRotation(f, up) * Quat.Inverse(Mathx.LookRotation(l, up));
                float half = (extra + former.LoftAngle + roll) * Mathx.Deg2Rad * 0.5f;
                Quat r = new(f * MathF.Sin(half), MathF.Cos(half));
                positions[i] = a.LocalPosition + Vec3.Transform(Vec3.Transform(o, q), r)
                    + LoftwrightVector3Extensions.Bezier(Vec3.Zero, a.RightP - a.LocalPosition, bn.LeftP - a.LocalPosition, bn.LocalPosition - a.LocalPosition, u);
                // A normal stays zero when the option is off or the source has none for this
                // vertex.
                if (group.ProcessOriginNormals && source.normals != null && i < source.normals.Length)
                    normals[i] = Vec3.Transform(source.normals[i], r * q);
                if (group.ProcessOriginTangents && source.tangents != null && i < source.tangents.Length)
                {
                    Vec4 t = source.tangents[i];
                    tangents[i] = new Vec4(Vec3.Transform(new Vec3(t.X, t.Y, t.Z), r * q), 0f);
                }
            }
            seg.vertices = positions;
            seg.normals = normals;
            seg.tangents = tangents;
            seg.triangles = source.triangles;
            seg.uv = source.uv;
        }
        // Needs the vertices of both neighbours, so it follows the whole loop, and precedes
        // combining so that the output holds the welded values.
        former.CloseSeams(group, segments, WeldAndSmooth);
        former.CombineSegments(output, segments);
        group.ResultMesh = output;
        SplineFormer.HandOver(group, output);
    }

    /// <summary>Every vertex of the earlier segment against every vertex of the later one, in order.</summary>
    public static void WeldAndSmooth(LoftingGroup group, ManagedMesh meshA, ManagedMesh meshB)
    {
        Vec3[]? va = meshA.vertices, vb = meshB.vertices;
        if (va == null || vb == null) return;
        float d2 = group.WeldingDistance * group.WeldingDistance;
        Vec3[]? na = meshA.normals, nb = meshB.normals;
        // The pair order is part of the result: a match changes vertices and normals in place, and
        // later pairs read the changed values.
        for (int i = 0; i < va.Length; i++)
            for (int j = 0; j < vb.Length; j++)
            {
                // Compares squared distances, so 0.1 becomes 0.01. The test is strict, so a
                // welding distance of zero matches nothing, and the negated form also skips NaN.
                if (!(Vec3.DistanceSquared(va[i], vb[j]) < d2)) continue;
                if (group.Weld) vb[j] = va[i];
                // Normals 90 degrees or more apart are left alone, which keeps a hard edge hard.
                if (group.SmoothNormals && na != null && nb != null && i < na.Length && j < nb.Length && Vec3.Dot(na[i], nb[j]) > 0f)
                {
                    Vec3 s = Mathx.Slerp(na[i], nb[j], 0.5f);
                    na[i] = s;
                    nb[j] = s;
                }
            }
    }

    /// <summary>A whole rebuild as the former runs it, with the reference lofting.</summary>
    public static void FullMeshRebuild(SplineFormer former)
    {
        former.Fix();
        former.RecalculateValues();
        // Invalid groups are skipped here, since RebuildMesh would throw on them.
        foreach (LoftingGroup g in former.LoftingGroups!)
            if (g.IsValid) RebuildMesh(former, g);
        former.WaypointsModule?.RecalculateWaypoints(former);
    }

    private static Vec3 Unit(Vec3 v)
    {
        float len = v.Length();
        // A vector too short to have a direction becomes zero, which avoids dividing by zero.
        return len > 1e-5f ? v / len : Vec3.Zero;
    }
}
