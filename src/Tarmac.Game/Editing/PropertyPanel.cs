/*
 * Builds a list of editable settings for the selected road, its shown lofting group and the
 * selected node, and applies typed or stepped values to them. HandleKeys, Set and Draw each ask
 * Rows for a new list, since a row's closures hold the road and values read when it was built. A
 * new value goes through Apply to the row's Set, which parses it, checks its range, writes it and
 * reports to the controller. Null means accepted and a string is the reason for refusal. Draw
 * records the area and line height that Click later uses to turn a point into a row.
 */
using System.Globalization;
using Tarmac.Game.Spline;

namespace Tarmac.Game.Editing;

/// <summary>One setting in the panel: its text now, and how a typed or chosen value is applied (null: done; else why not).</summary>
public sealed record PanelRow(string Label, string Value, Func<string, string?> Set, string[]? Choices = null);

/// <summary>
/// The settings of the selected road, its lofting groups and the selected node, edited from the
/// keyboard: Tab and Shift+Tab move between rows, digits, '.' and '-' type a number that Enter
/// applies (Backspace corrects, Escape drops it), Enter on a yes/no or a choice steps to the next
/// value. Values the road cannot be built from are refused with the reason; every accepted change
/// is one undoable edit.
/// </summary>
public sealed class PropertyPanel(SplineEditController controller)
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Index into the list from Rows, whose length changes with the selection, so HandleKeys clamps
    /// it before use.
    /// </summary>
    public int Row { get; set; }
    /// <summary>Which lofting group's settings are shown.</summary>
    public int Group { get; set; }
    /// <summary>What is being typed into the current row, or null.</summary>
    public string? Entry { get; private set; }
    /// <summary>The answer to the last change: the refusal, or what was set.</summary>
    public string Message { get; private set; } = "";

    /// <summary>
    /// Gives an empty list when no road is selected. Building the list also clamps Group to the
    /// road's groups.
    /// </summary>
    public List<PanelRow> Rows()
    {
        var rows = new List<PanelRow>();
        SplineFormer? f = controller.SelectedFormer;
        if (f == null) return rows;
        string road = f.SceneObject.Name;
        rows.Add(new($"{road}: segments", f.SegmentsNumber.ToString(Inv), v => Int(v, n =>
        {
            if (n < 2) return "A road needs at least 2 segments.";
            // Worked out when the value is applied, so it reflects the meshes the road has at that
            // moment.
            int cap = SegmentCap(f);
            if (n > cap) return $"At most {cap} segments fit this road's mesh (65535 vertices).";
            f.SegmentsNumber = n;
            return Edited(f, "segments");
        })));
        // The row edits metres but the road stores a scale: with a mesh 8 m across, typing 10
        // stores 10 / 8 = 1.25. Without a mesh width there is nothing to divide by, so the row is
        // left out.
        float across = MeshWidth(f);
        if (across > 0f)
            rows.Add(new($"{road}: width (m)", Num(across * f.SegmentScale.X), v => Float(v, w =>
            {
                if (w <= 0f) return "A width must be above 0 m.";
                f.SegmentScale = f.SegmentScale with { X = w / across };
                return Edited(f, "width");
            })));
        rows.Add(new($"{road}: roll (deg)", Num(f.LoftAngle), v => Float(v, a => { f.LoftAngle = a; return Edited(f, "roll"); })));
        rows.Add(new($"{road}: handle scale", Num(f.Coefficient), v => Float(v, c => { f.Coefficient = c; return Edited(f, "handle scale"); })));
        // The controller makes this change itself, so Edited is not called; Apply picks up any
        // refusal from the controller afterwards.
        rows.Add(Choice($"{road}: loop", f.Loop, _ => { controller.ToggleLoop(); return null; }));
        rows.Add(new($"{road}: end tangents", f.EndTangentsMode.ToString(), v => Choose<EndTangentsModes>(v, m => { f.EndTangentsMode = m; return Edited(f, "end tangents"); }),
            System.Enum.GetNames<EndTangentsModes>()));
        rows.Add(Choice($"{road}: quadratic smooth", f.QuadraticSmooth, b => { f.QuadraticSmooth = b; return Edited(f, "quadratic smooth"); }));
        rows.Add(Choice($"{road}: roller-coaster fix", f.RollerCoasterFix, b => { f.RollerCoasterFix = b; return Edited(f, "roller-coaster fix"); }));

        List<LoftingGroup> groups = f.LoftingGroups ?? [];
        // The inner Max keeps the upper bound at 0 for a road without groups, because Math.Clamp
        // throws when the maximum is below the minimum.
        Group = Math.Clamp(Group, 0, Math.Max(0, groups.Count - 1));
        if (groups.Count > 1)
            rows.Add(new($"lofting group (of {groups.Count})", (Group + 1).ToString(Inv), v => Int(v, n =>
            {
                if (n < 1 || n > groups.Count) return $"Choose a group from 1 to {groups.Count}.";
                // Only changes which group is shown. The road is untouched, so no edit is
                // reported. Labels count from 1, the index from 0.
                Group = n - 1;
                return null;
            }), [.. Enumerable.Range(1, groups.Count).Select(n => n.ToString(Inv))]));
        // Runs once, for the shown group, or not at all when the road has none.
        for (int i = Group; i < groups.Count && i == Group; i++)
        {
            if (groups[i] is not { } g) continue;
            string name = $"group {i + 1}";
            rows.Add(new($"{name}: start", Num(g.StartPosition), v => Float(v, x =>
            {
                // Together with the check on the end this keeps 0 <= start < end <= 1. With the
                // end at 0.5, a start of 0.5 is refused, so to move a group past its old end, set
                // the end first.
                if (x < 0f || x >= g.EndPosition) return $"The start is a fraction of the road from 0 to below the end ({Num(g.EndPosition)}).";
                g.StartPosition = x;
                return Edited(f, "group start");
            })));
            rows.Add(new($"{name}: end", Num(g.EndPosition), v => Float(v, x =>
            {
                if (x > 1f || x <= g.StartPosition) return $"The end is a fraction of the road above the start ({Num(g.StartPosition)}) and at most 1.";
                g.EndPosition = x;
                return Edited(f, "group end");
            })));
            rows.Add(Choice($"{name}: weld", g.Weld, b => { g.Weld = b; return Edited(f, "weld"); }));
            rows.Add(new($"{name}: welding distance", Num(g.WeldingDistance), v => Float(v, d =>
            {
                if (d < 0f) return "A welding distance is 0 or more.";
                g.WeldingDistance = d;
                return Edited(f, "welding distance");
            })));
            rows.Add(Choice($"{name}: smooth normals", g.SmoothNormals, b => { g.SmoothNormals = b; return Edited(f, "smooth normals"); }));
            rows.Add(Choice($"{name}: recalculate normals", g.RecalculateNormals, b => { g.RecalculateNormals = b; return Edited(f, "recalculate normals"); }));
        }

        // The selected node gets rows only while it exists and belongs to the road shown above.
        if (controller.Selected is { IsDestroyed: false } node && node.SplineFormer == f)
        {
            string label = $"node {f.Nodes.IndexOf(node) + 1}";
            Vec3 p = node.SceneObject.Position;
            // Each axis row replaces one coordinate of the position read when the rows were built
            // and sends the whole point to the controller.
            rows.Add(new($"{label}: x", Num(p.X), v => Float(v, x => Place(p with { X = x }))));
            rows.Add(new($"{label}: y", Num(p.Y), v => Float(v, y => Place(p with { Y = y }))));
            rows.Add(new($"{label}: z", Num(p.Z), v => Float(v, z => Place(p with { Z = z }))));
            rows.Add(new($"{label}: roll (deg)", Num(node.AdditionalLoftAngle), v => Float(v, a => { node.AdditionalLoftAngle = a; return Edited(f, "node roll"); })));
            rows.Add(new($"{label}: tangents", node.TangentGuidesMode.ToString(),
                v => Choose<SplineTangentGuidesMode>(v, m => { node.TangentGuidesMode = m; return Edited(f, "tangent mode"); }), System.Enum.GetNames<SplineTangentGuidesMode>()));
            rows.Add(new($"{label}: left handle", Num(node.LeftPCoefficient), v => Float(v, c => { node.LeftPCoefficient = c; return Edited(f, "left handle"); })));
            rows.Add(new($"{label}: right handle", Num(node.RightPCoefficient), v => Float(v, c => { node.RightPCoefficient = c; return Edited(f, "right handle"); })));
        }
        return rows;
    }

    /// <summary>Keys for the panel; returns true when it took them (the editor leaves them alone then).</summary>
    public bool HandleKeys(InputState input)
    {
        List<PanelRow> rows = Rows();
        if (rows.Count == 0) { Entry = null; return false; }
        Row = Math.Clamp(Row, 0, rows.Count - 1);
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        if (input.GetKeyDown(Key.Tab))
        {
            // Adding Count - 1 steps back without a negative remainder: with 10 rows, Shift+Tab on
            // row 0 gives (0 + 9) % 10 = 9.
            Row = (Row + (shift ? rows.Count - 1 : 1)) % rows.Count;
            Entry = null;
            return true;
        }
        for (Key k = Key.Alpha0; k <= Key.Alpha9; k++)
            if (input.GetKeyDown(k)) Type((char)('0' + (k - Key.Alpha0)));
        if (input.GetKeyDown(Key.Period)) Type('.');
        if (input.GetKeyDown(Key.Minus)) Type('-');
        // Deleting the last character leaves an empty entry, not null, so typing is still under
        // way and Enter would submit the empty text.
        if (Entry != null && input.GetKeyDown(Key.Backspace)) Entry = Entry.Length > 0 ? Entry[..^1] : Entry;
        // Escape is taken only while something is being typed; otherwise it is left to the editor.
        if (Entry != null && input.GetKeyDown(Key.Escape))
        {
            Entry = null;
            return true;
        }
        if (input.GetKeyDown(Key.Enter))
        {
            PanelRow row = rows[Row];
            // Typed text wins over stepping, so "1" then Enter on a yes/no row means yes. Without
            // an entry, "yes" at index 1 steps to (1 + 1) % 2 = 0, "no"; a value not in the list
            // gives -1 and so steps to the first choice. A number row with no entry is left
            // unchanged.
            if (Entry != null) Apply(row, Entry);
            else if (row.Choices is { Length: > 0 } choices)
                Apply(row, choices[(Array.IndexOf(choices, row.Value) + 1) % choices.Length]);
            Entry = null;
            return true;
        }
        // An open entry keeps every key from the editor, even those the panel has no use for.
        return Entry != null;
    }

    private void Type(char c)
    {
        Entry = (Entry ?? "") + c;
    }

    /// <summary>Applies a value to a row by its label (scripts and tests); returns the refusal or null.</summary>
    public string? Set(string label, string value)
    {
        // Matching the end of the label lets callers omit the road's name. The first match wins:
        // "roll (deg)" finds the road's row, and the node's needs "node 3: roll (deg)".
        PanelRow? row = Rows().Find(r => r.Label.EndsWith(label, StringComparison.Ordinal));
        if (row == null) return Message = $"No setting '{label}' for this selection.";
        return Apply(row, value);
    }

    private string? Apply(PanelRow row, string value)
    {
        // The row's own refusal comes first. The controller's is read only after Set has run,
        // because Edited returns null whatever the controller answered.
        string? refusal = row.Set(value.Trim());
        Message = refusal ?? (controller.Refusal ?? $"{row.Label} = {value.Trim()}");
        return refusal ?? controller.Refusal;
    }

    private float _line = 18f;

    /// <summary>Where the panel was last drawn, in interface pixels (y down).</summary>
    public ScreenRect Area { get; private set; }

    /// <summary>A click on the panel (interface pixels, y down) selects the row under it; true when it was on the panel.</summary>
    public bool Click(Vec2 point)
    {
        if (!Area.Contains(point)) return false;
        // Takes off the 4 pixel padding and the heading line. With the area at y 8 and lines of
        // 18, a click at y 50 gives floor(38 / 18) - 1 = 1, the second row. The heading gives -1
        // and the message line gives the row count, so neither selects anything.
        int row = (int)MathF.Floor((point.Y - Area.Y - 4f) / _line) - 1;
        if (row >= 0 && row < Rows().Count)
        {
            Row = row;
            Entry = null;
        }
        return true;
    }

    public void Draw(ImmediateGui gui, Vec2 screen)
    {
        List<PanelRow> rows = Rows();
        float line = gui.CalcLabelSize("Ag").Y + 2f;
        const float width = 360f;
        float x = screen.X - width - 8f, y = 8f;
        // The two extra lines are the heading and the message below the rows.
        float height = (rows.Count + 2) * line + 8f;
        Area = new ScreenRect(x, y, width, height);
        _line = line;
        gui.Box(Area);
        gui.Label(new ScreenRect(x + 6f, y + 4f, width - 12f, line), rows.Count == 0 ? "No road selected" : "Settings (Tab: next, type + Enter: set)");
        for (int i = 0; i < rows.Count; i++)
        {
            string value = i == Row && Entry != null ? Entry + "_" : rows[i].Value;
            string mark = i == Row ? "> " : "  ";
            gui.Label(new ScreenRect(x + 6f, y + 4f + (i + 1) * line, width - 12f, line), $"{mark}{rows[i].Label}: {value}");
        }
        if (Message.Length > 0) gui.Label(new ScreenRect(x + 6f, y + 4f + (rows.Count + 1) * line, width - 12f, line), Message);
    }

    // ---------------------------------------------------------------- values

    private string? Place(Vec3 p)
    {
        if (!controller.Place(p)) return controller.Refusal ?? "Select a node to place.";
        return null;
    }

    /// <summary>
    /// Called after the setting is written. Returning null lets a row's setter end with this call.
    /// </summary>
    private string? Edited(SplineFormer f, string what)
    {
        controller.Done(f, $"set {what}");
        return null;
    }

    /// <summary>
    /// Matching is case-sensitive, and the list order must hold the same words as the shown value
    /// for Enter to step between them.
    /// </summary>
    private static PanelRow Choice(string label, bool value, Func<bool, string?> set) =>
        new(label, value ? "yes" : "no", v => v switch
        {
            "yes" or "true" or "1" => set(true),
            "no" or "false" or "0" => set(false),
            _ => "Give yes or no.",
        }, ["no", "yes"]);

    private static string? Float(string text, Func<float, string?> set)
    {
        // The invariant culture makes '.' the decimal point on any system. "NaN" and infinities
        // can parse, so they are refused here, before the range checks, which NaN would slip
        // through.
        if (!float.TryParse(text, NumberStyles.Float, Inv, out float v) || !float.IsFinite(v)) return $"'{text}' is not a number.";
        return set(v);
    }

    private static string? Int(string text, Func<int, string?> set)
    {
        if (!int.TryParse(text, NumberStyles.Integer, Inv, out int v)) return $"'{text}' is not a whole number.";
        return set(v);
    }

    private static string? Choose<T>(string text, Func<T, string?> set) where T : struct, System.Enum
    {
        // Enum.TryParse also accepts numbers, so "1" would pass as a value; the int check makes
        // names the only accepted input.
        if (!System.Enum.TryParse(text, ignoreCase: true, out T v) || !System.Enum.IsDefined(v) || int.TryParse(text, out _))
            return $"Choose one of {string.Join(", ", System.Enum.GetNames<T>())}.";
        return set(v);
    }

    /// <summary>
    /// Rounds to three decimals for display only: 0.12345 shows as 0.123 while the road keeps its
    /// full value.
    /// </summary>
    private static string Num(float v) => v.ToString("0.###", Inv);

    /// <summary>Width of the widest segment mesh across, before scaling.</summary>
    public static float MeshWidth(SplineFormer f)
    {
        float w = 0f;
        foreach (LoftingGroup? g in f.LoftingGroups ?? [])
            if (g?.SegmentMesh is { } m) w = MathF.Max(w, m.Bounds.Size.X);
        return w;
    }

    private static int SegmentCap(SplineFormer f)
    {
        // The group with the heaviest mesh sets the limit: 300 vertices allow 65535 / 300 = 218
        // segments, rounded down. With no mesh to count, the limit stays at int.MaxValue.
        int cap = int.MaxValue;
        foreach (LoftingGroup? g in f.LoftingGroups ?? [])
            if (g?.SegmentMesh is { VertexCount: > 0 } m) cap = Math.Min(cap, 65535 / m.VertexCount);
        return cap;
    }
}
