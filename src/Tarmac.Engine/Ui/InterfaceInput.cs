namespace Tarmac.Engine;

/// <summary>One interface object on screen: its rectangle in window pixels (origin top left) and its canvas scale.</summary>
public readonly record struct UiItem(SceneObject Object, ScreenRect Rect, float Scale);

/// <summary>
/// The scene's interface as the pointer meets it. Widgets are laid out in drawing order (canvases by
/// sort order, then parents before children); the topmost widget under the pointer that catches it
/// receives it. Buttons and sliders catch; panels and images catch unless marked to let the pointer
/// through; labels never do. A catching widget that is not a control swallows the pointer, so a lock
/// image over a button or a loading screen over a menu stops the clicks beneath.
/// The pointer is touch 0 of the engine's input: the window's mouse, a script's touch and a
/// player's finger all arrive there. Keyboard equivalents of buttons are held from the keys' state.
/// </summary>
public sealed class InterfaceInput
{
    private readonly List<UiItem> _items = [];
    private readonly List<Canvas> _canvases = [];
    private readonly Dictionary<Button, Key[]> _keys = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Button> _keyHeld = new(ReferenceEqualityComparer.Instance);
    private readonly List<Button> _scratch = [];
    private static readonly Comparison<Canvas> ByOrder = (a, b) => a.SortOrder.CompareTo(b.SortOrder);
    /// <summary>Index of the first item that takes input: the first of the topmost canvas that blocks input below, else 0.</summary>
    private int _inputStart;
    private Button? _pointerButton;
    private Slider? _dragging;
    private bool _touchOnWidget;
    /// <summary>The active scene of the last update: when it changes, what the old one left here is forgotten.</summary>
    private Scene? _scene;

    /// <summary>Off in the editor, where a scene's buttons must not run its game flow.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The widgets of the last layout, in drawing order.</summary>
    public IReadOnlyList<UiItem> Items => _items;

    /// <summary>The button under the pointer, if any (hover).</summary>
    public Button? Hovered { get; private set; }

    /// <summary>True while the current touch began on a widget that caught it: the world should not also take it.</summary>
    public bool PointerOverInterface => _touchOnWidget || _pointerButton != null || _dragging != null || _inputStart > 0;

    /// <summary>True while a canvas that blocks input below (an advertisement) is shown.</summary>
    public bool IsBlocked => _inputStart > 0;

    // ---------------------------------------------------------------- layout

