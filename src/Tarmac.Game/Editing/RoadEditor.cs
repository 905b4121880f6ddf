using Tarmac.Game.Editing.Levels;
using Tarmac.Game.Spline;

namespace Tarmac.Game.Editing;

/// <summary>
/// The road editor on a scene opened for editing: its own camera, the first touch (the left mouse
/// button, or a script's touch) picks and drags nodes, keys add, split, loop and save, and a help
/// line with the status is drawn at the bottom. It lives among the objects kept across loads, so
/// it is never written into the scene, and its frame runs before the scene's: a drag made in a
/// frame is rebuilt by the former in that same frame, once.
/// </summary>
public sealed partial class RoadEditor : Component
{
    public const string HelpText =
        "Left drag: move node (Shift: height)   Right drag: orbit   Wheel: zoom   Middle drag, WASD: pan   PgUp/PgDn: pick node   F frame (Shift: node)   I interface";
    public const string HelpText2 =
        "N add   P split   Del delete   L loop   G grid   Ctrl+Z undo   Ctrl+Y redo   Ctrl+N new road   Ctrl+R remove generator   Ctrl+S save   Esc quit   Tab settings";
    /// <summary>The road a new road is copied from.</summary>
    public const string RoadTemplate = "template:roads/road";

    private readonly List<Vec3> _framePoints = [];
    private readonly List<Fold> _folds = [];
    private readonly Dictionary<SplineFormer, int> _checkedAt = new(ReferenceEqualityComparer.Instance);
    private SplineEditController? _controller;
    private PropertyPanel? _panel;
    private LevelTools? _level;
    private bool _objectTouch;
    private bool _toolbarTouch;
    private TestDrive? _drive;
    private bool _interfaceBeforeDrive;
    private Task<AutopilotCheck.Result>? _check;
    /// <summary>The history's version when the check began: its time is the level's only if nothing was edited since.</summary>
    private int _checkedVersion;
    private Camera _camera = null!;
    private bool _framed;
    private bool _begun;
    private bool _touching;
    private string _notice = "";

    public OrbitView View { get; } = new();
    public SplineEditController Controller => _controller ?? throw new InvalidOperationException("The editor has no scene.");
    public PropertyPanel Panel => _panel ?? throw new InvalidOperationException("The editor has no scene.");
    /// <summary>The test drive under way (F5, F6), or null while editing.</summary>
    public TestDrive? Drive => _drive;
    /// <summary>The palette, object placement, new level and playability checks.</summary>
    public LevelTools Level => _level ?? throw new InvalidOperationException("The editor has no scene.");
    public Camera Camera => _camera;
    /// <summary>True while the scene differs from what was last saved (or opened).</summary>
    public bool Unsaved => Controller.History.Unsaved;
    /// <summary>The last thing that happened (saved, could not save, nothing selected).</summary>
    public string Notice => _notice;
    /// <summary>Bends too tight for their road's width, as of each road's last rebuild.</summary>
    public IReadOnlyList<Fold> Folds => _folds;
    /// <summary>Whether the scene's own interface (its canvases) is shown over the view; I toggles it.</summary>
    public bool ShowSceneInterface { get; set; }
    /// <summary>True while the editor asks what to do with unsaved changes before quitting.</summary>
    public bool AskingToQuit { get; private set; }

    /// <summary>Right-button drag of this frame in pixels (y up); the window fills it in, the editor uses and clears it.</summary>
    public Vec2 OrbitDrag { get; set; }
    /// <summary>Middle-button drag of this frame in pixels (y up).</summary>
    public Vec2 PanDrag { get; set; }

    /// <summary>Puts an editor with its camera on a scene opened for editing.</summary>
    public static RoadEditor Open(EngineHost host, Scene scene) => Open(host, scene, SceneSource.Of(scene));

    /// <summary>Puts an editor on a scene opened with its source text, so saving keeps the file as it was.</summary>
    public static RoadEditor Open(EngineHost host, SceneSource source) => Open(host, source.Scene, source);

