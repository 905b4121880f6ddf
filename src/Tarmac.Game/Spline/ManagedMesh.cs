namespace Tarmac.Game.Spline;

/// <summary>The arrays of one mesh held in memory: the lofting works on these, not on engine meshes.</summary>
public sealed class ManagedMesh
{
    public int vertexCount;
    public Vec3[]? vertices;
    public int[]? triangles;
    public Vec2[]? uv;
    public Vec3[]? normals;
    public Vec4[]? tangents;
    public Bounds bounds;

    public ManagedMesh() { }

    private Mesh? _source;
    private int _sourceVersion;

    /// <summary>A snapshot of the mesh: later changes of the mesh do not reach it.</summary>
    public ManagedMesh(Mesh? mesh)
    {
        if (mesh == null) return;
        _source = mesh;
        _sourceVersion = mesh.Version;
        vertexCount = mesh.VertexCount;
        vertices = (Vec3[])mesh.Vertices.Clone();
        triangles = (int[])mesh.Triangles.Clone();
        uv = (Vec2[])mesh.Uv.Clone();
        normals = (Vec3[])mesh.Normals.Clone();
        tangents = (Vec4[])mesh.Tangents.Clone();
        bounds = mesh.Bounds;
    }

    /// <summary>Whether this is a snapshot of the mesh as it still is (the mesh counts every change in its version).</summary>
    public bool IsSnapshotOf(Mesh mesh) => ReferenceEquals(_source, mesh) && _sourceVersion == mesh.Version;

    public void Clear()
    {
        vertexCount = 0;
        vertices = null;
        triangles = null;
        uv = null;
        normals = null;
        tangents = null;
    }

    /// <summary>Flat normals: every triangle writes its own normal into its three vertices, the last one wins.</summary>
    public void RecalculateNormals()
    {
        if (vertices == null || triangles == null || normals == null) return;
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int i0 = triangles[t], i1 = triangles[t + 1], i2 = triangles[t + 2];
            Vec3 a = vertices[i0], b = vertices[i1], c = vertices[i2];
            Vec3 n = LoftwrightVector3Extensions.Unit(Vec3.Cross(c - b, a - b));
            normals[i0] = n;
            normals[i1] = n;
            normals[i2] = n;
        }
    }

    /// <summary>Concatenates the meshes; each array is laid end to end with its own offset, triangle indices shifted by the vertex offset.</summary>
    public static ManagedMesh Combine(ManagedMesh[] meshes)
    {
        var result = new ManagedMesh();
        Combine(meshes, ref result.vertices, ref result.triangles, ref result.uv, ref result.normals, ref result.tangents);
        return result;
    }

    /// <summary>
    /// The same into the arrays given, each made anew only when its length is not the one wanted, so a rebuild of
    /// the same size allocates nothing. Every element is written.
    /// </summary>
    public static void Combine(ManagedMesh[] meshes, ref Vec3[]? vertices, ref int[]? triangles, ref Vec2[]? uv, ref Vec3[]? normals, ref Vec4[]? tangents)
    {
        int nv = 0, nt = 0, nu = 0, nn = 0, ntan = 0;
        foreach (ManagedMesh m in meshes)
        {
            nv += m.vertices?.Length ?? 0;
            nt += m.triangles?.Length ?? 0;
            nu += m.uv?.Length ?? 0;
            nn += m.normals?.Length ?? 0;
            ntan += m.tangents?.Length ?? 0;
        }
        if (vertices?.Length != nv) vertices = new Vec3[nv];
        if (triangles?.Length != nt) triangles = new int[nt];
        if (uv?.Length != nu) uv = new Vec2[nu];
        if (normals?.Length != nn) normals = new Vec3[nn];
        if (tangents?.Length != ntan) tangents = new Vec4[ntan];
        int ov = 0, ot = 0, ou = 0, on = 0, otan = 0;
        foreach (ManagedMesh m in meshes)
        {
            if (m.vertices != null) { m.vertices.CopyTo(vertices, ov); }
            if (m.uv != null) { m.uv.CopyTo(uv, ou); ou += m.uv.Length; }
            if (m.normals != null) { m.normals.CopyTo(normals, on); on += m.normals.Length; }
            if (m.tangents != null) { m.tangents.CopyTo(tangents, otan); otan += m.tangents.Length; }
            if (m.triangles != null)
            {
                int[] src = m.triangles, dst = triangles;
                for (int i = 0; i < src.Length; i++) dst[ot + i] = src[i] + ov;
                ot += src.Length;
            }
            ov += m.vertices?.Length ?? 0;
        }
    }
}
