namespace Tarmac.Game.Spline;

/// <summary>
/// Finds the vertices of the later segment that lie within the welding distance of each vertex of
/// the earlier one, in the order a full comparison of every pair would meet them, so welding and
/// smoothing give the same values ("last match wins") without comparing every pair.
/// Cells are four welding distances wide: a point within reach lies in the point's own cell or the
/// neighbour on the nearer side, with a quarter cell to spare against rounding.
/// </summary>
internal sealed class SeamGrid
{
    private const double MaxCell = 1e6;

    private int[] _heads = [];
    private int[] _next = [];
    private int[] _entryVertex = [];
    private int _entries;
    private long[] _keyOf = [];
    private int[] _stamp = [];
    private int[] _candidates = [];
    private int _mask;
    private double _inv;

    private float[] _keysA = [];
    private bool[] _inserted = [];

    /// <summary>
    /// Closes the seam; false when the coordinates are too large for the cell size (nothing changed),
    /// and the caller compares every pair instead. Both meshes are first cut down along the direction
    /// from the earlier segment to the later one: a pair further apart than the distance along any
    /// direction cannot be within reach, so most vertices of a long segment are never looked up.
    /// </summary>
    public bool Close(Vec3[] va, Vec3[] vb, Vec3[]? na, Vec3[]? nb, float distance, bool weld, bool smooth)
    {
        float d2 = distance * distance;
        Vec3 ca = Vec3.Zero, cb = Vec3.Zero;
        float m = 0f;
        for (int i = 0; i < va.Length; i++) { ca += va[i]; m = MaxAbs(m, va[i]); }
        for (int j = 0; j < vb.Length; j++) { cb += vb[j]; m = MaxAbs(m, vb[j]); }
        if (!float.IsFinite(m)) return Unfiltered(va, vb, na, nb, distance, weld, smooth);
        Vec3 e = LoftwrightVector3Extensions.Unit(cb / vb.Length - ca / va.Length);
        if (e == Vec3.Zero) e = Vec3.UnitZ;
        // Rounding of the dot products is far below this allowance.
        float margin = distance + 1e-5f * (m + 1f);
        if (_keysA.Length < va.Length) _keysA = new float[va.Length];
        float maxA = float.NegativeInfinity;
        for (int i = 0; i < va.Length; i++)
        {
            float k = Vec3.Dot(va[i], e);
            _keysA[i] = k;
            if (k > maxA) maxA = k;
        }
        if (_inserted.Length < vb.Length) _inserted = new bool[vb.Length];
        if (!Build(vb, distance, maxA + margin, e)) return false;
        float minB = float.PositiveInfinity, maxB = float.NegativeInfinity;
        for (int j = 0; j < vb.Length; j++)
        {
            if (!_inserted[j]) continue;
            float k = Vec3.Dot(vb[j], e);
            if (k < minB) minB = k;
            if (k > maxB) maxB = k;
        }
        for (int i = 0; i < va.Length; i++)
        {
            float k = _keysA[i];
            if (k < minB - margin || k > maxB + margin) continue;
            ReadOnlySpan<int> near = Near(va[i], vb, d2, i + 1);
            for (int c = 0; c < near.Length; c++)
            {
                int j = near[c];
                if (weld)
                {
                    vb[j] = va[i];
                    Moved(j, vb[j]);
                    // The moved vertex now lies at this key: keep the range honest.
                    if (k < minB) minB = k;
                    if (k > maxB) maxB = k;
                }
                if (smooth) SplineFormer.SmoothPair(na, nb, i, j);
            }
        }
        return true;
    }

    private static float MaxAbs(float m, Vec3 p) => MathF.Max(m, MathF.Max(MathF.Abs(p.X), MathF.Max(MathF.Abs(p.Y), MathF.Abs(p.Z))));

    // Not-finite coordinates: keep the plain order of every pair.
    private static bool Unfiltered(Vec3[] va, Vec3[] vb, Vec3[]? na, Vec3[]? nb, float distance, bool weld, bool smooth)
    {
        float d2 = distance * distance;
        for (int i = 0; i < va.Length; i++)
            for (int j = 0; j < vb.Length; j++)
            {
                if (!(Vec3.DistanceSquared(va[i], vb[j]) < d2)) continue;
                if (weld) vb[j] = va[i];
                if (smooth) SplineFormer.SmoothPair(na, nb, i, j);
            }
        return true;
    }

