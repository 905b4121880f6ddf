using Tarmac.Game.Spline;

namespace Tarmac.Game.Flow.Levels;

/// <summary>Meshes the levels name: barrier rails standing on either kerb of the road deck, facing the road.</summary>
[GameBuiltins]
public static class LevelBuiltins
{
    /// <summary>Half the deck's width at the kerb top, where a rail stands.</summary>
    public const float KerbOffset = 4.3f;

    public static void Register()
    {
        AssetLibrary.RegisterBuiltin("mesh:road/barrier-left", () => KerbBarrier(left: true));
        AssetLibrary.RegisterBuiltin("mesh:road/barrier-right", () => KerbBarrier(left: false));
    }

    /// <summary>The barrier profile moved onto one kerb; the right one is mirrored so its beam faces the road too.</summary>
    public static Mesh KerbBarrier(bool left)
    {
        Mesh source = RoadMeshes.Barrier();
        Vec3[] v = source.Vertices;
        var moved = new Vec3[v.Length];
        for (int i = 0; i < v.Length; i++)
            moved[i] = left ? v[i] with { X = v[i].X - KerbOffset } : v[i] with { X = KerbOffset - v[i].X };
        int[] t = (int[])source.Triangles.Clone();
        // Mirroring turns the faces inside out; swap two corners of each triangle to turn them back.
        if (!left)
            for (int i = 0; i < t.Length; i += 3) (t[i + 1], t[i + 2]) = (t[i + 2], t[i + 1]);
        var mesh = new Mesh(left ? "barrier left" : "barrier right") { Vertices = moved, Uv = source.Uv, Triangles = t };
        mesh.RecalculateNormals();
        mesh.RecalculateTangents();
        mesh.RecalculateBounds();
        return mesh;
    }
}
