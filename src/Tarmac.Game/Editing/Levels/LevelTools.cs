namespace Tarmac.Game.Editing.Levels;

/// <summary>
/// The level part of the editor: the palette panel at the left, placing and changing objects with the pointer
/// and keys, the new-level prompt, the help overlay and the status of what keeps the level from being playable.
/// The road editor hands it input first; what it does not take goes on to the road tools.
/// </summary>
public sealed class LevelTools(SplineEditController edits, LevelPalette palette)
{
    public const string HelpLine =
        "Palette: click an entry (B/Shift+B), click the road or ground to place (Space: at the pointer)   Object: drag (Shift: height), Q/E turn, . and - scale, Ctrl+D copy, Del delete   F5 drive (F6: from here)   F7 autopilot check   F1 help   F2 palette   Ctrl+L new level";

    public static readonly string[] Help =
    [
        "Level editor keys",
        "",
        "Left drag            move a node or an object (Shift: in height)",
        "Right drag / wheel   orbit / zoom;  middle drag, WASD: pan;  F: frame all (Shift: the selection)",
        "Palette (left)       click an entry, or B / Shift+B; then click the road or ground to place it",
        "Space                place the palette entry under the pointer;  Esc: put the entry down",
        "Q / E                turn the selected object (15° with grid snapping on, G)",
        ". / -                scale it up / down (scenery, rocks, ramps, rails, fall zones)",
        "Ctrl+D / Del         duplicate / delete the selected object (Del on a node deletes the node)",
        "N P L                add, split a node, loop the road;  Ctrl+N: a new road",
        "Ctrl+Z / Ctrl+Y      undo / redo;  Ctrl+S: save",
        "Ctrl+L               a new level: type its name, Enter",
        "F5 / F6              test-drive from the start / from the road under the pointer;  Esc: back",
        "F7                   check with the autopilot: does it finish, in what time",
        "F2                   show or hide the palette",
        "Tab                  the road's settings;  I: the scene's interface;  F1: this help",
        "Toolbar (top)        each command as a button, its key beside its name",
    ];

    private readonly ObjectPlacer _placer = new(edits);
    private ScreenRect _area;
    private List<LevelProblem>? _problems;
    private int _problemsAt;
    private readonly List<(ScreenRect Rect, int Index, string Text)> _cells = [];
    private float _line = 18f;
    private Vec2 _pointer;

    public ObjectPlacer Placer => _placer;
    public LevelPalette Palette => palette;
    /// <summary>The entry the next click places, or −1.</summary>
    public int Brush { get; set; } = -1;
    public bool ShowHelp { get; set; }
    /// <summary>The palette panel at the left (F2 hides it, for a clear view).</summary>
    public bool ShowPalette { get; set; } = true;
    /// <summary>The new level's name while it is typed (Ctrl+L), else null.</summary>
    public string? Naming { get; private set; }
    /// <summary>Set when a name has been entered: the editor makes the level and opens it.</summary>
    public string? NewLevelName { get; set; }
    public string Notice { get; set; } = "";

    public PaletteEntry? BrushEntry => Brush >= 0 && Brush < palette.Entries.Count ? palette.Entries[Brush] : null;

    /// <summary>Keys for the level tools; true when they took the frame's keys.</summary>
    public bool Keys(InputState input, bool control, bool shift, Func<Vec2, Ray> ray)
    {
        if (input.TouchCount > 0) _pointer = input.GetTouch(0).Position;
        else _pointer = input.PointerPosition;
        if (Naming != null) return Name(input);
        if (control) return false;
        if (input.GetKeyDown(Key.B))
        {
            Step(shift ? -1 : 1);
            return true;
        }
        if (input.GetKeyDown(Key.Escape) && Brush >= 0)
        {
            Brush = -1;
            Notice = "";
            return true;
        }
        if (input.GetKeyDown(Key.Space) && BrushEntry is { } entry)
        {
            PlaceAt(entry, ray(_pointer));
            return true;
        }
        if (_placer.Selected == null || edits.Selected != null) return false;
        if (input.GetKeyDown(Key.Q)) return Report(_placer.Turn(-1) ? $"Turned {_placer.Selected?.Name}" : null);
        if (input.GetKeyDown(Key.E)) return Report(_placer.Turn(1) ? $"Turned {_placer.Selected?.Name}" : null);
        if (input.GetKeyDown(Key.Period)) return Report(_placer.Scale(1.1f) ? $"Scaled {_placer.Selected?.Name} up" : null);
        if (input.GetKeyDown(Key.Minus)) return Report(_placer.Scale(1f / 1.1f) ? $"Scaled {_placer.Selected?.Name} down" : null);
        return false;
    }

