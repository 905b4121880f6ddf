using Tarmac.Engine;

namespace Tarmac.Game;

/// <summary>The finish panel's time line: the run's time once the clock has stopped at the finish.</summary>
public sealed class RunResults : Component
{
    public LevelClock? clock;
    public Label? timeLabel;
    public Label? noteLabel;

    private bool _written;

    protected override void OnStart()
    {
        if (timeLabel != null) timeLabel.Text = "";
        if (noteLabel != null) noteLabel.Text = "";
    }

    protected override void OnFrame()
    {
        if (_written || clock is not { Stopped: true, Finished: true }) return;
        _written = true;
        if (timeLabel != null) timeLabel.Text = "Time " + RunTime.Format(clock.Milliseconds);
    }
}
