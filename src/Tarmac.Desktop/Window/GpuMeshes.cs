using Raylib_cs;
using EngineMesh = Tarmac.Engine.Assets.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Tarmac.Desktop;

/// <summary>
/// Engine meshes on the graphics card. A mesh is uploaded again only when its version changed;
/// dynamic meshes keep spare room and update their buffers in place. Raylib's indices are 16-bit,
/// so a mesh with more than 65,535 vertices is drawn unindexed (triangles expanded).
/// </summary>
internal sealed unsafe class GpuMeshes : IDisposable
{
    /// <summary>
    /// With at most 65,535 vertices the highest valid index is 65534, so the cast to ushort in Fill
    /// keeps its value.
    /// </summary>
    private const int MaxIndexed = 65535;

    private sealed class Entry
    {
        public RlMesh Mesh;
        public bool Uploaded;
        /// <summary>
        /// Starts at -1 so that a new entry differs from a mesh version of 0 or more, which sends
        /// its first TryGet through Refresh.
        /// </summary>
        public int Version = -1;
        /// <summary>
        /// Vertices the raylib arrays were allocated for; for a dynamic mesh this can exceed the
        /// number drawn.
        /// </summary>
        public int VertexCapacity;
        public int IndexCapacity;
        public bool Indexed;
        public bool HasColors;
        public bool Empty;
        public long LastUsed;
    }

    /// <summary>
    /// Keyed by object identity, so two mesh objects never share an entry. The key also keeps the
    /// engine mesh alive until EndFrame or Dispose drops it.
    /// </summary>
    private readonly Dictionary<EngineMesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineMesh> _stale = [];
    private long _frame;

    public int Uploads { get; private set; }
    public int Updates { get; private set; }

    /// <summary>The mesh ready to draw, or false when it has no triangles.</summary>
    public bool TryGet(EngineMesh mesh, out RlMesh gpu)
    {
        if (!_entries.TryGetValue(mesh, out Entry? e)) _entries[mesh] = e = new Entry();
        e.LastUsed = _frame;
        if (e.Version != mesh.Version) Refresh(mesh, e);
        gpu = e.Mesh;
        return !e.Empty;
    }

    private void Refresh(EngineMesh mesh, Entry e)
    {
        e.Version = mesh.Version;
        int vCount = mesh.VertexCount, tCount = mesh.Triangles.Length / 3;
        e.Empty = vCount == 0 || tCount == 0;
        if (e.Empty) return;
        bool indexed = vCount <= MaxIndexed;
        int drawVerts = indexed ? vCount : tCount * 3;
        bool colors = mesh.Colors != null;
        bool fits = e.Uploaded && mesh.IsDynamic && e.Indexed == indexed && e.HasColors == colors
            && drawVerts <= e.VertexCapacity && (!indexed || tCount * 3 <= e.IndexCapacity);
        if (!fits)
        {
            if (e.Uploaded) Raylib.UnloadMesh(e.Mesh);
            // Dynamic meshes get room to grow, so a growing skid-mark strip does not re-upload every frame.
            int vCap = mesh.IsDynamic ? Grow(drawVerts) : drawVerts;
            int iCap = indexed ? (mesh.IsDynamic ? Grow(tCount * 3) : tCount * 3) : 0;
            e.Mesh = Allocate(vCap, iCap, colors);
            e.VertexCapacity = vCap;
            e.IndexCapacity = iCap;
            e.Indexed = indexed;
            e.HasColors = colors;
            Fill(mesh, ref e.Mesh, indexed);
            // Upload the whole capacity (raylib sizes the buffers by the counts), then draw only what is used.
            e.Mesh.VertexCount = vCap;
            e.Mesh.TriangleCount = indexed ? iCap / 3 : vCap / 3;
            Raylib.UploadMesh(ref e.Mesh, mesh.IsDynamic);
            SetCounts(ref e.Mesh, mesh, indexed);
            e.Uploaded = true;
            Uploads++;
            return;
        }
        Fill(mesh, ref e.Mesh, indexed);
        SetCounts(ref e.Mesh, mesh, indexed);
        int n = indexed ? vCount : tCount * 3;
        Raylib.UpdateMeshBuffer(e.Mesh, 0, e.Mesh.Vertices, n * 12, 0);
        Raylib.UpdateMeshBuffer(e.Mesh, 1, e.Mesh.TexCoords, n * 8, 0);
        Raylib.UpdateMeshBuffer(e.Mesh, 2, e.Mesh.Normals, n * 12, 0);
        if (colors) Raylib.UpdateMeshBuffer(e.Mesh, 3, e.Mesh.Colors, n * 4, 0);
        Raylib.UpdateMeshBuffer(e.Mesh, 4, e.Mesh.Tangents, n * 16, 0);
        if (indexed) Raylib.UpdateMeshBuffer(e.Mesh, 6, e.Mesh.Indices, tCount * 3 * 2, 0);
        Updates++;
    }

