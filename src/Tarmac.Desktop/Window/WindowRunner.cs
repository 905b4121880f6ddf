using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Tarmac.Desktop;

/// <summary>
/// The desktop window: opens it, drives the engine loop with real frame times, draws the scene,
/// the interface and the debug overlay, feeds input and sound, and closes cleanly.
/// Keys of the window itself: F11 fullscreen, F3 debug overlay, M mute, − and + master volume (the last two
/// change the player's options, as the options screen does).
/// </summary>
public static class WindowRunner
{
    /// <summary>Why there is no window, or null when a display is there.</summary>
    public static string? NoDisplayReason(bool editor = false)
    {
        if (Display.Available()) return null;
        const string none = "No display found (neither DISPLAY nor WAYLAND_DISPLAY is set).";
        return editor
            ? none + " The editor needs a window: run it under a virtual display, xvfb-run -a dotnet run --project src/Tarmac.Desktop -- edit SCENE"
            : none + " Run with --headless, or under a virtual display: xvfb-run -a dotnet run --project src/Tarmac.Desktop";
    }

    /// <summary>Runs the window until it closes, the game quits or the frame count is reached; returns the exit code.</summary>
    public static int Run(EngineHost host, WindowOptions o)
    {
        string? noDisplay = NoDisplayReason();
        if (noDisplay != null)
        {
            Console.Error.WriteLine(noDisplay);
            return 2;
        }

        AssetLibrary.RegisterSoundDecoder(".ogg", AudioBackend.DecodeWithRaylib);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var settings = new WindowSettings(host, o);
        GraphicsQuality? stored = GraphicsQuality.Read(host.Settings);
        GraphicsQuality quality = stored ?? GraphicsQuality.Default;
        quality = new GraphicsQuality(o.Shadows ?? quality.Shadows, o.Msaa ?? quality.Msaa);
        ConfigFlags flags = settings.StartFlags();
        if (quality.Msaa) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        // The screen's size is known only once a window is open: open one no larger than a common screen, then
        // grow it to the size asked for, or the largest that fits (a window beyond the screen fails in the X server).
        (int width, int height) = settings.StartSize();
        width = Math.Max(64, width);
        height = Math.Max(64, height);
        Raylib.InitWindow(Math.Min(width, SafeWidth), Math.Min(height, SafeHeight), o.Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("The window could not be opened (no usable OpenGL 3.3 display).");
            return 2;
        }
        FitToScreen(host, width, height);
        try
        {
            return Loop(host, o, settings, quality, stored == null && o.Shadows == null && o.Msaa == null);
        }
        finally
        {
            // The engine may run on without the window; its label measure must not call into a closed one.
            host.Gui.MeasureText = null;
            Raylib.CloseWindow();
        }
    }

    private const int SafeWidth = 1280, SafeHeight = 720;

