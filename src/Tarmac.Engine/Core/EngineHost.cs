namespace Tarmac.Engine;

public sealed class HostOptions
{
    /// <summary>The content folder: scenes, templates, scene list, sounds.</summary>
    public string ContentDir { get; set; } = "content";
    /// <summary>Where the settings and the log live; null keeps settings in memory and writes no log file.</summary>
    public string? DataDir { get; set; }
    public int Seed { get; set; } = 12345;
    public bool LogToStandardError { get; set; } = true;
    /// <summary>How the desktop's house advertising network behaves (fill rate, latency, failure mode).</summary>
    public HouseAdSettings HouseAds { get; set; } = new();
}

/// <summary>
/// Runs scenes: the fixed-rate physics steps, the frame hooks, sequences and delayed calls,
/// the after-frame hooks, end-of-frame destruction, scene loads and the settings flush.
/// </summary>
public sealed partial class EngineHost : IDisposable
{
    /// <summary>Tolerance for comparing accumulated times, so 30 frames of 1/60 s count as 0.5 s.</summary>
    internal const double TimeTolerance = 1e-7;

    private readonly List<SceneObject> _destroyQueue = [];
    private readonly List<Component> _destroyComponents = [];
    private double _accumulator;

    public EngineHost(HostOptions options)
    {
        EngineBuiltins.Register();
        Options = options;
        Log = new DevLog { ToStandardError = options.LogToStandardError };
        if (options.DataDir != null) Log.OpenFile(Path.Combine(options.DataDir, "tarmac.log"));
        Settings = options.DataDir != null ? SettingsStore.Open(options.DataDir, Log) : SettingsStore.InMemory();
        if (Settings.CannotSaveReason is { } reason)
        {
            Log.Write($"Progress will not be saved: {reason}.");
            Notify(ProgressNotSaved);
        }
        Random = new Rng(options.Seed);
        Calls = new DelayedCalls(this);
        Sequences = new Sequences(this);
        Assets = new AssetLibrary(this);
        Content = new ContentLoader(this);
        Scenes = new SceneManager(this);
        Persistent = new Scene("Kept across loads", -1) { Host = this, IsLive = true, IsPersistent = true };
        Ads = new HouseAdNetwork(this, options.HouseAds);
    }

    public HostOptions Options { get; }
    public Clock Time { get; } = new();
    public InputState Input { get; } = new();
    public SettingsStore Settings { get; }
    public DevLog Log { get; }
    public Rng Random { get; }
    public DelayedCalls Calls { get; }
    public Sequences Sequences { get; }
    public AssetLibrary Assets { get; }
    public ContentLoader Content { get; }
    public SceneManager Scenes { get; }
    public DebugDraw DebugDraw { get; } = new();
    public ImmediateGui Gui { get; } = new();
    /// <summary>The pointer on the scene's interface: which widget receives a touch or a click.</summary>
    public InterfaceInput Interface { get; } = new();
    /// <summary>Holds the active scene paused (pause menu, advertisement overlay).</summary>
    public ScenePause Pause { get; } = new();
    /// <summary>Float parameters all shaders read (the curved world's bend).</summary>
    public ShaderGlobals ShaderGlobals { get; } = new();
    /// <summary>The advertising network; its events are delivered at the start of each frame, after input.</summary>
    public IAdNetwork Ads { get; set; }
    /// <summary>Collect debug drawing every frame (the overlay or the editor wants it).</summary>
    public bool DebugDrawEnabled { get; set; }
    /// <summary>Objects kept across scene loads.</summary>
    public Scene Persistent { get; }
    public Scene? ActiveScene => Scenes.Active;
    public bool QuitRequested { get; private set; }
    /// <summary>Called at the start of every frame, before input advances: devices and scripts report input here.</summary>
    public event Action<EngineHost>? PollInput;
    /// <summary>Called before the hooks of every frame, after input has advanced (the editor).</summary>
    public event Action<EngineHost>? BeforeFrame;

    public void Quit() => QuitRequested = true;

    /// <summary>What the player is told, once, when progress cannot be kept.</summary>
    public const string ProgressNotSaved = "Progress is not being saved";

    private readonly Queue<string> _notices = new();

    /// <summary>A short message for the player, shown on screen by the window for a few seconds.</summary>
    public void Notify(string text) => _notices.Enqueue(text);