    private static RoadEditor Open(EngineHost host, Scene scene, SceneSource? source)
    {
        var obj = new SceneObject("Road editor");
        var camera = obj.AddComponent<Camera>();
        // Above any camera of the scene, and far enough for a whole track.
        camera.Depth = 1e6f;
        camera.FarClip = 10000f;
        camera.ClearColor = Camera.Main(scene)?.ClearColor ?? camera.ClearColor;
        var editor = obj.AddComponent<RoadEditor>();
        editor._camera = camera;
        editor._controller = new SplineEditController(scene, source);
        editor._panel = new PropertyPanel(editor._controller);
        editor._level = new LevelTools(editor._controller, LoadPalette(host, out string paletteNotice));
        editor._notice = paletteNotice;
        obj.AddComponent<WaypointChainView>().Scene = scene;
        // Laid out again beside the settings panel as the window is drawn.
        editor._toolbar = EditorToolbar.Build(obj, editor, editor.Commands, 900f);
        host.Persistent.Add(obj);
        editor.Place();
        return editor;
    }

    /// <summary>The content's palette; a broken palette file leaves it empty, with the reason shown.</summary>
    private static LevelPalette LoadPalette(EngineHost host, out string notice)
    {
        notice = "";
        try { return LevelPalette.Load(host); }
        catch (ContentException e)
        {
            notice = $"No palette: {e.Errors[0]}";
            return new LevelPalette();
        }
    }

    protected override void OnFrame()
    {
        if (_drive != null)
        {
            DriveFrame();
            return;
        }
        if (_check is { IsCompleted: true } done)
        {
            _check = null;
            CheckDone(done.Result);
        }
        // Nodes a component makes at its start exist from the first frame on.
        if (!_framed) FrameScene();
        MoveView();
        if (!_begun) return;
        if (AskingToQuit) QuitKeys();
        else
        {
            Keys();
            Pointer();
        }
        Place();
    }

    protected override void OnAfterFrame()
    {
        if (_drive != null) return;
        // The scene has settled (repairs, generated nodes): edits and the saved baseline start here.
        if (!_begun)
        {
            _begun = true;
            Controller.Begin();
            if (Controller.SelectedFormer is { } f && SplineEditController.Generator(f) != null) _notice = SplineEditController.GeneratedNotice(f);
        }
        CheckFolds();
    }

    /// <summary>Looks at all nodes of the scene's formers; without any, takes over the scene camera's view.</summary>
    public void FrameScene()
    {
        _framed = true;
        _framePoints.Clear();
        foreach (SplineFormer former in Controller.Scene.FindComponents<SplineFormer>())
            foreach (SplineNode? node in former.Nodes)
                if (node is { IsDestroyed: false }) _framePoints.Add(node.SceneObject.Position);
        if (_framePoints.Count > 0) View.Frame(_framePoints, _camera.FieldOfView, _camera.Aspect);
        else if (Camera.Main(Controller.Scene) is { } main)
        {
            View.Match(main.SceneObject.Position, main.SceneObject.Rotation);
            _camera.FieldOfView = main.FieldOfView;
        }
        Place();
    }

    /// <summary>Looks at the selected node and its neighbours.</summary>
    public void FrameSelected()
    {
        if (Controller.Selected is not { SplineFormer: { } f } node) return;
        _framePoints.Clear();
        int i = f.Nodes.IndexOf(node);
        for (int k = Math.Max(0, i - 1); k <= Math.Min(f.Nodes.Count - 1, i + 1); k++) _framePoints.Add(f.Nodes[k].SceneObject.Position);
        View.Frame(_framePoints, _camera.FieldOfView, _camera.Aspect);
        Place();
    }

    private void MoveView()
    {
        if (OrbitDrag != Vec2.Zero) View.Orbit(OrbitDrag);
        if (PanDrag != Vec2.Zero) View.Pan(PanDrag, _camera.FieldOfView, Input.ScreenSize.Y);
        OrbitDrag = PanDrag = Vec2.Zero;
        if (Input.ScrollDelta != 0f) View.Zoom(Input.ScrollDelta);
        if (Control || _panel?.Entry != null) return;
        float x = (Held(Key.D, Key.Right) ? 1f : 0f) - (Held(Key.A, Key.Left) ? 1f : 0f);
        float y = (Held(Key.W, Key.Up) ? 1f : 0f) - (Held(Key.S, Key.Down) ? 1f : 0f);
        if (x != 0f || y != 0f) View.Move(new Vec2(x, y), Time.DeltaTime);
    }

