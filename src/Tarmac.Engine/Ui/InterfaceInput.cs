namespace Tarmac.Engine.Ui;

/// <summary>One interface object on screen: its rectangle in window pixels (origin top left) and its canvas scale.</summary>
public readonly record struct UiItem(SceneObject Object, ScreenRect Rect, float Scale);

/// <summary>
/// The scene's interface as the pointer meets it. Widgets are laid out in drawing order (canvases by
/// sort order, then parents before children); the topmost widget under the pointer that catches it
/// receives it. Buttons and sliders catch; panels and images catch unless marked to let the pointer
/// through; labels never do. A catching widget that is not a control swallows the pointer, so a lock
/// image over a button or a loading screen over a menu stops the clicks beneath.
/// The pointer is touch 0 of the engine's input: the window's mouse, a script's touch and a
/// player's finger all arrive there. A button bound to an action is held while the action is; the menu
/// actions move a focus between the buttons the pointer could reach, and accept clicks the focused one,
/// so every screen works with keys or a gamepad alone.
/// </summary>
public sealed class InterfaceInput
{
    private readonly List<UiItem> _items = [];
    private readonly List<Canvas> _canvases = [];
    private readonly HashSet<Button> _keyHeld = new(ReferenceEqualityComparer.Instance);
    private readonly List<Button> _scratch = [];
    private readonly List<(Button Button, ScreenRect Rect)> _focusable = [];
    private readonly HashSet<string> _claimed = new(StringComparer.OrdinalIgnoreCase);
    private bool _acted;
    private static readonly Comparison<Canvas> ByOrder = (a, b) => a.SortOrder.CompareTo(b.SortOrder);
    /// <summary>Index of the first item that takes input: the first of the topmost canvas that blocks input below, else 0.</summary>
    private int _inputStart;
    private Button? _pointerButton;
    private Slider? _dragging;
    private bool _touchOnWidget;
    /// <summary>The active scene of the last update: when it changes, what the old one left here is forgotten.</summary>
    private Scene? _scene;

    /// <summary>Off: nothing takes the pointer or keys. While a scene is edited its own interface never does (its buttons would run its game flow), only the kept objects' (the editor's toolbar), and by the pointer alone.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>While a screen waits for a key to bind, keys and pads neither hold buttons nor move the focus.</summary>
    public bool CapturesKeys { get; set; }

    /// <summary>The widgets of the last layout, in drawing order.</summary>
    public IReadOnlyList<UiItem> Items => _items;

    /// <summary>The button under the pointer, if any (hover).</summary>
    public Button? Hovered { get; private set; }

    /// <summary>The button that accept clicks and the menu actions move from, if any.</summary>
    public Button? Focused { get; private set; }

    /// <summary>True once the keys or a pad moved or used the focus, until the pointer is used again: the window draws it then.</summary>
    public bool FocusVisible { get; private set; }

    /// <summary>The buttons the focus can reach this frame, with their rectangles (window pixels), in drawing order.</summary>
    public IReadOnlyList<(Button Button, ScreenRect Rect)> Focusable => _focusable;

    /// <summary>True while the current touch began on a widget that caught it: the world should not also take it.</summary>
    public bool PointerOverInterface => _touchOnWidget || _pointerButton != null || _dragging != null || IsBlocked;

    /// <summary>True while a canvas that blocks input below (an advertisement) is shown.</summary>
    public bool IsBlocked { get; private set; }

    // ---------------------------------------------------------------- layout

    /// <summary>Lays out every active canvas of the kept and the active scene for a screen size.</summary>
    public void Layout(EngineHost host, Vec2 screen)
    {
        _items.Clear();
        _inputStart = 0;
        IsBlocked = false;
        if (host.ActiveScene is { IsEditing: true } edited)
        {
            // Laid out to be shown, below the kept canvases, and taking nothing.
            CollectCanvases(edited);
            LayOutCanvases(screen);
            _inputStart = _items.Count;
            CollectCanvases(host.Persistent);
            LayOutCanvases(screen);
        }
        else
        {
            CollectCanvases(host.Persistent);
            if (host.ActiveScene != null) CollectCanvases(host.ActiveScene);
            LayOutCanvases(screen);
        }
    }

