using System.Numerics;
using Raylib_cs;

namespace Tarmac.Desktop;

/// <summary>Text and shape helpers for the interface, in screen pixels (origin top left).</summary>
internal static unsafe class UiDraw
{
    private const float Spacing = 0f;

    // Text goes to raylib as NUL-terminated UTF-8 from one reused buffer: its string overloads
    // encode every call anew. Window code draws on one thread.
    private static byte[] _utf8 = new byte[256];

    // Between Begin and End, untextured shapes are drawn with a shader that reads no texture. Under
    // the software renderer sampling the 1×1 white texture was about a third of the interface's pixel
    // cost, and multiplying by its 1.0 changes no pixel. A shader change flushes the batch, so the
    // shader is switched only where shapes and textured quads alternate.
    private static Shader _flat;
    private static bool _flatActive, _flatOn;

    /// <summary>Starts an interface pass whose untextured shapes use <paramref name="flat"/> (colour only).</summary>
    public static void Begin(Shader flat)
    {
        _flat = flat;
        _flatActive = flat.Id != 0;
    }

    /// <summary>Ends the pass: what was batched is drawn and the default shader is back.</summary>
    public static void End()
    {
        Textures();
        _flatActive = false;
    }

    /// <summary>A fragment shader writing the vertex colour, for <see cref="Begin"/>.</summary>
    public static Shader LoadFlatShader() => Raylib.LoadShaderFromMemory(null,
        "#version 330\nin vec4 fragColor;\nout vec4 finalColor;\nvoid main() { finalColor = fragColor; }\n");

    private static void Shapes()
    {
        if (!_flatActive || _flatOn) return;
        Raylib.BeginShaderMode(_flat);
        _flatOn = true;
    }

    private static void Textures()
    {
        if (!_flatOn) return;
        Raylib.EndShaderMode();
        _flatOn = false;
    }

    // Blending a fully transparent colour leaves every pixel as it was, so such draws are skipped
    // (a fade at rest covers the whole screen).
    private static bool Invisible(Color c) => c.A == 0;

    public static void Rect(Rectangle r, Color c)
    {
        if (Invisible(c)) return;
        Shapes();
        Raylib.DrawRectangleRec(r, c);
    }

    public static void RectLines(Rectangle r, float thickness, Color c)
    {
        if (Invisible(c)) return;
        Shapes();
        Raylib.DrawRectangleLinesEx(r, thickness, c);
    }

    public static void Rounded(Rectangle r, float roundness, int segments, Color c)
    {
        if (Invisible(c)) return;
        Shapes();
        Raylib.DrawRectangleRounded(r, roundness, segments, c);
    }

    public static void RoundedLines(Rectangle r, float roundness, int segments, float thickness, Color c)
    {
        if (Invisible(c)) return;
        Shapes();
        Raylib.DrawRectangleRoundedLinesEx(r, roundness, segments, thickness, c);
    }

