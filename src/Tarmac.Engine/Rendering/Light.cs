namespace Tarmac.Engine.Rendering;

public enum LightKind { Directional, Point, Spot }

/// <summary>
/// A light: directional (sun) along the object's +z, or point and spot lights with a range
/// (brake and reverse lights switch with <see cref="Component.Enabled"/> or their intensity).
/// </summary>
public sealed class Light : Component
{
    public LightKind Kind = LightKind.Directional;
    public Rgba Color = Rgba.White;
    public float Intensity = 1f;
    public float Range = 10f;
    /// <summary>Full cone angle of a spot light, degrees.</summary>
    public float SpotAngle = 60f;
    /// <summary>Ambient light added everywhere (directional lights only).</summary>
    public Rgba Ambient = new(0.35f, 0.37f, 0.42f, 1f);
}
