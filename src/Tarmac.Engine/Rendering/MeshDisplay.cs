namespace Tarmac.Engine.Rendering;

/// <summary>Draws a mesh on its object with a material.</summary>
public sealed class MeshDisplay : Component
{
    public Mesh? Mesh;
    public Material? Material;
    /// <summary>Per-object colour multiplied into the material's, so copies can differ without a new material.</summary>
    public Rgba Tint = Rgba.White;
    public bool CastShadows = true;
}
