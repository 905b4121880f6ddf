using Tarmac.Game.Flow.Options;

namespace Tarmac.Game.Flow.Levels;

/// <summary>
/// The pause action (Escape, a pad's Start) pauses the level and shows the pause menu: resume, options, restart,
/// home; so does a gamepad unplugged mid-level, with a line saying so. While it is shown the level's physics, time,
/// sequences, delayed calls and sound stand still (the engine's scene pause); resume goes on from exactly there.
/// </summary>
public class PauseMenu : Component
{
    /// <summary>The menu, hidden while playing (inactive in the level's file).</summary>
    public SceneObject? panel;
    /// <summary>The level navigation that restarts the level or goes home.</summary>
    public Load_Levels? levels;
    /// <summary>The options screen the menu opens (closed again when the level resumes).</summary>
    public OptionsScreen? options;
    /// <summary>A line under the title: why the game paused by itself (a gamepad unplugged).</summary>
    public Label? message;

    public const string PadLost = "The controller was disconnected. Plug it back in, or drive on with the keyboard.";
    public const string PadBack = "The controller is back: Resume to drive on.";

    private bool _padSeen;
    private bool _pausedForPad;

    public bool IsOpen => Engine.Pause.IsHeldBy(this);

    protected override void OnFrame()
    {
        // A pad that goes away mid-level stops the level, so the car does not drive on with nobody at the wheel.
        bool pad = Input.PadConnected;
        if (_padSeen && !pad && !Engine.Pause.IsPaused)
        {
            Open();
            _pausedForPad = true;
            if (message != null) message.Text = PadLost;
        }
        else if (pad && !_padSeen && _pausedForPad && message != null) message.Text = PadBack;
        _padSeen = pad;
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
        _pausedForPad = false;
        if (message != null) message.Text = "";
        Engine.Pause.Hold(this, 0f);
        panel?.SetActive(true);
    }

    public void Resume()
    {
        if (options != null && options.IsOpen) options.Back();
        if (options?.controls is { IsOpen: true } controls) controls.Back();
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
