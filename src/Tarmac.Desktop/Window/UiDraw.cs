using System.Numerics;
using Raylib_cs;

namespace Tarmac.Desktop;

/// <summary>Text and shape helpers for the interface, in screen pixels (origin top left).</summary>
internal static class UiDraw
{
    private const float Spacing = 0f;

    public static Vector2 Measure(Font font, string text, float size) => Raylib.MeasureTextEx(font, text, size, Spacing);

    /// <summary>Multi-line text placed by an anchor point.</summary>
    public static void TextBlock(Font font, string text, Vector2 at, float size, TextAnchor anchor, TextAlign align, Color colour)
    {
        int col = (int)anchor % 3, row = (int)anchor / 3;
        if (!text.Contains('\n'))
        {
            // One line, the usual case: no splitting.
            Vector2 m = Measure(font, text, size);
            Raylib.DrawTextEx(font, text, new Vector2(MathF.Round(at.X - m.X * col * 0.5f), MathF.Round(at.Y - size * 1.15f * row * 0.5f)), size, Spacing, colour);
            return;
        }
        string[] lines = text.Split('\n');
        float lineH = size * 1.15f;
        float width = 0;
        foreach (string l in lines) width = MathF.Max(width, Measure(font, l, size).X);
        float height = lines.Length * lineH;
        float x0 = at.X - width * col * 0.5f, y0 = at.Y - height * row * 0.5f;
        for (int i = 0; i < lines.Length; i++)
        {
            float w = Measure(font, lines[i], size).X;
            float x = align switch { TextAlign.Center => x0 + (width - w) * 0.5f, TextAlign.Right => x0 + width - w, _ => x0 };
            Raylib.DrawTextEx(font, lines[i], new Vector2(MathF.Round(x), MathF.Round(y0 + i * lineH)), size, Spacing, colour);
        }
    }

    /// <summary>Text inside a rectangle, aligned horizontally and centred vertically.</summary>
    public static void TextInRect(Font font, string text, Rectangle r, float size, TextAlign align, Color colour)
    {
        if (text.Length == 0 || size < 1f) return;
        float x = align switch { TextAlign.Left => r.X, TextAlign.Right => r.X + r.Width, _ => r.X + r.Width * 0.5f };
        TextAnchor anchor = align switch { TextAlign.Left => TextAnchor.MiddleLeft, TextAlign.Right => TextAnchor.MiddleRight, _ => TextAnchor.MiddleCenter };
        TextBlock(font, text, new Vector2(x, r.Y + r.Height * 0.5f), size, anchor, align, colour);
    }

    /// <summary>
    /// Part of a rectangle (optionally textured), rotated about a pivot: a horizontal or vertical
    /// fill from the left or bottom, or a radial fill clockwise from the top, as dials need.
    /// </summary>
    public static void FilledImage(Rectangle r, Vector2 pivot, float rotation, Texture2D tex, Color colour, FillMethod method, float amount, float originDeg, bool clockwise)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0f || r.Width <= 0 || r.Height <= 0) return;
        var origin = new Vector2(r.X + r.Width * pivot.X, r.Y + r.Height * pivot.Y);
        float rad = rotation * Mathx.Deg2Rad;
        float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        Vector2 Map(float u, float v)
        {
            Vector2 p = new Vector2(r.X + r.Width * u, r.Y + r.Height * v) - origin;
            return origin + new Vector2(p.X * cos - p.Y * sin, p.X * sin + p.Y * cos);
        }
        // A textured image gets a batch of its own: rlgl's batch entries switch textures with padding and keep
        // the last texture after a reset to 0, which showed as clipped icons and glyphs sampling the icon.
        bool textured = tex.Id != Rlgl.GetTextureIdDefault();
        if (textured) Rlgl.DrawRenderBatchActive();
        // Begin first: a change of draw mode starts a batch entry on the default texture, which would drop a texture set before it.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        if (method == FillMethod.Radial360 && amount < 1f)
        {
            const int steps = 48;
            int n = Math.Max(1, (int)MathF.Ceiling(steps * amount));
            float start = originDeg * Mathx.Deg2Rad, sweep = amount * MathF.Tau * (clockwise ? 1f : -1f);
            Vector2 prev = EdgePoint(start);
            for (int i = 1; i <= n; i++)
            {
                Vector2 next = EdgePoint(start + sweep * i / n);
                Tri(0.5f, 0.5f, prev.X, prev.Y, next.X, next.Y);
                prev = next;
            }
        }
        else
        {
            float u1 = method == FillMethod.Horizontal ? amount : 1f;
            float v0 = method == FillMethod.Vertical ? 1f - amount : 0f;
            Tri(0, v0, u1, v0, u1, 1);
            Tri(0, v0, u1, 1, 0, 1);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        if (textured) Rlgl.DrawRenderBatchActive();

        // Culling is off for the interface, so either sweep direction shows.
        void Tri(float au, float av, float bu, float bv, float cu, float cv)
        {
            Vtx(au, av); Vtx(cu, cv); Vtx(bu, bv);
        }
        void Vtx(float u, float v)
        {
            Vector2 p = Map(u, v);
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    /// <summary>The point on the unit square's border (u, v in 0..1) in a direction clockwise from the top.</summary>
    private static Vector2 EdgePoint(float angle)
    {
        float dx = MathF.Sin(angle), dy = -MathF.Cos(angle);
        float m = MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
        return new Vector2(0.5f + dx / m * 0.5f, 0.5f + dy / m * 0.5f);
    }
}
