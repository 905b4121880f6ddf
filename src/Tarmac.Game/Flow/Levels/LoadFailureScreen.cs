using System.Globalization;
using Tarmac.Engine;

namespace Tarmac.Game.Flow.Levels;

/// <summary>
/// What the player sees when a scene cannot be loaded: a message over the loading screen, and after a few
/// seconds (or at the press of its button) the way back to the garage. It lives for the whole run, kept across
/// loads, because whichever component began the failed load may have no way back of its own. When the garage
/// itself cannot be loaded there is nowhere to go back to: the message says so and the button quits.
/// </summary>
public class LoadFailureScreen : Component
{
    public SceneObject? panel;
    public Label? message;
    public Button? button;
    public float returnSeconds = 3f;

    private SceneLoad? _seen;
    private float _left;
    private int _shownSeconds = -1;
    private bool _garageFailed;

    public bool IsShown => panel is { ActiveSelf: true };

    protected override void OnCreated()
    {
        Engine.KeepAcrossLoads(SceneObject);
        panel?.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (Scenes.LastFailure is { } failed && failed != _seen)
        {
            _seen = failed;
            Show(failed);
        }
        if (!IsShown || _garageFailed) return;
        // Real seconds: a paused level (an advertisement, the pause menu) must not hold the player here.
        _left -= Time.UnscaledDeltaTime;
        if (_left <= 0f) Back_to_garage();
        else ShowCountdown();
    }

    private void Show(SceneLoad failed)
    {
        _garageFailed = failed.BuildIndex == 0;
        _left = returnSeconds;
        _shownSeconds = -1;
        panel?.SetActive(true);
        if (button != null) button.Text = _garageFailed ? "Quit" : "Back to the garage";
        if (_garageFailed && message != null) message.Text = "The garage could not be loaded.\nThe game cannot go on; the log says why.";
        else ShowCountdown();
    }

    private void ShowCountdown()
    {
        int seconds = (int)MathF.Ceiling(MathF.Max(0f, _left));
        if (seconds == _shownSeconds || message == null) return;
        _shownSeconds = seconds;
        message.Text = "This level could not be loaded.\nBack to the garage in " + seconds.ToString(CultureInfo.InvariantCulture) + (seconds == 1 ? " second." : " seconds.");
    }

    /// <summary>The button, or the countdown's end: load the garage (quit when it is the garage that failed).</summary>
    public void Back_to_garage()
    {
        panel?.SetActive(false);
        if (_garageFailed) { Engine.Quit(); return; }
        Scenes.LoadAsync(0);
    }
}