    private bool Build(Vec3[] b, float distance, float maxKey, Vec3 e)
    {
        int n = b.Length;
        _inv = 1.0 / (4.0 * distance);
        int size = 16;
        while (size < n * 2) size <<= 1;
        if (_heads.Length < size) _heads = new int[size];
        _mask = size - 1;
        Array.Fill(_heads, -1, 0, size);
        if (_keyOf.Length < n)
        {
            _keyOf = new long[n];
            _stamp = new int[n];
            _candidates = new int[n];
        }
        Array.Clear(_stamp, 0, n);
        _entries = 0;
        for (int j = 0; j < n; j++)
        {
            _keyOf[j] = long.MinValue;
            _inserted[j] = false;
            Vec3 p = b[j];
            // Beyond every earlier vertex along e: out of reach of all of them.
            if (Vec3.Dot(p, e) > maxKey) continue;
            if (!Cell(p, out long cx, out long cy, out long cz, out _, out _, out _)) return false;
            Insert(j, cx, cy, cz);
            _inserted[j] = true;
        }
        return true;
    }

    private bool Cell(Vec3 p, out long cx, out long cy, out long cz, out bool ux, out bool uy, out bool uz)
    {
        double x = p.X * _inv, y = p.Y * _inv, z = p.Z * _inv;
        cx = cy = cz = 0;
        ux = uy = uz = false;
        if (Math.Abs(x) > MaxCell || Math.Abs(y) > MaxCell || Math.Abs(z) > MaxCell) return false;
        double fx = Math.Floor(x), fy = Math.Floor(y), fz = Math.Floor(z);
        cx = (long)fx; cy = (long)fy; cz = (long)fz;
        ux = x - fx >= 0.5; uy = y - fy >= 0.5; uz = z - fz >= 0.5;
        return true;
    }

    private static long Key(long cx, long cy, long cz) => ((cx & 0x1FFFFF) << 42) | ((cy & 0x1FFFFF) << 21) | (cz & 0x1FFFFF);

    private int Slot(long key) => (int)((ulong)(key * unchecked((long)0x9E3779B97F4A7C15)) >> 40) & _mask;

    private void Insert(int j, long cx, long cy, long cz)
    {
        long key = Key(cx, cy, cz);
        _keyOf[j] = key;
        if (_entries == _next.Length)
        {
            int grown = Math.Max(64, _next.Length * 2);
            Array.Resize(ref _next, grown);
            Array.Resize(ref _entryVertex, grown);
        }
        int slot = Slot(key);
        _entryVertex[_entries] = j;
        _next[_entries] = _heads[slot];
        _heads[slot] = _entries;
        _entries++;
    }

    /// <summary>After vertex j moved: file it under its new cell (the old entry stays and is filtered out).</summary>
    public void Moved(int j, Vec3 p)
    {
        if (!Cell(p, out long cx, out long cy, out long cz, out _, out _, out _)) return;
        if (Key(cx, cy, cz) != _keyOf[j]) Insert(j, cx, cy, cz);
    }

    /// <summary>The vertices of b strictly within reach of p, ascending; the span stays valid until the next call.</summary>
    public ReadOnlySpan<int> Near(Vec3 p, Vec3[] b, float d2, int stamp)
    {
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return [];
        if (!Cell(p, out long cx, out long cy, out long cz, out bool ux, out bool uy, out bool uz)) return [];
        int found = 0;
        long ox = ux ? 1 : -1, oy = uy ? 1 : -1, oz = uz ? 1 : -1;
        for (int k = 0; k < 8; k++)
        {
            long kx = cx + ((k & 1) != 0 ? ox : 0);
            long ky = cy + ((k & 2) != 0 ? oy : 0);
            long kz = cz + ((k & 4) != 0 ? oz : 0);
            for (int e = _heads[Slot(Key(kx, ky, kz))]; e >= 0; e = _next[e])
            {
                int j = _entryVertex[e];
                if (_stamp[j] == stamp) continue;
                _stamp[j] = stamp;
                if (Vec3.DistanceSquared(p, b[j]) < d2) _candidates[found++] = j;
            }
        }
        Span<int> c = _candidates.AsSpan(0, found);
        // Few candidates: insertion sort.
        for (int i = 1; i < c.Length; i++)
        {
            int x = c[i], at = i - 1;
            while (at >= 0 && c[at] > x) { c[at + 1] = c[at]; at--; }
            c[at + 1] = x;
        }
        return c;
    }
}
