/*
 * Reads the font file whole, checks its bytes, then has raylib draw a fixed set of characters into
 * a texture that is prepared for smooth scaling. An unreadable file, a damaged one and one raylib
 * rejects each end in a log line and raylib's default font, so the interface still has something
 * to draw with.
 */
using Raylib_cs;

namespace Tarmac.Desktop;

/// <summary>The interface font, DejaVu Sans from content/fonts, with Latin-1 and a few signs.</summary>
internal static class Fonts
{
    public static Font Load(string contentDir, DevLog log)
    {
        string path = Path.Combine(contentDir, "fonts", "DejaVuSans.ttf");
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"Font {path} cannot be read ({e.Message}); using raylib's small built-in font.");
            return Raylib.GetFontDefault();
        }
        // The native rasteriser trusts the file's offsets: a damaged font would crash it, not fail.
        if (TrueTypeCheck.Problem(bytes) is { } problem)
        {
            log.Write($"Font {path} is damaged ({problem}); using raylib's small built-in font.");
            return Raylib.GetFontDefault();
        }
        // Only characters listed here get a glyph of their own: 95 of printable ASCII (32 to 126),
        // 96 of Latin-1 (160 to 255), then dashes, quotes, arrows and the like.
        var codepoints = new List<int>();
        for (int c = 32; c < 127; c++) codepoints.Add(c);
        for (int c = 160; c < 256; c++) codepoints.Add(c);
        codepoints.AddRange([0x2013, 0x2014, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x00D7]);
        int[] cps = [.. codepoints];
        Font font = Raylib.LoadFontFromMemory(".ttf", bytes, 64, cps, cps.Length);
        if (!Raylib.IsFontValid(font))
        {
            log.Write($"Font {path} could not be loaded; using raylib's small built-in font.");
            return Raylib.GetFontDefault();
        }
        // Trilinear filtering blends between mipmap levels, so they must exist before it is set;
        // they keep text drawn well below the loaded size of 64 smooth.
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }
}
