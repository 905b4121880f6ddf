using System.Numerics;
using Raylib_cs;
using Image = Tarmac.Engine.Image;

namespace Tarmac.Desktop;

/// <summary>
/// The scene's canvases on screen: layout from the reference resolution, drawing of panels,
/// images, sliders, buttons and labels, pointer interaction (hover, press, release, click,
/// slider drag), keyboard equivalents of on-screen buttons, and the immediate-mode boxes and labels.
/// </summary>
internal sealed class InterfaceLayer(Font font)
{
    private readonly struct Item(SceneObject obj, Rectangle rect, float scale)
    {
        public readonly SceneObject Object = obj;
        public readonly Rectangle Rect = rect;
        public readonly float Scale = scale;
    }

    private readonly List<Item> _items = [];
    private readonly List<Canvas> _canvases = [];
    private readonly Dictionary<Button, Key[]> _keys = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Button> _keyHeld = new(ReferenceEqualityComparer.Instance);
    private readonly List<Button> _scratch = [];
    private static readonly Comparison<Canvas> ByOrder = (a, b) => a.SortOrder.CompareTo(b.SortOrder);
    /// <summary>Index of the first item that takes input: the first of the topmost modal canvas, else 0.</summary>
    private int _inputStart;
    private Button? _pointerButton;
    private Slider? _dragging;

    /// <summary>True while the pointer is over an interactive widget (so it is not also a world touch).</summary>
    public bool PointerOverWidget { get; private set; }

    // ---------------------------------------------------------------- layout

    private void Layout(EngineHost host, Vector2 screen)
    {
        _items.Clear();
        _canvases.Clear();
        CollectCanvases(host.Persistent);
        if (host.ActiveScene != null) CollectCanvases(host.ActiveScene);
        _canvases.Sort(ByOrder);
        _inputStart = 0;
        foreach (Canvas c in _canvases)
        {
            if (c.BlocksInputBelow) _inputStart = _items.Count;
            float s = c.ScaleFor(screen);
            ScreenRect area = c.AreaFor(screen);
            SceneObject root = c.SceneObject;
            for (int i = 0; i < root.ChildCount; i++) Place(root.GetChild(i), area, s);
        }
    }

    private void CollectCanvases(Scene scene)
    {
        foreach (SceneObject root in scene.Roots) FindCanvases(root);
    }

    private void FindCanvases(SceneObject o)
    {
        if (!o.ActiveSelf) return;
        Canvas? c = o.GetComponent<Canvas>();
        if (c != null && c.Enabled) { _canvases.Add(c); return; }
        for (int i = 0; i < o.ChildCount; i++) FindCanvases(o.GetChild(i));
    }

    private void Place(SceneObject o, ScreenRect parent, float scale)
    {
        if (!o.ActiveSelf) return;
        ScreenRect r = UiLayout.Place(o, parent);
        _items.Add(new Item(o, new Rectangle(r.X * scale, r.Y * scale, r.Width * scale, r.Height * scale), scale));
        for (int i = 0; i < o.ChildCount; i++) Place(o.GetChild(i), r, scale);
    }

    // ---------------------------------------------------------------- input

    /// <summary>Pointer in window pixels (origin top left); runs before the engine frame.</summary>
    public void HandleInput(EngineHost host, Vector2 screen, Vector2 pointer, bool pressed, bool held, bool released)
    {
        Layout(host, screen);
        Button? hover = null;
        Slider? hoverSlider = null;
        for (int i = _items.Count - 1; i >= _inputStart; i--)
        {
            Item it = _items[i];
            if (!Contains(it.Rect, pointer)) continue;
            if (it.Object.GetComponent<Button>() is { Enabled: true, Interactable: true } b) { hover = b; break; }
            if (it.Object.GetComponent<Slider>() is { Enabled: true, Interactable: true } s) { hoverSlider = s; break; }
        }
        foreach (Item it in _items)
            if (it.Object.GetComponent<Button>() is { } b) b.IsHovered = b == hover;
        // Under a modal overlay the pointer never reaches the world either.
        PointerOverWidget = hover != null || hoverSlider != null || _pointerButton != null || _dragging != null || _inputStart > 0;

        if (pressed)
        {
            if (hover != null) { _pointerButton = hover; hover.Press(); }
            else if (hoverSlider != null) _dragging = hoverSlider;
        }
        // A held button whose panel was hidden lets go, so a driving pedal cannot stick.
        if (_pointerButton != null && (!_pointerButton.IsActiveAndEnabled || _pointerButton.IsDestroyed || !TakesInput(_pointerButton)))
        {
            _pointerButton.Release();
            _pointerButton = null;
        }
        if (_dragging != null && held) Drag(_dragging, pointer);
        if (released)
        {
            if (_pointerButton != null)
            {
                Button b = _pointerButton;
                _pointerButton = null;
                b.Release();
                if (b == hover) b.Click();
            }
            _dragging = null;
        }
        HandleKeys();
    }

    private void Drag(Slider s, Vector2 pointer)
    {
        foreach (Item it in _items)
        {
            if (it.Object != s.SceneObject || it.Rect.Width <= 0) continue;
            float f = Math.Clamp((pointer.X - it.Rect.X) / it.Rect.Width, 0f, 1f);
            s.Value = s.MinValue + (s.MaxValue - s.MinValue) * f;
            return;
        }
    }

