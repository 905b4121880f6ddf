using System.Runtime.Intrinsics;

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

    /// <summary>How often the grid served a seam (the tests make sure both paths run).</summary>
    internal static int GridUses;
    private float[] _keysA = [];
    private int[] _listB = [];

    /// <summary>
    /// Closes the seam; false when the coordinates are too large for the cell size (nothing changed),
    /// and the caller compares every pair instead. Both meshes are first cut down along the direction
    /// from the earlier segment to the later one: a pair further apart than the distance along any
    /// direction cannot be within reach, so most vertices of a long segment are never looked up.
    /// </summary>
    public bool Close(Vec3[] va, Vec3[] vb, Vec3[]? normalsA, Vec3[]? normalsB, float distance, bool weld, bool smooth)
    {
        float d2 = distance * distance;
        Vec3 ca = Vec3.Zero, cb = Vec3.Zero;
        float m = 0f;
        for (int i = 0; i < va.Length; i++) { ca += va[i]; m = MaxAbs(m, va[i]); }
        for (int j = 0; j < vb.Length; j++) { cb += vb[j]; m = MaxAbs(m, vb[j]); }
        if (!float.IsFinite(m)) return Unfiltered(va, vb, normalsA, normalsB, distance, weld, smooth);
        Vec3 e = LoftwrightVector3Extensions.Unit(cb / vb.Length - ca / va.Length);
        if (e == Vec3.Zero) e = Vec3.UnitZ;
        // Rounding of the dot products is far below this allowance.
        float margin = distance + 1e-5f * (m + 1f);
        if (_keysA.Length < va.Length) _keysA = new float[va.Length];
        float minA = float.PositiveInfinity, maxA = float.NegativeInfinity;
        for (int i = 0; i < va.Length; i++)
        {
            float k = Vec3.Dot(va[i], e);
            _keysA[i] = k;
            if (k < minA) minA = k;
            if (k > maxA) maxA = k;
        }
        // Later vertices outside the earlier ones' range along e are out of reach of all of them and never move.
        if (_listB.Length < vb.Length) _listB = new int[vb.Length];
        int nb = 0;
        float minB = float.PositiveInfinity, maxB = float.NegativeInfinity;
        for (int j = 0; j < vb.Length; j++)
        {
            float k = Vec3.Dot(vb[j], e);
            if (k > maxA + margin || k < minA - margin) continue;
            _listB[nb++] = j;
            if (k < minB) minB = k;
            if (k > maxB) maxB = k;
        }
        if (nb == 0) return true;
        int na = 0;
        for (int i = 0; i < va.Length; i++)
            if (_keysA[i] >= minB - margin && _keysA[i] <= maxB + margin) na++;
        bool grid = (long)na * nb > 2048;
        if (grid) GridUses++;
        if (!grid) Gather(vb, nb);
        if (grid && !Build(vb, distance, _listB, nb)) return false;
        for (int i = 0; i < va.Length; i++)
        {
            float k = _keysA[i];
            // The range grows as vertices move onto earlier ones, so it is tested afresh for every vertex.
            if (k < minB - margin || k > maxB + margin) continue;
            ReadOnlySpan<int> near = grid ? Near(va[i], vb, d2, i + 1) : NearAll(va[i], vb, d2, nb);
            for (int c = 0; c < near.Length; c++)
            {
                int j = near[c];
                if (weld)
                {
                    vb[j] = va[i];
                    if (grid) Moved(j, vb[j]);
                    else Regather(j, vb[j]);
                    if (k < minB) minB = k;
                    if (k > maxB) maxB = k;
                }
                if (smooth) SplineFormer.SmoothPair(normalsA, normalsB, i, j);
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

    private bool Build(Vec3[] b, float distance, int[] list, int count)
    {
        int n = b.Length;
        _inv = 1.0 / (4.0 * distance);
        int size = 16;
        while (size < count * 2) size <<= 1;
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
        for (int c = 0; c < count; c++)
        {
            int j = list[c];
            if (!Cell(b[j], out long cx, out long cy, out long cz, out _, out _, out _)) return false;
            Insert(j, cx, cy, cz);
        }
        return true;
    }

    private float[] _bx = [], _by = [], _bz = [];
    private int[] _posOf = [];

    // The listed later vertices as separate coordinate arrays, so that a vector compare can screen eight at a time.
    private void Gather(Vec3[] b, int count)
    {
        int padded = (count + 7) & ~7;
        if (_bx.Length < padded)
        {
            _bx = new float[padded];
            _by = new float[padded];
            _bz = new float[padded];
        }
        if (_posOf.Length < b.Length) _posOf = new int[b.Length];
        for (int c = 0; c < padded; c++)
        {
            // Padding lies out of reach of everything.
            Vec3 p = c < count ? b[_listB[c]] : new Vec3(float.PositiveInfinity);
            _bx[c] = p.X;
            _by[c] = p.Y;
            _bz[c] = p.Z;
            if (c < count) _posOf[_listB[c]] = c;
        }
    }

    private void Regather(int j, Vec3 p)
    {
        int c = _posOf[j];
        _bx[c] = p.X;
        _by[c] = p.Y;
        _bz[c] = p.Z;
    }

    /// <summary>The listed later vertices strictly within reach of p, in list (ascending) order.</summary>
    private ReadOnlySpan<int> NearAll(Vec3 p, Vec3[] b, float d2, int count)
    {
        if (_candidates.Length < b.Length) _candidates = new int[b.Length];
        int found = 0;
        int padded = (count + 7) & ~7;
        // A screen with room for rounding; the exact test below decides.
        float screen = d2 * 1.001f + 1e-30f;
        var px = Vector256.Create(p.X);
        var py = Vector256.Create(p.Y);
        var pz = Vector256.Create(p.Z);
        var lim = Vector256.Create(screen);
        for (int c = 0; c < padded; c += 8)
        {
            var dx = Vector256.Create(_bx, c) - px;
            var dy = Vector256.Create(_by, c) - py;
            var dz = Vector256.Create(_bz, c) - pz;
            var dist = dx * dx + dy * dy + dz * dz;
            uint mask = Vector256.ExtractMostSignificantBits(Vector256.LessThan(dist, lim));
            while (mask != 0)
            {
                int lane = System.Numerics.BitOperations.TrailingZeroCount(mask);
                mask &= mask - 1;
                int j = _listB[c + lane];
                if (Vec3.DistanceSquared(p, b[j]) < d2) _candidates[found++] = j;
            }
        }
        return _candidates.AsSpan(0, found);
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