    private void Keys()
    {
        SplineEditController c = Controller;
        if (_driveFromClick && Input.GetKeyDown(Key.Escape))
        {
            _driveFromClick = false;
            _notice = "";
            return;
        }
        if (Level.Keys(Input, Control, Held(Key.LeftShift, Key.RightShift), _camera.ScreenPointToRay))
        {
            if (Level.Notice.Length > 0) _notice = Level.Notice;
            if (Level.NewLevelName is { } name) MakeLevel(name);
            return;
        }
        if (Control && Held(Key.LeftShift, Key.RightShift) && Input.GetKeyDown(Key.Z))
        {
            Redo();
            return;
        }
        if (CommandKeys(beforePanel: true)) return;
        if (Control)
        {
            if (Input.GetKeyDown(Key.R))
            {
                if (c.SelectedFormer is { } f && c.RemoveGenerator(f)) _notice = $"The generator is removed: {f.SceneObject.Name}'s {f.Nodes.Count} nodes can be edited by hand.";
                else _notice = "This road has no generator.";
            }
            if (Input.GetKeyDown(Key.Q)) RequestQuit();
            return;
        }
        if (Panel.HandleKeys(Input))
        {
            if (Panel.Message.Length > 0) _notice = Panel.Message;
            return;
        }
        if (CommandKeys(beforePanel: false)) return;
        if (Input.GetKeyDown(Key.N)) Result(c.AddNode() != null, c.SelectedFormer == null ? "There is no road in this scene to add a node to." : null);
        if (Input.GetKeyDown(Key.P))
        {
            if (c.Selected == null) _notice = "Select a node to split.";
            else Result(c.SplitSelected() != null, null);
        }
        if (Input.GetKeyDown(Key.L))
        {
            if (c.SelectedFormer == null) _notice = "There is no road in this scene to loop.";
            else
            {
                bool on = c.ToggleLoop();
                _notice = c.Refusal ?? (on ? "Loop on" : "Loop off");
            }
        }
        if (Input.GetKeyDown(Key.PageDown)) SelectStep(+1);
        if (Input.GetKeyDown(Key.PageUp)) SelectStep(-1);
        if (Input.GetKeyDown(Key.F))
        {
            if (Held(Key.LeftShift, Key.RightShift)) FrameSelected();
            else FrameScene();
        }
        if (Input.GetKeyDown(Key.I))
        {
            ShowSceneInterface = !ShowSceneInterface;
            _notice = ShowSceneInterface ? "The scene's interface is shown" : "The scene's interface is hidden";
        }
    }

    /// <summary>Selects the next (or previous) node of the road, from the first when none is selected.</summary>
    private void SelectStep(int step)
    {
        SplineEditController c = Controller;
        if (c.SelectedFormer is not { Nodes.Count: > 0 } f) return;
        // A loop's closing node sits on its first and is not picked on its own.
        int count = f.Loop && f.Nodes.Count > 1 ? f.Nodes.Count - 1 : f.Nodes.Count;
        int at = c.Selected != null ? f.Nodes.IndexOf(c.Selected) : -1;
        at = at < 0 ? (step > 0 ? 0 : count - 1) : ((at + step) % count + count) % count;
        c.Select(f.Nodes[at]);
    }

    private void Result(bool done, string? otherwise)
    {
        _notice = done ? "" : otherwise ?? Controller.Refusal ?? "";
    }

    private void Report(string? what, string verb, string none) => _notice = what != null ? $"{verb}: {what}" : none;

    /// <summary>A new road from the road template, on the ground where the view looks.</summary>
    public SplineFormer? NewRoad()
    {
        ObjectTemplate template;
        try { template = Engine.Assets.Get<ObjectTemplate>(RoadTemplate); }
        catch (Exception e) when (e is ContentException or KeyNotFoundException or InvalidCastException)
        {
            _notice = $"No road template: {e.Message}";
            return null;
        }
        Vec3 at = View.Target with { Y = 0f };
        SplineFormer? former = Controller.NewRoad(template, at);
        _notice = former != null ? $"New road {former.SceneObject.Name}" : Controller.Refusal ?? "";
        return former;
    }

    /// <summary>Quits, or first asks what to do with unsaved changes (the window's close button comes here too).</summary>
    public void RequestQuit()
    {
        if (!Unsaved)
        {
            Engine.Quit();
            return;
        }
        AskingToQuit = true;
    }