    /// <summary>The next message for the player, or null (the window takes them as it draws).</summary>
    public string? TakeNotice() => _notices.TryDequeue(out string? t) ? t : null;

    /// <summary>Why this run's progress is not on disk, or null: the store could not be written when it was opened, or saving keeps failing.</summary>
    public string? UnsavedProgress =>
        Settings.CannotSaveReason ?? (_saveFailure != null && Settings.IsDirty ? $"saving failed {_failedSaves} times, last: {_saveFailure}" : null);

    /// <summary>Runs one frame of the given duration.</summary>
    public void Frame(float frameSeconds)
    {
        bool paused = Pause.IsPaused;
        Time.UnscaledDeltaTime = frameSeconds;
        // The active scene's time runs at the time scale; game time, input and the ad network at real time.
        float sceneSeconds = frameSeconds * Math.Max(0f, Time.TimeScale);
        Time.DeltaTime = paused ? 0f : sceneSeconds;
        Time.GameTimeExact += frameSeconds;
        if (!paused) Time.SceneTimeExact += sceneSeconds;
        PollInput?.Invoke(this);
        Input.BeginFrame(frameSeconds);
        Interface.Update(this);
        BeforeFrame?.Invoke(this);
        Ads.Tick();
        Ads.Events.Deliver();
        Scene? scene = Scenes.Active;
        bool editing = scene is { IsEditing: true };

        RunStarts(scene);
        if (!editing && !paused)
        {
            _accumulator += sceneSeconds;
            int steps = 0;
            double dt = Time.FixedDeltaTime;
            while (_accumulator + TimeTolerance >= dt && steps < Time.MaxStepsPerFrame)
            {
                // The step ends where game time was the accumulator's remainder ago: input events up to then are its own.
                Input.BeginStep(Time.GameTimeExact - (_accumulator - dt), (float)dt);
                try { PhysicsStep(scene); }
                finally { Input.EndStep(); }
                _accumulator -= dt;
                steps++;
            }
            // A stalled frame must not make the next ones catch up forever.
            if (steps == Time.MaxStepsPerFrame && _accumulator > dt) _accumulator = dt;
            Time.StepFraction = (float)Math.Clamp(_accumulator / dt, 0.0, 1.0);
        }

        RunHook(Persistent, HookKind.Frame);
        if (scene != null) RunHook(scene, HookKind.Frame);
        if (!editing)
        {
            Sequences.ResumeAfterFrame();
            Calls.Fire();
        }
        RunHook(Persistent, HookKind.AfterFrame);
        if (scene != null) RunHook(scene, HookKind.AfterFrame);

        Gui.Clear();
        RunInterface(Persistent);
        if (scene != null) RunInterface(scene);
        if (DebugDrawEnabled)
        {
            DebugDraw.Clear();
            RunDebugDraw(Persistent);
            if (scene != null) RunDebugDraw(scene);
        }

        FlushDestroyed();
        Scenes.Advance();
        Time.FrameCount++;
        if (Settings.IsDirty) SaveSettings();
    }

    /// <summary>Longest wait between two attempts to save settings that keep failing, in seconds.</summary>
    public const double MaxSaveRetryDelay = 60;

    private double _nextSaveAttempt;
    private double _saveRetryDelay;
    private string? _saveFailure;
    private int _failedSaves;
    private bool _toldPlayerNotSaved;

    private void SaveSettings()
    {
        if (!Settings.CanSave || Time.GameTimeExact + TimeTolerance < _nextSaveAttempt) return;
        try
        {
            Settings.Save();
            if (_saveFailure != null) Log.Write($"Settings saved again after {_failedSaves} failed attempts.");
            _saveFailure = null;
            _failedSaves = 0;
            _saveRetryDelay = 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The changes stay in memory; one line for the failure, then quiet retries further and further apart.
            if (_saveFailure == null) Log.Write($"Settings could not be saved: {e.Message} (retrying, less and less often)");
            if (!_toldPlayerNotSaved) Notify(ProgressNotSaved);
            _toldPlayerNotSaved = true;
            _saveFailure = e.Message;
            _failedSaves++;
            _saveRetryDelay = _saveRetryDelay == 0 ? 1 : Math.Min(_saveRetryDelay * 2, MaxSaveRetryDelay);
            _nextSaveAttempt = Time.GameTimeExact + _saveRetryDelay;
        }
    }

