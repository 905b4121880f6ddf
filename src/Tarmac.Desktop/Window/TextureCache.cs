using Raylib_cs;
using EngineTexture = Tarmac.Engine.Assets.Texture;

namespace Tarmac.Desktop;

/// <summary>Engine textures loaded on first use, kept on the engine texture.</summary>
internal static class TextureCache
{
    /// <summary>
    /// Carries the default texture's id, by which UiDraw.FilledImage recognises an untextured fill.
    /// </summary>
    public static Texture2D White => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    public static Texture2D Get(EngineTexture? texture)
    {
        if (texture == null) return White;
        if (texture.BackendHandle is Texture2D t) return t;
        Texture2D loaded = White;
        if (texture.Data is { Length: > 0 } data) loaded = FromMemory(data);
        else if (texture.FilePath != null && File.Exists(texture.FilePath)) loaded = Raylib.LoadTexture(texture.FilePath);
        if (loaded.Id != 0 && loaded.Id != White.Id)
        {
            Raylib.GenTextureMipmaps(ref loaded);
            Raylib.SetTextureFilter(loaded, TextureFilter.Trilinear);
            // Roads and ground are seen at a grazing angle: without it their lines blur into grey a few metres ahead.
            Raylib.SetTextureFilter(loaded, TextureFilter.Anisotropic4X);
            Raylib.SetTextureWrap(loaded, TextureWrap.Repeat);
        }
        else loaded = White;
        texture.BackendHandle = loaded;
        return loaded;
    }

    private static unsafe Texture2D FromMemory(byte[] data)
    {
        // PNG and JPEG both start with a signature the decoder needs named as an extension.
        string ext = data.Length > 2 && data[0] == 0xFF && data[1] == 0xD8 ? ".jpg" : ".png";
        Raylib_cs.Image img = Raylib.LoadImageFromMemory(ext, data);
        if (img.Data == null) return White;
        Texture2D t = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        return t;
    }

    /// <summary>
    /// Adding 0.5 before the truncating cast rounds to nearest: 0.5 becomes 128. Clamping stops
    /// out-of-range channels wrapping: 1.2 gives 306, then 255.
    /// </summary>
    public static Color ToColor(Rgba c) => new(
        (byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));

    public static Rgba Multiply(Rgba a, Rgba b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
