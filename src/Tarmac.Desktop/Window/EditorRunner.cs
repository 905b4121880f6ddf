using System.Numerics;
using Raylib_cs;

namespace Tarmac.Desktop;

/// <summary>
/// The road editor in the window: opens a scene for editing with debug drawing on and puts the
/// editor on it, then runs the usual window loop. Only the mouse buttons the engine's input does
/// not carry (right: orbit, middle: pan) are read here; keys, the wheel and the left button reach
/// the editor through the engine's input, so input scripts drive it as well.
/// </summary>
public static class EditorRunner
{
    public static int Run(EngineHost host, string sceneArgument, WindowOptions window)
    {
        string? noDisplay = WindowRunner.NoDisplayReason(editor: true);
        if (noDisplay != null)
        {
            Console.Error.WriteLine(noDisplay);
            return 2;
        }
        string path;
        int buildIndex;
        try
        {
            (path, buildIndex) = RoadEditor.ResolveScene(host.Scenes, host.Options.ContentDir, sceneArgument);
        }
        catch (Exception e) when (e is ArgumentException or ContentException)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }

        RoadEditor? editor = null;
        window.Audio = false;
        window.Title = $"Tarmac editor - {Path.GetFileName(path)}";
        window.OpenScene = h =>
        {
            SceneSource source = SceneSource.Open(h, path, buildIndex);
            h.DebugDrawEnabled = true;
            editor = RoadEditor.Open(h, source);
        };
        window.SceneInterface = () => editor?.ShowSceneInterface ?? false;
        window.CanClose = h =>
        {
            if (editor == null || !editor.Unsaved) return true;
            editor.RequestQuit();
            return false;
        };
        void Poll(EngineHost h)
        {
            if (editor == null) return;
            Vector2 d = Raylib.GetMouseDelta();
            var drag = new Vec2(d.X, -d.Y);
            if (Raylib.IsMouseButtonDown(MouseButton.Right)) editor.OrbitDrag += drag;
            if (Raylib.IsMouseButtonDown(MouseButton.Middle)) editor.PanDrag += drag;
        }
        host.PollInput += Poll;
        try
        {
            return WindowRunner.Run(host, window);
        }
        finally
        {
            host.PollInput -= Poll;
        }
    }
}
