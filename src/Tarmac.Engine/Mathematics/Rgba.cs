/*
 * Holds a colour as four independent float channels with componentwise blending and scaling, and
 * turns hex text into one; nothing here clamps the channels themselves, so arithmetic can take
 * them outside 0..1.
 */
namespace Tarmac.Engine.Mathematics;

/// <summary>A colour of four floats in 0..1.</summary>
public record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static Rgba White => new(1, 1, 1);
    public static Rgba Black => new(0, 0, 0);
    public static Rgba Clear => new(0, 0, 0, 0);
    public static Rgba Red => new(1, 0, 0);
    public static Rgba Green => new(0, 1, 0);
    public static Rgba Blue => new(0, 0, 1);
    public static Rgba Yellow => new(1, 0.92f, 0.016f);
    public static Rgba Cyan => new(0, 1, 1);
    public static Rgba Magenta => new(1, 0, 1);
    public static Rgba Gray => new(0.5f, 0.5f, 0.5f);

    public static Rgba Lerp(Rgba a, Rgba b, float t)
    {
        // Clamping t keeps the blend between a and b, so t = 1.5 gives b.
        t = Mathx.Clamp01(t);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>
    /// Alpha is scaled too: White * 0.5f is half transparent as well as grey.
    /// </summary>
    public static Rgba operator *(Rgba a, float f) => new(a.R * f, a.G * f, a.B * f, a.A * f);

    public Vec4 ToVec4() => new(R, G, B, A);

    /// <summary>Parses "#rrggbb" or "#rrggbbaa".</summary>
    public static bool TryParseHex(string text, out Rgba colour)
    {
        // A failed parse leaves all channels zero, alpha included, as default bypasses the
        // constructor's A = 1.
        colour = default;
        if (text.Length is not (7 or 9) || text[0] != '#') return false;
        if (!uint.TryParse(text.AsSpan(1), System.Globalization.NumberStyles.HexNumber, null, out uint v)) return false;
        // Six digits gain an opaque alpha byte, so both forms unpack alike: "#ff8000" becomes
        // 0xFF8000FF, giving R 1, G 128/255, B 0, A 1.
        if (text.Length == 7) v = (v << 8) | 0xFF;
        colour = new(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }
}
