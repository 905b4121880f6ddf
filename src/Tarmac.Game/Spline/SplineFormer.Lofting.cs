namespace Tarmac.Game.Spline;

public sealed partial class SplineFormer
{
    /// <summary>The default box: a unit cube with four vertices per face, shared by all formers.</summary>
    public static Mesh DummyBox => _dummyBox ??= BuildDummyBox();

    public void RebuildAllGroups()
    {
        if (LoftingGroups == null) return;
        for (int i = 0; i < LoftingGroups.Count; i++)
            if (LoftingGroups[i] is { IsValid: true } g) Loft(g);
    }

    private IEnumerable<int> RebuildGroupSteps()
    {
        if (LoftingGroups == null) yield break;
        for (int i = 0; i < LoftingGroups.Count; i++)
        {
            LoftingGroup? g = LoftingGroups[i];
            if (g == null || !g.IsValid) continue;
            foreach (int size in LoftSteps(g)) yield return size;
        }
    }

    /// <summary>Rotation by degrees about a unit axis.</summary>
    internal static Quat Roll(Vec3 axis, float degrees)
    {
        float half = degrees * Mathx.Deg2Rad * 0.5f;
        return new Quat(axis * MathF.Sin(half), MathF.Cos(half));
    }

    /// <summary>
    /// Lofts one group: each segment copy of the source is bent along its share of the spline.
    /// Vertices of one slice along the loft axis share one curve evaluation, and seams are matched
    /// through a grid; the values are the same as evaluating and comparing vertex by vertex.
    /// </summary>
    public void RebuildMesh(LoftingGroup group)
    {
        if (!group.IsValid) throw new ArgumentException("SegmentMesh and MeshFilter can't be null");
        Loft(group);
    }

    /// <summary>Everything one group's lofting needs that does not change from segment to segment.</summary>
    private readonly record struct LoftJob(Mesh Output, ManagedMesh[] Segments, int Count, float SegLen, Vec3 L,
        ManagedMesh? Main, ManagedMesh? Start, ManagedMesh? End, LoftAxes Axes);

    private LoftJob BeginLoft(LoftingGroup group)
    {
        LoftDirection = LoftwrightVector3Extensions.Unit(LoftDirection);
        Vec3 l = LoftDirection;
        Mesh output = group.ResultMesh ?? new Mesh("spline result") { IsDynamic = true };
        int count = group.ActiveSegmentsNumber;
        group.SizeSegments();
        LoftScratch scratch = group.Scratch;
        scratch.BuildChain(this);
        ManagedMesh? main = group.mSegmentMesh, start = group.mStartPiece, end = group.mEndPiece;
        if (main != null) scratch.Segment.Prepare(main, l, SegmentScale);
        if (start != null) scratch.Start.Prepare(start, l, SegmentScale);
        if (end != null) scratch.End.Prepare(end, l, SegmentScale);
        // The look rotation of the loft axis for each up vector the lofting can use.
        var axes = new LoftAxes(
            Quat.Inverse(Mathx.LookRotation(l, Vec3.UnitY)),
            Quat.Inverse(Mathx.LookRotation(l, -Vec3.UnitX)),
            Quat.Inverse(Mathx.LookRotation(l, Vec3.UnitX)),
            MathF.Abs(Vec3.Dot(l, -Vec3.UnitX)));
        return new LoftJob(output, group.ResultSegments!, count, group.IntervalLength / count, l, main, start, end, axes);
    }

    private int LoftSegment(LoftingGroup group, in LoftJob job, int b) =>
        LoftSegment(group, job.Segments, b, job.Count, job.SegLen, job.L, job.Main, job.Start, job.End, job.Axes);

    private void FinishLoft(LoftingGroup group, in LoftJob job)
    {
        CombineSegments(job.Output, job.Segments);
        group.ResultMesh = job.Output;
        HandOver(group, job.Output);
    }

    /// <summary>One group's lofting at once: the same pieces, in the same order, as <see cref="LoftSteps"/>.</summary>
    private void Loft(LoftingGroup group)
    {
        LoftJob job = BeginLoft(group);
        for (int b = 0; b < job.Count; b++) LoftSegment(group, job, b);
        CloseSeams(group, job.Segments, _weldAndSmooth ??= WeldAndSmooth);
        FinishLoft(group, job);
    }

