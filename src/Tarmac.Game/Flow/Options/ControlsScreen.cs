using Tarmac.Engine;

namespace Tarmac.Game.Flow.Options;

/// <summary>
/// The controls screen: every action with its keyboard keys and its gamepad controls. Choosing a cell waits for
/// the next key (or pad button, stick direction, trigger), which then becomes that action's binding on that
/// device; a key another action of the same screen (driving or menus) already uses is moved only when the player
/// says yes. Escape while waiting leaves the binding as it was. "Defaults" restores every binding; all are saved.
/// </summary>
public class ControlsScreen : Component
{
    public int sortOrder = 60;

    private SceneObject? _canvas;
    private readonly List<(InputAction Action, bool Pad, Button Cell)> _cells = [];
    private Label? _status;
    private SceneObject? _ask;
    private Label? _askText;
    private Button? _askYes;
    private Button? _first;

    /// <summary>The cell waiting for a key, and whether for the pad; null when none waits.</summary>
    private (InputAction Action, bool Pad, Button Cell)? _waiting;
    private long _waitFrom;
    private readonly List<Key> _ignore = [];
    /// <summary>A key that another action uses, waiting for the player's yes or no.</summary>
    private (InputAction Action, bool Pad, Key Key, InputAction Other)? _conflict;

    public bool IsOpen => _canvas is { ActiveSelf: true };
    public bool IsWaiting => _waiting != null;
    public string Status => _status?.Text ?? "";

    private Button? _returnFocus;

    public void Show()
    {
        _returnFocus = Engine.Interface.Focused;
        if (_canvas == null) Build();
        Refresh();
        _canvas!.SetActive(true);
        Engine.Interface.Focus(_first);
    }

    public void Back()
    {
        StopWaiting("");
        _canvas?.SetActive(false);
        // The focus goes back to the button that opened the screen.
        Engine.Interface.Focus(_returnFocus);
    }

    public void Defaults()
    {
        StopWaiting("Every control is back to its default.");
        Input.Actions.ResetToDefaults();
        Save();
    }

    /// <summary>Starts waiting for the key of a cell (its index in the screen's order: an action's keyboard cell, then its pad cell).</summary>
    public void Rebind(int cell)
    {
        if ((uint)cell >= (uint)_cells.Count || _conflict != null) return;
        _waiting = _cells[cell];
        _waitFrom = Time.FrameCount;
        // The press that chose the cell (Enter, a pad's A) is not the new binding.
        _ignore.Clear();
        for (Key k = Key.A; k < Key.Count; k++)
            if (Input.GetKeyDown(k)) _ignore.Add(k);
        _waiting.Value.Cell.Text = "press…";
        Engine.Interface.CapturesKeys = true;
        Say(_waiting.Value.Pad ? $"Press a pad button, stick direction or trigger for {_waiting.Value.Action.Label} (Escape: keep it)."
            : $"Press a key for {_waiting.Value.Action.Label} (Escape: keep it).");
    }

    public void Yes()
    {
        if (_conflict is not { } c) return;
        _conflict = null;
        _ask?.SetActive(false);
        Apply(c.Action, c.Pad, c.Key);
        Say($"{KeyNames.Display(c.Key)} moved from {c.Other.Label} to {c.Action.Label}.");
    }

    public void No()
    {
        if (_conflict is not { } c) return;
        _conflict = null;
        _ask?.SetActive(false);
        Say($"{c.Action.Label} keeps its controls.");
        Refresh();
    }

    protected override void OnDestroyed()
    {
        if (_waiting != null) Engine.Interface.CapturesKeys = false;
    }

