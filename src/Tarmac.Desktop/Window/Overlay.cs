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
