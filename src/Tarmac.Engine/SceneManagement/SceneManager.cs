using System.Text.Json;

namespace Tarmac.Engine;

/// <summary>The handle of an asynchronous scene load.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(int buildIndex) => BuildIndex = buildIndex;

    public int BuildIndex { get; }
    /// <summary>True once the new scene is active.</summary>
    public bool IsDone { get; internal set; }
    /// <summary>0 at the start, 0.5 once parsed, 0.9 once built, 1 when active.</summary>
    public float Progress { get; internal set; }
    /// <summary>Set when the load cannot complete; the old scene stays.</summary>
    public string? Error { get; internal set; }
    internal Task<ContentDocument>? Parsing;
    internal List<SceneObject>? Built;
}

/// <summary>
/// The scene list by build index (content/scenes.json) and scene loads. A load parses on a worker
/// thread and builds on the main thread; the new scene becomes active at the end of the frame after
/// it was built, so the same run takes the same frames every time.
/// </summary>
public sealed class SceneManager(EngineHost host) : IDisposable
{
    private readonly List<string> _list = [];
    private readonly Queue<SceneLoad> _pending = new();
    private bool _listLoaded;

    public Scene? Active { get; private set; }
    /// <summary>The active scene's build index, or −1.</summary>
    public int ActiveBuildIndex => Active?.BuildIndex ?? -1;
    public IReadOnlyList<string> SceneFiles { get { EnsureList(); return _list; } }
    public int SceneCount => SceneFiles.Count;

    private string ContentDir => host.Options.ContentDir;

    /// <summary>Reads content/scenes.json: {"scenes": ["scenes/menu.json", ...]} in build-index order.</summary>
    public void EnsureList()
    {
        if (_listLoaded) return;
        _list.Clear();
        _list.AddRange(ReadList(ContentDir));
        _listLoaded = true;
    }

    public static List<string> ReadList(string contentDir)
    {
        string path = Path.Combine(contentDir, "scenes.json");
        using ContentDocument doc = ContentLoader.Parse(path, "scenes.json");
        var errors = new List<ContentError>();
        var list = new List<string>();
        if (doc.Json.RootElement.ValueKind != JsonValueKind.Object || !doc.Json.RootElement.TryGetProperty("scenes", out JsonElement scenes)
            || scenes.ValueKind != JsonValueKind.Array)
            errors.Add(new ContentError("scenes.json", "", "the scene list is an object with a list \"scenes\" of scene files"));
        else
        {
            int i = 0;
            foreach (JsonElement s in scenes.EnumerateArray())
            {
                string? file = s.ValueKind == JsonValueKind.String ? s.GetString() : null;
                if (file == null || file.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(file))
                    errors.Add(new ContentError("scenes.json", $"scenes[{i}]", "a scene file is a path inside the content folder"));
                else if (!File.Exists(Path.Combine(contentDir, file)))
                    errors.Add(new ContentError("scenes.json", $"scenes[{i}]", $"no file '{file}'"));
                else list.Add(file);
                i++;
            }
        }
        if (errors.Count > 0) throw new ContentException(errors);
        return list;
    }

    public string SceneFile(int buildIndex) => SceneFiles[buildIndex];

    /// <summary>Loads a scene by build index at once (start-up, tests); it is active on return.</summary>
    public Scene LoadNow(int buildIndex, bool editing = false)
    {
        CheckIndex(buildIndex);
        using ContentDocument doc = ContentLoader.Parse(Path.Combine(ContentDir, SceneFile(buildIndex)), SceneFile(buildIndex));
        List<SceneObject> roots = host.Content.BuildScene(doc);
        return Activate(buildIndex, roots, editing);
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

    /// <summary>Makes a scene from objects built in code active (test fixtures).</summary>
    public Scene Open(Scene scene)
    {
        if (Active != null)
        {
            host.EndScene(Active);
            host.Pause.DropHoldsOf(Active);
        }
        scene.Host = host;
        Active = scene;
        host.Time.LevelStartExact = host.Time.SceneTimeExact;
        host.Time.LevelFixedExact = 0;
        scene.IsLive = true;
        foreach (SceneObject r in scene.Roots.ToArray()) host.Activate(r);
        return scene;
    }

    private void CheckIndex(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= SceneCount)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"There is no scene with build index {buildIndex} (the list has {SceneCount}).");
    }

    /// <summary>Begins loading a scene by build index; poll the handle.</summary>
    public SceneLoad LoadAsync(int buildIndex)
    {
        var load = new SceneLoad(buildIndex);
        if (buildIndex < 0 || buildIndex >= SceneCount)
        {
            load.Error = $"There is no scene with build index {buildIndex} in the scene list.";
            host.Log.Write(load.Error);
            return load;
        }
        string file = SceneFile(buildIndex);
        string path = Path.Combine(ContentDir, file);
        load.Parsing = Task.Run(() => ContentLoader.Parse(path, file));
        _pending.Enqueue(load);
        return load;
    }

    /// <summary>Loads the active scene again.</summary>
    public SceneLoad ReloadActive() => LoadAsync(ActiveBuildIndex);

    /// <summary>End of frame: builds a parsed scene, or activates a built one.</summary>
    internal void Advance()
    {
        if (_pending.Count == 0) return;
        SceneLoad load = _pending.Peek();
        if (load.Built == null)
        {
            try
            {
                using ContentDocument doc = load.Parsing!.GetAwaiter().GetResult();
                load.Progress = 0.5f;
                load.Built = host.Content.BuildScene(doc);
                load.Progress = 0.9f;
            }
            catch (ContentException e)
            {
                load.Error = e.Message;
                host.Log.Write($"Scene {load.BuildIndex} cannot be loaded: {e.Message}");
                _pending.Dequeue();
            }
            return;
        }
        _pending.Dequeue();
        Activate(load.BuildIndex, load.Built, editing: false);
        load.Built = null;
        load.Progress = 1f;
        load.IsDone = true;
    }

    private Scene Activate(int buildIndex, List<SceneObject> roots, bool editing)
    {
        string name = buildIndex >= 0 && buildIndex < _list.Count ? Path.GetFileNameWithoutExtension(_list[buildIndex]) : "scene";
        var scene = new Scene(name, buildIndex) { IsEditing = editing };
        if (buildIndex >= 0 && buildIndex < _list.Count) scene.SourcePath = Path.Combine(ContentDir, _list[buildIndex]);
        foreach (SceneObject r in roots)
        {
            scene.Roots.Add(r);
            r.MoveToScene(scene);
        }
        return Open(scene);
    }

    public void Dispose()
    {
        if (Active != null) host.EndScene(Active);
        host.EndScene(host.Persistent);
        Active = null;
    }
}
