namespace Tarmac.Engine.Assets;

/// <summary>Something a file can name by reference: a mesh, a material, a sound, a texture, a template.</summary>
public abstract class Asset
{
    /// <summary>How files name this asset ("mesh:builtin/box"); null for assets made at run time.</summary>
    public string? Reference { get; set; }
    public string Name { get; set; } = "";
}

/// <summary>A picture file the backend loads on first use.</summary>
public sealed class Texture : Asset
{
    public string? FilePath { get; init; }
    /// <summary>The picture's file bytes (PNG or JPEG) when it comes from inside another file, such as a model.</summary>
    public byte[]? Data { get; init; }
    /// <summary>Set by the backend once loaded.</summary>
    public object? BackendHandle { get; set; }
}
