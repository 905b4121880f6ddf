/*
 * Draws the laid-out canvas items first and the immediate-mode items over them, in one pass under
 * a shared flat shader. Draw has the engine lay out the interface, then hands each item to
 * DrawItem, which paints the object's enabled components by type and leaves buttons to DrawButton.
 * Widget state such as held, hovered or focused is only read here. The font comes from the caller,
 * while the shader is loaded and released by this class.
 */
using System.Numerics;
using Raylib_cs;
using Image = Tarmac.Engine.Ui.Image;

namespace Tarmac.Desktop;

/// <summary>
/// The scene's canvases on screen: drawing of panels, images, sliders, buttons and labels in the
/// engine's interface layout, and the immediate-mode boxes and labels. The pointer's effect on
/// widgets is the engine's (<see cref="InterfaceInput"/>), so headless runs meet the same interface.
/// </summary>
internal sealed class InterfaceLayer(Font font) : IDisposable
{
    // ---------------------------------------------------------------- drawing

    private readonly Shader _flat = UiDraw.LoadFlatShader();

    public void Draw(EngineHost host, Vector2 screen, bool sceneInterface = true)
    {
        // The layout has to run before Items is read, since the rectangles and scales drawn below
        // are those for this screen size.
        host.Interface.Layout(host, screen);
        // With culling off, a quad shows whichever way its corners wind.
        Rlgl.DisableBackfaceCulling();
        UiDraw.Begin(_flat);
        // The kept objects' interface (the editor's toolbar) shows even when the scene's own is hidden.
        IReadOnlyList<UiItem> items = host.Interface.Items;
        for (int i = 0; i < items.Count; i++)
            if (sceneInterface || items[i].Object.Scene == host.Persistent) DrawItem(items[i], host.Interface);
        DrawImmediate(host.Gui);
        UiDraw.End();
        // Raylib queues triangles and draws them later with the state of that moment, so the queue
        // is flushed before culling comes back on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Unloads the shader only; the font stays with whoever passed it in.
    /// </summary>
    public void Dispose() => Raylib.UnloadShader(_flat);

    private void DrawItem(in UiItem it, InterfaceInput ui)
    {
        SceneObject o = it.Object;
        var r = new Rectangle(it.Rect.X, it.Rect.Y, it.Rect.Width, it.Rect.Height);
        Vector2 pivot = o.Rect?.Pivot ?? new Vector2(0.5f, 0.5f);
        // The turn about Z changes sign because the engine's y runs upwards and the screen's
        // downwards: 30 becomes -30. Only panels and images use the pivot and this rotation;
        // sliders, buttons and labels are drawn upright.
        float rotation = -Mathx.ToEuler(o.Rotation).Z;
        IReadOnlyList<Component> comps = o.Components;
        // Components are painted in list order, so a label listed after an image on the same
        // object lies on top of it.
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            if (!c.Enabled) continue;
            switch (c)
            {
                case Panel p:
                    // A panel is an image that is completely filled, hence the fixed amount of 1.
                    UiDraw.FilledImage(r, pivot, rotation, TextureCache.Get(p.Texture), TextureCache.ToColor(p.Color), FillMethod.Horizontal, 1f, 0, true);
                    break;
                case Image img:
                    UiDraw.FilledImage(r, pivot, rotation, TextureCache.Get(img.Texture), TextureCache.ToColor(img.Color),
                        img.FillMethod, img.FillAmount, img.FillOrigin, img.FillClockwise);
                    break;
                case Slider s:
                    UiDraw.Rounded(r, 0.5f, 8, TextureCache.ToColor(s.BackgroundColor));
                    // The fill covers the normalized share of the width from the left: 0.25 of a
                    // 200 wide slider gives 50. At zero only the background is drawn.
                    if (s.Normalized > 0f)
                        UiDraw.Rounded(new Rectangle(r.X, r.Y, r.Width * s.Normalized, r.Height), 0.5f, 8, TextureCache.ToColor(s.FillColor));
                    break;
                case Button b:
                    DrawButton(b, r, it.Scale, ui.FocusVisible && ui.Focused == b);
                    break;
                case Label l:
                    UiDraw.TextInRect(font, l.Text, r, l.FontSize * it.Scale, l.Alignment, TextureCache.ToColor(l.Color));
                    break;
            }
        }
    }

    private void DrawButton(Button b, Rectangle r, float scale, bool focused)
    {
        // The first match wins: a button that is not interactable looks greyed even while held or
        // hovered, and held goes before hovered.
        Rgba colour = !b.Interactable ? Rgba.Lerp(b.NormalColor, Rgba.Gray, 0.6f)
            : b.IsHeld ? b.PressedColor : b.IsHovered ? b.HoverColor : b.NormalColor;
        Color k = TextureCache.ToColor(colour);
        // The state colour tints the texture too, so a textured button still shows being pressed
        // or hovered.
        if (b.Texture != null)
            UiDraw.FilledImage(r, new Vector2(0.5f), 0f, TextureCache.Get(b.Texture), k, FillMethod.Horizontal, 1f, 0, true);
        else
        {
            UiDraw.Rounded(r, 0.25f, 8, k);
            UiDraw.RoundedLines(r, 0.25f, 8, MathF.Max(1f, 2f * scale), new Color(255, 255, 255, 60));
        }
        // The keys' and the pad's focus: a bright frame just outside the button.
        if (focused)
        {
            // The gap grows with the scale but stays at 2 or more. At scale 1 it is 4, so a 100 by
            // 40 button gets a 108 by 48 frame.
            float g = MathF.Max(2f, 4f * scale);
            UiDraw.RoundedLines(new Rectangle(r.X - g, r.Y - g, r.Width + 2 * g, r.Height + 2 * g), 0.25f, 8, MathF.Max(2f, 3f * scale), new Color(255, 210, 60, 255));
        }
        // Pressed buttons sink a little, so a held pedal reads as held.
        Rectangle tr = b.IsHeld ? r with { Y = r.Y + 2f * scale } : r;
        UiDraw.TextInRect(font, b.Text, tr, b.FontSize * scale, TextAlign.Center, TextureCache.ToColor(b.TextColor));
    }

    /// <summary>
    /// These items ignore the sceneInterface switch, and later ones cover earlier ones. The list is
    /// only read here, not emptied.
    /// </summary>
    private void DrawImmediate(ImmediateGui gui)
    {
        IReadOnlyList<GuiItem> items = gui.Items;
        for (int i = 0; i < items.Count; i++)
        {
            GuiItem g = items[i];
            var r = new Rectangle(g.Rect.X, g.Rect.Y, g.Rect.Width, g.Rect.Height);
            if (g.Kind == GuiItemKind.Box)
            {
                UiDraw.Rect(r, new Color(0, 0, 0, 150));
                UiDraw.RectLines(r, 1f, new Color(255, 255, 255, 90));
                // A box's text is centred along its top edge, and an empty one is skipped; any
                // other kind is drawn as plain text from the upper left corner.
                if (g.Text.Length > 0) UiDraw.TextBlock(font, g.Text, new Vector2(r.X + r.Width * 0.5f, r.Y + 2), gui.LabelFontSize, TextAnchor.UpperCenter, TextAlign.Center, Color.White);
            }
            else UiDraw.TextBlock(font, g.Text, new Vector2(r.X + 4, r.Y + 3), gui.LabelFontSize, TextAnchor.UpperLeft, TextAlign.Left, Color.White);
        }
    }
}