    /// <summary>Buttons with keyboard equivalents: held while any of their keys is held.</summary>
    private void HandleKeys()
    {
        for (int i = _inputStart; i < _items.Count; i++)
        {
            Item it = _items[i];
            if (it.Object.GetComponent<Button>() is not { Enabled: true } b || b.Keys.Length == 0) continue;
            if (!_keys.TryGetValue(b, out Key[]? keys)) _keys[b] = keys = ParseKeys(b.Keys);
            bool any = false;
            foreach (Key k in keys) any |= Raylib.IsKeyDown(InputBridge.ToRaylib(k));
            if (any && _keyHeld.Add(b)) b.Press();
            else if (!any && _keyHeld.Remove(b)) { b.Release(); b.Click(); }
        }
        // Buttons that vanished while held, or went under a modal overlay, are released.
        foreach (Button b in _keyHeld)
            if (!b.IsActiveAndEnabled || !TakesInput(b)) _scratch.Add(b);
        foreach (Button b in _scratch) { _keyHeld.Remove(b); b.Release(); }
        _scratch.Clear();
    }

    internal static Key[] ParseKeys(string text)
    {
        var list = new List<Key>();
        foreach (string part in text.Split([',', ';', '|'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (KeyNames.TryParse(part, out Key k)) list.Add(k);
        return [.. list];
    }

    private bool TakesInput(Button b)
    {
        for (int i = _inputStart; i < _items.Count; i++)
            if (_items[i].Object == b.SceneObject) return true;
        return false;
    }

    private static bool Contains(Rectangle r, Vector2 p) => p.X >= r.X && p.X <= r.X + r.Width && p.Y >= r.Y && p.Y <= r.Y + r.Height;

    // ---------------------------------------------------------------- drawing

    public void Draw(EngineHost host, Vector2 screen)
    {
        Layout(host, screen);
        Rlgl.DisableBackfaceCulling();
        foreach (Item it in _items) DrawItem(it);
        DrawImmediate(host.Gui);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawItem(in Item it)
    {
        SceneObject o = it.Object;
        Rectangle r = it.Rect;
        Vector2 pivot = o.Rect?.Pivot ?? new Vector2(0.5f, 0.5f);
        float rotation = -Mathx.ToEuler(o.Rotation).Z;
        IReadOnlyList<Component> comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            if (!c.Enabled) continue;
            switch (c)
            {
                case Panel p:
                    UiDraw.FilledImage(r, pivot, rotation, TextureCache.Get(p.Texture), TextureCache.ToColor(p.Color), FillMethod.Horizontal, 1f, 0, true);
                    break;
                case Image img:
                    UiDraw.FilledImage(r, pivot, rotation, TextureCache.Get(img.Texture), TextureCache.ToColor(img.Color),
                        img.FillMethod, img.FillAmount, img.FillOrigin, img.FillClockwise);
                    break;
                case Slider s:
                    Raylib.DrawRectangleRounded(r, 0.5f, 8, TextureCache.ToColor(s.BackgroundColor));
                    if (s.Normalized > 0f)
                        Raylib.DrawRectangleRounded(new Rectangle(r.X, r.Y, r.Width * s.Normalized, r.Height), 0.5f, 8, TextureCache.ToColor(s.FillColor));
                    break;
                case Button b:
                    DrawButton(b, r, it.Scale);
                    break;
                case Label l:
                    UiDraw.TextInRect(font, l.Text, r, l.FontSize * it.Scale, l.Alignment, TextureCache.ToColor(l.Color));
                    break;
            }
        }
    }

    private void DrawButton(Button b, Rectangle r, float scale)
    {
        Rgba colour = !b.Interactable ? Rgba.Lerp(b.NormalColor, Rgba.Gray, 0.6f)
            : b.IsHeld ? b.PressedColor : b.IsHovered ? b.HoverColor : b.NormalColor;
        Color k = TextureCache.ToColor(colour);
        if (b.Texture != null)
            UiDraw.FilledImage(r, new Vector2(0.5f), 0f, TextureCache.Get(b.Texture), k, FillMethod.Horizontal, 1f, 0, true);
        else
        {
            Raylib.DrawRectangleRounded(r, 0.25f, 8, k);
            Raylib.DrawRectangleRoundedLinesEx(r, 0.25f, 8, MathF.Max(1f, 2f * scale), new Color(255, 255, 255, 60));
        }
        // Pressed buttons sink a little, so a held pedal reads as held.
        Rectangle tr = b.IsHeld ? r with { Y = r.Y + 2f * scale } : r;
        UiDraw.TextInRect(font, b.Text, tr, b.FontSize * scale, TextAlign.Center, TextureCache.ToColor(b.TextColor));
    }

    private void DrawImmediate(ImmediateGui gui)
    {
        foreach (GuiItem g in gui.Items)
        {
            var r = new Rectangle(g.Rect.X, g.Rect.Y, g.Rect.Width, g.Rect.Height);
            if (g.Kind == GuiItemKind.Box)
            {
                Raylib.DrawRectangleRec(r, new Color(0, 0, 0, 150));
                Raylib.DrawRectangleLinesEx(r, 1f, new Color(255, 255, 255, 90));
                if (g.Text.Length > 0) UiDraw.TextBlock(font, g.Text, new Vector2(r.X + r.Width * 0.5f, r.Y + 2), gui.LabelFontSize, TextAnchor.UpperCenter, TextAlign.Center, Color.White);
            }
            else UiDraw.TextBlock(font, g.Text, new Vector2(r.X + 4, r.Y + 3), gui.LabelFontSize, TextAnchor.UpperLeft, TextAlign.Left, Color.White);
        }
    }
}
