namespace Tarmac.Engine.Assets;

/// <summary>How a mesh looks: a colour, an optional texture, and whether vertex colours give transparency.</summary>
public sealed class Material : Asset
{
    public Rgba Color = Rgba.White;
    public Texture? Texture;
    /// <summary>Vertex colours multiply the colour and their alpha makes the mesh transparent (skid marks).</summary>
    public bool VertexColorAlpha;
    /// <summary>Unlit materials ignore the lights (sky, interface-like props).</summary>
    public bool Unlit;
    /// <summary>
    /// Bend vertices with the curved-world parameters. On by default: a scene without a bend sets none and stays flat,
    /// and the road, scenery and skid marks of a curved one bend together.
    /// </summary>
    public bool CurvedWorld = true;
    public Vec2 TextureScale = Vec2.One;
    /// <summary>Both sides are drawn: thin surfaces seen from below, such as a road rolled over.</summary>
    public bool TwoSided;
    /// <summary>0: a dielectric (paint, plastic); 1: bare metal, which takes its highlights in its own colour.</summary>
    public float Metallic;
    /// <summary>0: a mirror-sharp highlight; 1: none.</summary>
    public float Roughness = 1f;
    /// <summary>Light of its own (lamps), added whatever lights the scene has.</summary>
    public Rgba Emissive = new(0f, 0f, 0f, 1f);

    /// <summary>A separate copy a component may change without touching the shared material.</summary>
    public Material Instance() => new()
    {
        Name = Name + " (instance)",
        Color = Color,
        Texture = Texture,
        VertexColorAlpha = VertexColorAlpha,
        Unlit = Unlit,
        CurvedWorld = CurvedWorld,
        TextureScale = TextureScale,
        TwoSided = TwoSided,
        Metallic = Metallic,
        Roughness = Roughness,
        Emissive = Emissive,
    };
}
