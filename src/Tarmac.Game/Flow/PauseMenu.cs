using Tarmac.Engine;

namespace Tarmac.Game;

/// <summary>
/// Escape pauses the level and shows the pause menu: resume, restart, home. While it is shown the level's
/// physics, time, sequences, delayed calls and sound stand still (the engine's scene pause); resume goes on from
/// exactly there.
/// </summary>
public class PauseMenu : Component
{
    /// <summary>The menu, hidden while playing (inactive in the level's file).</summary>
    public SceneObject? panel;
    /// <summary>The level navigation that restarts the level or goes home.</summary>
    public Load_Levels? levels;

    public bool IsOpen => Engine.Pause.IsHeldBy(this);

    protected override void OnFrame()
    {
        // An advertisement holding the pause keeps Escape from opening the menu behind it.
        if (Input.Pressed(ActionMap.Pause) && (IsOpen || !Engine.Pause.IsPaused)) Toggle();
    }

    public void Toggle()
    {
        if (IsOpen) Resume();
        else Open();
    }

    public void Open()
    {
        Engine.Pause.Hold(this, 0f);
        panel?.SetActive(true);
    }

    public void Resume()
    {
        Engine.Pause.Release(this);
        panel?.SetActive(false);
    }

    public void Restart()
    {
        // The restart waits through sequences, which the pause would hold.
        Resume();
        levels?.Restart();
    }

    public void Home()
    {
        Resume();
        levels?.Home();
    }
}
