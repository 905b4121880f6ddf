namespace Tarmac.Engine.Rendering;

/// <summary>Procedural meshes: box, cylinder, sphere and plane, with normals, UVs and tangents, clockwise front faces.</summary>
public static class MeshBuilders
{
    /// <summary>An axis-aligned box of the given full size centred on the origin.</summary>
    public static Mesh Box(Vec3 size, string name = "box")
    {
        Vec3 h = size * 0.5f;
        var v = new List<Vec3>();
        var n = new List<Vec3>();
        var uv = new List<Vec2>();
        var t = new List<int>();
        // Each face: normal, and two in-plane axes u, w chosen so that (u, w) is clockwise seen from outside.
        (Vec3 N, Vec3 U, Vec3 W)[] faces =
        [
            (Vec3.UnitX, -Vec3.UnitZ, Vec3.UnitY), (-Vec3.UnitX, Vec3.UnitZ, Vec3.UnitY),
            (Vec3.UnitY, Vec3.UnitX, -Vec3.UnitZ), (-Vec3.UnitY, Vec3.UnitX, Vec3.UnitZ),
            (Vec3.UnitZ, Vec3.UnitX, Vec3.UnitY), (-Vec3.UnitZ, -Vec3.UnitX, Vec3.UnitY),
        ];
        foreach (var (N, U, W) in faces)
        {
            int b = v.Count;
            for (int i = 0; i < 4; i++)
            {
                float su = i is 1 or 2 ? 1 : -1, sw = i >= 2 ? 1 : -1;
                // Corners go bottom-left, bottom-right, top-right, top-left in (u, w).
                Vec3 p = N + U * su + W * sw;
                v.Add(p * h);
                n.Add(N);
                // (u, w) turn clockwise seen from outside, so +u runs to the viewer's left: flip it.
                uv.Add(new Vec2((1 - su) * 0.5f, (sw + 1) * 0.5f));
            }
            Quad(t, b, b + 1, b + 2, b + 3, N, v);
        }
        return Finish(name, v, n, uv, t);
    }

    /// <summary>
    /// A box whose faces are grids of cells (cells per axis), so a face can bend where it is pushed (dents).
    /// Each face keeps its own vertices: edges stay sharp, and vertices of two faces at one place move alike.
    /// </summary>
    public static Mesh Box(Vec3 size, int cellsX, int cellsY, int cellsZ, string name = "box")
    {
        cellsX = Math.Max(1, cellsX); cellsY = Math.Max(1, cellsY); cellsZ = Math.Max(1, cellsZ);
        Vec3 h = size * 0.5f;
        var v = new List<Vec3>();
        var n = new List<Vec3>();
        var uv = new List<Vec2>();
        var t = new List<int>();
        (Vec3 N, Vec3 U, Vec3 W, int Cu, int Cw)[] faces =
        [
            (Vec3.UnitX, -Vec3.UnitZ, Vec3.UnitY, cellsZ, cellsY), (-Vec3.UnitX, Vec3.UnitZ, Vec3.UnitY, cellsZ, cellsY),
            (Vec3.UnitY, Vec3.UnitX, -Vec3.UnitZ, cellsX, cellsZ), (-Vec3.UnitY, Vec3.UnitX, Vec3.UnitZ, cellsX, cellsZ),
            (Vec3.UnitZ, Vec3.UnitX, Vec3.UnitY, cellsX, cellsY), (-Vec3.UnitZ, -Vec3.UnitX, Vec3.UnitY, cellsX, cellsY),
        ];
        foreach (var (N, U, W, cu, cw) in faces)
        {
            int b = v.Count;
            for (int j = 0; j <= cw; j++)
                for (int i = 0; i <= cu; i++)
                {
                    float su = i / (float)cu * 2f - 1f, sw = j / (float)cw * 2f - 1f;
                    v.Add((N + U * su + W * sw) * h);
                    n.Add(N);
                    uv.Add(new Vec2((1 - su) * 0.5f, (sw + 1) * 0.5f));
                }
            for (int j = 0; j < cw; j++)
                for (int i = 0; i < cu; i++)
                {
                    int a = b + j * (cu + 1) + i;
                    Quad(t, a, a + 1, a + cu + 2, a + cu + 1, N, v);
                }
        }
        return Finish(name, v, n, uv, t);
    }