    private void QuitKeys()
    {
        if (Input.GetKeyDown(Key.S))
        {
            Save();
            if (!Unsaved) Engine.Quit();
            AskingToQuit = false;
        }
        else if (Input.GetKeyDown(Key.Q)) Engine.Quit();
        else if (Input.GetKeyDown(Key.Escape)) AskingToQuit = false;
    }

    private void Pointer()
    {
        SplineEditController c = Controller;
        if (Input.TouchCount == 0)
        {
            // A touch can vanish without an end (focus lost); the drag ends with it.
            if (_touching) EndDrag();
            _touching = _toolbarTouch = false;
            return;
        }
        Touch t = Input.GetTouch(0);
        Ray ray = _camera.ScreenPointToRay(t.Position);
        bool inHeight = Held(Key.LeftShift, Key.RightShift);
        switch (t.Phase)
        {
            case TouchPhase.Began:
                _touching = true;
                // A touch on the toolbar is its button's alone.
                if (Engine.Interface.PointerOverInterface)
                {
                    _toolbarTouch = true;
                    break;
                }
                // The panel takes clicks on it (touches count from the bottom, the interface from the top).
                var ui = new Vec2(t.Position.X, Input.ScreenSize.Y - t.Position.Y);
                if (Panel.Click(ui)) break;
                if (_driveFromClick)
                {
                    _driveFromClick = false;
                    _toolbarTouch = true;
                    StartDriveHere();
                    break;
                }
                // The palette and a held palette entry come first, then the road's nodes, then the level's objects.
                _objectTouch = Level.TakesTouch(ui, ray);
                if (_objectTouch)
                {
                    _notice = Level.Notice;
                    break;
                }
                if (c.Pick(ray) != null)
                {
                    Level.Placer.Select(null);
                    if (!c.BeginDrag(ray) && c.Refusal != null) _notice = c.Refusal;
                }
                else _objectTouch = Level.PickObject(ray);
                break;
            case TouchPhase.Moved or TouchPhase.Stationary:
                if (_toolbarTouch) break;
                // A held touch follows the view too, when the camera moves under it.
                if (_objectTouch) Level.Moved(ray, inHeight);
                else DragTo(ray, inHeight);
                break;
            case TouchPhase.Ended or TouchPhase.Canceled:
                if (_toolbarTouch) { }
                else if (_objectTouch) Level.Ended(ray, inHeight);
                else
                {
                    DragTo(ray, inHeight);
                    EndDrag();
                }
                _objectTouch = false;
                _toolbarTouch = false;
                _touching = false;
                break;
        }
    }

    private void EndDrag()
    {
        bool was = Controller.Dragging;
        Controller.EndDrag();
        if (was) _notice = "";
    }

    private void DragTo(Ray ray, bool inHeight)
    {
        SplineEditController c = Controller;
        if (!c.Dragging || c.Selected is not { IsDestroyed: false }) return;
        c.Drag(ray, inHeight);
    }

    /// <summary>Writes the scene back to its file; a failure is shown, and the edits stay unsaved.</summary>
    public void Save()
    {
        try
        {
            string path = Controller.Save();
            _notice = $"Saved {Path.GetFileName(path)}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            _notice = $"Not saved: {e.Message}";
            Log.Write(_notice);
        }
    }

    private void CheckFolds()
    {
        bool changed = false;
        var formers = Controller.Scene.FindComponents<SplineFormer>();
        foreach (SplineFormer f in formers)
            if (!_checkedAt.TryGetValue(f, out int at) || at != f.RebuildCount) changed = true;
        if (!changed && _checkedAt.Count == formers.Count) return;
        _checkedAt.Clear();
        _folds.Clear();
        foreach (SplineFormer f in formers)
        {
            _checkedAt[f] = f.RebuildCount;
            _folds.AddRange(FoldCheck.Find(f));
        }
    }

