namespace Tarmac.Engine.Ui;

/// <summary>
/// Placement of an interface object inside its parent, in reference pixels (1280×720 canvas):
/// anchors are fractions of the parent with (0,0) at its top left; the offset moves the pivot from the anchor point.
/// </summary>
public sealed class UiRect
{
    /// <summary>Anchor corners as fractions of the parent rectangle, (0,0) top left, (1,1) bottom right.</summary>
    public Vec2 AnchorMin = new(0.5f, 0.5f);
    public Vec2 AnchorMax = new(0.5f, 0.5f);
    /// <summary>Point of this rectangle placed at the anchor, as a fraction of its size.</summary>
    public Vec2 Pivot = new(0.5f, 0.5f);
    /// <summary>Offset of the pivot from the anchor point, in reference pixels.</summary>
    public Vec2 Offset;
    /// <summary>Size in reference pixels, added to the stretch between the anchors.</summary>
    public Vec2 Size = new(100, 100);

    public UiRect Clone() => (UiRect)MemberwiseClone();

    /// <summary>This rectangle inside a parent rectangle (same units).</summary>
    public ScreenRect Resolve(ScreenRect parent)
    {
        float ax0 = parent.X + parent.Width * AnchorMin.X, ay0 = parent.Y + parent.Height * AnchorMin.Y;
        float ax1 = parent.X + parent.Width * AnchorMax.X, ay1 = parent.Y + parent.Height * AnchorMax.Y;
        float w = ax1 - ax0 + Size.X, h = ay1 - ay0 + Size.Y;
        float px = ax0 + (ax1 - ax0) * Pivot.X + Offset.X, py = ay0 + (ay1 - ay0) * Pivot.Y + Offset.Y;
        return new ScreenRect(px - w * Pivot.X, py - h * Pivot.Y, w, h);
    }
}