    /// <summary>
    /// "mesh:builtin/box/16x5x36": a unit box with that many cells along x, y and z; null for any other name.
    /// </summary>
    public static Mesh? GridBoxFromName(string reference)
    {
        const string prefix = "mesh:builtin/box/";
        if (!reference.StartsWith(prefix, StringComparison.Ordinal)) return null;
        string[] parts = reference[prefix.Length..].Split('x');
        if (parts.Length != 3) return null;
        Span<int> c = stackalloc int[3];
        for (int i = 0; i < 3; i++)
        {
            if (!int.TryParse(parts[i], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out c[i])
                || c[i] < 1 || c[i] > 64) return null;
        }
        return Box(Vec3.One, c[0], c[1], c[2], reference[prefix.Length..]);
    }

    /// <summary>
    /// "mesh:builtin/plane/NxM": the builtin plane (10 × 10 units) in N × M cells, for a floor that a curved world
    /// bends (a bend moves vertices, so a large floor needs many of them to bend smoothly); null for other names.
    /// </summary>
    public static Mesh? GridPlaneFromName(string reference)
    {
        const string prefix = "mesh:builtin/plane/";
        if (!reference.StartsWith(prefix, StringComparison.Ordinal)) return null;
        string[] parts = reference[prefix.Length..].Split('x');
        if (parts.Length != 2) return null;
        Span<int> c = stackalloc int[2];
        for (int i = 0; i < 2; i++)
        {
            if (!int.TryParse(parts[i], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out c[i])
                || c[i] < 1 || c[i] > 128) return null;
        }
        return Plane(10, 10, c[0], c[1], 1f, "plane " + reference[prefix.Length..]);
    }

    /// <summary>A cylinder along +y of the given radius and height, centred on the origin.</summary>
    public static Mesh Cylinder(float radius, float height, int sides = 16, string name = "cylinder")
    {
        var v = new List<Vec3>();
        var n = new List<Vec3>();
        var uv = new List<Vec2>();
        var t = new List<int>();
        float hh = height * 0.5f;
        for (int i = 0; i <= sides; i++)
        {
            float a = i / (float)sides * MathF.Tau;
            var dir = new Vec3(MathF.Sin(a), 0, MathF.Cos(a));
            // The angle turns clockwise seen from above, so u runs the other way to read left to right from outside.
            v.Add(dir * radius + new Vec3(0, -hh, 0)); n.Add(dir); uv.Add(new Vec2(1 - i / (float)sides, 0));
            v.Add(dir * radius + new Vec3(0, hh, 0)); n.Add(dir); uv.Add(new Vec2(1 - i / (float)sides, 1));
        }
        for (int i = 0; i < sides; i++)
        {
            int a = i * 2, b = a + 2;
            Tri(t, a, b, a + 1, v);
            Tri(t, b, b + 1, a + 1, v);
        }
        foreach (float y in new[] { -hh, hh })
        {
            var normal = new Vec3(0, MathF.Sign(y), 0);
            int centre = v.Count;
            v.Add(new Vec3(0, y, 0)); n.Add(normal); uv.Add(new Vec2(0.5f, 0.5f));
            for (int i = 0; i <= sides; i++)
            {
                float a = i / (float)sides * MathF.Tau;
                v.Add(new Vec3(MathF.Sin(a) * radius, y, MathF.Cos(a) * radius)); n.Add(normal);
                // Seen from below, +x is on the viewer's left.
                uv.Add(new Vec2(0.5f + MathF.Sin(a) * 0.5f * MathF.Sign(y), 0.5f + MathF.Cos(a) * 0.5f));
            }
            for (int i = 0; i < sides; i++) OrientedTri(t, centre, centre + 1 + i, centre + 2 + i, normal, v);
        }
        return Finish(name, v, n, uv, t);
    }

