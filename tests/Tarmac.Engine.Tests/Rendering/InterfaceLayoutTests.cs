/*
 * Checks how UiLayout turns a widget's UiRect, its parents and a screen size into a rectangle in
 * pixels. Each test builds a canvas with MakeCanvas, hangs widgets under it with Child, and
 * compares the result with numbers worked out from the canvas scale. No host or frame is needed,
 * because the layout is asked for directly with the screen size as an argument. ScreenRect counts
 * y downward from the top edge, while PivotScreenPoint counts it upward from the bottom.
 */
namespace Tarmac.Engine.Tests.Rendering;

public class InterfaceLayoutTests
{
    private static (SceneObject Canvas, Scene Scene) MakeCanvas()
    {
        var scene = new Scene("ui");
        SceneObject c = scene.Create("Canvas");
        c.AddComponent<Canvas>();
        return (c, scene);
    }

    private static SceneObject Child(SceneObject parent, UiRect rect)
    {
        var o = new SceneObject("w") { Rect = rect };
        o.SetParent(parent, false);
        return o;
    }

    /// <summary>
    /// The expected values fit the smaller of w / 1280 and h / 720: 1920 by 720 gives min(1.5, 1) =
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(2560, 1440, 2f)]
    [InlineData(640, 360, 0.5f)]
    [InlineData(1920, 720, 1f)]   // wider: height decides
    [InlineData(1280, 1024, 1f)]  // taller: width decides
    public void TheCanvasScalesByTheSmallerRatio(int w, int h, float scale)
    {
        var (canvas, _) = MakeCanvas();
        Assert.Equal(scale, canvas.GetComponent<Canvas>()!.ScaleFor(new Vec2(w, h)), 0.0001f);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1920, 800)]
    [InlineData(800, 1000)]
    public void CornerAnchoredWidgetsStayInTheirCornersAtAnySize(int w, int h)
    {
        var (canvas, _) = MakeCanvas();
        var screen = new Vec2(w, h);
        float s = canvas.GetComponent<Canvas>()!.ScaleFor(screen);
        // Anchors and pivot at One tie the widget's bottom right corner to the screen's, so a
        // negative offset moves it inward. At 1920 by 1080 the scale is 1.5 and the right edge
        // lands at 1920 - 30 = 1890.
        SceneObject br = Child(canvas, new UiRect { AnchorMin = Vec2.One, AnchorMax = Vec2.One, Pivot = Vec2.One, Offset = new Vec2(-20, -10), Size = new Vec2(200, 50) });
        SceneObject tl = Child(canvas, new UiRect { AnchorMin = Vec2.Zero, AnchorMax = Vec2.Zero, Pivot = Vec2.Zero, Offset = new Vec2(20, 10), Size = new Vec2(200, 50) });

        ScreenRect b = UiLayout.ScreenRectOf(br, screen), t = UiLayout.ScreenRectOf(tl, screen);

        Assert.Equal(w - 20 * s, b.X + b.Width, 0.01f);
        Assert.Equal(h - 10 * s, b.Y + b.Height, 0.01f);
        Assert.Equal(200 * s, b.Width, 0.01f);
        Assert.Equal(20 * s, t.X, 0.01f);
        Assert.Equal(10 * s, t.Y, 0.01f);
    }

    [Fact]
    public void StretchedChildrenFillTheirParentAndNestedAnchorsUseTheParentRect()
    {
        var (canvas, _) = MakeCanvas();
        SceneObject panel = Child(canvas, new UiRect { Size = new Vec2(400, 200) });   // centred
        // With anchors spanning the whole parent, Size adds to that span, so zero means exactly as
        // large as the panel.
        SceneObject fill = Child(panel, new UiRect { AnchorMin = Vec2.Zero, AnchorMax = Vec2.One, Size = Vec2.Zero });
        SceneObject inner = Child(panel, new UiRect { AnchorMin = new Vec2(1, 0), AnchorMax = new Vec2(1, 0), Pivot = new Vec2(1, 0), Size = new Vec2(50, 20) });
        var screen = new Vec2(2560, 1440);

        Assert.Equal(new ScreenRect(1280 - 400, 720 - 200, 800, 400), UiLayout.ScreenRectOf(fill, screen));
        // The inner widget hangs from the panel's top right corner, not the screen's: its right
        // edge is at 1280 + 400 = 1680, and 50 units at scale 2 are 100 pixels.
        Assert.Equal(new ScreenRect(1280 + 400 - 100, 720 - 200, 100, 40), UiLayout.ScreenRectOf(inner, screen));
    }

    [Fact]
    public void LocalPositionMovesUpAndScaleGrowsAboutThePivot()
    {
        var (canvas, _) = MakeCanvas();
        SceneObject o = Child(canvas, new UiRect { Pivot = new Vec2(0.5f, 1f), Size = new Vec2(100, 40) });
        var screen = new Vec2(1280, 720);
        ScreenRect before = UiLayout.ScreenRectOf(o, screen);

        o.LocalPosition = new Vec3(10, 30, 0);
        o.LocalScale = new Vec3(2, 0.5f, 1);
        // At scale 1 the pivot goes from (640, 360) to (650, 330) in y-down pixels, so the 200 by
        // 20 rect starts at (550, 310).
        ScreenRect after = UiLayout.ScreenRectOf(o, screen);

        // The pivot (bottom centre) moved 10 right and 30 up; the rect grew around it.
        Assert.Equal(before.X + 50 + 10, after.X + after.Width / 2, 0.01f);
        Assert.Equal(before.Y + before.Height - 30, after.Y + after.Height, 0.01f);
        Assert.Equal(200f, after.Width, 0.01f);
        Assert.Equal(20f, after.Height, 0.01f);
        // Screen points count y from the bottom: the pivot sits 30 above the centre line.
        Assert.Equal(new Vec2(640 + 10, 360 + 30), UiLayout.PivotScreenPoint(o, screen));
    }
}