    /// <summary>What the status line says: the selection, then saved or not, then the last notice.</summary>
    public string Status()
    {
        SplineNode? s = Controller.Selected;
        string selected = Level.Status() is { Length: > 0 } placed ? placed : "No node selected";
        if (s is { IsDestroyed: false } && s.SplineFormer is { } former)
        {
            Vec3 p = s.SceneObject.Position;
            selected = $"Node {former.Nodes.IndexOf(s) + 1} of {former.Nodes.Count} on {former.SceneObject.Name} at ({p.X:0.00}, {p.Y:0.00}, {p.Z:0.00})";
        }
        string saved = Unsaved ? "unsaved changes" : "saved";
        if (Controller.Snap) saved += $"   |   grid {Controller.GridSize:0.##} m";
        string notice = _notice;
        if (notice.Length == 0 && Controller.SelectedFormer is { } road && SplineEditController.Generator(road) != null) notice = SplineEditController.GeneratedNotice(road);
        if (notice.Length == 0 && _folds.Count > 0)
        {
            Fold f = _folds[0];
            notice = $"Tight bend near node {f.Node + 1}: radius {f.Radius:0.0} m for half a width of {f.HalfWidth:0.0} m, the deck folds there (red marker): widen the bend"
                + (_folds.Count > 1 ? $" ({_folds.Count} places)" : "");
        }
        // What keeps the level from being playable stays on the line whatever the last notice was.
        if (Level.Problems() is { Count: > 0 } problems)
        {
            string problem = problems[0].Text + (problems.Count > 1 ? $" (+{problems.Count - 1} more; red posts mark them)" : " (red post)");
            notice = notice.Length > 0 ? notice + StatusBetween + problem : problem;
        }
        return notice.Length > 0 ? $"{selected}   |   {saved}   |   {notice}" : $"{selected}   |   {saved}";
    }

    protected override void OnInterface(ImmediateGui gui)
    {
        Vec2 screen = Input.ScreenSize;
        if (_drive != null)
        {
            string text = _drive.Outcome.Length > 0 ? $"Test drive: {_drive.Outcome}" : "Test drive   Esc: back to the editor";
            Vec2 size = gui.CalcLabelSize(text);
            var box = new ScreenRect((screen.X - size.X) * 0.5f - 12f, 6f, size.X + 24f, size.Y + 10f);
            gui.Box(box);
            gui.Label(new ScreenRect(box.X + 12f, box.Y + 5f, size.X, size.Y), text);
            return;
        }
        Panel.Draw(gui, screen);
        FlowToolbar(screen);
        Level.Draw(gui, screen);
        float line = gui.CalcLabelSize(HelpText).Y;
        // Across the window; in a window too small for both, beside the settings panel rather than under it.
        float across = screen.X;
        List<string> lines = BottomLines(gui, across - 12f);
        if (Panel.Area.Y + Panel.Area.Height > screen.Y - lines.Count * line - 10f)
        {
            across = Panel.Area.X - 4f;
            lines = BottomLines(gui, across - 12f);
        }
        float top = screen.Y - lines.Count * line - 10f;
        gui.Box(new ScreenRect(0f, top, across, screen.Y - top));
        for (int i = 0; i < lines.Count; i++) gui.Label(new ScreenRect(6f, top + 2f + i * line, across - 12f, line), lines[i]);
        if (AskingToQuit)
        {
            // In the view beside the settings panel, so nothing of the panel shows through it.
            const string ask = "There are unsaved changes.\nS: save and quit   Q: quit without saving   Esc: keep editing";
            Vec2 size = gui.CalcLabelSize(ask);
            float free = Panel.Area.Width > 0f ? Panel.Area.X : screen.X;
            var box = new ScreenRect(MathF.Max(0f, (free - size.X) * 0.5f - 16f), screen.Y * 0.4f, size.X + 32f, size.Y + 24f);
            gui.Box(box);
            gui.Label(new ScreenRect(box.X + 16f, box.Y + 12f, size.X, size.Y), ask);
        }
    }

    /// <summary>The toolbar's rows as wide as the window leaves beside the settings panel, at the window's interface scale.</summary>
    private void FlowToolbar(Vec2 screen)
    {
        if (_toolbar?.GetComponent<Canvas>() is not { } canvas) return;
        float right = Panel.Area.Width > 0f ? Panel.Area.X - 8f : screen.X;
        EditorToolbar.Flow(_toolbar, right / canvas.ScaleFor(screen));
    }

