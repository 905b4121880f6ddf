using Tarmac.Engine;

namespace Tarmac.Game.Flow.Options;

/// <summary>
/// The options screen, opened from the garage and from the pause menu: one row for every option the engine
/// lists (a feature that adds an option gets its row), each applied the moment it changes and kept in the
/// settings store; "Controls" opens the bindings, "Defaults" restores every option, "Back" keeps what is set.
/// The rows are made from the list when the screen first opens, so the scene files only place the screen.
/// </summary>
public class OptionsScreen : Component
{
    public int sortOrder = 50;
    /// <summary>The controls screen its "Controls" button opens (optional).</summary>
    public ControlsScreen? controls;

    private SceneObject? _canvas;
    private Button? _first;
    private readonly List<OptionRow> _rows = [];

    public bool IsOpen => _canvas is { ActiveSelf: true };

    private Button? _returnFocus;

    public void Show()
    {
        _returnFocus = Engine.Interface.Focused;
        if (_canvas == null) Build();
        foreach (OptionRow r in _rows) r.Refresh();
        _canvas!.SetActive(true);
        Engine.Interface.Focus(_first);
    }

    public void Back()
    {
        Engine.PlayerOptions.Save();
        _canvas?.SetActive(false);
        // The focus goes back to the button that opened the screen.
        Engine.Interface.Focus(_returnFocus);
    }

    public void Defaults()
    {
        Engine.PlayerOptions.ResetToDefaults();
        Engine.PlayerOptions.Save();
        foreach (OptionRow r in _rows) r.Refresh();
    }

    public void OpenControls() => controls?.Show();

    private void Build()
    {
        Scene scene = SceneObject.Scene!;
        IReadOnlyList<Option> options = Engine.PlayerOptions.All;
        // Two columns once the list is long, so the screen never runs off a 720-line window.
        int columns = options.Count > 8 ? 2 : 1;
        int perColumn = (options.Count + columns - 1) / columns;
        const float rowHeight = 50f, gap = 8f, columnWidth = 560f;
        float width = columns * columnWidth + (columns + 1) * 20f;
        float height = 100f + perColumn * (rowHeight + gap) + 90f;

        _canvas = ScreenBuilder.Canvas(scene, SceneObject, "OptionsCanvas", sortOrder);
        ScreenBuilder.Panel(scene, _canvas, "OptionsShade", ScreenBuilder.Stretch(), ScreenBuilder.Shade);
        SceneObject panel = ScreenBuilder.Panel(scene, _canvas, "OptionsPanel",
            ScreenBuilder.Rect(new Vec2(0.5f), new Vec2(width, height), Vec2.Zero), ScreenBuilder.PanelColour);
        ScreenBuilder.Label(scene, panel, "OptionsTitle", ScreenBuilder.Rect(new Vec2(0.5f, 0f), new Vec2(width - 40f, 70f), new Vec2(0f, 16f)), "Options", 44);

        for (int i = 0; i < options.Count; i++)
        {
            int col = i / perColumn, row = i % perColumn;
            var at = new Vec2(20f + col * (columnWidth + 20f), 100f + row * (rowHeight + gap));
            AddRow(scene, panel, options[i], at, new Vec2(columnWidth, rowHeight));
        }

        var bottom = new Vec2(0.5f, 1f);
        Button back = ScreenBuilder.Button(scene, panel, "OptionsBack", ScreenBuilder.Rect(bottom, new Vec2(200f, 58f), new Vec2(-230f, -20f)), "Back", this, nameof(Back));
        back.Action = ActionMap.Back;
        ScreenBuilder.Button(scene, panel, "OptionsControls", ScreenBuilder.Rect(bottom, new Vec2(200f, 58f), new Vec2(0f, -20f)), "Controls", this, nameof(OpenControls),
            ScreenBuilder.ValueColour).Interactable = controls != null;
        ScreenBuilder.Button(scene, panel, "OptionsDefaults", ScreenBuilder.Rect(bottom, new Vec2(200f, 58f), new Vec2(230f, -20f)), "Defaults", this, nameof(Defaults));
        _canvas.SetActive(false);
    }

    private void AddRow(Scene scene, SceneObject panel, Option option, Vec2 at, Vec2 size)
    {
        SceneObject row = ScreenBuilder.Panel(scene, panel, "Row " + option.Label, ScreenBuilder.Rect(Vec2.Zero, size, at, Vec2.Zero), ScreenBuilder.RowColour);
        row.GetComponent<Panel>()!.CatchesPointer = false;
        ScreenBuilder.Label(scene, row, "Label", ScreenBuilder.Rect(new Vec2(0f, 0.5f), new Vec2(250f, size.Y), new Vec2(16f, 0f)), option.Label, 24, TextAlign.Left);
        OptionRow r = row.AddComponent<OptionRow>();
        r.option = option;
        var right = new Vec2(1f, 0.5f);
        // The value: a click steps it on; with keys or a pad, left and right step it either way.
        Button value = ScreenBuilder.Button(scene, row, option.Label, ScreenBuilder.Rect(right, new Vec2(200f, size.Y - 8f), new Vec2(-56f, 0f)), option.Shown,
            r, nameof(OptionRow.Next), ScreenBuilder.ValueColour, 24);
        value.OnAdjust = d => { if (d > 0) r.Next(); else r.Previous(); };
        r.value = value;
        foreach ((string name, string text, float x, string op) in new[] { ("Less", "<", -264f, nameof(OptionRow.Previous)), ("More", ">", -8f, nameof(OptionRow.Next)) })
        {
            Button b = ScreenBuilder.Button(scene, row, option.Label + " " + name, ScreenBuilder.Rect(right, new Vec2(44f, size.Y - 8f), new Vec2(x, 0f)), text, r, op, size: 26);
            // The pointer's arrows; the focus stays on the value, where left and right do the same.
            b.Focusable = false;
        }
        _rows.Add(r);
        _first ??= value;
    }
}
