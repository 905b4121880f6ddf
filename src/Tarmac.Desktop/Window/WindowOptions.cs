
namespace Tarmac.Desktop;

/// <summary>How the window runs; the command line fills these in.</summary>
public sealed class WindowOptions
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    /// <summary>The size came from the command line: it wins over the player's stored window size for this run.</summary>
    public bool SizeGiven { get; set; }
    /// <summary>Null: vsync; 0: as fast as possible; N: capped at N frames per second.</summary>
    public int? Fps { get; set; }
    /// <summary>A fixed frame duration for every frame instead of the measured one (scripted captures that must match a headless run).</summary>
    public float? FixedFrameTime { get; set; }
    /// <summary>Run this many frames, then exit; null runs until the window closes or the game quits.</summary>
    public long? Frames { get; set; }
    /// <summary>Save the last frame as a PNG here before exiting.</summary>
    public string? ScreenshotPath { get; set; }
    /// <summary>How many of the last frames are saved (the earlier ones with -1, -2 ... counting back).</summary>
    public int Screenshots { get; set; } = 1;
    /// <summary>Build index of the first scene; null leaves the scene to the caller (already loaded, or 0).</summary>
    public int? StartScene { get; set; }
    /// <summary>Opens the first scene in place of <see cref="StartScene"/>, once the window is up (the editor opens a file).</summary>
    public Action<EngineHost>? OpenScene { get; set; }
    public string Title { get; set; } = "Tarmac";
    /// <summary>The mouse presses interface buttons; off in the editor, where a scene's buttons must not run its game flow.</summary>
    public bool InterfaceInput { get; set; } = true;
    public bool Fullscreen { get; set; }
    /// <summary>Open the audio device (off: silent, as without a sound card).</summary>
    public bool Audio { get; set; } = true;
    /// <summary>Show the debug overlay from the start (F3 toggles it).</summary>
    public bool DebugOverlay { get; set; }
    /// <summary>Called after each engine frame (scripts, inspection), before drawing.</summary>
    public Action<EngineHost>? AfterFrame { get; set; }
    /// <summary>Asked when the window's close button is pressed: false keeps the window open (the editor asks about unsaved changes).</summary>
    public Func<EngineHost, bool>? CanClose { get; set; }
    /// <summary>Whether the scene's own interface is drawn this frame (the editor hides it unless asked).</summary>
    public Func<bool>? SceneInterface { get; set; }
    /// <summary>Receives the frame times measured, for the frame-time report.</summary>
    public FrameStats? Stats { get; set; }
    /// <summary>This run's shadows and multisampling over the stored choice; neither stores anything.</summary>
    public ShadowQuality? Shadows { get; set; }
    public bool? Msaa { get; set; }
    /// <summary>Off draws every mesh display, in view or not (to measure what culling saves).</summary>
    public bool Culling { get; set; } = true;
}

/// <summary>Frame durations of a run, measured around the whole frame (engine, drawing, presenting).</summary>
public sealed class FrameStats
{
    private readonly List<double> _ms = [];
    private readonly List<long> _bytes = [];

    /// <summary>Frames at the start left out of the figures (loading, first uploads).</summary>
    public int Warmup { get; set; } = 30;
    public IReadOnlyList<double> FrameMilliseconds => _ms;
    public int DrawCalls { get; internal set; }
    /// <summary>Triangles the last frame submitted, shadow casters included.</summary>
    public int Triangles { get; internal set; }

    private double _processAt, _threadAt, _processCpu, _threadCpu;

    internal void Add(double ms, long bytes)
    {
        _ms.Add(ms);
        _bytes.Add(bytes);
        double process = CpuClock.Process(), thread = CpuClock.Thread();
        if (_ms.Count <= Warmup) (_processAt, _threadAt) = (process, thread);
        else (_processCpu, _threadCpu) = (process - _processAt, thread - _threadAt);
    }

    /// <summary>CPU milliseconds per frame after the warm-up: the whole process's (the renderer's threads too) and the drawing thread's.</summary>
    public (double Process, double Thread) CpuPerFrame
    {
        get
        {
            int n = _ms.Count - Warmup;
            return n > 0 ? (_processCpu / n, _threadCpu / n) : (0, 0);
        }
    }

    /// <summary>Managed bytes allocated per frame on the main thread, after the warm-up.</summary>
    public double BytesPerFrame
    {
        get
        {
            int skip = Math.Min(Warmup, _bytes.Count / 2);
            return _bytes.Count > skip ? _bytes.Skip(skip).Average() : 0;
        }
    }

    public (double Fps, double MeanMs, double P95Ms, double MaxMs, int Frames) Summary()
    {
        var list = _ms.Skip(Math.Min(Warmup, _ms.Count / 2)).ToList();
        if (list.Count == 0) return (0, 0, 0, 0, 0);
        double mean = list.Average();
        list.Sort();
        double p95 = list[(int)Math.Min(list.Count - 1, Math.Ceiling(list.Count * 0.95) - 1)];
        return (1000.0 / mean, mean, p95, list[^1], list.Count);
    }
}
