namespace Tarmac.Game.Ads.Coins;

/// <summary>
/// The coin effect counts positions in screen pixels with y up the screen, as the camera's screen points
/// do; the interface lays out top-down from its rects. This is the one place that converts, so a burst
/// rises and a pick-up bursts where it is seen.
/// </summary>
internal static class ScreenPoints
{
    /// <summary>Where an interface object's pivot is drawn: pixels from the left and from the bottom.</summary>
    public static Vec3 Of(SceneObject o, Vec2 screen)
    {
        Vec2 p = UiLayout.PivotScreenPoint(o, screen);
        return new Vec3(p.X, p.Y, 0f);
    }

    /// <summary>Moves an interface object so that its pivot is drawn at a screen point.</summary>
    public static void MoveTo(SceneObject o, Vec3 point, Vec2 screen)
    {
        Vec3 now = Of(o, screen);
        Canvas? canvas = UiLayout.CanvasOf(o);
        float s = canvas?.ScaleFor(screen) ?? 1f;
        if (!(s > 0f)) return;
        // A local offset moves the pivot by reference pixels, y up; one reference pixel is s screen pixels.
        o.LocalPosition += new Vec3((point.X - now.X) / s, (point.Y - now.Y) / s, 0f);
    }
}