    /// <summary>The buffer holding <paramref name="text"/> as NUL-terminated UTF-8.</summary>
    private static byte[] Utf8(ReadOnlySpan<char> text)
    {
        int need = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_utf8.Length < need) _utf8 = new byte[Math.Max(need, _utf8.Length * 2)];
        int n = System.Text.Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[n] = 0;
        return _utf8;
    }

    public static Vector2 Measure(Font font, string text, float size) => Measure(font, text.AsSpan(), size);

    public static Vector2 Measure(Font font, ReadOnlySpan<char> text, float size)
    {
        fixed (byte* p = Utf8(text)) return Raylib.MeasureTextEx(font, (sbyte*)p, size, Spacing);
    }

    private static void Line(Font font, ReadOnlySpan<char> text, Vector2 at, float size, Color colour)
    {
        fixed (byte* p = Utf8(text)) Raylib.DrawTextEx(font, (sbyte*)p, at, size, Spacing, colour);
    }

    /// <summary>Multi-line text placed by an anchor point.</summary>
    public static void TextBlock(Font font, string text, Vector2 at, float size, TextAnchor anchor, TextAlign align, Color colour)
    {
        if (Invisible(colour)) return;
        Textures();
        int col = (int)anchor % 3, row = (int)anchor / 3;
        if (!text.Contains('\n'))
        {
            // One line, the usual case.
            Vector2 m = Measure(font, text, size);
            Line(font, text, new Vector2(MathF.Round(at.X - m.X * col * 0.5f), MathF.Round(at.Y - size * 1.15f * row * 0.5f)), size, colour);
            return;
        }
        float lineH = size * 1.15f;
        float width = 0;
        int lines = 0;
        for (int start = 0; start >= 0; start = NextLine(text, start)) { width = MathF.Max(width, Measure(font, LineAt(text, start), size).X); lines++; }
        float height = lines * lineH;
        float x0 = at.X - width * col * 0.5f, y0 = at.Y - height * row * 0.5f;
        int i = 0;
        for (int start = 0; start >= 0; start = NextLine(text, start), i++)
        {
            ReadOnlySpan<char> l = LineAt(text, start);
            float w = Measure(font, l, size).X;
            float x = align switch { TextAlign.Center => x0 + (width - w) * 0.5f, TextAlign.Right => x0 + width - w, _ => x0 };
            Line(font, l, new Vector2(MathF.Round(x), MathF.Round(y0 + i * lineH)), size, colour);
        }
    }

    private static ReadOnlySpan<char> LineAt(string text, int start)
    {
        int end = text.IndexOf('\n', start);
        return text.AsSpan(start, (end < 0 ? text.Length : end) - start);
    }

    /// <summary>Where the line after the one at <paramref name="start"/> begins, or −1 after the last.</summary>
    private static int NextLine(string text, int start)
    {
        int end = text.IndexOf('\n', start);
        return end < 0 ? -1 : end + 1;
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
        if (amount <= 0f || r.Width <= 0 || r.Height <= 0 || Invisible(colour)) return;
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
        if (textured) { Textures(); Rlgl.DrawRenderBatchActive(); }
        else Shapes();
        // Begin first: a change of draw mode starts a batch entry on the default texture, which would drop a texture set before it.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        if (method == FillMethod.Radial360 && amount < 1f)
        {
            const int steps = 48;
            int n = Math.Max(1, (int)MathF.Ceiling(steps * amount));
            float start = originDeg * Mathx.Deg2Rad, sweep = amount * MathF.Tau * (clockwise ? 1f : -1f);
            Span<Vector2> edge = stackalloc Vector2[steps + 1];
            int count = 0;
            for (int i = 0; i <= n; i++)
            {
                Vector2 next = EdgePoint(start + sweep * i / n);
                // Steps along one side of the square lie on one line: their slivers make one triangle,
                // the same pixels with fewer triangles (the software renderer pays per triangle).
                if (count >= 2 && SameSide(edge[count - 2], edge[count - 1], next)) edge[count - 1] = next;
                else edge[count++] = next;
            }
            for (int i = 1; i < count; i++) Tri(0.5f, 0.5f, edge[i - 1].X, edge[i - 1].Y, edge[i].X, edge[i].Y);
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

    private static bool SameSide(Vector2 a, Vector2 b, Vector2 c) =>
        a.X == b.X && b.X == c.X && (a.X == 0f || a.X == 1f) || a.Y == b.Y && b.Y == c.Y && (a.Y == 0f || a.Y == 1f);

    /// <summary>The point on the unit square's border (u, v in 0..1) in a direction clockwise from the top.</summary>
    private static Vector2 EdgePoint(float angle)
    {
        float dx = MathF.Sin(angle), dy = -MathF.Cos(angle);
        float m = MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
        return new Vector2(0.5f + dx / m * 0.5f, 0.5f + dy / m * 0.5f);
    }
}
