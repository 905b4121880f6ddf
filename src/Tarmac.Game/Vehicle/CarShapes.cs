namespace Tarmac.Game.Vehicle;

/// <summary>
/// Shapes that car bodies are built from besides boxes and cylinders: a wedge gives windscreens,
/// rear windows and sloped noses their slant without a modelled mesh.
/// </summary>
[GameBuiltins]
internal static class CarShapes
{
    public static void Register() => AssetLibrary.RegisterBuiltin("mesh:cars/wedge", () => Wedge());

    /// <summary>
    /// A unit prism whose cross-section is a right triangle: full height at z = −0.5, nothing at z = +0.5,
    /// so the slope faces +z and up. Flat-shaded, clockwise front faces seen from outside.
    /// </summary>
    public static Mesh Wedge()
    {
        Vec3 a = new(0, -0.5f, -0.5f), b = new(0, -0.5f, 0.5f), c = new(0, 0.5f, -0.5f);
        Vec3 l = new(-0.5f, 0, 0), r = new(0.5f, 0, 0);
        var v = new List<Vec3>();
        var n = new List<Vec3>();
        var uv = new List<Vec2>();
        var t = new List<int>();
        void Face(Vec3 normal, params Vec3[] corners)
        {
            int first = v.Count;
            foreach (Vec3 p in corners)
            {
                v.Add(p);
                n.Add(normal);
                uv.Add(new Vec2(p.X + 0.5f, p.Y + 0.5f));
            }
            for (int i = 1; i + 1 < corners.Length; i++)
            {
                int i0 = first, i1 = first + i, i2 = first + i + 1;
                // Keep cross(b − a, c − a) pointing out of the face.
                if (Vec3.Dot(Vec3.Cross(v[i1] - v[i0], v[i2] - v[i0]), normal) < 0) (i1, i2) = (i2, i1);
                t.Add(i0); t.Add(i1); t.Add(i2);
            }
        }
        Face(-Vec3.UnitY, a + l, b + l, b + r, a + r);
        Face(-Vec3.UnitZ, a + l, a + r, c + r, c + l);
        Face(Vec3.Normalize(new Vec3(0, 1, 1)), b + l, c + l, c + r, b + r);
        Face(-Vec3.UnitX, a + l, c + l, b + l);
        Face(Vec3.UnitX, a + r, b + r, c + r);
        var mesh = new Mesh("wedge") { Vertices = [.. v], Normals = [.. n], Uv = [.. uv], Triangles = [.. t] };
        mesh.RecalculateBounds();
        mesh.RecalculateTangents();
        return mesh;
    }
}
