namespace Tarmac.Engine.Core;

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
        // The player's options and bindings: a bad stored value falls back alone, with a line in the log.
        PlayerOptions.Load(Settings, Log);
        Input.Actions.Load(Settings, Log);
        Random = new Rng(options.Seed);
        Calls = new DelayedCalls(this);
        Sequences = new Sequences(this);
        Assets = new AssetLibrary(this);
        Content = new ContentLoader(this);
        Scenes = new SceneManager(this);
        Persistent = new Scene("Kept across loads", -1) { Host = this, IsLive = true, IsPersistent = true };
        Ads = options.AdNetwork?.Invoke(this) ?? new NoAdNetwork(Log);
    }

    public HostOptions Options { get; }
    public Clock Time { get; } = new();
    public InputState Input { get; } = new();
    public SettingsStore Settings { get; private set; }

    /// <summary>Plays on with another store (a test drive keeps the player's progress out of it); returns the one in use before.</summary>
    public SettingsStore UseSettings(SettingsStore store)
    {
        SettingsStore before = Settings;
        Settings = store;
        return before;
    }

    /// <summary>The options screen's values (volumes, window, speed shown), kept in the settings store.</summary>
    public PlayerOptions PlayerOptions { get; } = new();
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
        frameSeconds = frameSeconds > 0f ? MathF.Min(frameSeconds, Time.MaxFrameSeconds) : 0f;   // NaN and negatives: no time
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

    public void Dispose()
    {
        Scenes.Dispose();
        Settings.Dispose();
        // Settings.Dispose made one last attempt; say what is lost if that failed too.
        if (Options.DataDir != null && UnsavedProgress is { } lost && Settings.IsDirty) Log.Write($"This run's progress was not saved: {lost}.");
        Log.Dispose();
    }
}
