namespace Tarmac.Game.Spline;

/// <summary>One slice of a lofted segment: everything that depends only on where on the curve it lies.</summary>
internal struct SliceFrame
{
    public Vec3 Origin;
    public Vec3 Curve;
    public Quat Q;
    public Quat R;
    public Quat RQ;
    /// <summary>0 leaves the roll-flip state, 1 sets it, 2 clears it.</summary>
    public byte Flip;
}

/// <summary>
/// A source mesh cut into the slices that the loft axis passes through. Vertices of one slice share
/// their position along the axis, so the curve is evaluated once per slice instead of once per vertex.
/// </summary>
internal sealed class SourceSlices
{
    private readonly Dictionary<int, int> _sliceByBits = [];
    public float[] Along = [];
    public Vec3[] Offset = [];
    public Vec3[] Rel = [];
    public int[] SliceOf = [];
    public float[] SliceAlong = [];
    public SliceFrame[] Frames = [];
    public int SliceCount;
    public int VertexCount;

    public void Prepare(ManagedMesh source, Vec3 l, Vec3 segmentScale)
    {
        Vec3[] v = source.vertices ?? [];
        int n = v.Length;
        VertexCount = n;
        if (Along.Length < n)
        {
            Along = new float[n];
            Offset = new Vec3[n];
            Rel = new Vec3[n];
            SliceOf = new int[n];
        }
        Bounds bounds = source.bounds;
        Vec3 c = LoftwrightVector3Extensions.Project(bounds.Center, l);
        Vec3 e = bounds.Extents.Mul(l);
        Vec3 min = c - e, max = c + e;
        float len = (max - min).Length();
        _sliceByBits.Clear();
        SliceCount = 0;
        for (int i = 0; i < n; i++)
        {
            Vec3 rel = v[i] - min;
            Vec3 pr = LoftwrightVector3Extensions.Project(rel, l);
            float along = LoftwrightVector3Extensions.InverseLerp(0f, len, pr.Length());
            Along[i] = along;
            Rel[i] = rel;
            Offset[i] = (rel - pr).Mul(segmentScale);
            // Keyed by bits so that only identical values share a slice.
            int bits = BitConverter.SingleToInt32Bits(along);
            if (!_sliceByBits.TryGetValue(bits, out int slice))
            {
                slice = SliceCount++;
                _sliceByBits.Add(bits, slice);
                if (SliceAlong.Length < SliceCount)
                {
                    Array.Resize(ref SliceAlong, Math.Max(SliceCount, SliceAlong.Length * 2 + 4));
                    Array.Resize(ref Frames, SliceAlong.Length);
                }
                SliceAlong[slice] = along;
            }
            SliceOf[i] = slice;
        }
    }
}

/// <summary>Work arrays of one group's lofting, kept between rebuilds so a rebuild allocates only its results.</summary>
internal sealed class LoftScratch
{
    public readonly SourceSlices Segment = new();
    public readonly SourceSlices Start = new();
    public readonly SourceSlices End = new();
    public readonly SeamGrid Grid = new();

    // The node chain from the start node, walked once per rebuild instead of once per vertex.
    public int[] ChainNumber = [];
    public float[] ChainDistance = [];
    public float[] ChainToNext = [];
    public int ChainLength;

    public void BuildChain(SplineFormer former)
    {
        int max = former.Nodes.Count + 1;
        if (ChainNumber.Length < max + 1)
        {
            ChainNumber = new int[max + 1];
            ChainDistance = new float[max + 1];
            ChainToNext = new float[max + 1];
        }
        ChainLength = 0;
        SplineNode? n = former.StartNode;
        if (n == null) return;
        Add(n);
        // The same bound as the walk it replaces: at most node count + 1 steps.
        for (int steps = 0; steps <= former.Nodes.Count; steps++)
        {
            SplineNode? r = n.RightNeighbor;
            if (r == null) break;
            Add(r);
            n = r;
        }
    }

    private void Add(SplineNode n)
    {
        ChainNumber[ChainLength] = n.Number;
        ChainDistance[ChainLength] = n.DistanceFromStart;
        ChainToNext[ChainLength] = n.DistanceToNext;
        ChainLength++;
    }

    /// <summary>Exactly what the former's walk returns for the same fraction.</summary>
    public float GetNodeT(float splineLength, int nodeCount, float fullT, out int index)
    {
        float d = splineLength * fullT;
        for (int k = 0; k + 1 < ChainLength; k++)
        {
            if (ChainDistance[k + 1] > d)
            {
                index = ChainNumber[k];
                return (d - ChainDistance[k]) / ChainToNext[k];
            }
        }
        index = nodeCount - 1;
        return 1f;
    }
}
