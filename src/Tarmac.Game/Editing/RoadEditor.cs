using Tarmac.Engine;
using Tarmac.Game.Spline;

namespace Tarmac.Game.Editing;

/// <summary>
/// The road editor on a scene opened for editing: its own camera, the first touch (the left mouse
/// button, or a script's touch) picks and drags nodes, keys add, split, loop and save, and a help
/// line with the status is drawn at the bottom. It lives among the objects kept across loads, so
/// it is never written into the scene, and its frame runs before the scene's: a drag made in a
/// frame is rebuilt by the former in that same frame, once.
/// </summary>
public sealed class RoadEditor : Component
{
    public const string HelpText =
        "Left drag: move node (Shift: height)   Right drag: orbit   Wheel: zoom   Middle drag, WASD, arrows: pan   N add   P split   L loop   F frame   Ctrl+S save";

    private readonly List<Vec3> _framePoints = [];
    private SplineEditController? _controller;
    private Camera _camera = null!;
    private bool _framed;
    private bool _touching;
    private string _notice = "";

    public OrbitView View { get; } = new();
    public SplineEditController Controller => _controller ?? throw new InvalidOperationException("The editor has no scene.");
    public Camera Camera => _camera;
    /// <summary>True once an edit was made that is not yet saved.</summary>
    public bool Unsaved { get; private set; }
    /// <summary>The last thing that happened (saved, could not save, nothing selected).</summary>
    public string Notice => _notice;

    /// <summary>Right-button drag of this frame in pixels (y up); the window fills it in, the editor uses and clears it.</summary>
    public Vec2 OrbitDrag { get; set; }
    /// <summary>Middle-button drag of this frame in pixels (y up).</summary>
    public Vec2 PanDrag { get; set; }

    /// <summary>Puts an editor with its camera on a scene opened for editing.</summary>
    public static RoadEditor Open(EngineHost host, Scene scene)
    {
        var obj = new SceneObject("Road editor");
        var camera = obj.AddComponent<Camera>();
        // Above any camera of the scene, and far enough for a whole track.
        camera.Depth = 1e6f;
        camera.FarClip = 10000f;
        camera.ClearColor = Camera.Main(scene)?.ClearColor ?? camera.ClearColor;
        var editor = obj.AddComponent<RoadEditor>();
        editor._camera = camera;
        editor._controller = new SplineEditController(scene);
        obj.AddComponent<WaypointChainView>().Scene = scene;
        host.Persistent.Add(obj);
        editor.Place();
        return editor;
    }

    protected override void OnFrame()
    {
        // Nodes a component makes at its start exist from the first frame on.
        if (!_framed) FrameScene();
        MoveView();
        Keys();
        Pointer();
        Place();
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

    private void MoveView()
    {
        if (OrbitDrag != Vec2.Zero) View.Orbit(OrbitDrag);
        if (PanDrag != Vec2.Zero) View.Pan(PanDrag, _camera.FieldOfView, Input.ScreenSize.Y);
        OrbitDrag = PanDrag = Vec2.Zero;
        if (Input.ScrollDelta != 0f) View.Zoom(Input.ScrollDelta);
        if (Control) return;
        float x = (Held(Key.D, Key.Right) ? 1f : 0f) - (Held(Key.A, Key.Left) ? 1f : 0f);
        float y = (Held(Key.W, Key.Up) ? 1f : 0f) - (Held(Key.S, Key.Down) ? 1f : 0f);
        if (x != 0f || y != 0f) View.Move(new Vec2(x, y), Time.DeltaTime);
    }

    private void Keys()
    {
        SplineEditController c = Controller;
        if (Control && Input.GetKeyDown(Key.S)) Save();
        if (Control) return;
        if (Input.GetKeyDown(Key.N))
        {
            if (c.AddNode() != null) Edited();
            else _notice = "There is no road in this scene to add a node to.";
        }
        if (Input.GetKeyDown(Key.P))
        {
            if (c.Selected == null) _notice = "Select a node to split.";
            else if (c.SplitSelected() != null) Edited();
        }
        if (Input.GetKeyDown(Key.L))
        {
            if (c.SelectedFormer == null) _notice = "There is no road in this scene to loop.";
            else
            {
                _notice = c.ToggleLoop() ? "Loop on" : "Loop off";
                Unsaved = true;
            }
        }
        if (Input.GetKeyDown(Key.F)) FrameScene();
    }

    private void Pointer()
    {
        SplineEditController c = Controller;
        if (Input.TouchCount == 0)
        {
            // A touch can vanish without an end (focus lost); the drag ends with it.
            if (_touching) c.EndDrag();
            _touching = false;
            return;
        }
        Touch t = Input.GetTouch(0);
        Ray ray = _camera.ScreenPointToRay(t.Position);
        bool inHeight = Held(Key.LeftShift, Key.RightShift);
        switch (t.Phase)
        {
            case TouchPhase.Began:
                _touching = true;
                if (c.Pick(ray) != null) c.BeginDrag(ray);
                break;
            case TouchPhase.Moved or TouchPhase.Stationary:
                // A held touch follows the view too, when the camera moves under it.
                DragTo(ray, inHeight);
                break;
            case TouchPhase.Ended or TouchPhase.Canceled:
                DragTo(ray, inHeight);
                c.EndDrag();
                _touching = false;
                break;
        }
    }

    private void DragTo(Ray ray, bool inHeight)
    {
        SplineEditController c = Controller;
        if (!c.Dragging || c.Selected is not { IsDestroyed: false } node) return;
        Vec3 before = node.SceneObject.Position;
        if (c.Drag(ray, inHeight) && node.SceneObject.Position != before) Unsaved = true;
    }

    /// <summary>Writes the scene back to its file; a failure is shown, and the edits stay unsaved.</summary>
    public void Save()
    {
        try
        {
            string path = Controller.Save();
            Unsaved = false;
            _notice = $"Saved {Path.GetFileName(path)}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            _notice = $"Not saved: {e.Message}";
            Log.Write(_notice);
        }
    }

    /// <summary>What the status line says: the selection, then saved or not, then the last notice.</summary>
    public string Status()
    {
        SplineNode? s = Controller.Selected;
        string selected = "No node selected";
        if (s is { IsDestroyed: false } && s.SplineFormer is { } former)
        {
            Vec3 p = s.SceneObject.Position;
            selected = $"Node {former.Nodes.IndexOf(s) + 1} of {former.Nodes.Count} on {former.SceneObject.Name} at ({p.X:0.00}, {p.Y:0.00}, {p.Z:0.00})";
        }
        string saved = Unsaved ? "unsaved changes" : "saved";
        return _notice.Length > 0 ? $"{selected}   |   {saved}   |   {_notice}" : $"{selected}   |   {saved}";
    }

    protected override void OnInterface(ImmediateGui gui)
    {
        Vec2 screen = Input.ScreenSize;
        string status = Status();
        float line = gui.CalcLabelSize(HelpText).Y;
        float top = screen.Y - 2f * line - 8f;
        gui.Box(new ScreenRect(0f, top, screen.X, screen.Y - top));
        gui.Label(new ScreenRect(6f, top + 2f, screen.X - 12f, line), status);
        gui.Label(new ScreenRect(6f, top + 2f + line, screen.X - 12f, line), HelpText);
    }

    private void Edited()
    {
        Unsaved = true;
        _notice = "";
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
