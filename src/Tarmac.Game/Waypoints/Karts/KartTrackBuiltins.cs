using Tarmac.Game.Spline;

namespace Tarmac.Game.Waypoints.Karts;

/// <summary>The kart track's barrier rails, one for each side of the road, facing the deck.</summary>
[GameBuiltins]
public static class KartTrackBuiltins
{
    /// <summary>Distance of each rail from the road's centre line: just outside the kerbs.</summary>
    public const float RailOffset = 5.2f;

    public static void Register()
    {
        AssetLibrary.RegisterBuiltin("mesh:karts/barrier-left", () => Rail(false));
        AssetLibrary.RegisterBuiltin("mesh:karts/barrier-right", () => Rail(true));
        AssetLibrary.RegisterBuiltin("mesh:karts/deck-collision", DeckCollision);
        AssetLibrary.RegisterBuiltin("mesh:karts/rails-collision", RailsCollision);
    }

    // Karts collide with the road through a few large triangles: the drawn deck and rails have hundreds
    // per segment, and every one a moving body touches costs a contact test each physics step.

    /// <summary>The deck as one flat quad across the whole width, kerbs included.</summary>
    public static Mesh DeckCollision() => Quads("kart deck collision",
        [new(-4.5f, 0f, 0f), new(-4.5f, 0f, 1f), new(4.5f, 0f, 1f), new(4.5f, 0f, 0f)]);

    /// <summary>Both rails as upright quads facing the road (and facing away, so neither side lets a kart through).</summary>
    public static Mesh RailsCollision()
    {
        float x = RailOffset - 0.05f, h = 1.2f;
        return Quads("kart rails collision",
            [new(-x, 0f, 0f), new(-x, h, 0f), new(-x, h, 1f), new(-x, 0f, 1f),
             new(-x, 0f, 1f), new(-x, h, 1f), new(-x, h, 0f), new(-x, 0f, 0f),
             new(x, 0f, 1f), new(x, h, 1f), new(x, h, 0f), new(x, 0f, 0f),
             new(x, 0f, 0f), new(x, h, 0f), new(x, h, 1f), new(x, 0f, 1f)]);
    }

    /// <summary>Quads given as four corners each, clockwise seen from their front.</summary>
    private static Mesh Quads(string name, Vec3[] corners)
    {
        var t = new int[corners.Length / 4 * 6];
        for (int q = 0, k = 0; q < corners.Length; q += 4)
        {
            t[k++] = q; t[k++] = q + 1; t[k++] = q + 2;
            t[k++] = q; t[k++] = q + 2; t[k++] = q + 3;
        }
        var uv = new Vec2[corners.Length];
        var mesh = new Mesh(name) { Vertices = corners, Uv = uv, Triangles = t };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>The shipped rail moved out to one side; the right one is mirrored so its face still looks at the road.</summary>
    public static Mesh Rail(bool right)
    {
        Mesh rail = RoadMeshes.Barrier(1f, 1);
        Vec3[] v = rail.Vertices;
        var moved = new Vec3[v.Length];
        for (int i = 0; i < v.Length; i++) moved[i] = right ? v[i] with { X = RailOffset - v[i].X } : v[i] with { X = v[i].X - RailOffset };
        int[] t = rail.Triangles;
        var tris = (int[])t.Clone();
        // A mirror turns the winding inside out: swap two corners of every triangle.
        if (right)
            for (int i = 0; i < tris.Length; i += 3) (tris[i + 1], tris[i + 2]) = (tris[i + 2], tris[i + 1]);
        var mesh = new Mesh(right ? "kart barrier right" : "kart barrier left") { Vertices = moved, Uv = rail.Uv, Triangles = tris };
        mesh.RecalculateNormals();
        mesh.RecalculateTangents();
        mesh.RecalculateBounds();
        return mesh;
    }
}
