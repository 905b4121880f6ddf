namespace Tarmac.Engine.Ui;

/// <summary>
/// Where interface objects land on the screen. A canvas maps its reference resolution onto the
/// window with one uniform scale (the smaller of the two ratios) and widens its area to the
/// window's shape; each object's rect is then resolved inside its parent's. An object's local
/// position moves it by reference pixels (y up, as screen points count) and its local scale
/// grows it about its pivot.
/// </summary>
public static class UiLayout
{
    /// <summary>The canvas an interface object belongs to, or null.</summary>
    public static Canvas? CanvasOf(SceneObject o)
    {
        for (SceneObject? p = o; p != null; p = p.Parent)
        {
            Canvas? c = p.GetComponent<Canvas>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>The object's rectangle in screen pixels, origin top left.</summary>
    public static ScreenRect ScreenRectOf(SceneObject o, Vec2 screen)
    {
        Canvas? canvas = CanvasOf(o);
        if (canvas == null) return new ScreenRect(0, 0, screen.X, screen.Y);
        ScreenRect r = ReferenceRectOf(o, canvas, screen);
        float s = canvas.ScaleFor(screen);
        return new ScreenRect(r.X * s, r.Y * s, r.Width * s, r.Height * s);
    }

    /// <summary>The object's rectangle in the canvas's reference pixels.</summary>
    public static ScreenRect ReferenceRectOf(SceneObject o, Canvas canvas, Vec2 screen)
    {
        if (o == canvas.SceneObject) return canvas.AreaFor(screen);
        ScreenRect parent = o.Parent == null ? canvas.AreaFor(screen) : ReferenceRectOf(o.Parent, canvas, screen);
        return Place(o, parent);
    }

    /// <summary>An object's rect inside a parent rect (reference pixels), with its local offset and scale.</summary>
    public static ScreenRect Place(SceneObject o, ScreenRect parent)
    {
        // An object without a rect takes its parent's, moved and scaled like any other, so a group
        // of widgets (a burst of flying coins) can be placed by position alone.
        UiRect? rect = o.Rect;
        ScreenRect r = rect?.Resolve(parent) ?? parent;
        Vec2 pivot = rect?.Pivot ?? new Vec2(0.5f, 0.5f);
        Vec3 lp = o.LocalPosition, ls = o.LocalScale;
        float px = r.X + r.Width * pivot.X + lp.X, py = r.Y + r.Height * pivot.Y - lp.Y;
        float w = r.Width * ls.X, h = r.Height * ls.Y;
        return new ScreenRect(px - w * pivot.X, py - h * pivot.Y, w, h);
    }

    /// <summary>The screen point (pixels from the left and the bottom) of an object's pivot.</summary>
    public static Vec2 PivotScreenPoint(SceneObject o, Vec2 screen)
    {
        ScreenRect r = ScreenRectOf(o, screen);
        Vec2 pivot = o.Rect?.Pivot ?? new Vec2(0.5f, 0.5f);
        return new Vec2(r.X + r.Width * pivot.X, screen.Y - (r.Y + r.Height * pivot.Y));
    }
}