    /// <summary>Lays out every active canvas of the kept and the active scene for a screen size.</summary>
    public void Layout(EngineHost host, Vec2 screen)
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
        _items.Add(new UiItem(o, new ScreenRect(r.X * scale, r.Y * scale, r.Width * scale, r.Height * scale), scale));
        for (int i = 0; i < o.ChildCount; i++) Place(o.GetChild(i), r, scale);
    }

    // ---------------------------------------------------------------- hit test

    /// <summary>The topmost widget under a window point (origin top left) that catches the pointer, or null.</summary>
    public SceneObject? TopmostAt(Vec2 windowPoint)
    {
        for (int i = _items.Count - 1; i >= _inputStart; i--)
        {
            UiItem it = _items[i];
            if (Contains(it.Rect, windowPoint) && Catches(it.Object)) return it.Object;
        }
        return null;
    }

    private static bool Catches(SceneObject o)
    {
        IReadOnlyList<Component> comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Button { Enabled: true }:
                case Slider { Enabled: true }:
                case Panel { Enabled: true, CatchesPointer: true }:
                case Image { Enabled: true, CatchesPointer: true }:
                    return true;
            }
        }
        return false;
    }

    private static bool Contains(ScreenRect r, Vec2 p) => p.X >= r.X && p.X <= r.X + r.Width && p.Y >= r.Y && p.Y <= r.Y + r.Height;

    // ---------------------------------------------------------------- input

    /// <summary>Runs once a frame after input has advanced: hover, press, release, click, slider drag, keys.</summary>
    internal void Update(EngineHost host)
    {
        if (!Enabled || host.ActiveScene is { IsEditing: true })
        {
            ReleaseAll();
            return;
        }
        if (!ReferenceEquals(_scene, host.ActiveScene))
        {
            _scene = host.ActiveScene;
            ForgetEndedScenes();
        }
        InputState input = host.Input;
        Vec2 screen = input.ScreenSize;
        Layout(host, screen);

        Touch? touch = null;
        for (int i = 0; i < input.TouchCount; i++)
            if (input.GetTouch(i).FingerId == 0) { touch = input.GetTouch(i); break; }
        bool pressed = touch is { Phase: TouchPhase.Began };
        bool released = touch is { Phase: TouchPhase.Ended or TouchPhase.Canceled };
        bool held = touch is { Phase: TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary };
        Vec2 at = touch?.Position ?? input.PointerPosition;
        var windowPoint = new Vec2(at.X, screen.Y - at.Y);

        SceneObject? top = TopmostAt(windowPoint);
        Button? hover = top?.GetComponent<Button>() is { Enabled: true, Interactable: true } b ? b : null;
        Slider? hoverSlider = hover == null && top?.GetComponent<Slider>() is { Enabled: true, Interactable: true } s ? s : null;
        if (Hovered != hover)
        {
            if (Hovered != null) Hovered.IsHovered = false;
            if (hover != null) hover.IsHovered = true;
            Hovered = hover;
        }

        if (pressed)
        {
            _touchOnWidget = top != null;
            if (hover != null) { _pointerButton = hover; hover.Press(); }
            else if (hoverSlider != null) _dragging = hoverSlider;
        }
        // A held button whose panel was hidden lets go, so a driving pedal cannot stick.
        if (_pointerButton != null && (!_pointerButton.IsActiveAndEnabled || _pointerButton.IsDestroyed || !TakesInput(_pointerButton)))
        {
            _pointerButton.Release();
            _pointerButton = null;
        }
        if (_dragging != null && held) Drag(_dragging, windowPoint);
        if (released || touch == null)
        {
            if (_pointerButton != null)
            {
                Button pb = _pointerButton;
                _pointerButton = null;
                pb.Release();
                // A click is a press and a release on the same button, with nothing come over it meanwhile.
                if (released && pb == hover) pb.Click();
            }
            _dragging = null;
            if (touch == null) _touchOnWidget = false;
        }
        HandleKeys(input);
    }

    private void Drag(Slider s, Vec2 windowPoint)
    {
        foreach (UiItem it in _items)
        {
            if (it.Object != s.SceneObject || it.Rect.Width <= 0) continue;
            float f = Mathx.Clamp((windowPoint.X - it.Rect.X) / it.Rect.Width, 0f, 1f);
            s.Value = s.MinValue + (s.MaxValue - s.MinValue) * f;
            return;
        }
    }

    /// <summary>Buttons with keyboard equivalents: held while any of their keys is held, alongside any finger on them.</summary>
    private void HandleKeys(InputState input)
    {
        for (int i = _inputStart; i < _items.Count; i++)
        {
            UiItem it = _items[i];
            if (it.Object.GetComponent<Button>() is not { Enabled: true } b || b.Keys.Length == 0) continue;
            if (!_keys.TryGetValue(b, out Key[]? keys)) _keys[b] = keys = ParseKeys(b.Keys);
            bool any = false;
            foreach (Key k in keys) any |= input.GetKey(k);
            if (any && _keyHeld.Add(b)) b.Hold(ButtonHolder.Keys);
            else if (!any && _keyHeld.Remove(b)) { b.LetGo(ButtonHolder.Keys); b.Click(); }
        }
        // Buttons that vanished while held, or went under a blocking canvas, are released.
        foreach (Button b in _keyHeld)
            if (!b.IsActiveAndEnabled || !TakesInput(b)) _scratch.Add(b);
        foreach (Button b in _scratch) { _keyHeld.Remove(b); b.LetGo(ButtonHolder.Keys); }
        _scratch.Clear();
    }

    private bool TakesInput(Button b)
    {
        if (_inputStart == 0) return true;
        for (int i = _inputStart; i < _items.Count; i++)
            if (_items[i].Object == b.SceneObject) return true;
        return false;
    }

    /// <summary>
    /// Drops the buttons of scenes that have ended, so that the parsed keys of a button do not keep its whole
    /// scene alive after the player has left it.
    /// </summary>
    private void ForgetEndedScenes()
    {
        foreach (Button b in _keys.Keys)
            if (Ended(b)) _scratch.Add(b);
        foreach (Button b in _scratch) { _keys.Remove(b); _keyHeld.Remove(b); }
        _scratch.Clear();
        if (_pointerButton != null && Ended(_pointerButton)) _pointerButton = null;
        if (_dragging != null && Ended(_dragging)) _dragging = null;
        if (Hovered != null && Ended(Hovered)) Hovered = null;
    }

    private static bool Ended(Component c) => c.IsDestroyed || c.SceneObject.IsDestroyed || c.SceneObject.Scene is not { IsLive: true };

    private void ReleaseAll()
    {
        _pointerButton?.Release();
        _pointerButton = null;
        _dragging = null;
        _touchOnWidget = false;
        foreach (Button b in _keyHeld) b.LetGo(ButtonHolder.Keys);
        _keyHeld.Clear();
        if (Hovered != null) Hovered.IsHovered = false;
        Hovered = null;
    }

    /// <summary>Key names of a button's keyboard equivalents ("up, w"); unknown names are left out.</summary>
    public static Key[] ParseKeys(string text)
    {
        var list = new List<Key>();
        foreach (string part in text.Split([',', ';', '|'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (KeyNames.TryParse(part, out Key k)) list.Add(k);
        return [.. list];
    }
}