    /// <summary>The lofting of one group in pieces (a segment, a few seams, the combine), each yielding its size in vertices.</summary>
    internal IEnumerable<int> LoftSteps(LoftingGroup group)
    {
        LoftJob job = BeginLoft(group);
        ManagedMesh[] segments = job.Segments;
        int total = 0;
        for (int b = 0; b < job.Count; b++)
        {
            int n = LoftSegment(group, job, b);
            total += n;
            yield return n;
        }

        Action<LoftingGroup, ManagedMesh, ManagedMesh> weld = _weldAndSmooth ??= WeldAndSmooth;
        bool seams = group.SmoothNormals || group.Weld;
        int seamWork = 0;
        for (int i = 0; i < segments.Length; i++)
        {
            CloseSeam(group, segments, i, seams, weld);
            seamWork += segments[i].vertices?.Length ?? 0;
            if (seamWork >= SeamVerticesPerStep)
            {
                yield return seamWork;
                seamWork = 0;
            }
        }
        if (seamWork > 0) yield return seamWork;
        FinishLoft(group, job);
        yield return total;
    }

    // Seams are cheap per vertex; a step closes the seams of about this many vertices.
    private const int SeamVerticesPerStep = 4096;

    private readonly record struct LoftAxes(Quat InvLookUp, Quat InvLookLeft, Quat InvLookRight, float SideFactor);

    /// <summary>Bends one segment copy of its source along the spline; returns its vertex count.</summary>
    private int LoftSegment(LoftingGroup group, ManagedMesh[] segments, int b, int count, float segLen, Vec3 l,
        ManagedMesh? main, ManagedMesh? start, ManagedMesh? end, LoftAxes axes)
    {
        LoftScratch scratch = group.Scratch;
        ManagedMesh seg = segments[b];
        // The segment's arrays of the last rebuild are written again when they are of the size wanted.
        Vec3[]? lastPositions = seg.vertices, lastNormals = seg.normals;
        Vec4[]? lastTangents = seg.tangents;
        seg.Clear();
        ManagedMesh? source = main;
        SourceSlices slices = scratch.Segment;
        if (b == 0 && start != null) { source = start; slices = scratch.Start; }
        if (b == count - 1 && end != null) { source = end; slices = scratch.End; }
        source ??= Empty;
        if (source == Empty) slices.Prepare(Empty, l, SegmentScale);
        float flipAngle = RollerCoasterFix && _flipNext ? 180f : 0f;
        int n = slices.VertexCount;
        Vec3[] positions = lastPositions?.Length == n ? lastPositions : new Vec3[n];
        Vec3[] normals = lastNormals?.Length == n ? lastNormals : new Vec3[n];
        Vec4[] tangents = lastTangents?.Length == n ? lastTangents : new Vec4[n];

        for (int k = 0; k < slices.SliceCount; k++)
        {
            ref SliceFrame fr = ref slices.Frames[k];
            float along = slices.SliceAlong[k];
            float fullT = segLen * along + (segLen * b + group.StartPosition);
            float u = scratch.GetNodeT(_splineLength, Nodes.Count, fullT, out int index);
            SelectSpan(ref index, out SplineNode na, out SplineNode nb);
            Vec3 ap = na.LocalPosition, bp = nb.LocalPosition;
            Vec3 d = bp - ap;
            Quat invLook = axes.InvLookUp;
            Vec3 up = Vec3.UnitY;
            float extra = 0f;
            fr.Flip = 0;
            if (RollerCoasterFix && b > 0 && index >= 1)
            {
                if (d.Y > 0.5f) { up = -Vec3.UnitX; invLook = axes.InvLookLeft; extra = -90f * axes.SideFactor; fr.Flip = 1; }
                else if (d.Y < -0.5f) { up = Vec3.UnitX; invLook = axes.InvLookRight; extra = 90f * axes.SideFactor; fr.Flip = 2; }
                else extra = flipAngle;
            }
            float roll = Mathx.Lerp(na.AdditionalLoftAngle, nb.AdditionalLoftAngle, u);
            Vec3 f = LoftwrightVector3Extensions.Unit(d);
            if (Loop || (1 <= index && index + 2 < Nodes.Count))
                f = Mathx.Slerp(LoftwrightVector3Extensions.Unit(na.RightP - ap), LoftwrightVector3Extensions.Unit(nb.RightP - bp), QuadraticSmooth ? u * u : u);
            fr.Q = Mathx.LookRotation(f, up) * invLook;
            fr.R = Roll(f, extra + LoftAngle + roll);
            fr.RQ = fr.R * fr.Q;
            fr.Origin = ap;
            fr.Curve = LoftwrightVector3Extensions.Bezier(Vec3.Zero, na.RightP - ap, nb.LeftP - ap, bp - ap, u);
        }

        Vec3[]? srcNormals = group.ProcessOriginNormals ? source.normals : null;
        Vec4[]? srcTangents = group.ProcessOriginTangents ? source.tangents : null;
        // What the source does not give stays zero, as in a new array.
        if (normals == lastNormals && (srcNormals?.Length ?? 0) < n) Array.Clear(normals);
        if (tangents == lastTangents && (srcTangents?.Length ?? 0) < n) Array.Clear(tangents);
        int[] sliceOf = slices.SliceOf;
        Vec3[] offset = slices.Offset;
        SliceFrame[] frames = slices.Frames;
        for (int i = 0; i < n; i++)
        {
            ref SliceFrame fr = ref frames[sliceOf[i]];
            if (fr.Flip == 1) _flipNext = true;
            else if (fr.Flip == 2) _flipNext = false;
            positions[i] = fr.Origin + Vec3.Transform(Vec3.Transform(offset[i], fr.Q), fr.R) + fr.Curve;
            if (srcNormals != null && i < srcNormals.Length) normals[i] = Vec3.Transform(srcNormals[i], fr.RQ);
            if (srcTangents != null && i < srcTangents.Length)
            {
                Vec4 t = srcTangents[i];
                tangents[i] = new Vec4(Vec3.Transform(new Vec3(t.X, t.Y, t.Z), fr.RQ), 0f);
            }
        }
        seg.vertices = positions;
        seg.normals = normals;
        seg.tangents = tangents;
        seg.triangles = source.triangles;
        seg.uv = source.uv;
        return n;
    }