    /// <summary>Number of failed attempts to save since the last success.</summary>
    public int FailedSaves => _failedSaves;

    private void RunStarts(Scene? scene)
    {
        Persistent.RunStarts();
        scene?.RunStarts();
    }

    private void PhysicsStep(Scene? scene)
    {
        RunStarts(scene);
        Time.InPhysicsStep = true;
        Time.FixedTimeExact += Time.FixedDeltaTime;
        Time.LevelFixedExact += Time.FixedDeltaTime;
        RunHook(Persistent, HookKind.PhysicsStep);
        if (scene != null)
        {
            RunHook(scene, HookKind.PhysicsStep);
            for (int i = 0; i < scene.Systems.Count; i++)
            {
                try { scene.Systems[i].PhysicsStep(Time.FixedDeltaTime); }
                catch (Exception e) { Log.Error(e, scene.Systems[i].GetType().Name); }
            }
        }
        Time.PhysicsStepCount++;
        Time.InPhysicsStep = false;
        Sequences.ResumeAfterPhysics();
    }

    private void RunHook(Scene scene, HookKind kind)
    {
        HookList list = scene.Hooks[(int)kind];
        list.BeginWalk();
        try
        {
            for (int i = 0; i < list.Count; i++)
            {
                Component? c = list[i];
                if (c == null || !c.HookReady) continue;
                try
                {
                    switch (kind)
                    {
                        case HookKind.Frame: c.CallFrame(); break;
                        case HookKind.PhysicsStep: c.CallPhysicsStep(); break;
                        case HookKind.AfterFrame: c.CallAfterFrame(); break;
                    }
                }
                catch (Exception e)
                {
                    Log.Error(e, c.ToString());
                }
            }
        }
        finally
        {
            list.EndWalk();
        }
    }

    private void RunInterface(Scene scene)
    {
        HookList list = scene.Hooks[(int)HookKind.Interface];
        list.BeginWalk();
        for (int i = 0; i < list.Count; i++)
        {
            Component? c = list[i];
            if (c == null || !c.HookReady) continue;
            try { c.CallInterface(Gui); }
            catch (Exception e) { Log.Error(e, c.ToString()); }
        }
        list.EndWalk();
    }

    private void RunDebugDraw(Scene scene)
    {
        HookList list = scene.Hooks[(int)HookKind.DebugDraw];
        list.BeginWalk();
        for (int i = 0; i < list.Count; i++)
        {
            Component? c = list[i];
            // Debug drawing also runs for components that are not started, as in an editor.
            if (c == null || c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) continue;
            try { c.CallDebugDraw(DebugDraw); }
            catch (Exception e) { Log.Error(e, c.ToString()); }
            DebugDraw.Colour = Rgba.White;
            DebugDraw.Matrix = System.Numerics.Matrix4x4.Identity;
        }
        list.EndWalk();
    }

    /// <summary>Runs a hook body; a failure is logged and the frame carries on.</summary>
    internal void Guard(Component c, Action body)
    {
        try { body(); }
        catch (Exception e) { Log.Error(e, c.ToString()); }
    }

    /// <summary>The same with an argument, through a static body, so that events sent every step allocate nothing.</summary>
    internal void Guard<T>(Component c, Action<Component, T> body, T arg)
    {
        try { body(c, arg); }
        catch (Exception e) { Log.Error(e, c.ToString()); }
    }

    // ---------------------------------------------------------------- objects

    /// <summary>Makes every component of a new object tree live: created, then enabled.</summary>
    internal void Activate(SceneObject root)
    {
        var all = new List<Component>();
        Collect(root, all);
        foreach (Component c in all)
            if (!c.IsDestroyed) c.RaiseCreated();
    }

    private static void Collect(SceneObject o, List<Component> into)
    {
        into.AddRange(o.ComponentList);
        for (int i = 0; i < o.ChildCount; i++) Collect(o.GetChild(i), into);
    }

    /// <summary>Destroys the object at the end of the frame.</summary>
    public void Destroy(SceneObject obj)
    {
        if (!obj.IsDestroyed && !_destroyQueue.Contains(obj)) _destroyQueue.Add(obj);
    }