    protected override void OnFrame()
    {
        if (_waiting is not { } w) return;
        if (Input.GetKeyDown(Key.Escape)) { StopWaiting("Nothing changed."); return; }
        Key pressed = Key.None;
        for (Key k = Key.A; k < Key.Count && pressed == Key.None; k++)
            if (KeyNames.IsPad(k) == w.Pad && Input.GetKeyDown(k) && !(Time.FrameCount == _waitFrom && _ignore.Contains(k))) pressed = k;
        if (pressed == Key.None) return;
        StopWaiting("");
        InputAction? other = Input.Actions.ConflictFor(w.Action, pressed);
        if (other != null)
        {
            _conflict = (w.Action, w.Pad, pressed, other);
            _askText!.Text = $"{KeyNames.Display(pressed)} is already {other.Label}. Move it to {w.Action.Label}?";
            _ask!.SetActive(true);
            Engine.Interface.Focus(_askYes);
            return;
        }
        Apply(w.Action, w.Pad, pressed);
        Say($"{w.Action.Label}: {KeyNames.Display(pressed)}.");
    }

    /// <summary>The pressed control becomes the action's only one of its kind (keyboard or pad), taken from any action that had it.</summary>
    private void Apply(InputAction action, bool pad, Key key)
    {
        foreach (Key old in action.Bindings.Where(k => KeyNames.IsPad(k) == pad).ToList()) action.Unbind(old);
        Input.Actions.Rebind(action, key);
        Save();
    }

    private void StopWaiting(string message)
    {
        _waiting = null;
        Engine.Interface.CapturesKeys = false;
        if (message.Length > 0) Say(message);
        Refresh();
    }

    private void Save()
    {
        Input.Actions.Save(Settings);
        Refresh();
    }

    private void Say(string text)
    {
        if (_status != null) _status.Text = text;
    }

    private void Refresh()
    {
        foreach ((InputAction a, bool pad, Button cell) in _cells)
        {
            if (_waiting is { } w && w.Cell == cell) continue;
            string text = string.Join(", ", a.Bindings.Where(k => KeyNames.IsPad(k) == pad).Select(KeyNames.Display));
            cell.Text = text.Length > 0 ? text : "-";
        }
    }

