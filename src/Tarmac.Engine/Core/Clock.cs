namespace Tarmac.Engine.Core;

/// <summary>Frame duration, the physics step Δt, level time and game time.</summary>
public sealed class Clock
{
    internal double GameTimeExact;
    internal double LevelStartExact;
    internal double FixedTimeExact;
    /// <summary>Physics time of the active scene: its steps since it was loaded, times Δt.</summary>
    internal double LevelFixedExact;
    /// <summary>Time of the active scene: game time less the time it spent paused.</summary>
    internal double SceneTimeExact;

    /// <summary>Seconds since the previous frame; 0 while the scene is paused.</summary>
    public float DeltaTime { get; internal set; }
    /// <summary>Seconds since the previous frame, also while the scene is paused (overlays on a paused scene).</summary>
    public float UnscaledDeltaTime { get; internal set; }
    /// <summary>How fast the active scene runs against real time (a replay at 0.25× to 4×); 1 normally.</summary>
    public float TimeScale { get; set; } = 1f;
    /// <summary>Length of one physics step (Δt).</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>At most this many physics steps run in one frame; the rest of the backlog is dropped.</summary>
    public int MaxStepsPerFrame { get; set; } = 8;
    /// <summary>
    /// A frame longer than this counts as this long, for every clock and hook alike: a stall slows game time down
    /// rather than making one frame do hours of per-second work (particles, timers). Physics keeps its own,
    /// smaller cap of <see cref="MaxStepsPerFrame"/> steps.
    /// </summary>
    public float MaxFrameSeconds { get; set; } = 1f;
    /// <summary>Seconds since the game started.</summary>
    public float GameTime => (float)GameTimeExact;
    /// <summary>
    /// Seconds since the current level (scene) was loaded. Inside a physics step, the physics time of the level
    /// (its steps so far, times Δt), so a physics hook's timings do not depend on the frame rate.
    /// </summary>
    public float LevelTime => InPhysicsStep ? (float)LevelFixedExact : (float)(SceneTimeExact - LevelStartExact);
    /// <summary>Game time of the physics step being run or last run.</summary>
    public float FixedTime => (float)FixedTimeExact;
    /// <summary>
    /// Where the frame's time lies between the last physics step and the next, 0..1: bodies are drawn at their last
    /// two steps' poses blended by it.
    /// </summary>
    public float StepFraction { get; internal set; }
    public long FrameCount { get; internal set; }
    public long PhysicsStepCount { get; internal set; }
    /// <summary>True while physics hooks run; they should use <see cref="FixedDeltaTime"/>.</summary>
    public bool InPhysicsStep { get; internal set; }
    /// <summary>Frame duration inside frame hooks, Δt inside physics hooks.</summary>
    public float StepTime => InPhysicsStep ? FixedDeltaTime : DeltaTime;

    /// <summary>Level time as the owner's own scene counts it: a scene that a load is still preparing has not begun.</summary>
    internal float LevelTimeFor(Component owner) => owner.SceneObject.Scene is { IsPreparing: true } ? 0f : LevelTime;

    /// <summary>The clock that times a component's waits: game time for objects kept across loads, scene time for the rest.</summary>
    internal double NowFor(Component owner) =>
        owner.SceneObject.Scene is { IsPersistent: true } ? GameTimeExact : SceneTimeExact;
}