    private List<string> BottomLines(ImmediateGui gui, float width)
    {
        Func<string, float> measure = t => gui.CalcLabelSize(t).X;
        List<string> lines = Fit(Status(), StatusBetween, width, measure);
        lines.AddRange(Fit(HelpText, HelpBetween, width, measure));
        lines.AddRange(Fit(HelpText2, HelpBetween, width, measure));
        lines.AddRange(Fit(LevelTools.HelpLine, HelpBetween, width, measure));
        return lines;
    }

    /// <summary>What stands between the parts of the status line (selection, saved, notice) and of the help lines.</summary>
    public const string StatusBetween = "   |   ", HelpBetween = "   ";

    /// <summary>
    /// A line of the bottom box broken into lines no wider than <paramref name="width"/>: its parts side by side
    /// while they fit, a part too long for a line broken between words.
    /// </summary>
    public static List<string> Fit(string text, string between, float width, Func<string, float> measure)
    {
        var lines = new List<string>();
        string current = "";
        foreach (string part in text.Split(between))
        {
            string joined = current.Length == 0 ? part : current + between + part;
            if (measure(joined) <= width)
            {
                current = joined;
                continue;
            }
            if (current.Length > 0) lines.Add(current);
            current = "";
            foreach (string word in part.Split(' '))
            {
                string longer = current.Length == 0 ? word : current + " " + word;
                if (measure(longer) <= width || current.Length == 0) current = longer;
                else
                {
                    lines.Add(current);
                    current = word;
                }
            }
        }
        if (current.Length > 0 || lines.Count == 0) lines.Add(current);
        return lines;
    }

    protected override void OnDebugDraw(DebugDraw draw)
    {
        if (_drive != null) return;
        if (Controller.Selected is { IsDestroyed: false, SplineFormer: { } sf } selected && selected.SceneObject.Scene == Controller.Scene)
        {
            draw.Colour = Rgba.White;
            draw.WireSphere(selected.SceneObject.Position, (sf.VisualOptions?.NodeSize ?? 0.5f) * 1.8f);
        }
        draw.Colour = new Rgba(1f, 0.1f, 0.1f, 1f);
        foreach (Fold f in _folds)
        {
            draw.WireSphere(f.At, MathF.Max(1f, f.HalfWidth));
            draw.Line(f.At, f.At + new Vec3(0f, 6f, 0f));
            draw.Box(f.At + new Vec3(0f, 6f, 0f), new Vec3(0.8f));
        }
        foreach (LevelProblem p in Level.Problems()) ProblemMarker(draw, p.At);
    }

