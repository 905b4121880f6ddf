/*
 * Draws each queued debug item with raylib, converting its points through GlSpace first. Lines and
 * spheres go straight to raylib calls, while boxes are built here from eight corners and two index
 * tables.
 */
using System.Numerics;
using Raylib_cs;

namespace Tarmac.Desktop;

/// <summary>The engine's debug drawing in the 3D pass (inside the mirrored view).</summary>
internal static class DebugShapes
{
    /// <summary>
    /// Scratch space that each Box call overwrites, so boxes must be drawn one at a time.
    /// </summary>
    private static readonly Vector3[] Corners = new Vector3[8];
    /// <summary>
    /// Pairs of corner indices. Bits 0, 1 and 2 of an index select the positive X, Y and Z side, so
    /// corner 5 is +X, -Y, +Z, and the two ends of an edge differ in one bit.
    /// </summary>
    private static readonly int[] Edges = [0, 1, 1, 3, 3, 2, 2, 0, 4, 5, 5, 7, 7, 6, 6, 4, 0, 4, 1, 5, 2, 6, 3, 7];
    // Faces as quads of corner indices.
    private static readonly int[] Faces = [0, 1, 3, 2, 4, 6, 7, 5, 0, 4, 5, 1, 2, 3, 7, 6, 0, 2, 6, 4, 1, 5, 7, 3];

    public static void Draw(DebugDraw draw)
    {
        foreach (DebugItem item in draw.Items)
        {
            Color c = TextureCache.ToColor(item.Colour);
            switch (item.Shape)
            {
                case DebugShape.Line:
                    Raylib.DrawLine3D(GlSpace.Point(item.A), GlSpace.Point(item.B), c);
                    break;
                case DebugShape.WireSphere:
                    Raylib.DrawSphereWires(GlSpace.Point(item.A), item.B.X, 8, 12, c);
                    // For spheres, B carries the radius in X.
                    break;
                case DebugShape.Sphere:
                    Raylib.DrawSphereEx(GlSpace.Point(item.A), item.B.X, 8, 12, c);
                    break;
                case DebugShape.WireBox or DebugShape.Box:
                    Box(item, c);
                    break;
            }
        }
    }

    private static void Box(in DebugItem item, Color c)
    {
        // For boxes, B is the full size and A the centre before Transform is applied.
        Vector3 h = item.B * 0.5f;
        for (int i = 0; i < 8; i++)
        {
            var local = new Vector3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z);
            Corners[i] = GlSpace.Point(Vector3.Transform(item.A + local, item.Transform));
        }
        if (item.Shape == DebugShape.WireBox)
        {
            for (int e = 0; e < Edges.Length; e += 2) Raylib.DrawLine3D(Corners[Edges[e]], Corners[Edges[e + 1]], c);
            return;
        }
        // Corners go round each face, so 0, 1, 3, 2 splits into triangles 0, 1, 3 and 0, 3, 2.
        for (int f = 0; f < Faces.Length; f += 4)
        {
            Raylib.DrawTriangle3D(Corners[Faces[f]], Corners[Faces[f + 1]], Corners[Faces[f + 2]], c);
            Raylib.DrawTriangle3D(Corners[Faces[f]], Corners[Faces[f + 2]], Corners[Faces[f + 3]], c);
        }
    }
}