    private static int Grow(int n)
    {
        // Doubles from 64 until n fits: 64 gives 64, 65 gives 128 and 300 gives 512.
        int c = 64;
        while (c < n) c *= 2;
        return c;
    }

    private static void SetCounts(ref RlMesh m, EngineMesh mesh, bool indexed)
    {
        m.TriangleCount = mesh.Triangles.Length / 3;
        m.VertexCount = indexed ? mesh.VertexCount : m.TriangleCount * 3;
    }

    /// <summary>
    /// The arrays come from raylib's allocator because UnloadMesh frees them with it. Colours and
    /// indices stay null when unused, and a null index array makes raylib draw the vertices in
    /// sequence.
    /// </summary>
    private static RlMesh Allocate(int vertices, int indices, bool colors)
    {
        var m = new RlMesh { VertexCount = vertices, TriangleCount = indices / 3 };
        m.Vertices = (float*)Raylib.MemAlloc((uint)(vertices * 12));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(vertices * 8));
        m.Normals = (float*)Raylib.MemAlloc((uint)(vertices * 12));
        m.Tangents = (float*)Raylib.MemAlloc((uint)(vertices * 16));
        if (colors) m.Colors = (byte*)Raylib.MemAlloc((uint)(vertices * 4));
        if (indices > 0) m.Indices = (ushort*)Raylib.MemAlloc((uint)(indices * 2));
        return m;
    }

    /// <summary>Copies the engine arrays into the raylib arrays (expanding triangles when unindexed).</summary>
    private static void Fill(EngineMesh mesh, ref RlMesh m, bool indexed)
    {
        Vec3[] v = mesh.Vertices;
        Vec2[] uv = mesh.Uv;
        Vec3[] n = mesh.Normals;
        Vec4[] t = mesh.Tangents;
        Rgba[]? c = mesh.Colors;
        int[] tris = mesh.Triangles;
        int count = indexed ? v.Length : tris.Length;
        for (int k = 0; k < count; k++)
        {
            int i = indexed ? k : tris[k];
            // The unsigned comparison catches negative indices too: -1 becomes 4,294,967,295 and
            // falls back to vertex 0.
            if ((uint)i >= (uint)v.Length) i = 0;
            Vec3 p = v[i];
            m.Vertices[k * 3] = p.X; m.Vertices[k * 3 + 1] = p.Y; m.Vertices[k * 3 + 2] = p.Z;
            // Attribute arrays may be shorter than the vertex array; the missing entries get a
            // default here and below.
            Vec2 q = i < uv.Length ? uv[i] : Vec2.Zero;
            // Images have their first row at the top; the engine's v runs upwards.
            m.TexCoords[k * 2] = q.X; m.TexCoords[k * 2 + 1] = 1f - q.Y;
            Vec3 nn = i < n.Length ? n[i] : Vec3.UnitY;
            m.Normals[k * 3] = nn.X; m.Normals[k * 3 + 1] = nn.Y; m.Normals[k * 3 + 2] = nn.Z;
            Vec4 tt = i < t.Length ? t[i] : new Vec4(1, 0, 0, 1);
            m.Tangents[k * 4] = tt.X; m.Tangents[k * 4 + 1] = tt.Y; m.Tangents[k * 4 + 2] = tt.Z; m.Tangents[k * 4 + 3] = tt.W;
            if (c != null)
            {
                Rgba col = i < c.Length ? c[i] : Rgba.White;
                m.Colors[k * 4] = ToByte(col.R); m.Colors[k * 4 + 1] = ToByte(col.G);
                m.Colors[k * 4 + 2] = ToByte(col.B); m.Colors[k * 4 + 3] = ToByte(col.A);
            }
        }
        if (indexed)
            for (int k = 0; k < tris.Length; k++) m.Indices[k] = (ushort)tris[k];
    }

    /// <summary>
    /// Adding 0.5 rounds to nearest and the clamp bounds the result: 0.5 gives 128, 1.2 gives 306
    /// and then 255.
    /// </summary>
    private static byte ToByte(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);

    /// <summary>Ends a frame; every few seconds frees meshes not drawn lately (those of ended scenes).</summary>
    public void EndFrame()
    {
        _frame++;
        // Sweeps on every 600th frame. In the sweep at frame 1200, a mesh last used at 590 is
        // freed (610 frames ago), while one used at 600 stays until a later sweep.
        if (_frame % 600 != 0) return;
        foreach (var (mesh, e) in _entries)
            if (_frame - e.LastUsed > 600) _stale.Add(mesh);
        // Removal is a second pass so that the dictionary isn't changed while it is being
        // enumerated.
        foreach (EngineMesh mesh in _stale)
            if (_entries.Remove(mesh, out Entry? e) && e.Uploaded) Raylib.UnloadMesh(e.Mesh);
        _stale.Clear();
    }

    public void Dispose()
    {
        foreach (Entry e in _entries.Values)
            if (e.Uploaded) Raylib.UnloadMesh(e.Mesh);
        _entries.Clear();
    }
}