    public void Destroy(Component c)
    {
        if (!c.IsDestroyed && !_destroyComponents.Contains(c)) _destroyComponents.Add(c);
    }

    public void DestroyImmediate(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        var all = new List<Component>();
        Collect(obj, all);
        foreach (Component c in all) EndComponent(c);
        MarkDestroyed(obj);
        Scene? scene = obj.Scene;
        if (obj.Parent != null) obj.DetachFromParentRaw();
        else scene?.Roots.Remove(obj);
    }

    public void DestroyImmediate(Component c)
    {
        if (c.IsDestroyed) return;
        EndComponent(c);
        c.SceneObject.ComponentList.Remove(c);
    }

    private void EndComponent(Component c)
    {
        c.RaiseDestroyed();
        c.SceneObject.Scene?.Unregister(c);
        Calls.EndAll(o => o == c);
        Sequences.EndAll(o => o == c);
    }

    private static void MarkDestroyed(SceneObject o)
    {
        o.IsDestroyed = true;
        for (int i = 0; i < o.ChildCount; i++) MarkDestroyed(o.GetChild(i));
    }

    private void FlushDestroyed()
    {
        // Destroying can queue more; take passes until none are left.
        while (_destroyQueue.Count > 0 || _destroyComponents.Count > 0)
        {
            Component[] comps = [.. _destroyComponents];
            _destroyComponents.Clear();
            foreach (Component c in comps) DestroyImmediate(c);
            SceneObject[] objs = [.. _destroyQueue];
            _destroyQueue.Clear();
            foreach (SceneObject o in objs) DestroyImmediate(o);
        }
    }

    /// <summary>Ends every component of a scene that is being replaced or closed.</summary>
    internal void EndScene(Scene scene)
    {
        scene.FindSystem<PhysicsWorld>()?.BeginTeardown();
        var all = new List<Component>();
        foreach (SceneObject root in scene.Roots) Collect(root, all);
        foreach (Component c in all) c.RaiseDestroyed();
        var set = new HashSet<Component>(all);
        Calls.EndAll(set.Contains);
        Sequences.EndAll(set.Contains);
        foreach (SceneObject root in scene.Roots) MarkDestroyed(root);
        scene.IsLive = false;
        scene.DisposeSystems();
    }

    /// <summary>Moves a root object out of its scene so that it survives scene loads.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        SceneObject root = obj.Root;
        if (root.Scene == Persistent) return;
        root.Scene?.Roots.Remove(root);
        Persistent.Roots.Add(root);
        root.MoveToScene(Persistent);
    }

    /// <summary>Copies a template into the active scene at a position and rotation.</summary>
    public SceneObject Instantiate(ObjectTemplate template, Vec3 position, Quat rotation, SceneObject? parent = null) =>
        Instantiate(template.Root, position, rotation, parent);

    public SceneObject Instantiate(SceneObject original, Vec3 position, Quat rotation, SceneObject? parent = null)
    {
        SceneObject copy = ObjectCopier.Copy(original);
        copy.LocalPosition = position;
        copy.LocalRotation = rotation;
        // A component coming to life in a scene that a load prepares copies into that scene, not the one it replaces.
        Scene target = parent?.Scene ?? Scenes.Activating ?? Scenes.Active ?? throw new InvalidOperationException("There is no active scene to copy into.");
        if (parent != null)
        {
            target.Add(copy);
            copy.SetParent(parent, true);
        }
        else target.Add(copy);
        return copy;
    }

    /// <summary>
    /// Copies a template under a parent with the template root's own local placement. The copy is under its
    /// parent before it comes to life, so its components are made where they stay (a road is lofted, a body
    /// or collider built, once, in place) and see the parent's active state from the start.
    /// </summary>
    public SceneObject Instantiate(ObjectTemplate template, SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        SceneObject copy = ObjectCopier.Copy(template.Root);
        copy.SetParent(parent, worldPositionStays: false);
        if (parent.Scene is { IsLive: true }) Activate(copy);
        return copy;
    }

    public void Dispose()
    {
        Scenes.Dispose();
        Settings.Dispose();
        // Settings.Dispose made one last attempt; say what is lost if that failed too.
        if (Options.DataDir != null && UnsavedProgress is { } lost && Settings.IsDirty) Log.Write($"This run's progress was not saved: {lost}.");
        Log.Dispose();
    }
}
