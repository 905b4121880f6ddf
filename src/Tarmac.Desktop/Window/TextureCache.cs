using Raylib_cs;
using EngineTexture = Tarmac.Engine.Assets.Texture;

namespace Tarmac.Desktop;

/// <summary>Engine textures loaded on first use, kept on the engine texture.</summary>
internal static class TextureCache
{
    public static Texture2D White => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    public static Texture2D Get(EngineTexture? texture)
    {
        if (texture == null) return White;
        if (texture.BackendHandle is Texture2D t) return t;
        Texture2D loaded = White;
        if (texture.FilePath != null && File.Exists(texture.FilePath))
        {
            loaded = Raylib.LoadTexture(texture.FilePath);
            if (loaded.Id != 0)
            {
                Raylib.GenTextureMipmaps(ref loaded);
                Raylib.SetTextureFilter(loaded, TextureFilter.Trilinear);
                Raylib.SetTextureWrap(loaded, TextureWrap.Repeat);
            }
            else loaded = White;
        }
        texture.BackendHandle = loaded;
        return loaded;
    }

    public static Color ToColor(Rgba c) => new(
        (byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));

    public static Rgba Multiply(Rgba a, Rgba b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
