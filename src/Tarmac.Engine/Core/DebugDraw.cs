/*
 * Collects shapes as plain items for a backend to draw. Each drawing call copies the current
 * Colour and Matrix into its item, so changing them affects only later shapes, and Clear empties
 * the list and resets both.
 */
namespace Tarmac.Engine.Core;

public enum DebugShape { Line, WireSphere, Sphere, WireBox, Box }

/// <summary>
/// What B holds depends on the shape: a line's end point, a box's size, or a sphere's radius
/// repeated in all three components.
/// </summary>
public readonly record struct DebugItem(DebugShape Shape, Vec3 A, Vec3 B, Rgba Colour, System.Numerics.Matrix4x4 Transform);

/// <summary>Debug drawing collected each frame; the backend draws it in its overlay or editor view.</summary>
public sealed class DebugDraw
{
    private readonly List<DebugItem> _items = [];

    public Rgba Colour { get; set; } = Rgba.White;
    /// <summary>Applied to box shapes (for oriented boxes).</summary>
    public System.Numerics.Matrix4x4 Matrix { get; set; } = System.Numerics.Matrix4x4.Identity;
    public IReadOnlyList<DebugItem> Items => _items;

    public void Clear()
    {
        _items.Clear();
        Colour = Rgba.White;
        Matrix = System.Numerics.Matrix4x4.Identity;
    }

    public void Line(Vec3 from, Vec3 to) => _items.Add(new(DebugShape.Line, from, to, Colour, Matrix));
    /// <summary>
    /// The direction's length counts: from (1, 0, 0) along (0, 2, 0) the line ends at (1, 2, 0).
    /// </summary>
    public void Ray(Vec3 from, Vec3 direction) => Line(from, from + direction);
    public void WireSphere(Vec3 centre, float radius) => _items.Add(new(DebugShape.WireSphere, centre, new Vec3(radius), Colour, Matrix));
    public void Sphere(Vec3 centre, float radius) => _items.Add(new(DebugShape.Sphere, centre, new Vec3(radius), Colour, Matrix));
    public void WireBox(Vec3 centre, Vec3 size) => _items.Add(new(DebugShape.WireBox, centre, size, Colour, Matrix));
    public void Box(Vec3 centre, Vec3 size) => _items.Add(new(DebugShape.Box, centre, size, Colour, Matrix));
}
