using Raylib_cs;

namespace Tarmac.Desktop;

/// <summary>
/// The player's window and sound options applied to the window and the mixer: at start, and in the frame after
/// one changes. The command line's --size and --fps win over the stored size, frame cap and vertical sync for
/// that run. A size the monitor does not give (the window comes out another size) goes back to the last good one.
/// </summary>
internal sealed class WindowSettings(EngineHost host, WindowOptions window)
{
    private readonly PlayerOptions _o = host.PlayerOptions;
    private int _fullscreen = -1, _size = -1, _vsync = -1, _cap = -1;
    private string _lastGoodSize = PlayerOptions.SizeText(window.Width, window.Height);
    private (int W, int H)? _asked;

    /// <summary>The flags the window opens with.</summary>
    public ConfigFlags StartFlags()
    {
        bool vsync = window.Fps == null && _o.VSync.Value && _o.FrameCapFps == 0;
        return ConfigFlags.ResizableWindow | (vsync ? ConfigFlags.VSyncHint : 0);
    }

    /// <summary>The size the window opens at: the command line's, else the stored one.</summary>
    public (int W, int H) StartSize() =>
        !window.SizeGiven && PlayerOptions.TryParseSize(_o.Resolution.Text, out int w, out int h) ? (w, h) : (window.Width, window.Height);

    /// <summary>Once the window is open: the sizes that fit the monitor become the choices, then every option is applied.</summary>
    public void Open()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        (int W, int H) now = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        List<(int W, int H)> sizes = PlayerOptions.WindowSizes(mw, mh, now);
        string stored = _o.Resolution.Text;
        _o.Resolution.SetChoices(sizes.Select(s => (PlayerOptions.SizeText(s.W, s.H), $"{s.W} × {s.H}")), PlayerOptions.SizeText(now.W, now.H));
        if (_o.Resolution.Text != stored && !window.SizeGiven)
            host.Log.Write($"Stored window size {stored} is not a size of this monitor ({mw} × {mh}); using {_o.Resolution.Text}.");
        _lastGoodSize = PlayerOptions.SizeText(now.W, now.H);
        if (window.SizeGiven) _o.Resolution.Select(_lastGoodSize);
        _size = _o.Resolution.Version;
        if (window.Fullscreen) _o.Fullscreen.Value = true;
        Update(null);
    }

    /// <summary>Every frame: what changed is applied; a refused size is undone.</summary>
    public void Update(AudioBackend? audio)
    {
        if (audio != null)
        {
            audio.Mixer.MasterVolume = _o.MasterVolume.Value;
            audio.Mixer.MusicVolume = _o.MusicVolume.Value;
            audio.Mixer.EffectsVolume = _o.EffectsVolume.Value;
        }
        if (_asked is (int aw, int ah))
        {
            _asked = null;
            if (Raylib.GetScreenWidth() != aw || Raylib.GetScreenHeight() != ah)
            {
                host.Log.Write($"The window could not be made {aw} × {ah}; back to {_lastGoodSize}.");
                _o.Resolution.Select(_lastGoodSize);
                _size = _o.Resolution.Version;
                if (PlayerOptions.TryParseSize(_lastGoodSize, out int w, out int h)) Raylib.SetWindowSize(w, h);
                host.PlayerOptions.Save();
            }
            else _lastGoodSize = PlayerOptions.SizeText(aw, ah);
        }
        if (_fullscreen != _o.Fullscreen.Version)
        {
            _fullscreen = _o.Fullscreen.Version;
            if (_o.Fullscreen.Value != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
        }
        if (_size != _o.Resolution.Version)
        {
            _size = _o.Resolution.Version;
            if (!_o.Fullscreen.Value && PlayerOptions.TryParseSize(_o.Resolution.Text, out int w, out int h))
            {
                Raylib.SetWindowSize(w, h);
                _asked = (w, h);
            }
        }
        if (window.Fps != null) return;
        if (_vsync != _o.VSync.Version || _cap != _o.FrameCap.Version)
        {
            _vsync = _o.VSync.Version;
            _cap = _o.FrameCap.Version;
            if (_o.VSync.Value) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            Raylib.SetTargetFPS(_o.FrameCapFps);
        }
    }

    /// <summary>F11 flips the option, so the options screen and the next start agree with it.</summary>
    public void ToggleFullscreen()
    {
        _o.Fullscreen.Value = !_o.Fullscreen.Value;
        host.PlayerOptions.Save();
    }
}
