/*
 * Loads the interface font from the content folder with a fixed set of characters, falling back to
 * raylib's default font if the file is missing.
 */
using Raylib_cs;

namespace Tarmac.Desktop;

/// <summary>The interface font, DejaVu Sans from content/fonts, with Latin-1 and a few signs.</summary>
internal static class Fonts
{
    public static Font Load(string contentDir)
    {
        string path = Path.Combine(contentDir, "fonts", "DejaVuSans.ttf");
        if (!File.Exists(path))
        {
            Console.Error.WriteLine($"Font {path} is missing; using raylib's small default font.");
            return Raylib.GetFontDefault();
        }
        var codepoints = new List<int>();
        // This loop and the next skip the control codes, 0 to 31 and 127 to 159.
        for (int c = 32; c < 127; c++) codepoints.Add(c);
        for (int c = 160; c < 256; c++) codepoints.Add(c);
        codepoints.AddRange([0x2013, 0x2014, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x00D7]);
        int[] cps = [.. codepoints];
        Font font = Raylib.LoadFontFromMemory(".ttf", File.ReadAllBytes(path), 64, cps, cps.Length);
        // Trilinear filtering blends between mipmap levels, so they are generated before the
        // filter is set.
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }
}
