using System.Diagnostics;
using System.Runtime;
using System.Text.Json;

namespace Tarmac.Engine.SceneManagement;

/// <summary>
/// The scene list by build index (content/scenes.json) and scene loads. A load parses its file and
/// makes the assets it names on a worker thread; then, at the end of each frame, the main thread
/// builds a few of its root objects, and after that brings their components to life a few objects
/// at a time in the new scene, which gets no frames yet (<see cref="Scene.IsPreparing"/>); its
/// physics shapes are made in a frame of their own; in the frame after, it replaces the active
/// scene. With <see cref="DeterministicLoads"/> the first frame waits for the worker, so the same
/// run takes the same frames every time; the window does not wait.
/// </summary>
public sealed partial class SceneManager(EngineHost host) : IDisposable
{
    /// <summary>Objects a load builds per frame at most (a root object with its children is never split).</summary>
    public const int DefaultObjectsPerFrame = 48;

    private readonly List<string> _list = [];
    private readonly Queue<SceneLoad> _pending = new();
    private bool _listLoaded;

    public Scene? Active { get; private set; }
    /// <summary>The scene whose components a load is bringing to life right now, or null.</summary>
    internal Scene? Activating { get; private set; }
    /// <summary>Wait for a load's worker in the frame that needs it (headless runs and tests) instead of letting frames pass.</summary>
    public bool DeterministicLoads { get; set; } = true;
    public int ObjectsPerFrame { get; set; } = DefaultObjectsPerFrame;
    /// <summary>Physics shapes (a road mesh's triangles) a load adds to its world per frame, about.</summary>
    public int ShapesPerFrame { get; set; } = 1000;
    /// <summary>Units of components' load work (<see cref="ILoadWork"/>, about a vertex each) a load runs per frame.</summary>
    public int WorkPerFrame { get; set; } = 12000;
    /// <summary>
    /// Main-thread milliseconds a load's slice stops after, between two pieces, when frames do not wait for
    /// the load (the window): on a busy machine or with code not yet compiled for speed the counted budgets
    /// above take longer, and the load then takes more frames instead of longer ones. Runs that wait for the
    /// load (<see cref="DeterministicLoads"/>) keep to the counts alone, so they take the same frames every time.
    /// </summary>
    public double SliceMilliseconds { get => _pacer.SliceMilliseconds; set => _pacer.SliceMilliseconds = value; }
    /// <summary>
    /// Bytes a load whose frames do not wait for it may allocate (on any thread, its worker included) before its
    /// slice stops; the next slice begins with a young collection of what was made (<see cref="LoadPacer"/>).
    /// long.MaxValue leaves collections to the runtime.
    /// </summary>
    public long SliceBytes { get => _pacer.SliceBytes; set => _pacer.SliceBytes = value; }
    private readonly LoadPacer _pacer = new();
    /// <summary>Called at the start of each frame's load slice (the bench times the slice apart from the old scene's frame).</summary>
    internal Action? SliceStarting;
    /// <summary>True while a load is under way.</summary>
    public bool IsLoading => _pending.Count > 0;
    /// <summary>The last load that failed, or null: whoever began a load may be gone, so the game watches here.</summary>
    public SceneLoad? LastFailure { get; private set; }
    /// <summary>The active scene's build index, or −1.</summary>
    public int ActiveBuildIndex => Active?.BuildIndex ?? -1;
    /// <summary>Loads a scene by build index at once (start-up, tests); it is active on return.</summary>
    public Scene LoadNow(int buildIndex, bool editing = false)
    {
        CheckIndex(buildIndex);
        using ContentDocument doc = ContentLoader.Parse(Path.Combine(ContentDir, SceneFile(buildIndex)), SceneFile(buildIndex));
        List<SceneObject> roots = host.Content.BuildScene(doc);
        Scene scene = Activate(buildIndex, roots, editing);
        // A scene opened at once is a stall anyway (start-up): when frames will not wait for the next load, its
        // static shapes are made here, as a load makes them, rather than in its first step (the garage's road and
        // rails: 130 ms of a frame already shown), and what it made is moved out of the young generation here
        // rather than in that load's first frame.
        if (!DeterministicLoads)
        {
            if (!editing) scene.FindSystem<PhysicsWorld>()?.PrepareSome(int.MaxValue, wait: true);
            _pacer.Collect();
            _framesOfNewScene = 0;
        }
        return scene;
    }

    /// <summary>Loads a scene file outside the list (the editor, tests).</summary>
    public Scene LoadFile(string path, bool editing = false, int buildIndex = -1)
    {
        using ContentDocument doc = ContentLoader.Parse(path, Path.GetFileName(path));
        List<SceneObject> roots = host.Content.BuildScene(doc);
        Scene s = Activate(buildIndex, roots, editing);
        s.SourcePath = path;
        return s;
    }

    /// <summary>
    /// Takes the active scene out without ending it: nothing of it runs until <see cref="Resume"/> brings it back
    /// as it was (the editor keeps the edited scene, its selection and its history, while a test drive plays).
    /// </summary>
    public Scene? SetAside()
    {
        Scene? s = Active;
        Active = null;
        return s;
    }

    /// <summary>Ends the active scene and makes a scene that was set aside active again.</summary>
    public void Resume(Scene scene)
    {
        Replace(scene);
        host.ShaderGlobals.Clear();
    }

    /// <summary>Makes a scene from objects built in code active (test fixtures).</summary>
    public Scene Open(Scene scene)
    {
        Replace(scene);
        scene.Host = host;
        // A level's bend belongs to that level: the next one starts flat unless something sets it again.
        host.ShaderGlobals.Clear();
        scene.IsLive = true;
        foreach (SceneObject r in scene.Roots.ToArray()) host.Activate(r);
        return scene;
    }

    private void CheckIndex(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= SceneCount)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"There is no scene with build index {buildIndex} (the list has {SceneCount}).");
    }

    internal Scene Activate(int buildIndex, List<SceneObject> roots, bool editing) => Open(NewScene(buildIndex, roots, editing, preparing: false));

    private Scene NewScene(int buildIndex, List<SceneObject> roots, bool editing, bool preparing)
    {
        string name = buildIndex >= 0 && buildIndex < _list.Count ? Path.GetFileNameWithoutExtension(_list[buildIndex]) : "scene";
        var scene = new Scene(name, buildIndex) { IsEditing = editing };
        if (buildIndex >= 0 && buildIndex < _list.Count) scene.SourcePath = Path.Combine(ContentDir, _list[buildIndex]);
        if (preparing)
        {
            scene.Host = host;
            scene.IsPreparing = true;
            scene.IsLive = true;
        }
        foreach (SceneObject r in roots)
        {
            scene.Roots.Add(r);
            r.MoveToScene(scene);
        }
        return scene;
    }

    public void Dispose()
    {
        AllowFullCollections();
        _pacer.Stop();
        if (Active != null) host.EndScene(Active);
        host.EndScene(host.Persistent);
        Active = null;
    }
}