    private Action<LoftingGroup, ManagedMesh, ManagedMesh>? _weldAndSmooth;
    private static readonly ManagedMesh Empty = new() { vertices = [], triangles = [], uv = [], normals = [], tangents = [] };

    /// <summary>Flat normals per segment, then each seam closed, the loop's closing seam first.</summary>
    internal void CloseSeams(LoftingGroup group, ManagedMesh[] segments, Action<LoftingGroup, ManagedMesh, ManagedMesh> weld)
    {
        bool seams = group.SmoothNormals || group.Weld;
        for (int i = 0; i < segments.Length; i++) CloseSeam(group, segments, i, seams, weld);
    }

    private void CloseSeam(LoftingGroup group, ManagedMesh[] segments, int i, bool seams, Action<LoftingGroup, ManagedMesh, ManagedMesh> weld)
    {
        if (group.RecalculateNormals) segments[i].RecalculateNormals();
        if (i > 0 && seams) weld(group, segments[i - 1], segments[i]);
        if (i == 0 && Loop && seams) weld(group, segments[^1], segments[0]);
    }

    /// <summary>Detach, then attach, so the display and the collider take up the new contents.</summary>
    internal static void HandOver(LoftingGroup group, Mesh output)
    {
        if (group.MeshFilter != null)
        {
            group.MeshFilter.Mesh = null;
            group.MeshFilter.Mesh = output;
        }
        if (group.ColliderReceiver is { } receiver)
        {
            receiver.SetMesh(null);
            receiver.SetMesh(output);
        }
    }

    // ---------------------------------------------------------------- mesh data

    /// <summary>Writes the concatenated segments into the engine mesh, into its own arrays where they have the size wanted.</summary>
    public void CombineSegments(Mesh mesh, ManagedMesh[] resultSegments)
    {
        Vec3[]? vertices = mesh.Vertices, normals = mesh.Normals;
        int[]? triangles = mesh.Triangles;
        Vec2[]? uv = mesh.Uv;
        Vec4[]? tangents = mesh.Tangents;
        ManagedMesh.Combine(resultSegments, ref vertices, ref triangles, ref uv, ref normals, ref tangents);
        mesh.Clear();
        mesh.Vertices = vertices!;
        mesh.Triangles = triangles!;
        mesh.Uv = uv!;
        mesh.Normals = normals!;
        mesh.Tangents = tangents!;
        mesh.RecalculateBounds();
    }

