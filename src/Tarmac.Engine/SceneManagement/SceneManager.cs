using System.Diagnostics;
using System.Runtime;
using System.Text.Json;

namespace Tarmac.Engine;

/// <summary>The handle of an asynchronous scene load.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(int buildIndex) => BuildIndex = buildIndex;

    public int BuildIndex { get; }
    /// <summary>True once the new scene is active.</summary>
    public bool IsDone { get; internal set; }
    /// <summary>
    /// Rises with the work done: to 0.1 while the worker parses the file and makes its assets, to 0.6
    /// as the objects are built frame by frame, to 0.75 as their components come to life, to 0.8 as
    /// their load work is done (<see cref="ILoadWork"/>), to 0.9 as
    /// the physics shapes are made, 1 when the scene is active.
    /// </summary>
    public float Progress
    {
        get => Volatile.Read(ref _progress);
        internal set => Volatile.Write(ref _progress, value);
    }
    /// <summary>Set when the load cannot complete; the old scene stays.</summary>
    public string? Error { get; internal set; }
    private float _progress;
    internal Task<ContentDocument>? Parsing;
    internal ContentDocument? Document;
    internal IEnumerator<int>? Steps;
    internal int ObjectCount;
    internal List<SceneObject>? Roots;
    internal bool Built;
    /// <summary>The new scene while its components come to life, before it replaces the active one.</summary>
    internal Scene? Prepared;
    /// <summary>The physics world, made by the worker when the file names colliders or bodies.</summary>
    internal PhysicsWorld? World;
    internal int NextRoot;
    /// <summary>The file's objects in the order their components come to life, and the next one.</summary>
    internal List<SceneObject>? Order;
    internal int NextObject;
    /// <summary>The roots the file gave; objects that components copy in while coming to life are live already.</summary>
    internal int RootCount;
    internal int ObjectsLive;
}

