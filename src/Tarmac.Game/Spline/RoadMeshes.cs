namespace Tarmac.Game.Spline;

/// <summary>
/// The shipped segment meshes, laid along +z from z = 0 to z = length: a road deck with a kerb on
/// each side, and a barrier rail. Their UVs run 0..1 along the segment, so the texture repeats once per segment.
/// </summary>
public static class RoadMeshes
{
    // Across the road: kerb lip, kerb top, deck edge ... deck edge, kerb top, kerb lip (10 columns).
    private static readonly float[] RoadX = [-4.5f, -4.2f, -4.0f, -2.0f, -0.7f, 0.7f, 2.0f, 4.0f, 4.2f, 4.5f];
    private static readonly float[] RoadY = [-0.3f, 0.15f, 0f, 0f, 0f, 0f, 0f, 0f, 0.15f, -0.3f];

    /// <summary>A deck 8 wide with kerbs, 10 vertices across and rows + 1 along (50 vertices for 4 rows).</summary>
    public static Mesh RoadSegment(float length = 1f, int rows = 4) => Grid("road segment", RoadX, RoadY, length, rows);

    /// <summary>
    /// A kerb stone strip lying a centimetre over one kerb of the deck (the right one, or the left), from the deck's
    /// edge over the kerb's top to its lip; its UVs run 0..1 across and along like the road's.
    /// </summary>
    public static Mesh KerbStrip(bool left, float length = 1f, int rows = 4)
    {
        float[] x = [4.0f, 4.2f, 4.46f], y = [0.012f, 0.162f, -0.15f];
        if (left)
        {
            x = [-4.46f, -4.2f, -4.0f];
            y = [-0.15f, 0.162f, 0.012f];
        }
        return Grid(left ? "kerb left" : "kerb right", x, y, length, rows);
    }

    /// <summary>A barrier rail profile (a W-beam on a post line), centred on x = 0, standing on y = 0.</summary>
    public static Mesh Barrier(float length = 1f, int rows = 1)
    {
        // A closed profile, walked so that the material lies on the right of each edge and faces point outwards.
        float[] x = [0f, -0.05f, -0.05f, 0.05f, 0.15f, 0.05f, 0.15f, 0.05f, 0.15f, 0f, 0f];
        float[] y = [0f, 0f, 1.0f, 1.0f, 0.95f, 0.85f, 0.75f, 0.65f, 0.55f, 0.5f, 0f];
        return Grid("barrier segment", x, y, length, rows);
    }

    /// <summary>A strip of quads: columns across (x, y), rows along +z, with front faces upward / outward.</summary>
    private static Mesh Grid(string name, float[] xs, float[] ys, float length, int rows)
    {
        int cols = xs.Length;
        var v = new Vec3[cols * (rows + 1)];
        var uv = new Vec2[v.Length];
        float totalAcross = 0f;
        var across = new float[cols];
        for (int i = 1; i < cols; i++)
        {
            totalAcross += MathF.Sqrt((xs[i] - xs[i - 1]) * (xs[i] - xs[i - 1]) + (ys[i] - ys[i - 1]) * (ys[i] - ys[i - 1]));
            across[i] = totalAcross;
        }
        for (int r = 0; r <= rows; r++)
            for (int i = 0; i < cols; i++)
            {
                float along = (float)r / rows;
                v[r * cols + i] = new Vec3(xs[i], ys[i], along * length);
                uv[r * cols + i] = new Vec2(totalAcross > 0f ? across[i] / totalAcross : 0f, along);
            }
        var t = new int[rows * (cols - 1) * 6];
        int k = 0;
        for (int r = 0; r < rows; r++)
            for (int i = 0; i + 1 < cols; i++)
            {
                int a = r * cols + i, b = a + 1, c = a + cols, d = c + 1;
                // Clockwise seen from above for the deck: a (near left), c (far left), d (far right).
                t[k++] = a; t[k++] = c; t[k++] = d;
                t[k++] = a; t[k++] = d; t[k++] = b;
            }
        var mesh = new Mesh(name) { Vertices = v, Uv = uv, Triangles = t };
        mesh.RecalculateNormals();
        mesh.RecalculateTangents();
        mesh.RecalculateBounds();
        return mesh;
    }
}

/// <summary>The toolkit's meshes that scene files can name.</summary>
[GameBuiltins]
public static class SplineBuiltins
{
    public static void Register()
    {
        AssetLibrary.RegisterBuiltin("mesh:road/segment", () => RoadMeshes.RoadSegment());
        AssetLibrary.RegisterBuiltin("mesh:road/barrier", () => RoadMeshes.Barrier());
        AssetLibrary.RegisterBuiltin("mesh:spline/box", () => SplineFormer.DummyBox);
        AssetLibrary.RegisterBuiltin("mesh:road/kerb-left", () => RoadMeshes.KerbStrip(left: true));
        AssetLibrary.RegisterBuiltin("mesh:road/kerb-right", () => RoadMeshes.KerbStrip(left: false));
    }
}