    private static void FitToScreen(EngineHost host, int width, int height)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int screenW = Raylib.GetMonitorWidth(monitor), screenH = Raylib.GetMonitorHeight(monitor);
        int w = screenW > 0 ? Math.Min(width, screenW) : Math.Min(width, SafeWidth);
        int h = screenH > 0 ? Math.Min(height, screenH) : Math.Min(height, SafeHeight);
        if (w != width || h != height) host.Log.Write($"The window size {width}x{height} is larger than the screen ({screenW}x{screenH}); using {w}x{h}.");
        if (w != Raylib.GetScreenWidth() || h != Raylib.GetScreenHeight()) Raylib.SetWindowSize(w, h);
    }

    private static int Loop(EngineHost host, WindowOptions o, WindowSettings settings, GraphicsQuality quality, bool chooseQuality)
    {
        Raylib.SetWindowMinSize(320, 180);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(o.Fps is > 0 ? o.Fps.Value : 0);
        settings.Open();

        Font font = Fonts.Load(host.Options.ContentDir, host.Log);
        using var renderer = new SceneRenderer(font) { Culling = o.Culling, Quality = quality };
        var chooser = chooseQuality ? new QualityChooser() : null;
        using var audio = new AudioBackend(o.Audio);
        settings.Update(audio);
        using var ui = new InterfaceLayer(font);
        var input = new InputBridge();
        var overlay = new Overlay(font);
        host.DebugDrawEnabled |= o.DebugOverlay;
        host.Interface.Enabled = o.InterfaceInput;
        // A window keeps drawing while a load's worker runs; only headless runs wait for it.
        host.Scenes.DeterministicLoads = false;
        host.Gui.MeasureText = (text, size) => UiDraw.Measure(font, text, size);

        try
        {
            if (o.OpenScene != null) o.OpenScene(host);
            else if (o.StartScene is int start) host.Scenes.LoadNow(start);
            else if (host.ActiveScene == null && host.Scenes.SceneCount > 0) host.Scenes.LoadNow(0);
        }
        catch (Exception e) when (e is ContentException or ArgumentOutOfRangeException)
        {
            Console.Error.WriteLine(e is ArgumentOutOfRangeException a ? HeadlessRunner.StartFailure(a) : e.Message);
            return HeadlessRunner.ExitStartError;
        }

        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalSeconds;
        long frame = 0;
        bool saved = false;
        // The close request stays raised once made, so it is put to the owner once.
        bool closeAsked = false;
        double drawnMs = 0;
        while (!host.QuitRequested)
        {
            if (Raylib.WindowShouldClose() && !closeAsked)
            {
                if (o.CanClose == null || o.CanClose(host)) break;
                closeAsked = true;
            }
            double now = clock.Elapsed.TotalSeconds;
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            // The first frame has no previous one; later ones are capped so a stall does not become a leap.
            float dt = o.FixedFrameTime ?? (frame == 0 ? 1f / 60f : (float)Math.Min(0.25, now - last));
            last = now;
            var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

            WindowKeys(host, settings, audio, overlay);
            settings.Update(audio);
            // Shadows change at once; multisampling is a flag of the window and waits for the next start.
            ShadowQuality shadows = GraphicsQuality.ShadowsOption(host.PlayerOptions);
            if (chooser == null && shadows != renderer.Quality.Shadows && o.Shadows == null) renderer.Quality = renderer.Quality with { Shadows = shadows };
            bool padBefore = host.Input.PadConnected;
            input.Update(host.Input, screen);
            // A pad plugged in or pulled out is said on screen, with the name its mapping gives it.
            if (host.Input.PadConnected != padBefore && frame > 0)
                overlay.Notify(host.Input.PadConnected ? $"Controller connected: {host.Input.PadName}" : "Controller disconnected");
            host.Frame(dt);
            o.AfterFrame?.Invoke(host);
            audio.Update(host, renderer.Listener, dt);

            Raylib.BeginDrawing();
            renderer.Draw(host, screen);
            ui.Draw(host, screen, o.SceneInterface?.Invoke() ?? true);
            overlay.Draw(host, renderer, audio, screen, dt);
            frame++;
            // The game's quit ends the run after this frame, so it is the last one too.
            bool lastFrame = o.Frames is long n && frame >= n || host.QuitRequested;
            if (lastFrame && o.ScreenshotPath != null) { SaveScreenshot(o.ScreenshotPath); saved = true; }
            else if (o.ScreenshotPath != null && o.Frames is long final && final - frame < o.Screenshots)
                SaveScreenshot(Path.ChangeExtension(o.ScreenshotPath, null) + $"-{final - frame}.png");
            if (chooser != null)
            {
                // Timed to the end of drawing, so a vsync wait does not count as work.
                GlFlush.Finish();
                drawnMs = (clock.Elapsed.TotalSeconds - now) * 1000.0;
            }
            Raylib.EndDrawing();

            double frameMs = (clock.Elapsed.TotalSeconds - now) * 1000.0;
            if (chooser != null && chooser.Add(drawnMs) is GraphicsQuality chosen)
            {
                chosen.Write(host.Settings);
                renderer.Quality = chosen with { Msaa = quality.Msaa };
                foreach (string key in new[] { OwnKeys.Shadows, OwnKeys.Multisampling })
                    if (host.PlayerOptions.Find(key) is { } option) host.PlayerOptions.Reload(option);
                host.Log.Write($"Graphics quality chosen from the first frames ({chooser.MedianMs:0.0} ms): {chosen}");
                chooser = null;
            }
            o.Stats?.Add(frameMs, GC.GetAllocatedBytesForCurrentThread() - allocatedBefore);
            if (o.Stats != null) (o.Stats.DrawCalls, o.Stats.Triangles) = (renderer.DrawCalls, renderer.Triangles);
            if (lastFrame) break;
        }
        if (o.ScreenshotPath != null && !saved) Console.Error.WriteLine("The window was closed before the last frame; no screenshot was taken.");
        return 0;
    }

    private static void WindowKeys(EngineHost host, WindowSettings settings, AudioBackend audio, Overlay overlay)
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) settings.ToggleFullscreen();
        // The editor draws its nodes through debug drawing, so there it stays on.
        if (Raylib.IsKeyPressed(KeyboardKey.F3) && host.ActiveScene is not { IsEditing: true }) host.DebugDrawEnabled = !host.DebugDrawEnabled;
        if (Raylib.IsKeyPressed(KeyboardKey.M))
        {
            audio.Mixer.Muted = !audio.Mixer.Muted;
            overlay.Notify(audio.Mixer.Muted ? "Sound off" : "Sound on");
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Minus) || Raylib.IsKeyPressed(KeyboardKey.KpSubtract)) ChangeVolume(host, overlay, -1);
        if (Raylib.IsKeyPressed(KeyboardKey.Equal) || Raylib.IsKeyPressed(KeyboardKey.KpAdd)) ChangeVolume(host, overlay, 1);
    }

    private static void ChangeVolume(EngineHost host, Overlay overlay, int direction)
    {
        host.PlayerOptions.MasterVolume.Step(direction);
        host.PlayerOptions.Save();
        overlay.Notify($"Volume {host.PlayerOptions.MasterVolume.Shown}");
    }

    private static void SaveScreenshot(string path)
    {
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // TakeScreenshot would drop the folder; read the back buffer and export it ourselves,
        // after flushing what is still batched.
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Image img = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(img, full);
        Raylib.UnloadImage(img);
        if (!ok) Console.Error.WriteLine($"The screenshot could not be written to {full}.");
    }
}
