/*
 * Builds interface objects from code: each builder creates a scene object under a given parent,
 * sets its rect where it takes one, adds a single component and fills that in. Callers get their
 * rects from Rect or Stretch and usually start with Canvas, whose object can serve as parent for
 * the rest. Nothing is kept between calls, and the colours are the only shared values.
 */
using Tarmac.Engine;

namespace Tarmac.Game.Flow.Options;

/// <summary>Interface objects made in code for the screens that list what the engine holds (options, bindings).</summary>
internal static class ScreenBuilder
{
    public static readonly Rgba Shade = new(0.02f, 0.02f, 0.04f, 0.8f);
    public static readonly Rgba PanelColour = new(0.05f, 0.06f, 0.09f, 0.95f);
    public static readonly Rgba RowColour = new(0.1f, 0.11f, 0.15f, 1f);
    public static readonly Rgba ValueColour = new(0.16f, 0.3f, 0.55f, 1f);
    public static readonly Rgba Grey = new(0.3f, 0.32f, 0.38f, 1f);

    /// <summary>
    /// Both anchors sit on one point, so Size alone gives the extent. Without a pivot the anchor is
    /// used: anchored at (0, 0), the rect also pivots on its own (0, 0) corner.
    /// </summary>
    public static UiRect Rect(Vec2 anchor, Vec2 size, Vec2 offset, Vec2? pivot = null) =>
        new() { AnchorMin = anchor, AnchorMax = anchor, Size = size, Offset = offset, Pivot = pivot ?? anchor };

    public static UiRect Stretch() => new() { AnchorMin = Vec2.Zero, AnchorMax = Vec2.One, Size = Vec2.Zero, Pivot = new Vec2(0.5f) };

    public static SceneObject Canvas(Scene scene, SceneObject parent, string name, int sortOrder)
    {
        SceneObject o = scene.Create(name, parent);
        Canvas c = o.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        c.BlocksInputBelow = true;
        return o;
    }

    public static SceneObject Panel(Scene scene, SceneObject parent, string name, UiRect rect, Rgba colour)
    {
        SceneObject o = scene.Create(name, parent);
        o.Rect = rect;
        o.AddComponent<Panel>().Color = colour;
        return o;
    }

    public static Label Label(Scene scene, SceneObject parent, string name, UiRect rect, string text, float size, TextAlign align = TextAlign.Center)
    {
        SceneObject o = scene.Create(name, parent);
        o.Rect = rect;
        Label l = o.AddComponent<Label>();
        l.Text = text;
        l.FontSize = size;
        l.Alignment = align;
        return l;
    }

    public static Button Button(Scene scene, SceneObject parent, string name, UiRect rect, string text, Component target, string operation,
        Rgba? colour = null, float size = 26, object? argument = null)
    {
        SceneObject o = scene.Create(name, parent);
        o.Rect = rect;
        Button b = o.AddComponent<Button>();
        b.Text = text;
        b.FontSize = size;
        // The hover and press shades follow from the base colour: a red of 0.3 becomes 0.405 on
        // hover (15% towards white) and 0.18 when pressed (40% towards black).
        Rgba c = colour ?? Grey;
        b.NormalColor = c;
        b.HoverColor = Rgba.Lerp(c, Rgba.White, 0.15f);
        b.PressedColor = Rgba.Lerp(c, new Rgba(0, 0, 0, 1), 0.4f);
        // The operation goes in as text, so the compiler does not check that the target has it.
        b.OnClick = [new Binding(target, operation, argument)];
        return b;
    }
}