    /// <summary>
    /// Closes the seam between an earlier and a later segment: later vertices strictly within the
    /// welding distance of an earlier one move onto it (the last such earlier vertex wins), and normals
    /// that face the same way are both set to their average direction.
    /// </summary>
    public void WeldAndSmooth(LoftingGroup group, ManagedMesh meshA, ManagedMesh meshB)
    {
        Vec3[]? va = meshA.vertices, vb = meshB.vertices;
        if (va == null || vb == null || va.Length == 0 || vb.Length == 0) return;
        float d = group.WeldingDistance;
        float d2 = d * d;
        // Nothing is strictly closer than zero; an unbounded distance reaches every pair.
        if (!(d2 > 0f)) return;
        if (float.IsInfinity(d2) || !group.Scratch.Grid.Close(va, vb, meshA.normals, meshB.normals, MathF.Abs(d), group.Weld, group.SmoothNormals))
            WeldAllPairs(group, meshA, meshB);
    }

    /// <summary>The seam closing by comparing every pair.</summary>
    internal static void WeldAllPairs(LoftingGroup group, ManagedMesh meshA, ManagedMesh meshB)
    {
        Vec3[]? va = meshA.vertices, vb = meshB.vertices;
        if (va == null || vb == null) return;
        float d = group.WeldingDistance;
        float d2 = d * d;
        Vec3[]? na = meshA.normals, nb = meshB.normals;
        for (int i = 0; i < va.Length; i++)
            for (int j = 0; j < vb.Length; j++)
            {
                if (!(Vec3.DistanceSquared(va[i], vb[j]) < d2)) continue;
                if (group.Weld) vb[j] = va[i];
                if (group.SmoothNormals) SmoothPair(na, nb, i, j);
            }
    }

    // Missing normals are left alone rather than indexed past their end.
    internal static void SmoothPair(Vec3[]? na, Vec3[]? nb, int i, int j)
    {
        if (na == null || nb == null || i >= na.Length || j >= nb.Length) return;
        if (!(Vec3.Dot(na[i], nb[j]) > 0f)) return;
        Vec3 s = Mathx.Slerp(na[i], nb[j], 0.5f);
        na[i] = s;
        nb[j] = s;
    }

    private static Mesh BuildDummyBox()
    {
        Vec3 p0 = new(-0.5f, -0.5f, 0.5f), p1 = new(0.5f, -0.5f, 0.5f), p2 = new(0.5f, -0.5f, -0.5f), p3 = new(-0.5f, -0.5f, -0.5f);
        Vec3 p4 = new(-0.5f, 0.5f, 0.5f), p5 = new(0.5f, 0.5f, 0.5f), p6 = new(0.5f, 0.5f, -0.5f), p7 = new(-0.5f, 0.5f, -0.5f);
        Vec3[] vertices = [p0, p1, p2, p3, p7, p4, p0, p3, p4, p5, p1, p0, p6, p7, p3, p2, p5, p6, p2, p1, p7, p6, p5, p4];
        Vec3[] faceNormals = [-Vec3.UnitY, -Vec3.UnitX, Vec3.UnitZ, -Vec3.UnitZ, Vec3.UnitX, Vec3.UnitY];
        var normals = new Vec3[24];
        var uv = new Vec2[24];
        var triangles = new int[36];
        Vec2[] faceUv = [new(1, 1), new(0, 1), new(0, 0), new(1, 0)];
        for (int f = 0; f < 6; f++)
        {
            int b = 4 * f;
            for (int k = 0; k < 4; k++)
            {
                normals[b + k] = faceNormals[f];
                uv[b + k] = faceUv[k];
            }
            int t = 6 * f;
            triangles[t] = b + 3; triangles[t + 1] = b + 1; triangles[t + 2] = b;
            triangles[t + 3] = b + 3; triangles[t + 4] = b + 2; triangles[t + 5] = b + 1;
        }
        var mesh = new Mesh("spline box") { Vertices = vertices, Normals = normals, Uv = uv, Triangles = triangles };
        mesh.RecalculateBounds();
        return mesh;
    }
}