    private void Build()
    {
        Scene scene = SceneObject.Scene!;
        IReadOnlyList<InputAction> actions = Input.Actions.Actions;
        const float rowHeight = 36f, gap = 4f, columnWidth = 610f, top = 104f;
        int driving = actions.Count(a => a.Group == ActionGroup.Driving);
        int rows = Math.Max(driving, actions.Count - driving);
        float width = 2 * columnWidth + 60f, height = top + rows * (rowHeight + gap) + 116f;

        _canvas = ScreenBuilder.Canvas(scene, SceneObject, "ControlsCanvas", sortOrder);
        ScreenBuilder.Panel(scene, _canvas, "ControlsShade", ScreenBuilder.Stretch(), ScreenBuilder.Shade);
        SceneObject panel = ScreenBuilder.Panel(scene, _canvas, "ControlsPanel",
            ScreenBuilder.Rect(new Vec2(0.5f), new Vec2(width, height), Vec2.Zero), ScreenBuilder.PanelColour);
        ScreenBuilder.Label(scene, panel, "ControlsTitle", ScreenBuilder.Rect(new Vec2(0.5f, 0f), new Vec2(width - 40f, 56f), new Vec2(0f, 8f)), "Controls", 38);

        // Driving on the left, menus on the right, each under its column's heads; focus runs down a column, then on.
        int[] rowIn = [0, 0];
        for (int col = 0; col < 2; col++)
        {
            float x = 20f + col * (columnWidth + 20f);
            ScreenBuilder.Label(scene, panel, "Head " + col, ScreenBuilder.Rect(Vec2.Zero, new Vec2(220f, 30f), new Vec2(x + 8f, 68f), Vec2.Zero),
                col == 0 ? "Driving" : "Menus", 22, TextAlign.Left).Color = new Rgba(1f, 0.8f, 0.3f, 1f);
            ScreenBuilder.Label(scene, panel, "Keyboard " + col, ScreenBuilder.Rect(Vec2.Zero, new Vec2(200f, 30f), new Vec2(x + 210f, 68f), Vec2.Zero), "Keyboard", 20);
            ScreenBuilder.Label(scene, panel, "Gamepad " + col, ScreenBuilder.Rect(Vec2.Zero, new Vec2(190f, 30f), new Vec2(x + 415f, 68f), Vec2.Zero), "Gamepad", 20);
        }
        foreach (InputAction a in actions)
        {
            int col = a.Group == ActionGroup.Driving ? 0 : 1;
            float x = 20f + col * (columnWidth + 20f), y = top + rowIn[col]++ * (rowHeight + gap);
            SceneObject row = ScreenBuilder.Panel(scene, panel, "Row " + a.Name, ScreenBuilder.Rect(Vec2.Zero, new Vec2(columnWidth, rowHeight), new Vec2(x, y), Vec2.Zero), ScreenBuilder.RowColour);
            row.GetComponent<Panel>()!.CatchesPointer = false;
            ScreenBuilder.Label(scene, row, "Label", ScreenBuilder.Rect(new Vec2(0f, 0.5f), new Vec2(200f, rowHeight), new Vec2(10f, 0f)), a.Label, 20, TextAlign.Left);
            foreach (bool pad in new[] { false, true })
            {
                var rect = ScreenBuilder.Rect(new Vec2(0f, 0.5f), new Vec2(pad ? 190f : 200f, rowHeight - 6f), new Vec2(pad ? 415f : 210f, 0f));
                Button cell = ScreenBuilder.Button(scene, row, a.Name + (pad ? " pad" : " keys"), rect, "", this, nameof(Rebind), ScreenBuilder.ValueColour, 17, _cells.Count);
                _cells.Add((a, pad, cell));
                _first ??= cell;
            }
        }

        _status = ScreenBuilder.Label(scene, panel, "ControlsStatus", ScreenBuilder.Rect(new Vec2(0.5f, 1f), new Vec2(width - 40f, 30f), new Vec2(0f, -76f)),
            "Choose a control, then press the new key or button.", 20);
        var bottom = new Vec2(0.5f, 1f);
        ScreenBuilder.Button(scene, panel, "ControlsBack", ScreenBuilder.Rect(bottom, new Vec2(200f, 50f), new Vec2(-120f, -16f)), "Back", this, nameof(Back)).Action = ActionMap.Back;
        ScreenBuilder.Button(scene, panel, "ControlsDefaults", ScreenBuilder.Rect(bottom, new Vec2(200f, 50f), new Vec2(120f, -16f)), "Defaults", this, nameof(Defaults));

        // The question when a key is taken: its own layer above the list, so focus stays on yes and no.
        _ask = ScreenBuilder.Canvas(scene, _canvas, "ControlsAsk", sortOrder + 1);
        SceneObject box = ScreenBuilder.Panel(scene, _ask, "AskPanel", ScreenBuilder.Rect(new Vec2(0.5f), new Vec2(620f, 200f), Vec2.Zero), new Rgba(0.08f, 0.09f, 0.13f, 0.98f));
        _askText = ScreenBuilder.Label(scene, box, "AskText", ScreenBuilder.Rect(new Vec2(0.5f, 0f), new Vec2(580f, 90f), new Vec2(0f, 16f)), "", 24);
        _askYes = ScreenBuilder.Button(scene, box, "AskYes", ScreenBuilder.Rect(new Vec2(0.5f, 1f), new Vec2(180f, 54f), new Vec2(-110f, -20f)), "Move it", this, nameof(Yes), ScreenBuilder.ValueColour);
        ScreenBuilder.Button(scene, box, "AskNo", ScreenBuilder.Rect(new Vec2(0.5f, 1f), new Vec2(180f, 54f), new Vec2(110f, -20f)), "Keep", this, nameof(No)).Action = ActionMap.Back;
        _ask.SetActive(false);
        _canvas.SetActive(false);
    }
}
