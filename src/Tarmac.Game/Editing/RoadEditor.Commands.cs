using Tarmac.Game.Vehicle.Trials;

namespace Tarmac.Game.Editing;

/// <summary>
/// The editor's commands: each one key and one toolbar button, run by the same code whichever was used.
/// </summary>
public sealed partial class RoadEditor
{
    private List<EditorCommand>? _commands;
    private SceneObject? _toolbar;
    /// <summary>Set by the toolbar's "Drive from here": the next click on a road starts the drive there.</summary>
    private bool _driveFromClick;

    /// <summary>Every command of the toolbar, in its order, with its key.</summary>
    public IReadOnlyList<EditorCommand> Commands => _commands ??= MakeCommands();

    /// <summary>The toolbar's object (its buttons are its children), or null before the editor is opened.</summary>
    public SceneObject? Toolbar => _toolbar;

    private List<EditorCommand> MakeCommands() =>
    [
        new("New level", "Ctrl+L", Key.L, true, () => Level.BeginNaming()),
        new("Save", "Ctrl+S", Key.S, true, Save),
        new("Undo", "Ctrl+Z", Key.Z, true, Undo),
        new("Redo", "Ctrl+Y", Key.Y, true, Redo),
        new("Copy", "Ctrl+D", Key.D, true, () => _notice = Level.DuplicateSelected()),
        new("Delete", "Del", Key.Delete, false, DeleteSelection),
        new("New road", "Ctrl+N", Key.N, true, () => NewRoad()),
        new("Grid", "G", Key.G, false, ToggleGrid),
        new("Drive", "F5", Key.F5, false, () => StartDrive(null)),
        new("Drive from here", "F6", Key.F6, false, DriveFromPointer),
        new("Check with the autopilot", "F7", Key.F7, false, CheckWithAutopilot),
        new("Palette", "F2", Key.F2, false, TogglePalette),
        new("Help", "F1", Key.F1, false, () => Level.ShowHelp = !Level.ShowHelp),
        new("Quit", "Esc", Key.Escape, false, RequestQuit),
    ];

    /// <summary>Runs the command of that index: what a toolbar button does.</summary>
    public void RunCommand(int index)
    {
        if (_drive != null || AskingToQuit || index < 0 || index >= Commands.Count) return;
        Commands[index].Run();
    }

    /// <summary>Runs the command whose key went down this frame, of those read before (or after) the settings panel; true when one did.</summary>
    private bool CommandKeys(bool beforePanel)
    {
        bool control = Control;
        foreach (EditorCommand c in Commands)
        {
            if (c.BeforePanel != beforePanel || c.Control != control || !Input.GetKeyDown(c.Key)) continue;
            c.Run();
            return true;
        }
        return false;
    }

    public void Undo()
    {
        Report(Controller.Undo(), "Undo", "Nothing to undo");
        Level.Restored();
    }

    public void Redo()
    {
        Report(Controller.Redo(), "Redo", "Nothing to redo");
        Level.Restored();
    }

    /// <summary>Deletes the selected object, or else the selected node.</summary>
    public void DeleteSelection()
    {
        SplineEditController c = Controller;
        if (Level.Placer.Selected != null && c.Selected == null) _notice = Level.DeleteSelected();
        else if (c.Selected != null) Result(c.DeleteSelected(), null);
        else _notice = "Select a node or an object to delete.";
    }

    public void ToggleGrid()
    {
        SplineEditController c = Controller;
        c.Snap = !c.Snap;
        _notice = c.Snap ? $"Grid snapping on ({c.GridSize:0.##} m)" : "Grid snapping off";
    }

    public void TogglePalette()
    {
        Level.ShowPalette = !Level.ShowPalette;
        _notice = Level.ShowPalette ? "The palette is shown" : "The palette is hidden (F2 shows it)";
    }

    /// <summary>F6: from the road under the pointer; from the toolbar, from the road clicked next.</summary>
    public void DriveFromPointer()
    {
        if (Engine.Interface.PointerOverInterface || PointerOnToolbar())
        {
            _driveFromClick = true;
            _notice = "Click the road to test-drive from there (Esc: no).";
            return;
        }
        StartDriveHere();
    }

    private bool PointerOnToolbar()
    {
        Vec2 pointer = Input.TouchCount > 0 ? Input.GetTouch(0).Position : Input.PointerPosition;
        var ui = new Vec2(pointer.X, Input.ScreenSize.Y - pointer.Y);
        return Engine.Interface.TopmostAt(ui) is { } top && _toolbar != null && top.IsChildOf(_toolbar);
    }
}