    private void LayOutCanvases(Vec2 screen)
    {
        _canvases.Sort(ByOrder);
        foreach (Canvas c in _canvases)
        {
            if (c.BlocksInputBelow)
            {
                _inputStart = _items.Count;
                IsBlocked = true;
            }
            float s = c.ScaleFor(screen);
            ScreenRect area = c.AreaFor(screen);
            SceneObject root = c.SceneObject;
            for (int i = 0; i < root.ChildCount; i++) Place(root.GetChild(i), area, s);
        }
        _canvases.Clear();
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
        if (!Enabled)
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
        if (pressed) FocusVisible = false;
        // The editor's keys are its own shortcuts (the arrows pan, Enter ends a typed name).
        if (CapturesKeys || host.ActiveScene is { IsEditing: true }) return;
        HandleActions(input);
        HandleFocus(host, input);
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

    /// <summary>Buttons bound to an action: held while it is held, alongside any finger on them; a press is theirs alone.</summary>
    private void HandleActions(InputState input)
    {
        ActionMap map = input.Actions;
        _claimed.Clear();
        for (int i = _inputStart; i < _items.Count; i++)
        {
            UiItem it = _items[i];
            if (it.Object.GetComponent<Button>() is not { Enabled: true } b || b.Action.Length == 0) continue;
            if (!map.TryGet(b.Action, out InputAction action)) continue;
            _claimed.Add(action.Name);
            // Only a press made while the button is there holds it: the Escape that opened a menu does not also
            // work that menu's back button when it is let go.
            if (action.FrameDown && _keyHeld.Add(b))
            {
                map.Consume(action);
                b.Hold(ButtonHolder.Keys);
            }
            else if (!action.FrameHeld && _keyHeld.Remove(b)) { b.LetGo(ButtonHolder.Keys); b.Click(); _acted = true; }
        }
        // Buttons that vanished while held, or went under a blocking canvas, are released.
        foreach (Button b in _keyHeld)
            if (!b.IsActiveAndEnabled || !TakesInput(b)) _scratch.Add(b);
        foreach (Button b in _scratch) { _keyHeld.Remove(b); b.LetGo(ButtonHolder.Keys); }
        _scratch.Clear();
    }

    // ---------------------------------------------------------------- focus

    /// <summary>Menu actions not taken by a button move the focus; accept clicks the focused button.</summary>
    private void HandleFocus(EngineHost host, InputState input)
    {
        // A button just worked may have changed the screen (a panel closed): the focus is judged on the new one.
        if (_acted) Layout(host, input.ScreenSize);
        _acted = false;
        CollectFocusable();
        if (Focused != null && IndexOfFocusable(Focused) < 0) Focused = null;
        Focused ??= FirstFocus();
        ActionMap map = input.Actions;
        if (Step(map, ActionMap.MenuUp, new Vec2(0, -1)) | Step(map, ActionMap.MenuDown, new Vec2(0, 1))
            | Step(map, ActionMap.MenuLeft, new Vec2(-1, 0)) | Step(map, ActionMap.MenuRight, new Vec2(1, 0)))
            FocusVisible = true;
        InputAction accept = map[ActionMap.Accept];
        if (accept.FrameDown && !_claimed.Contains(accept.Name) && Focused != null)
        {
            map.Consume(accept);
            FocusVisible = true;
            Focused.Click();
        }
    }

    private bool Step(ActionMap map, string name, Vec2 direction)
    {
        InputAction a = map[name];
        if (!a.FrameDown || _claimed.Contains(name)) return false;
        map.Consume(a);
        if (Focused == null) return true;
        // A focused control that adjusts (an option's value) takes left and right itself.
        if (direction.Y == 0 && Focused.OnAdjust != null)
        {
            Focused.OnAdjust(direction.X > 0 ? 1 : -1);
            return true;
        }
        Button? next = Neighbour(Focused, direction);
        if (next != null) Focused = next;
        return true;
    }

    /// <summary>Whether a button on screen took a menu action this frame (the garage's arrows take left and right), so it does not move the focus.</summary>
    public bool Claims(string action) => _claimed.Contains(action);

    /// <summary>Moves the focus to a button (a screen that opens can choose where it starts).</summary>
    public void Focus(Button? button) => Focused = button;

    /// <summary>
    /// The nearest focusable button in a direction: centres ahead of this one, distance along the direction
    /// plus twice the sideways offset, so a button straight ahead beats a nearer one off to the side. With
    /// none ahead, the next button in the screen's order (down, right) or the one before it (up, left), round
    /// the end: so down alone visits every button of a screen.
    /// </summary>
    public Button? Neighbour(Button from, Vec2 direction)
    {
        int i = IndexOfFocusable(from);
        if (i < 0) return null;
        Vec2 c = Centre(_focusable[i].Rect);
        Button? best = null;
        float bestCost = float.MaxValue;
        foreach ((Button b, ScreenRect r) in _focusable)
        {
            if (b == from) continue;
            Vec2 d = Centre(r) - c;
            float along = Vec2.Dot(d, direction);
            if (along <= 1f) continue;
            float cost = along + 2f * MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            if (cost < bestCost) { bestCost = cost; best = b; }
        }
        if (best != null) return best;
        int step = direction.X + direction.Y > 0 ? 1 : -1;
        return _focusable.Count > 1 ? _focusable[(i + step + _focusable.Count) % _focusable.Count].Button : null;
    }

    private static bool IsDirection(string action) =>
        action.Equals(ActionMap.MenuUp, StringComparison.OrdinalIgnoreCase) || action.Equals(ActionMap.MenuDown, StringComparison.OrdinalIgnoreCase)
        || action.Equals(ActionMap.MenuLeft, StringComparison.OrdinalIgnoreCase) || action.Equals(ActionMap.MenuRight, StringComparison.OrdinalIgnoreCase);

    private static Vec2 Centre(ScreenRect r) => new(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);

    private int IndexOfFocusable(Button b)
    {
        for (int i = 0; i < _focusable.Count; i++)
            if (_focusable[i].Button == b) return i;
        return -1;
    }

    private Button? FirstFocus()
    {
        Button? first = null;
        float bestY = float.MaxValue, bestX = float.MaxValue;
        foreach ((Button b, ScreenRect r) in _focusable)
        {
            if (b.DefaultFocus) return b;
            // Reading order: the top row first, then from the left.
            if (r.Y < bestY - 1f || MathF.Abs(r.Y - bestY) <= 1f && r.X < bestX) { first = b; bestY = r.Y; bestX = r.X; }
        }
        return first;
    }

    /// <summary>The buttons a pointer could press at their centre: shown, interactable, not covered by another widget.</summary>
    private void CollectFocusable()
    {
        _focusable.Clear();
        for (int i = _inputStart; i < _items.Count; i++)
        {
            UiItem it = _items[i];
            if (it.Object.GetComponent<Button>() is not { Enabled: true, Interactable: true, Focusable: true } b) continue;
            // A button worked by a direction (the garage's arrows) is not a stop of the focus: that direction is its own.
            if (b.Action.Length > 0 && IsDirection(b.Action)) continue;
            SceneObject? top = TopmostAt(Centre(it.Rect));
            if (top != null && (top == it.Object || top.IsChildOf(it.Object))) _focusable.Add((b, it.Rect));
        }
    }

    private bool TakesInput(Button b)
    {
        if (_inputStart == 0) return true;
        for (int i = _inputStart; i < _items.Count; i++)
            if (_items[i].Object == b.SceneObject) return true;
        return false;
    }

    /// <summary>
    /// Drops the buttons of scenes that have ended, so that nothing held here keeps a whole scene alive after
    /// the player has left it.
    /// </summary>
    private void ForgetEndedScenes()
    {
        foreach (Button b in _keyHeld)
            if (Ended(b)) _scratch.Add(b);
        foreach (Button b in _scratch) _keyHeld.Remove(b);
        _scratch.Clear();
        if (Focused != null && Ended(Focused)) Focused = null;
        _focusable.Clear();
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
        Focused = null;
        _focusable.Clear();
    }
}
