using Tarmac.Engine;
using Tarmac.Game.Spline;

namespace Tarmac.Game.Waypoints;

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
