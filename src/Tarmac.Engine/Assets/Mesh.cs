/*
 * Holds the geometry of a mesh and works out its bounds, normals and tangents on request. Setting
 * an array, or calling Clear, goes through Changed and raises Version; setting Bounds does not.
 * Nothing derived follows the vertices by itself: after changing them, call RecalculateBounds and
 * RecalculateNormals, then RecalculateTangents, which reads the normals and the UVs.
 */
namespace Tarmac.Engine.Assets;

/// <summary>Centre and half extents.</summary>
public record struct Bounds(Vec3 Center, Vec3 Extents)
{
    public readonly Vec3 Size => Extents * 2f;
    public readonly Vec3 Min => Center - Extents;
    public readonly Vec3 Max => Center + Extents;

    /// <summary>
    /// The corners (0, 0, 0) and (4, 2, 6) give centre (2, 1, 3) and extents (2, 1, 3).
    /// </summary>
    public static Bounds FromMinMax(Vec3 min, Vec3 max) => new((min + max) * 0.5f, (max - min) * 0.5f);

    /// <summary>
    /// Points on the faces count as inside.
    /// </summary>
    public readonly bool Contains(Vec3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;
}

/// <summary>
/// Triangles with positions, 32-bit indices (three per triangle, clockwise front faces), one UV set,
/// normals, tangents (w = handedness) and optional colours. <see cref="Version"/> grows with every
/// change so a renderer or collider re-uploads only what changed.
/// </summary>
public sealed class Mesh : Asset
{
    private Vec3[] _vertices = [];
    private int[] _triangles = [];
    private Vec2[] _uv = [];
    private Vec3[] _normals = [];
    private Vec4[] _tangents = [];
    /// <summary>
    /// Null means the mesh has no vertex colours; the other arrays turn null into an empty array.
    /// </summary>
    private Rgba[]? _colors;

    public Mesh() { }
    public Mesh(string name) => Name = name;

    public int Version { get; private set; }
    public Bounds Bounds { get; set; }
    /// <summary>Meshes changed every frame (skid marks, animated roads) keep their buffers dynamic.</summary>
    public bool IsDynamic { get; set; }

    /// <summary>
    /// The array is kept, not copied, so the caller's later writes into it show here but need a
    /// call to Changed.
    /// </summary>
    public Vec3[] Vertices { get => _vertices; set { _vertices = value ?? []; Changed(); } }
    public int[] Triangles { get => _triangles; set { _triangles = value ?? []; Changed(); } }
    public Vec2[] Uv { get => _uv; set { _uv = value ?? []; Changed(); } }
    public Vec3[] Normals { get => _normals; set { _normals = value ?? []; Changed(); } }
    public Vec4[] Tangents { get => _tangents; set { _tangents = value ?? []; Changed(); } }
    public Rgba[]? Colors { get => _colors; set { _colors = value; Changed(); } }

    public int VertexCount => _vertices.Length;

    /// <summary>Call after writing into the arrays in place.</summary>
    public void Changed() => Version++;

    /// <summary>
    /// Writes the fields, not the properties, so Version rises once and not once per array.
    /// </summary>
    public void Clear()
    {
        _vertices = [];
        _triangles = [];
        _uv = [];
        _normals = [];
        _tangents = [];
        _colors = null;
        Bounds = default;
        Changed();
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { Bounds = default; return; }
        // Starting from the first vertex, not from zero, keeps the origin out of the box of a mesh
        // that lies away from it.
        Vec3 min = _vertices[0], max = _vertices[0];
        for (int i = 1; i < _vertices.Length; i++)
        {
            min = Vec3.Min(min, _vertices[i]);
            max = Vec3.Max(max, _vertices[i]);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Area-weighted smooth normals; outward for clockwise front faces in the left-handed world.</summary>
    public void RecalculateNormals()
    {
        var n = new Vec3[_vertices.Length];
        // The bound skips an incomplete last triangle: 7 indices give two triangles.
        for (int t = 0; t + 2 < _triangles.Length; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            // The cross product is left unnormalised: its length is twice the triangle's area,
            // which is what weights the sum.
            Vec3 face = Vec3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = Mathx.SafeNormalize(n[i]);
        Normals = n;
    }

    /// <summary>Tangents along +u, with w the handedness of the UV frame.</summary>
    public void RecalculateTangents()
    {
        int count = _vertices.Length;
        var tan = new Vec3[count];
        var bit = new Vec3[count];
        for (int t = 0; t + 2 < _triangles.Length; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            // Without a UV for each vertex nothing is summed, and each tangent comes from the
            // fallback below.
            if (_uv.Length < count) break;
            Vec3 e1 = _vertices[b] - _vertices[a], e2 = _vertices[c] - _vertices[a];
            Vec2 d1 = _uv[b] - _uv[a], d2 = _uv[c] - _uv[a];
            // The determinant of the UV edges. Near zero the triangle has no area in UV space, and
            // dividing by it would swamp the sums.
            float r = d1.X * d2.Y - d2.X * d1.Y;
            if (MathF.Abs(r) < 1e-12f) continue;
            r = 1f / r;
            // Solves e1 = s * d1.X + u * d1.Y, and likewise for e2. With d1 = (1, 0) and d2 = (0,
            // 1), s is e1 and u is e2.
            Vec3 s = (e1 * d2.Y - e2 * d1.Y) * r;
            Vec3 u = (e2 * d1.X - e1 * d2.X) * r;
            tan[a] += s; tan[b] += s; tan[c] += s;
            bit[a] += u; bit[b] += u; bit[c] += u;
        }
        var result = new Vec4[count];
        for (int i = 0; i < count; i++)
        {
            Vec3 n = i < _normals.Length ? _normals[i] : Vec3.UnitY;
            // Takes out the part along the normal, so the tangent lies in the surface.
            Vec3 t = Mathx.SafeNormalize(tan[i] - n * Vec3.Dot(n, tan[i]));
            // With no usable direction, any perpendicular to the normal serves. The X axis
            // replaces Y for a nearly vertical normal, where a cross with Y would be almost zero.
            if (t == Vec3.Zero) t = Mathx.SafeNormalize(Vec3.Cross(MathF.Abs(n.Y) < 0.99f ? Vec3.UnitY : Vec3.UnitX, n));
            float w = Vec3.Dot(Vec3.Cross(n, t), bit[i]) < 0f ? -1f : 1f;
            result[i] = new Vec4(t, w);
        }
        Tangents = result;
    }

    /// <summary>
    /// The arrays are cloned, so writing into one mesh leaves the other alone. Filling the fields
    /// directly leaves the copy's Version at 0.
    /// </summary>
    public Mesh Copy(string? name = null)
    {
        var m = new Mesh(name ?? Name)
        {
            _vertices = (Vec3[])_vertices.Clone(),
            _triangles = (int[])_triangles.Clone(),
            _uv = (Vec2[])_uv.Clone(),
            _normals = (Vec3[])_normals.Clone(),
            _tangents = (Vec4[])_tangents.Clone(),
            _colors = (Rgba[]?)_colors?.Clone(),
            Bounds = Bounds,
        };
        return m;
    }
}