    /// <summary>A red ring on the ground and a tall post with a block on top: seen from far off, over the road's own markers.</summary>
    private static void ProblemMarker(DebugDraw draw, Vec3 at)
    {
        const int sides = 24;
        const float radius = 5f, height = 20f;
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            draw.Line(at + new Vec3(MathF.Cos(a0) * radius, 0.2f, MathF.Sin(a0) * radius), at + new Vec3(MathF.Cos(a1) * radius, 0.2f, MathF.Sin(a1) * radius));
        }
        draw.Box(at + new Vec3(0f, height * 0.5f, 0f), new Vec3(0.6f, height, 0.6f));
        draw.Box(at + new Vec3(0f, height, 0f), new Vec3(3f));
    }

    /// <summary>Drives the level as edited from its start point (F5) or from a place and heading on its road.</summary>
    public void StartDrive((Vec3 At, float Yaw)? from)
    {
        if (Controller.Source == null)
        {
            _notice = "Only a scene opened from its file can be test-driven.";
            return;
        }
        EndDrag();
        try { _drive = TestDrive.Start(Engine, Controller.Source, from); }
        catch (ContentException e)
        {
            _notice = $"The level cannot be driven: {e.Errors[0]}";
            return;
        }
        _camera.Enabled = false;
        Engine.DebugDrawEnabled = false;
        _toolbar?.SetActive(false);
        _interfaceBeforeDrive = ShowSceneInterface;
        ShowSceneInterface = true;
    }

    /// <summary>F6: from the road under the pointer, facing along it.</summary>
    private void StartDriveHere()
    {
        Vec2 pointer = Input.TouchCount > 0 ? Input.GetTouch(0).Position : Input.PointerPosition;
        if (Level.GroundUnder(_camera.ScreenPointToRay(pointer)) is not { } ground || Level.Placer.NearestRoadPoint(ground) is not { } road)
        {
            _notice = "Point at a road to test-drive from there (F6).";
            return;
        }
        StartDrive(road);
    }

    private void DriveFrame()
    {
        _drive!.Frame();
        if (Input.GetKeyDown(Key.Escape) || _drive.Over) EndDrive();
    }

    /// <summary>Back to editing, with the view, the selection and the undo history as they were.</summary>
    public void EndDrive()
    {
        if (_drive == null) return;
        string outcome = _drive.Outcome;
        _drive.End();
        _drive = null;
        _camera.Enabled = true;
        Engine.DebugDrawEnabled = true;
        _toolbar?.SetActive(true);
        ShowSceneInterface = _interfaceBeforeDrive;
        _notice = outcome.Length > 0 ? $"Test drive: {outcome}" : "Test drive ended";
    }

    /// <summary>F7: the autopilot drives the level as edited, headless, while editing goes on.</summary>
    public void CheckWithAutopilot()
    {
        if (_check != null || Controller.Source == null) return;
        _checkedVersion = Controller.History.Version;
        _check = AutopilotCheck.Start(Engine.Options.ContentDir, Controller.Source.Write());
        _notice = "The autopilot is driving the level…";
    }

    /// <summary>Makes a new level of that name from the level template and opens it here, in place of this scene.</summary>
    public void MakeLevel(string name)
    {
        Level.NewLevelName = null;
        if (Unsaved)
        {
            _notice = "Save (Ctrl+S) or undo the changes here before making a new level.";
            return;
        }
        string path;
        int index;
        try { (path, index) = NewLevel.Create(Engine.Options.ContentDir, name); }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or InvalidOperationException or System.Text.Json.JsonException)
        {
            _notice = $"No new level: {e.Message}";
            return;
        }
        Scenes.ReloadList();
        Reopen(SceneSource.Open(Engine, path, index));
        _notice = $"New level {name}: {Path.GetFileName(path)}, build index {index}, in the level selection under Your levels";
    }

    /// <summary>Edits another scene with the same view: a new history and baseline start after its first frame.</summary>
    private void Reopen(SceneSource source)
    {
        _controller = new SplineEditController(source.Scene, source);
        _panel = new PropertyPanel(_controller);
        _level = new LevelTools(_controller, LoadPalette(Engine, out _));
        if (SceneObject.GetComponent<WaypointChainView>() is { } chains) chains.Scene = source.Scene;
        _framed = false;
        _begun = false;
        _checkedAt.Clear();
        _folds.Clear();
    }

    private void Place()
    {
        SceneObject.Position = View.Position;
        SceneObject.Rotation = View.Rotation;
    }

    private bool Control => Held(Key.LeftControl, Key.RightControl);
    private bool Held(Key a, Key b) => Input.GetKey(a) || Input.GetKey(b);

    /// <summary>
    /// The scene file an argument names: a file, a file inside the content folder, or a build index
    /// of the scene list; with the build index the file has in the list, or −1.
    /// </summary>
    public static (string Path, int BuildIndex) ResolveScene(SceneManager scenes, string contentDir, string argument)
    {
        string? path = File.Exists(argument) ? argument
            : File.Exists(System.IO.Path.Combine(contentDir, argument)) ? System.IO.Path.Combine(contentDir, argument) : null;
        if (path == null && int.TryParse(argument, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int index))
        {
            if (index >= scenes.SceneCount)
                throw new ArgumentException($"There is no scene with build index {index} (the list has {scenes.SceneCount}).");
            return (System.IO.Path.Combine(contentDir, scenes.SceneFile(index)), index);
        }
        if (path == null) throw new ArgumentException($"No scene file '{argument}': give a scene file or a build index of content/scenes.json.");
        string full = System.IO.Path.GetFullPath(path);
        IReadOnlyList<string> list;
        // A file opened by its path needs no scene list.
        try { list = scenes.SceneFiles; }
        catch (ContentException) { return (path, -1); }
        for (int i = 0; i < list.Count; i++)
            if (string.Equals(System.IO.Path.GetFullPath(System.IO.Path.Combine(contentDir, list[i])), full, StringComparison.Ordinal))
                return (path, i);
        return (path, -1);
    }
}