    public static Mesh Sphere(float radius = 0.5f, int segments = 16, int rings = 12, string name = "sphere")
    {
        var v = new List<Vec3>();
        var n = new List<Vec3>();
        var uv = new List<Vec2>();
        var t = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = r / (float)rings * MathF.PI;
            for (int s = 0; s <= segments; s++)
            {
                float theta = s / (float)segments * MathF.Tau;
                var dir = new Vec3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
                v.Add(dir * radius); n.Add(dir); uv.Add(new Vec2(1 - s / (float)segments, 1 - r / (float)rings));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, b = a + 1, c = a + row, d = c + 1;
                if (r > 0) OrientedTri(t, a, b, c, n[a] + n[b] + n[c], v);
                if (r < rings - 1) OrientedTri(t, b, d, c, n[b] + n[d] + n[c], v);
            }
        return Finish(name, v, n, uv, t);
    }

    /// <summary>A flat plane on x-z facing +y, with the given size and grid cells; UVs repeat once per unit.</summary>
    public static Mesh Plane(float width, float length, int cellsX = 1, int cellsZ = 1, float uvScale = 1f, string name = "plane")
    {
        var v = new List<Vec3>();
        var n = new List<Vec3>();
        var uv = new List<Vec2>();
        var t = new List<int>();
        for (int z = 0; z <= cellsZ; z++)
            for (int x = 0; x <= cellsX; x++)
            {
                var p = new Vec3((x / (float)cellsX - 0.5f) * width, 0, (z / (float)cellsZ - 0.5f) * length);
                v.Add(p); n.Add(Vec3.UnitY); uv.Add(new Vec2(p.X, p.Z) * uvScale);
            }
        for (int z = 0; z < cellsZ; z++)
            for (int x = 0; x < cellsX; x++)
            {
                int a = z * (cellsX + 1) + x, b = a + 1, c = a + cellsX + 1, d = c + 1;
                Quad(t, a, b, d, c, Vec3.UnitY, v);
            }
        return Finish(name, v, n, uv, t);
    }

    private static void Quad(List<int> t, int a, int b, int c, int d, Vec3 normal, List<Vec3> v)
    {
        OrientedTri(t, a, b, c, normal, v);
        OrientedTri(t, a, c, d, normal, v);
    }

    private static void Tri(List<int> t, int a, int b, int c, List<Vec3> v)
    {
        t.Add(a); t.Add(b); t.Add(c);
    }

    /// <summary>Adds a triangle wound so that cross(b − a, c − a) points along the wanted normal.</summary>
    private static void OrientedTri(List<int> t, int a, int b, int c, Vec3 normal, List<Vec3> v)
    {
        Vec3 face = Vec3.Cross(v[b] - v[a], v[c] - v[a]);
        if (Vec3.Dot(face, normal) >= 0) { t.Add(a); t.Add(b); t.Add(c); }
        else { t.Add(a); t.Add(c); t.Add(b); }
    }

    private static Mesh Finish(string name, List<Vec3> v, List<Vec3> n, List<Vec2> uv, List<int> t)
    {
        var m = new Mesh(name) { Vertices = [.. v], Normals = [.. n], Uv = [.. uv], Triangles = [.. t] };
        // Side walls of a cylinder come from Tri; orient any triangle whose face disagrees with its normals.
        int[] tris = m.Triangles;
        for (int i = 0; i < tris.Length; i += 3)
        {
            Vec3 face = Vec3.Cross(v[tris[i + 1]] - v[tris[i]], v[tris[i + 2]] - v[tris[i]]);
            if (Vec3.Dot(face, n[tris[i]] + n[tris[i + 1]] + n[tris[i + 2]]) < 0) (tris[i + 1], tris[i + 2]) = (tris[i + 2], tris[i + 1]);
        }
        m.RecalculateTangents();
        m.RecalculateBounds();
        return m;
    }
}