    /// <summary>Starts typing a new level's name (Ctrl+L).</summary>
    public void BeginNaming() => Naming = "";

    /// <summary>Copies the selected object beside it; what happened, for the status line.</summary>
    public string DuplicateSelected() => Notice = _placer.Duplicate() != null ? $"Copied to {_placer.Selected!.Name}" : _placer.Refusal ?? "";

    public string DeleteSelected() => Notice = _placer.Delete() ? "Deleted" : _placer.Refusal ?? "";

    private bool Report(string? done)
    {
        Notice = done ?? _placer.Refusal ?? "";
        return true;
    }

    private void Step(int step)
    {
        int n = palette.Entries.Count;
        if (n == 0) return;
        Brush = Brush < 0 ? (step > 0 ? 0 : n - 1) : ((Brush + step) % n + n) % n;
        PaletteEntry e = palette.Entries[Brush];
        Notice = e.Unavailable != null ? $"{e.Name} is unavailable: {e.Unavailable}" : $"Placing {e.Name}: click the road or the ground";
    }

    private bool Name(InputState input)
    {
        if (input.GetKeyDown(Key.Escape)) Naming = null;
        else if (input.GetKeyDown(Key.Enter))
        {
            NewLevelName = Naming;
            Naming = null;
        }
        else if (input.GetKeyDown(Key.Backspace) && Naming!.Length > 0) Naming = Naming[..^1];
        else if (Naming!.Length < NewLevel.MaxNameLength)
        {
            bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
            for (Key k = Key.A; k <= Key.Z; k++)
                if (input.GetKeyDown(k)) Naming += (char)((shift ? 'A' : 'a') + (k - Key.A));
            for (Key k = Key.Alpha0; k <= Key.Alpha9; k++)
                if (input.GetKeyDown(k)) Naming += (char)('0' + (k - Key.Alpha0));
            if (input.GetKeyDown(Key.Space)) Naming += ' ';
            if (input.GetKeyDown(Key.Minus)) Naming += '-';
        }
        return true;
    }

    /// <summary>A touch that begins on the palette picks an entry; with an entry held it places it. True when taken.</summary>
    public bool TakesTouch(Vec2 interfacePoint, Ray ray)
    {
        if (ShowPalette && _area.Contains(interfacePoint))
        {
            foreach (var (rect, index, _) in _cells)
                if (index >= 0 && rect.Contains(interfacePoint))
                {
                    Brush = index - 1;
                    Step(1);
                }
            return true;
        }
        if (BrushEntry is not { } entry) return false;
        PlaceAt(entry, ray);
        return true;
    }

    /// <summary>Picks the object under the ray and starts moving it; false when there is none.</summary>
    public bool PickObject(Ray ray)
    {
        if (_placer.Pick(ray) == null) return false;
        _placer.BeginDrag(ray);
        Notice = "";
        return true;
    }

    public void Moved(Ray ray, bool inHeight) => _placer.Drag(ray, inHeight);

    public void Ended(Ray ray, bool inHeight)
    {
        _placer.Drag(ray, inHeight);
        _placer.EndDrag();
    }

    private void PlaceAt(PaletteEntry entry, Ray ray)
    {
        if (GroundUnder(ray) is not { } ground)
        {
            Notice = "Point at the ground or a road to place.";
            return;
        }
        SceneObject? placed = _placer.Place(entry, ground);
        Notice = placed != null ? (_placer.Refusal ?? $"Placed {placed.Name}") : _placer.Refusal ?? "";
    }

    /// <summary>Where the ray meets the road (its surface near the ray) or else the ground (height 0).</summary>
    public Vec3? GroundUnder(Ray ray)
    {
        float height = 0f;
        Vec3? hit = null;
        // Twice: the road's height under the first guess gives the plane of the second.
        for (int i = 0; i < 2; i++)
        {
            if (MathF.Abs(ray.Direction.Y) < 1e-6f) return null;
            float t = (height - ray.Origin.Y) / ray.Direction.Y;
            if (t < 0f) return hit;
            hit = ray.Origin + ray.Direction * t;
            if (_placer.NearestRoadPoint(hit.Value) is not { } road) break;
            height = road.At.Y;
        }
        return hit;
    }