/// <summary>
/// The scene list by build index (content/scenes.json) and scene loads. A load parses its file and
/// makes the assets it names on a worker thread; then, at the end of each frame, the main thread
/// builds a few of its root objects, and after that brings their components to life a few objects
/// at a time in the new scene, which gets no frames yet (<see cref="Scene.IsPreparing"/>); its
/// physics shapes are made in a frame of their own; in the frame after, it replaces the active
/// scene. With <see cref="DeterministicLoads"/> the first frame waits for the worker, so the same
/// run takes the same frames every time; the window does not wait.
/// </summary>
public sealed class SceneManager(EngineHost host) : IDisposable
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
        AssetLibrary assets = host.Assets;
        LoadPacer pacer = _pacer;
        if (!DeterministicLoads) _pacer.Start();
        load.Parsing = Task.Run(() =>
        {
            pacer.WorkerBegins();
            try
            {
                ContentDocument doc = ContentLoader.Parse(path, file);
                List<string> references = ContentLoader.AssetReferences(doc.Json.RootElement);
                assets.Prefetch(references, f =>
                {
                    load.Progress = 0.1f * f;
                    pacer.WaitForRoom();
                });
                // After the assets: a placed template counts the objects it brings.
                load.ObjectCount = ContentLoader.CountObjects(doc.Json.RootElement, assets);
                // A physics world takes a few milliseconds to make and warm up; it needs nothing of the main thread.
                if (NamesPhysics(doc.Json.RootElement) || TemplatesNamePhysics(assets, references)) load.World = new PhysicsWorld();
                return doc;
            }
            finally
            {
                pacer.WorkerEnds();
            }
        });
        _pending.Enqueue(load);
        if (!DeterministicLoads) HoldOffFullCollections();
        return load;
    }

    /// <summary>Loads the active scene again.</summary>
    public SceneLoad ReloadActive() => LoadAsync(ActiveBuildIndex);

    /// <summary>
    /// The collector's mode before the loads under way, while they hold off its full blocking collections: a load
    /// allocates tens of megabytes that nearly all survive, and a blocking full collection among them stops a frame
    /// for 10 to 20 ms. Background and young collections still run. Only when frames do not wait for the load (the window).
    /// </summary>
    private GCLatencyMode? _modeBeforeLoads;
    /// <summary>Whether loads whose frames do not wait for them hold off full blocking collections (the bench turns it off to compare).</summary>
    public bool HoldFullCollectionsInLoads { get; set; } = true;
    /// <summary>
    /// Bytes a load may allocate with no collection at all, to the end of the new scene's first frame; 0 (the default):
    /// young collections stay on. Measured, it only moves the stall: the region's start collects at once and the one
    /// collection after it copies everything the load made, 19 to 35 ms in one frame on level 10 (bench/README.md).
    /// </summary>
    public long NoCollectionBytes { get; set; }
    private bool _inNoCollectionRegion;
    /// <summary>Set by the switch: the mode goes back at the end of the new scene's first frame, its start hooks done.</summary>
    private bool _switched;
    /// <summary>
    /// Frames of a new scene so far, until its settling collections are done (−1 after), when frames do not wait for
    /// loads. A scene's first frame makes megabytes that last (its car, its start hooks); in a level that then
    /// allocates nothing they would stay young until the next load, whose slices would copy them on (a survivor
    /// takes two or three young collections to reach the oldest generation). From its second frame on, each frame
    /// ends with a young collection, three at least, until the young generations are nearly empty: out of the load,
    /// and out of the first frame's own work. Then a background full collection lets go of the old scene.
    /// </summary>
    private int _framesOfNewScene = -1;
    private const int LastSettlingFrame = 6;
    /// <summary>Three collections at least: the size left young that the runtime reports is not always up to date while a background collection runs.</summary>
    private const int FewestSettlingFrames = 4;

    private void HoldOffFullCollections()
    {
        // A no-collection region someone else opened is theirs to end; the mode cannot be set back to it.
        if (!HoldFullCollectionsInLoads || _modeBeforeLoads != null || GCSettings.LatencyMode == GCLatencyMode.NoGCRegion) return;
        _modeBeforeLoads = GCSettings.LatencyMode;
        GCSettings.LatencyMode = GCLatencyMode.SustainedLowLatency;
        if (NoCollectionBytes > 0)
        {
            try
            {
                _inNoCollectionRegion = GC.TryStartNoGCRegion(NoCollectionBytes);
            }
            catch (ArgumentOutOfRangeException)
            {
                _inNoCollectionRegion = false;
            }
        }
    }

    private void AllowFullCollections()
    {
        if (_modeBeforeLoads is not { } before) return;
        _modeBeforeLoads = null;
        if (_inNoCollectionRegion && GCSettings.LatencyMode == GCLatencyMode.NoGCRegion)
        {
            try
            {
                GC.EndNoGCRegion();
            }
            catch (InvalidOperationException)
            {
                // A collection ended the region already.
            }
        }
        _inNoCollectionRegion = false;
        if (GCSettings.LatencyMode != GCLatencyMode.NoGCRegion) GCSettings.LatencyMode = before;
    }

    /// <summary>End of frame: one slice of the load at the head of the queue.</summary>
    internal void Advance()
    {
        if (_switched)
        {
            _switched = false;
            if (_pending.Count == 0) AllowFullCollections();
        }
        if (_framesOfNewScene >= 0)
        {
            _framesOfNewScene++;
            bool settled = false;
            if (_framesOfNewScene >= 2 && _pending.Count == 0) settled = _pacer.CollectUntilYoungIsEmpty() && _framesOfNewScene >= FewestSettlingFrames;
            if (settled || _framesOfNewScene >= LastSettlingFrame)
            {
                _framesOfNewScene = -1;
                if (_pending.Count == 0) LoadPacer.CollectOldInBackground();
            }
        }
        if (_pending.Count == 0) return;
        SliceStarting?.Invoke();
        // Runs that wait for the load keep to counted budgets and leave collections to the runtime.
        if (DeterministicLoads) _pacer.Stop();
        else
        {
            HoldOffFullCollections();
            _pacer.BeginSlice();
        }
        SceneLoad load = _pending.Peek();
        try
        {
            if (load.Prepared is { } ready && load.NextRoot > load.RootCount)
            {
                _pending.Dequeue();
                Switch(load, ready);
                return;
            }
            if (load.Built)
            {
                PrepareSome(load);
                return;
            }
            if (load.Steps == null)
            {
                if (!DeterministicLoads && !load.Parsing!.IsCompleted) return;
                load.Document = load.Parsing!.GetAwaiter().GetResult();
                load.Roots = [];
                load.Steps = host.Content.BuildSceneSteps(load.Document, load.Roots).GetEnumerator();
                load.Progress = 0.1f;
            }
            BuildSome(load);
        }
        catch (ContentException e)
        {
            Fail(load, e.Message);
        }
    }

    /// <summary>Brings the components of a few more root objects to life; after the last, makes the physics shapes.</summary>
    private void PrepareSome(SceneLoad load)
    {
        if (load.Prepared == null)
        {
            // As when a scene opens at once: the old level's bend does not carry over into the new one's start.
            host.ShaderGlobals.Clear();
            load.Prepared = NewScene(load.BuildIndex, load.Roots!, editing: false, preparing: true);
            load.RootCount = load.Prepared.Roots.Count;
            if (load.World != null) load.Prepared.AdoptSystem(load.World);
            load.World = null;
        }
        Scene scene = load.Prepared;
        if (load.NextRoot == load.RootCount && scene.LoadWorkLeft > 0)
        {
            // Components' own heavy creation work, such as lofting a road, before the shapes it feeds.
            Activating = scene;
            try
            {
                scene.DoLoadWork(WorkPerFrame, _pacer);
            }
            finally
            {
                Activating = null;
            }
            load.Progress = 0.75f + 0.05f * 0.99f * scene.LoadWorkFraction;
            return;
        }
        if (load.NextRoot == load.RootCount)
        {
            // The static shapes of a level (its road meshes) are the largest piece; they are added a part a frame.
            PhysicsWorld? world = scene.FindSystem<PhysicsWorld>();
            if (world == null || world.PrepareSome(ShapesPerFrame, wait: DeterministicLoads, _pacer))
            {
                load.NextRoot++;
                load.Progress = 0.9f;
            }
            else load.Progress = 0.8f + 0.1f * 0.99f * world.PreparedFraction;
            return;
        }
        if (load.Order == null)
        {
            // Parents before children, as a whole tree comes to life; objects that components copy in are live already.
            load.Order = [];
            for (int i = 0; i < load.RootCount; i++) Flatten(scene.Roots[i], load.Order);
        }
        int done = 0, total = Math.Max(1, load.ObjectCount);
        Activating = scene;
        try
        {
            while (load.NextObject < load.Order.Count && done < ObjectsPerFrame && !(done > 0 && _pacer.Spent))
            {
                SceneObject o = load.Order[load.NextObject++];
                done++;
                load.ObjectsLive++;
                if (o.IsDestroyed) continue;
                foreach (Component c in o.ComponentList.ToArray())
                    if (!c.IsDestroyed) c.RaiseCreated();
            }
        }
        finally
        {
            Activating = null;
        }
        if (load.NextObject == load.Order.Count) load.NextRoot = load.RootCount;
        load.Progress = 0.6f + 0.15f * Math.Min(1f, load.ObjectsLive / (float)total) * 0.99f;
    }

    private static void Flatten(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        for (int i = 0; i < o.ChildCount; i++) Flatten(o.GetChild(i), into);
    }

    /// <summary>True when a parsed scene file has a component that lives in the physics world.</summary>
    private static bool NamesPhysics(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (JsonProperty p in e.EnumerateObject())
                {
                    if (p.Name == "type" && p.Value.ValueKind == JsonValueKind.String && PersistModel.FindComponentType(p.Value.GetString()!) is { } t
                        && LivesInPhysics(t))
                        return true;
                    if (NamesPhysics(p.Value)) return true;
                }
                return false;
            case JsonValueKind.Array:
                foreach (JsonElement x in e.EnumerateArray())
                    if (NamesPhysics(x)) return true;
                return false;
            default:
                return false;
        }
    }

    private static bool LivesInPhysics(Type t) =>
        typeof(Collider).IsAssignableFrom(t) || typeof(Rigidbody).IsAssignableFrom(t) || typeof(WheelCollider).IsAssignableFrom(t);

    /// <summary>True when a template the file names (or one those place) has a component that lives in the physics world.</summary>
    private static bool TemplatesNamePhysics(AssetLibrary assets, List<string> references)
    {
        var seen = new HashSet<ObjectTemplate>();
        foreach (string r in references)
            if (assets.Loaded(r) is ObjectTemplate t && NamesPhysics(t, seen)) return true;
        return false;
    }

    private static bool NamesPhysics(ObjectTemplate template, HashSet<ObjectTemplate> seen) => seen.Add(template) && NamesPhysics(template.Root, seen);

    private static bool NamesPhysics(SceneObject o, HashSet<ObjectTemplate> seen)
    {
        foreach (Component c in o.ComponentList)
            if (LivesInPhysics(c.GetType()) || (c is TemplateInstance { Template: { } inner } && NamesPhysics(inner, seen))) return true;
        for (int i = 0; i < o.ChildCount; i++)
            if (NamesPhysics(o.GetChild(i), seen)) return true;
        return false;
    }

    /// <summary>The prepared scene replaces the active one: the old one's components end, the new one's start next frame.</summary>
    private void Switch(SceneLoad load, Scene scene)
    {
        scene.IsPreparing = false;
        Replace(scene);
        load.Prepared = null;
        load.Roots = null;
        load.Progress = 1f;
        load.IsDone = true;
        _switched = true;
        if (_pending.Count == 0)
        {
            _pacer.Stop();
            if (!DeterministicLoads) _framesOfNewScene = 0;
        }
    }

    /// <summary>Ends the active scene and makes another the active one, its level clocks starting from zero.</summary>
    private void Replace(Scene scene)
    {
        if (Active != null)
        {
            host.EndScene(Active);
            host.Pause.DropHoldsOf(Active);
        }
        Active = scene;
        host.Time.LevelStartExact = host.Time.SceneTimeExact;
        host.Time.LevelFixedExact = 0;
    }

    private void BuildSome(SceneLoad load)
    {
        IEnumerator<int> steps = load.Steps!;
        int start = steps.Current, total = Math.Max(1, load.ObjectCount);
        while (true)
        {
            if (!steps.MoveNext())
            {
                FinishBuild(load);
                return;
            }
            load.Progress = 0.1f + 0.5f * Math.Min(1f, steps.Current / (float)total);
            // The last step (references and bindings) still runs this frame; the scene activates the next.
            if ((steps.Current - start >= ObjectsPerFrame || _pacer.Spent) && steps.Current < total) return;
        }
    }

    private static void FinishBuild(SceneLoad load)
    {
        load.Steps!.Dispose();
        load.Steps = null;
        load.Document!.Dispose();
        load.Document = null;
        load.Built = true;
        load.Progress = 0.6f;
    }

    private void Fail(SceneLoad load, string message)
    {
        load.Error = message;
        load.Steps?.Dispose();
        load.Steps = null;
        load.Document?.Dispose();
        load.Document = null;
        load.Roots = null;
        if (load.Prepared != null)
        {
            host.EndScene(load.Prepared);
            load.Prepared = null;
        }
        load.World?.Detach();
        load.World = null;
        host.Log.Write($"Scene {load.BuildIndex} cannot be loaded: {message}");
        _pending.Dequeue();
        if (_pending.Count == 0)
        {
            AllowFullCollections();
            _pacer.Stop();
        }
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
