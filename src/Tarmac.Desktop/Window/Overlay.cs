using System.Numerics;
using Raylib_cs;

namespace Tarmac.Desktop;

/// <summary>The debug overlay's text (frames per second, frame time, draw calls) and short notices.</summary>
internal sealed class Overlay(Font font)
{
    private string _notice = "";
    private double _noticeUntil;
    private float _smoothedMs = 16f;

    public void Notify(string text, double seconds = 1.5)
    {
        _notice = text;
        _noticeUntil = Raylib.GetTime() + seconds;
    }

    private int _shownFps = -1;
    private string _fpsText = "";

    public void Draw(EngineHost host, SceneRenderer renderer, AudioBackend audio, Vector2 screen, float dt)
    {
        _smoothedMs += (dt * 1000f - _smoothedMs) * 0.1f;
        if (host.DebugDrawEnabled)
        {
            string text = $"{1000f / MathF.Max(0.01f, _smoothedMs):0} fps  {_smoothedMs:0.0} ms  draws {renderer.DrawCalls}  uploads {renderer.Meshes.Uploads}/{renderer.Meshes.Updates}\n" +
                          $"scene {host.Scenes.ActiveBuildIndex}  {(int)screen.X}x{(int)screen.Y}  audio {(audio.IsOpen ? "on" : "no device")}{(audio.Mixer.Muted ? " (muted)" : "")}";
            Vector2 size = UiDraw.Measure(font, text, 18);
            // Below the top row of the interface (a level's Home and Restart, the garage's title), not over it.
            int top = (int)(screen.Y * 0.17f);
            Raylib.DrawRectangle(6, top, (int)size.X + 16, 52, new Color(0, 0, 0, 170));
            UiDraw.TextBlock(font, text, new Vector2(14, top + 4), 18, TextAnchor.UpperLeft, TextAlign.Left, new Color(180, 255, 180, 255));
        }
        else if (host.PlayerOptions.ShowFrameRate.Value)
        {
            // The player's frame-rate counter: small, at the right edge half way down, clear of every button and panel.
            int fps = (int)MathF.Round(1000f / MathF.Max(0.01f, _smoothedMs));
            if (fps != _shownFps) { _shownFps = fps; _fpsText = fps.ToString(System.Globalization.CultureInfo.InvariantCulture) + " fps"; }
            Vector2 size = UiDraw.Measure(font, _fpsText, 18);
            int y = (int)(screen.Y * 0.5f) - 13;
            Raylib.DrawRectangle((int)(screen.X - size.X - 20), y, (int)size.X + 14, 26, new Color(0, 0, 0, 150));
            UiDraw.TextBlock(font, _fpsText, new Vector2(screen.X - 13, y + 3), 18, TextAnchor.UpperRight, TextAlign.Right, new Color(180, 255, 180, 255));
        }
        // The game's own messages to the player (progress not being saved) stay longer than key feedback.
        if (host.TakeNotice() is { } notice) Notify(notice, 6);
        if (Raylib.GetTime() < _noticeUntil)
        {
            Vector2 size = UiDraw.Measure(font, _notice, 24);
            Raylib.DrawRectangle((int)(screen.X * 0.5f - size.X * 0.5f - 12), 14, (int)size.X + 24, (int)size.Y + 12, new Color(0, 0, 0, 170));
            UiDraw.TextBlock(font, _notice, new Vector2(screen.X * 0.5f, 20), 24, TextAnchor.UpperCenter, TextAlign.Center, Color.White);
        }
    }
}