    /// <summary>What keeps the level from being playable, most important first; empty when nothing does.</summary>
    public List<LevelProblem> Problems()
    {
        // Found again only after the scene has changed: with hundreds of objects they take milliseconds.
        if (_problems == null || _problemsAt != edits.History.Version)
        {
            _problems = LevelChecks.Find(edits.Scene, _placer);
            _problemsAt = edits.History.Version;
        }
        return _problems;
    }

    public string Status()
    {
        string s = _placer.Selected is { } o ? $"Object {o.Name} at ({o.Position.X:0.0}, {o.Position.Y:0.0}, {o.Position.Z:0.0})" : "";
        return s;
    }

    public void Draw(ImmediateGui gui, Vec2 screen)
    {
        float line = gui.CalcLabelSize("Ag").Y + 2f;
        Layout(line);
        if (ShowPalette)
        {
            gui.Box(_area);
            gui.Label(new ScreenRect(_area.X + 6f, _area.Y + 4f, _area.Width - 12f, line), "Palette (B)");
            foreach (var (rect, index, text) in _cells)
            {
                string shown = index < 0 ? text : (index == Brush ? "> " : "  ") + text + (palette.Entries[index].Unavailable != null ? " (n/a)" : "");
                gui.Label(rect, shown);
            }
        }
        if (Naming != null) Prompt(gui, screen, $"New level name: {Naming}_      Enter: make it   Esc: cancel");
        if (ShowHelp)
        {
            // Two columns, keys and what they do: the help's text lines them up with spaces, which a proportional font does not.
            float keys = 0f, says = 0f;
            foreach (string h in Help)
            {
                (string k, string d) = HelpColumns(h);
                keys = MathF.Max(keys, gui.CalcLabelSize(k).X);
                says = MathF.Max(says, gui.CalcLabelSize(d).X);
            }
            float w = keys + 24f + says;
            var box = new ScreenRect((screen.X - w) * 0.5f - 20f, 84f, w + 40f, Help.Length * line + 30f);
            gui.Box(box);
            for (int i = 0; i < Help.Length; i++)
            {
                (string k, string d) = HelpColumns(Help[i]);
                float y = box.Y + 15f + i * line;
                gui.Label(new ScreenRect(box.X + 20f, y, keys, line), k);
                if (d.Length > 0) gui.Label(new ScreenRect(box.X + 20f + keys + 24f, y, says, line), d);
            }
        }
    }

    /// <summary>A help line's keys and what they do, parted at its first run of two or more spaces.</summary>
    private static (string Keys, string Says) HelpColumns(string line)
    {
        int at = line.IndexOf("  ", StringComparison.Ordinal);
        return at < 0 ? (line, "") : (line[..at], line[at..].TrimStart());
    }

    public static void Prompt(ImmediateGui gui, Vec2 screen, string text)
    {
        Vec2 size = gui.CalcLabelSize(text);
        var box = new ScreenRect((screen.X - size.X) * 0.5f - 16f, screen.Y * 0.4f, size.X + 32f, size.Y + 24f);
        gui.Box(box);
        gui.Label(new ScreenRect(box.X + 16f, box.Y + 12f, size.X, size.Y), text);
    }

    /// <summary>
    /// The palette in two columns under the window's frame-rate overlay: each group's heading, then its entries;
    /// a group that would not fit the column goes on in the next one.
    /// </summary>
    private void Layout(float line)
    {
        _cells.Clear();
        const float column = 150f, top = 186f, left = 8f;
        int rows = 0;
        string? group = null;
        foreach (PaletteEntry e in palette.Entries)
        {
            if (e.Group != group) { group = e.Group; rows++; }
            rows++;
        }
        int perColumn = (rows + 1) / 2;
        int row = 0, col = 0;
        group = null;
        for (int i = 0; i < palette.Entries.Count; i++)
        {
            PaletteEntry e = palette.Entries[i];
            if (e.Group != group)
            {
                group = e.Group;
                if (row >= perColumn && col == 0) { col = 1; row = 0; }
                _cells.Add((Cell(left, top, column, line, col, row++), -1, group));
            }
            _cells.Add((Cell(left + 10f, top, column - 10f, line, col, row++), i, e.Name));
        }
        int tallest = 0;
        foreach (var (rect, _, _) in _cells) tallest = Math.Max(tallest, (int)MathF.Ceiling((rect.Y + rect.Height - top) / line));
        _area = new ScreenRect(left, top, 2f * column + 12f, (tallest + 1) * line + 8f);
        _line = line;
    }

    private static ScreenRect Cell(float x, float top, float width, float line, int col, int row) =>
        new(x + 6f + col * 150f, top + 4f + (row + 1) * line, width - 6f, line);

    public void Restored() => _placer.Restored();
}
